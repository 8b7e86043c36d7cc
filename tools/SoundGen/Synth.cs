namespace Boonjar.Tools.SoundGen;

/// <summary>Seeded noise source, so every run writes the same files.</summary>
public sealed class Rng
{
    private ulong _state;

    public Rng(ulong seed) => _state = seed * 0x9E3779B97F4A7C15UL + 1;

    public ulong Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 7;
        _state ^= _state << 17;
        return _state;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Float() => (Next() >> 40) / (float)(1UL << 24);

    /// <summary>Uniform in [-1, 1).</summary>
    public float Noise() => Float() * 2f - 1f;

    public float Range(float lo, float hi) => lo + (hi - lo) * Float();
}

/// <summary>Oscillators, envelopes and helpers shared by the instruments.</summary>
public static class Synth
{
    public const float TwoPi = MathF.PI * 2f;

    public static float MidiToHz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    public static float DbToGain(float db) => MathF.Pow(10f, db / 20f);

    /// <summary>Parses a note name such as "C4", "F#3" or "Bb5" into a MIDI number.</summary>
    public static int Note(string name)
    {
        int[] steps = [9, 11, 0, 2, 4, 5, 7]; // A..G
        int step = steps[char.ToUpperInvariant(name[0]) - 'A'];
        int i = 1;
        if (name[i] == '#') { step++; i++; }
        else if (name[i] == 'b') { step--; i++; }
        int octave = int.Parse(name.AsSpan(i));
        return (octave + 1) * 12 + step;
    }

    /// <summary>Linear attack, exponential decay: a struck or plucked shape.</summary>
    public static float Perc(float t, float attack, float decayTau)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / decayTau);
    }

    /// <summary>
    /// Attack-decay-sustain-release. The release starts at <paramref name="noteOff"/> from
    /// whatever level the envelope had then, so a short note never jumps.
    /// </summary>
    public static float Adsr(float t, float attack, float decay, float sustain, float release, float noteOff)
    {
        if (t < 0f) return 0f;
        if (t < noteOff) return Held(t, attack, decay, sustain);
        float level = Held(noteOff, attack, decay, sustain);
        float r = (t - noteOff) / release;
        return r >= 1f ? 0f : level * (1f - r) * (1f - r);
    }

    private static float Held(float t, float attack, float decay, float sustain)
    {
        if (t < attack) return Smooth(t / attack);
        float d = (t - attack) / decay;
        return sustain + (1f - sustain) * MathF.Exp(-3f * d);
    }

    /// <summary>Smooth 0..1 ramp (raised cosine), used for fades so ends never click.</summary>
    public static float Smooth(float x)
    {
        if (x <= 0f) return 0f;
        if (x >= 1f) return 1f;
        return 0.5f - 0.5f * MathF.Cos(x * MathF.PI);
    }

    /// <summary>Fades the first and last few milliseconds so the sound starts and ends at zero.</summary>
    public static void FadeEdges(float[] buf, int sampleRate, float inSeconds, float outSeconds)
    {
        int fin = Math.Min(buf.Length, (int)(inSeconds * sampleRate));
        int fout = Math.Min(buf.Length, (int)(outSeconds * sampleRate));
        for (int i = 0; i < fin; i++) buf[i] *= Smooth(i / (float)fin);
        for (int i = 0; i < fout; i++) buf[buf.Length - 1 - i] *= Smooth(i / (float)fout);
    }

    public static float Peak(ReadOnlySpan<float> buf)
    {
        float p = 0f;
        foreach (float s in buf) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    public static float Rms(ReadOnlySpan<float> buf)
    {
        double sum = 0;
        foreach (float s in buf) sum += s * s;
        return buf.Length == 0 ? 0f : (float)Math.Sqrt(sum / buf.Length);
    }

    /// <summary>Scales the buffer so its peak sits at <paramref name="peakDb"/> dBFS.</summary>
    public static void Normalize(float[] buf, float peakDb)
    {
        float peak = Peak(buf);
        if (peak <= 0f) return;
        float g = DbToGain(peakDb) / peak;
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
    }
}

/// <summary>One-pole low- or high-pass: a gentle 6 dB/octave slope.</summary>
public struct OnePole
{
    private float _a, _z;
    private bool _high;

    public void SetLowPass(float cutoff, float sampleRate)
    {
        _a = 1f - MathF.Exp(-Synth.TwoPi * cutoff / sampleRate);
        _high = false;
    }

    public void SetHighPass(float cutoff, float sampleRate)
    {
        SetLowPass(cutoff, sampleRate);
        _high = true;
    }

    public float Process(float x)
    {
        _z += _a * (x - _z);
        return _high ? x - _z : _z;
    }
}

/// <summary>Second-order filter (RBJ cookbook shapes).</summary>
public struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    public static Biquad LowPass(float f, float q, float sr) => Make(f, q, sr, 0);
    public static Biquad HighPass(float f, float q, float sr) => Make(f, q, sr, 1);
    public static Biquad BandPass(float f, float q, float sr) => Make(f, q, sr, 2);

    private static Biquad Make(float f, float q, float sr, int kind)
    {
        var b = new Biquad();
        b.Set(f, q, sr, kind);
        return b;
    }

    /// <summary>Retunes without clearing the state, for swept filters.</summary>
    public void Set(float f, float q, float sr, int kind)
    {
        f = Math.Clamp(f, 10f, sr * 0.45f);
        float w = Synth.TwoPi * f / sr;
        float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * q);
        float a0 = 1f + alpha;
        float b0, b1, b2;
        switch (kind)
        {
            case 0: b0 = (1f - cos) / 2f; b1 = 1f - cos; b2 = b0; break;
            case 1: b0 = (1f + cos) / 2f; b1 = -(1f + cos); b2 = b0; break;
            default: b0 = alpha; b1 = 0f; b2 = -alpha; break;
        }
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0;
        _a1 = -2f * cos / a0; _a2 = (1f - alpha) / a0;
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }
}

/// <summary>
/// A mono buffer that voices are mixed into. With <see cref="Wrap"/> set, whatever rings past
/// the end is folded back onto the start, so a loop carries its own tails across the seam.
/// </summary>
public sealed class Track
{
    public readonly float[] Samples;
    public readonly int SampleRate;
    public readonly bool Wrap;

    public Track(int length, int sampleRate, bool wrap)
    {
        Samples = new float[length];
        SampleRate = sampleRate;
        Wrap = wrap;
    }

    public int Length => Samples.Length;

    public int ToSample(float seconds) => (int)MathF.Round(seconds * SampleRate);

    public void Add(int start, float[] voice, float gain = 1f)
    {
        int n = Samples.Length;
        for (int i = 0; i < voice.Length; i++)
        {
            int idx = start + i;
            if (Wrap) idx = ((idx % n) + n) % n;
            else if (idx < 0) continue;
            else if (idx >= n) break;
            Samples[idx] += voice[i] * gain;
        }
    }

    public void Add(Track other, float gain = 1f) => Add(0, other.Samples, gain);
}
