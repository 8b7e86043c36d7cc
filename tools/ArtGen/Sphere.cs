using System.Numerics;

namespace Boonjar.ArtGen;

/// <summary>
/// Maps surface patterns onto a ball seen from the front, tipped toward the viewer so the
/// stem pole shows a little above the middle. Patterns bunch up toward the rim, which
/// sells the round look.
/// </summary>
public readonly struct Sphere
{
    public readonly Vector2 C;
    public readonly float R;
    readonly float _cos, _sin;

    public Sphere(Vector2 centre, float radius, float tiltDeg)
    {
        C = centre; R = radius;
        _cos = MathF.Cos(tiltDeg * MathF.PI / 180f);
        _sin = MathF.Sin(tiltDeg * MathF.PI / 180f);
    }

    /// <summary>Unit surface point (model space, y toward the stem is -1) to screen; z &gt; 0 faces the viewer.</summary>
    public Vector2 Project(Vector3 m, out float z)
    {
        float sy = m.Y * _cos + m.Z * _sin;
        z = -m.Y * _sin + m.Z * _cos;
        return C + new Vector2(m.X, sy) * R;
    }

    /// <summary>Screen point to unit model point on the front half (clamped at the rim).</summary>
    public Vector3 Unproject(float x, float y)
    {
        float u = (x - C.X) / R, v = (y - C.Y) / R;
        float r2 = u * u + v * v;
        if (r2 > 0.9995f) { float k = MathF.Sqrt(0.9995f / r2); u *= k; v *= k; r2 = 0.9995f; }
        float z = MathF.Sqrt(1f - r2);
        return new Vector3(u, v * _cos - z * _sin, v * _sin + z * _cos);
    }

    public static Vector3 FromLonLat(float lon, float lat) =>
        new(MathF.Sin(lon) * MathF.Cos(lat), MathF.Sin(lat), MathF.Cos(lon) * MathF.Cos(lat));

    public static void ToLonLat(Vector3 m, out float lon, out float lat)
    {
        lon = MathF.Atan2(m.X, m.Z);
        lat = MathF.Asin(Math.Clamp(m.Y, -1f, 1f));
    }

    /// <summary>
    /// A small round mark lying on the surface at a unit model point: an ellipse squashed
    /// along the radial direction by the foreshortening.
    /// </summary>
    public Shape Spot(Vector3 m, float size, out float facing)
    {
        var p = Project(m, out facing);
        var d = p - C;
        float ang = MathF.Atan2(d.Y, d.X);
        float squash = Math.Max(0.25f, facing);
        return Shapes.Ellipse(p, size * squash, size, ang);
    }

    /// <summary>Evenly spread points over the whole ball (golden-angle spiral).</summary>
    public static Vector3[] Spread(int count, float jitter, int seed)
    {
        var rnd = new Random(seed);
        var pts = new Vector3[count];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < count; i++)
        {
            float y = 1f - 2f * (i + 0.5f) / count;
            float r = MathF.Sqrt(1f - y * y);
            float a = golden * i + (float)(rnd.NextDouble() - 0.5) * jitter;
            var v = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            v += new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f) * (jitter * 0.15f);
            pts[i] = Vector3.Normalize(v);
        }
        return pts;
    }
}
