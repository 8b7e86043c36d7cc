namespace Boonjar.Tools.SoundGen;

/// <summary>The game's sound effects. All are soft: rounded attacks, no bare noise bursts.</summary>
public static class Effects
{
    /// <summary>A small bubbly "bloop": a sine sweeping up, with a second smaller bubble behind it.</summary>
    public static float[] MergeSmall(int sr)
    {
        var buf = new float[(int)(0.25f * sr)];
        Bloop(buf, sr, 0f, 380f, 820f, 0.09f, 0.06f, 1f);
        Bloop(buf, sr, 0.055f, 620f, 1250f, 0.06f, 0.04f, 0.35f);
        LowPass(buf, sr, 5000f);
        Synth.FadeEdges(buf, sr, 0.001f, 0.03f);
        Synth.Normalize(buf, -6f);
        return buf;
    }

    /// <summary>A rounder, warmer merge: a strummed plucked chord with a chime on top and a soft sub.</summary>
    public static float[] MergeBig(int sr)
    {
        const float length = 0.6f;
        var buf = new float[(int)(length * sr)];
        var rng = new Rng(7);
        string[] strum = ["C4", "G4", "C5", "E5", "G5"];
        for (int i = 0; i < strum.Length; i++)
        {
            float hz = Synth.MidiToHz(Synth.Note(strum[i]));
            float at = i * 0.018f;
            var pluck = Instruments.Pluck(hz, length - at, sr, rng, 0.35f);
            Mix(buf, pluck, (int)(at * sr), 0.5f - 0.05f * i);
        }
        Mix(buf, Instruments.Bell(Synth.MidiToHz(Synth.Note("C6")), 0.35f, sr), (int)(0.07f * sr), 0.18f);
        Mix(buf, Instruments.Bell(Synth.MidiToHz(Synth.Note("G5")), 0.35f, sr), (int)(0.04f * sr), 0.14f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)sr;
            buf[i] += 0.3f * MathF.Sin(Synth.TwoPi * 130.81f * t) * Synth.Perc(t, 0.02f, 0.15f);
        }
        LowPass(buf, sr, 6000f);
        Synth.FadeEdges(buf, sr, 0.002f, 0.12f);
        Synth.Normalize(buf, -5f);
        return buf;
    }

    /// <summary>A gentle "plip" riding on a short airy woosh.</summary>
    public static float[] Drop(int sr)
    {
        var buf = new float[(int)(0.2f * sr)];
        var rng = new Rng(11);
        var bp = Biquad.BandPass(900f, 0.8f, sr);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)sr;
            float swell = Synth.Smooth(t / 0.05f) * MathF.Exp(-MathF.Max(0f, t - 0.05f) / 0.05f);
            buf[i] = 0.6f * bp.Process(rng.Noise()) * swell;
        }
        Bloop(buf, sr, 0.01f, 700f, 1100f, 0.03f, 0.035f, 0.55f);
        LowPass(buf, sr, 6000f);
        Synth.FadeEdges(buf, sr, 0.001f, 0.03f);
        Synth.Normalize(buf, -8f);
        return buf;
    }

    /// <summary>A soft rising whoosh, a muffled pop, then a fading crackle of tiny sparkles.</summary>
    public static float[] Firework(int sr)
    {
        const float length = 1.5f, popAt = 0.42f;
        var buf = new float[(int)(length * sr)];
        var rng = new Rng(99);

        // Whoosh: noise through a band-pass sweeping up as the rocket climbs.
        var bp = Biquad.BandPass(400f, 1.4f, sr);
        for (int i = 0; i < (int)(0.55f * sr); i++)
        {
            float t = i / (float)sr;
            float x = t / popAt;
            if (i % 32 == 0) bp.Set(400f * MathF.Pow(6f, MathF.Min(1f, x)), 1.4f, sr, 2);
            float env = Synth.Smooth(x) * (1f - Synth.Smooth((t - popAt) / 0.1f));
            buf[i] += 0.5f * bp.Process(rng.Noise()) * env;
        }

        // Pop: low-passed noise over a low thump, kept round rather than sharp.
        var lp = Biquad.LowPass(1400f, 0.7f, sr);
        float thump = 0f;
        for (int i = (int)(popAt * sr); i < buf.Length; i++)
        {
            float t = i / (float)sr - popAt;
            thump += Synth.TwoPi * (45f + 50f * MathF.Exp(-t / 0.04f)) / sr;
            float n = lp.Process(rng.Noise()) * Synth.Perc(t, 0.004f, 0.07f);
            buf[i] += 0.8f * n + 0.45f * MathF.Sin(thump) * Synth.Perc(t, 0.005f, 0.12f);
        }

        // Crackle: short windowed pings, denser right after the pop and thinning out.
        for (int g = 0; g < 140; g++)
        {
            float at = popAt + 0.04f + 1.0f * MathF.Pow(rng.Float(), 1.7f);
            float fade = MathF.Max(0f, 1f - (at - popAt) / (length - popAt - 0.05f));
            float hz = rng.Range(2200f, 5200f);
            float dur = rng.Range(0.004f, 0.014f);
            float amp = rng.Range(0.08f, 0.3f) * fade;
            int start = (int)(at * sr), n = (int)(dur * sr);
            for (int k = 0; k < n && start + k < buf.Length; k++)
            {
                float w = 0.5f - 0.5f * MathF.Cos(Synth.TwoPi * k / n);
                buf[start + k] += amp * w * MathF.Sin(Synth.TwoPi * hz * k / sr);
            }
        }

        Echo(buf, sr);
        LowPass(buf, sr, 7000f);
        Synth.FadeEdges(buf, sr, 0.002f, 0.2f);
        Synth.Normalize(buf, -6f);
        return buf;
    }

    /// <summary>A sine whose pitch glides from <paramref name="fromHz"/> to <paramref name="toHz"/>, struck softly.</summary>
    private static void Bloop(float[] buf, int sr, float at, float fromHz, float toHz, float glide, float decay, float gain)
    {
        float phase = 0f;
        for (int i = (int)(at * sr); i < buf.Length; i++)
        {
            float t = i / (float)sr - at;
            float x = Synth.Smooth(t / glide);
            float hz = fromHz * MathF.Pow(toHz / fromHz, x);
            phase += Synth.TwoPi * hz / sr;
            float env = Synth.Perc(t, 0.005f, decay);
            buf[i] += gain * env * (MathF.Sin(phase) + 0.15f * MathF.Sin(2f * phase) * MathF.Exp(-t / 0.02f));
        }
    }

    /// <summary>Three quiet, darker taps: a little space around the sparkles.</summary>
    private static void Echo(float[] buf, int sr)
    {
        var dry = (float[])buf.Clone();
        (float Delay, float Gain)[] taps = [(0.037f, 0.28f), (0.061f, 0.2f), (0.089f, 0.13f)];
        foreach (var (delay, gain) in taps)
        {
            var lp = new OnePole();
            lp.SetLowPass(3000f, sr);
            int d = (int)(delay * sr);
            for (int i = d; i < buf.Length; i++) buf[i] += gain * lp.Process(dry[i - d]);
        }
    }

    private static void LowPass(float[] buf, int sr, float cutoff)
    {
        var lp = new OnePole();
        lp.SetLowPass(cutoff, sr);
        for (int i = 0; i < buf.Length; i++) buf[i] = lp.Process(buf[i]);
    }

    private static void Mix(float[] dst, float[] src, int offset, float gain)
    {
        for (int i = 0; i < src.Length && offset + i < dst.Length; i++) dst[offset + i] += src[i] * gain;
    }
}
