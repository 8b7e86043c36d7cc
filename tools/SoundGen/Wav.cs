/*
 * Streams a 44-byte header sized from the sample count, then each float converted by ToPcm16.
 */
namespace Boonjar.Tools.SoundGen;

/// <summary>Writes 16-bit PCM WAV files.</summary>
public static class Wav
{
    /// <summary>
    /// With more than one channel, samples must already be interleaved, since they are written in
    /// array order.
    /// </summary>
    public static void Write(string path, float[] samples, int sampleRate, int channels = 1)
    {
        int dataBytes = samples.Length * 2;
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // Counts the bytes after this field: 4 + 24 + 8 of header, plus data.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (float s in samples)
            w.Write(ToPcm16(s));
    }

    public static short ToPcm16(float s)
    {
        // Without the clamp, 1.5 would scale past the range of short; now it gives 32767, and -1
        // gives -32767.
        float c = Math.Clamp(s, -1f, 1f);
        return (short)MathF.Round(c * 32767f);
    }
}
