using Boonjar.Tools.SoundGen;

// Writes every sound of the game. Usage: dotnet run --project tools/SoundGen [output folder]
// The default folder is scene/assets/sounds of the repository this runs in.
string outDir = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "scene", "assets", "sounds");
Directory.CreateDirectory(outDir);

const int EffectRate = 44100;
const int MusicRate = 22050;

Write("merge_small.wav", Effects.MergeSmall(EffectRate), EffectRate);
Write("merge_big.wav", Effects.MergeBig(EffectRate), EffectRate);
Write("drop.wav", Effects.Drop(EffectRate), EffectRate);
Write("firework.wav", Effects.Firework(EffectRate), EffectRate);

float[] bgm = Music.Render(MusicRate);
Synth.Normalize(bgm, -3f);
Write("bgm.wav", bgm, MusicRate);
foreach (var (name, track) in Music.Stems)
    Console.WriteLine($"  stem {name,-7} rms {Db(Synth.Rms(track.Samples)),6:F1} dB (before mix gains)");
ReportSeam(bgm);
return 0;

void Write(string name, float[] samples, int rate)
{
    string path = Path.Combine(outDir, name);
    Wav.Write(path, samples, rate);
    float peak = Synth.Peak(samples), rms = Synth.Rms(samples);
    Console.WriteLine($"{name,-16} {samples.Length / (float)rate,6:F3} s  {rate} Hz  peak {Db(peak),6:F1} dBFS  rms {Db(rms),6:F1} dBFS  {new FileInfo(path).Length,8} bytes");
}

// The loop seam must be no bigger a step than the music makes anyway.
void ReportSeam(float[] s)
{
    float seam = MathF.Abs(s[0] - s[^1]);
    float typical = 0f;
    for (int i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
    Console.WriteLine($"  loop seam step {seam:F4} (largest step inside {typical:F4})");
}

static float Db(float x) => x <= 0f ? float.NegativeInfinity : 20f * MathF.Log10(x);

static string FindRepoRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Boonjar.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("run inside the repository or pass the output folder");
}
