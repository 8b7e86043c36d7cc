/*
 * Holds colours as immutable values and derives shades from them. Blending and lightening work
 * directly on the channels, while darkening and hue shifts go through ToHsv, change the parts
 * there and return through FromHsv. Channels are not clamped, so amounts outside 0..1 can push a
 * result out of range. The derived shades keep the source's alpha.
 */
namespace Boonjar.ArtGen;

/// <summary>A straight-alpha colour with float channels in 0..1.</summary>
public readonly struct Rgba
{
    public readonly float R, G, B, A;

    public Rgba(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    public static readonly Rgba White = new(1, 1, 1);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba Hex(string hex)
    {
        // The digit count picks the layout, since the parsed number alone cannot show whether
        // alpha was given. "#FF8000" gives R 255/255 = 1, G 128/255 = 0.502, B 0 and the default
        // alpha 1.
        var s = hex.TrimStart('#');
        uint v = Convert.ToUInt32(s, 16);
        if (s.Length == 6)
            return new Rgba(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
        return new Rgba(((v >> 24) & 255) / 255f, ((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
    }

    public Rgba WithAlpha(float a) => new(R, G, B, a);

    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// White borrows this colour's alpha, otherwise lightening a translucent colour would also make
    /// it more opaque.
    /// </summary>
    public Rgba Lighten(float t) => Lerp(this, White.WithAlpha(A), t);

    /// <summary>Darker and a little more saturated, so outlines stay the body's own hue instead of going grey.</summary>
    public Rgba Darken(float t)
    {
        ToHsv(out float h, out float s, out float v);
        return FromHsv(h, Math.Min(1f, s + t * 0.35f), v * (1f - t), A);
    }

    /// <summary>Moves the hue by degrees; used to warm shades toward red and cool ones toward blue.</summary>
    public Rgba ShiftHue(float degrees)
    {
        ToHsv(out float h, out float s, out float v);
        h = (h + degrees / 360f) % 1f;
        // The remainder keeps its sign in C#, so hue 0.05 shifted by -30 degrees is -0.033 and
        // needs a full turn added to become 0.967.
        if (h < 0) h += 1f;
        return FromHsv(h, s, v, A);
    }

    void ToHsv(out float h, out float s, out float v)
    {
        float max = Math.Max(R, Math.Max(G, B)), min = Math.Min(R, Math.Min(G, B));
        v = max;
        float d = max - min;
        s = max <= 0 ? 0 : d / max;
        // A grey has no hue; returning 0 here also avoids dividing by a zero spread.
        if (d <= 1e-6f) { h = 0; return; }
        // Adding 6 keeps hues between magenta and red positive: (1, 0, 0.5) gives -0.5 + 6 = 5.5,
        // or 0.917 after the division by 6.
        if (max == R) h = (G - B) / d + (G < B ? 6 : 0);
        else if (max == G) h = (B - R) / d + 2;
        else h = (R - G) / d + 4;
        h /= 6f;
    }

    static Rgba FromHsv(float h, float s, float v, float a)
    {
        float hh = h * 6f;
        // The remainder sends hue 1 back to sector 0, so it is red just like hue 0.
        int i = (int)MathF.Floor(hh) % 6;
        float f = hh - MathF.Floor(hh);
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return i switch
        {
            0 => new Rgba(v, t, p, a),
            1 => new Rgba(q, v, p, a),
            2 => new Rgba(p, v, t, a),
            3 => new Rgba(p, q, v, a),
            4 => new Rgba(t, p, v, a),
            _ => new Rgba(v, p, q, a),
        };
    }
}
