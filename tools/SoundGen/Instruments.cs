namespace Boonjar.Tools.SoundGen;

/// <summary>
/// The voices of the music and the effects. Each renders one note into a fresh buffer that
/// starts and ends at silence; filter state is per note, so nothing carries across a loop seam.
/// </summary>
public static class Instruments
{
    /// <summary>Soft FM electric-piano tone for the melody: bright strike, mellow body.</summary>
    public static float[] Bell(float hz, float seconds, int sr, float velocity = 1f)
    {
        const float release = 0.35f;
        int n = (int)((seconds + release) * sr);
        var buf = new float[n];
        var lp = new OnePole();
        lp.SetLowPass(4200f, sr);
        float carrier = 0f, mod = 0f, vib = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            // A light vibrato that only comes in on held notes.
            float depth = 0.0025f * Synth.Smooth((t - 0.25f) / 0.4f);
            vib += Synth.TwoPi * 5.2f / sr;
            float f = hz * (1f + depth * MathF.Sin(vib));
            carrier += Synth.TwoPi * f / sr;
            mod += Synth.TwoPi * f / sr;
            float index = 1.1f * MathF.Exp(-t / 0.12f) + 0.25f;
            float tone = MathF.Sin(carrier + index * MathF.Sin(mod));
            tone += 0.12f * MathF.Sin(2f * carrier) * MathF.Exp(-t / 0.3f);
            float env = Synth.Perc(t, 0.006f, 0.9f) * Synth.Adsr(t, 0.001f, 1f, 1f, release, seconds);
            buf[i] = lp.Process(tone * env * velocity);
        }
        return buf;
    }

    /// <summary>Warm sustained chord tone: two slightly detuned additive voices, low-passed.</summary>
    public static float[] Pad(float hz, float seconds, int sr, float velocity = 1f)
    {
        const float release = 0.6f;
        int n = (int)((seconds + release) * sr);
        var buf = new float[n];
        var lp = Biquad.LowPass(1400f, 0.6f, sr);
        float detune = MathF.Pow(2f, 4f / 1200f);
        float p1 = 0f, p2 = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            p1 += Synth.TwoPi * hz * detune / sr;
            p2 += Synth.TwoPi * hz / detune / sr;
            float tone = Partials(p1) + Partials(p2 + 1.3f);
            float env = Synth.Adsr(t, 0.35f, 0.8f, 0.75f, release, seconds);
            buf[i] = lp.Process(0.5f * tone * env * velocity);
        }
        return buf;

        static float Partials(float p) =>
            MathF.Sin(p) + 0.28f * MathF.Sin(2f * p) + 0.12f * MathF.Sin(3f * p) + 0.05f * MathF.Sin(4f * p);
    }

    /// <summary>Music-box / kalimba pluck for broken chords: sine with a quickly fading metallic overtone.</summary>
    public static float[] Kalimba(float hz, int sr, float velocity = 1f)
    {
        const float length = 0.9f;
        int n = (int)(length * sr);
        var buf = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float w = Synth.TwoPi * hz * t;
            float tone = MathF.Sin(w)
                + 0.22f * MathF.Sin(5.4f * w) * MathF.Exp(-t / 0.025f)
                + 0.10f * MathF.Sin(2f * w) * MathF.Exp(-t / 0.15f);
            float env = Synth.Perc(t, 0.003f, 0.22f) * (1f - Synth.Smooth((t - (length - 0.1f)) / 0.1f));
            buf[i] = tone * env * velocity;
        }
        return buf;
    }

    /// <summary>Round plucked bass: sine with a little second and third harmonic.</summary>
    public static float[] Bass(float hz, float seconds, int sr, float velocity = 1f)
    {
        const float release = 0.12f;
        int n = (int)((seconds + release) * sr);
        var buf = new float[n];
        var lp = new OnePole();
        lp.SetLowPass(900f, sr);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float w = Synth.TwoPi * hz * t;
            float bright = MathF.Exp(-t / 0.2f);
            float tone = MathF.Sin(w) + (0.15f + 0.25f * bright) * MathF.Sin(2f * w) + 0.08f * bright * MathF.Sin(3f * w);
            float env = Synth.Adsr(t, 0.008f, 0.35f, 0.55f, release, seconds);
            buf[i] = lp.Process(tone * env * velocity);
        }
        return buf;
    }

    /// <summary>Soft kick: a sine thump whose pitch drops, no click transient.</summary>
    public static float[] Kick(int sr, float velocity = 1f)
    {
        const float length = 0.3f;
        int n = (int)(length * sr);
        var buf = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float f = 48f + 70f * MathF.Exp(-t / 0.03f);
            phase += Synth.TwoPi * f / sr;
            float env = Synth.Perc(t, 0.004f, 0.09f) * (1f - Synth.Smooth((t - 0.22f) / 0.08f));
            buf[i] = MathF.Sin(phase) * env * velocity;
        }
        return buf;
    }

    /// <summary>Closed hi-hat made of high-passed noise; a longer tail makes a shaker.</summary>
    public static float[] Hat(int sr, Rng rng, float decay = 0.022f, float velocity = 1f)
    {
        int n = (int)((decay * 6f + 0.01f) * sr);
        var buf = new float[n];
        var hp = Biquad.HighPass(MathF.Min(6500f, sr * 0.3f), 0.7f, sr);
        var lp = new OnePole();
        lp.SetLowPass(MathF.Min(10000f, sr * 0.42f), sr);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float env = Synth.Perc(t, 0.0015f, decay) * (1f - Synth.Smooth((i - (n - sr / 200)) / (float)(sr / 200)));
            buf[i] = lp.Process(hp.Process(rng.Noise())) * env * velocity;
        }
        return buf;
    }

    /// <summary>Gentle finger-snap / rim: band-passed noise over a short low body.</summary>
    public static float[] Snap(int sr, Rng rng, float velocity = 1f)
    {
        const float length = 0.25f;
        int n = (int)(length * sr);
        var buf = new float[n];
        var bp = Biquad.BandPass(1900f, 1.1f, sr);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float noise = bp.Process(rng.Noise()) * Synth.Perc(t, 0.002f, 0.045f);
            float body = 0.35f * MathF.Sin(Synth.TwoPi * 210f * t) * Synth.Perc(t, 0.002f, 0.03f);
            float tail = 1f - Synth.Smooth((t - (length - 0.05f)) / 0.05f);
            buf[i] = (noise * 2.2f + body) * tail * velocity;
        }
        return buf;
    }

    /// <summary>
    /// Karplus-Strong plucked string: a burst of soft noise circulating in a tuned delay line,
    /// losing its highs on each pass. Warm and naturally decaying.
    /// </summary>
    public static float[] Pluck(float hz, float seconds, int sr, Rng rng, float brightness = 0.5f)
    {
        int n = (int)(seconds * sr);
        var buf = new float[n];
        // The loop delays by the line, half a sample in the averager and d in the all-pass.
        float period = sr / hz;
        int len = Math.Max(2, (int)(period - 0.6f));
        float d = period - 0.5f - len;
        float c = (1f - d) / (1f + d);
        var line = new float[len];
        var lp = new OnePole();
        lp.SetLowPass(600f + 5000f * brightness, sr);
        float mean = 0f;
        for (int i = 0; i < len; i++) { line[i] = lp.Process(rng.Noise()); mean += line[i]; }
        // A DC offset would circulate in the loop almost undamped.
        mean /= len;
        for (int i = 0; i < len; i++) line[i] -= mean;
        int pos = 0;
        float prev = 0f, apIn = 0f, apOut = 0f;
        for (int i = 0; i < n; i++)
        {
            float y = line[pos];
            float avg = 0.5f * (y + prev);
            prev = y;
            apOut = c * avg + apIn - c * apOut;
            apIn = avg;
            line[pos] = 0.997f * apOut;
            pos = pos + 1 == len ? 0 : pos + 1;
            float t = i / (float)sr;
            buf[i] = y * Synth.Smooth(t / 0.005f) * (1f - Synth.Smooth((t - (seconds - 0.08f)) / 0.08f));
        }
        return buf;
    }
}
