/*
 * Supplies fills with a colour for a pixel position. At is the one call a fill makes; a plain Rgba
 * converts implicitly to a paint of that single colour. The linear and radial paints reduce the
 * position to one number t, then leave the colour to the Gradient they hold. The fields are set
 * only in constructors, so a paint can be reused across fills.
 */
using System.Numerics;

namespace Boonjar.ArtGen;

/// <summary>Colour source of a fill, evaluated per pixel.</summary>
public abstract class Paint
{
    public abstract Rgba At(float x, float y);

    public static implicit operator Paint(Rgba c) => new SolidPaint(c);
}

public sealed class SolidPaint : Paint
{
    public readonly Rgba Color;
    public SolidPaint(Rgba c) { Color = c; }
    public override Rgba At(float x, float y) => Color;
}

/// <summary>Colour stops along 0..1 with smooth (eased) interpolation between neighbours.</summary>
public sealed class Gradient
{
    readonly float[] _pos;
    readonly Rgba[] _col;

    /// <summary>
    /// Needs at least one stop, with positions in ascending order, because Sample stops at the
    /// first position not below t.
    /// </summary>
    public Gradient(params (float pos, Rgba color)[] stops)
    {
        _pos = new float[stops.Length];
        _col = new Rgba[stops.Length];
        for (int i = 0; i < stops.Length; i++) { _pos[i] = stops[i].pos; _col[i] = stops[i].color; }
    }

    public Rgba Sample(float t)
    {
        // Values outside the stops take the nearest end colour. Two stops sharing a position make
        // a hard edge: t equal to it gives the earlier colour, anything above starts from the
        // later one.
        if (t <= _pos[0]) return _col[0];
        for (int i = 1; i < _pos.Length; i++)
        {
            if (t <= _pos[i])
            {
                float u = (t - _pos[i - 1]) / Math.Max(1e-6f, _pos[i] - _pos[i - 1]);
                // Smoothstep flattens the blend at both stops, so 0.25 becomes 0.0625 * 2.5 =
                // 0.156.
                u = u * u * (3 - 2 * u);
                return Rgba.Lerp(_col[i - 1], _col[i], u);
            }
        }
        return _col[^1];
    }
}

public sealed class LinearPaint : Paint
{
    readonly Vector2 _a, _dir;
    readonly float _invLen2;
    readonly Gradient _g;

    public LinearPaint(Vector2 from, Vector2 to, Gradient g)
    {
        // Dividing the projection by the squared length puts t at 0 on from and 1 on to: from
        // (0,0) to (0,200), y = 50 gives 10000 / 40000 = 0.25. The floor keeps coinciding ends
        // finite.
        _a = from; _dir = to - from; _invLen2 = 1f / Math.Max(1e-6f, _dir.LengthSquared()); _g = g;
    }

    public override Rgba At(float x, float y) =>
        _g.Sample(((x - _a.X) * _dir.X + (y - _a.Y) * _dir.Y) * _invLen2);
}

/// <summary>Radial gradient; sy stretches it vertically so it can follow an oval.</summary>
public sealed class RadialPaint : Paint
{
    readonly Vector2 _c;
    readonly float _r, _sy;
    readonly Gradient _g;

    public RadialPaint(Vector2 centre, float radius, Gradient g, float sy = 1f)
    {
        _c = centre; _r = radius; _g = g; _sy = sy;
    }

    public override Rgba At(float x, float y)
    {
        // Dividing dy undoes the stretch: with sy 2, a point 100 px below the centre counts as 50.
        float dx = x - _c.X, dy = (y - _c.Y) / _sy;
        return _g.Sample(MathF.Sqrt(dx * dx + dy * dy) / _r);
    }
}
