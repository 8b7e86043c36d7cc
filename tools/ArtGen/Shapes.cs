/*
 * Describes shapes as signed distances that a fill can sample at a pixel. Primitives such as
 * circles, strokes and polygons compute the distance themselves; the methods on Shape wrap
 * existing shapes in private nodes, so a drawing becomes a tree that Distance walks down to its
 * primitives. Bounds is worked out along the same tree and tells a fill which pixels to visit, so
 * it has to cover the whole inside of the shape. Shapes builds the primitives and samples curves
 * into the point arrays that strokes and polygons take. Nodes are not changed after construction,
 * so a shape can be part of several others.
 */
using System.Numerics;

namespace Boonjar.ArtGen;

/// <summary>Axis-aligned box in pixels, used to limit the pixels a fill visits.</summary>
public readonly struct RectF
{
    public readonly float X0, Y0, X1, Y1;
    public RectF(float x0, float y0, float x1, float y1) { X0 = x0; Y0 = y0; X1 = x1; Y1 = y1; }

    /// <summary>
    /// Finite limits rather than infinities, so growing or moving the box stays ordinary
    /// arithmetic, and intersecting it with a normal box returns that box.
    /// </summary>
    public static readonly RectF Everything = new(-1e6f, -1e6f, 1e6f, 1e6f);

    public static RectF Around(Vector2 c, float rx, float ry) => new(c.X - rx, c.Y - ry, c.X + rx, c.Y + ry);
    public RectF Grow(float d) => new(X0 - d, Y0 - d, X1 + d, Y1 + d);
    public RectF Union(RectF o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
    /// <summary>
    /// Boxes that don't overlap give an inverted result instead of an error: 0..10 with 20..30
    /// yields X0 = 20 and X1 = 10.
    /// </summary>
    public RectF Intersect(RectF o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
}

/// <summary>
/// A signed-distance shape: negative inside, positive outside, in pixels.
/// Fills turn the distance into coverage, which gives anti-aliased edges for free.
/// </summary>
public abstract class Shape
{
    /// <summary>
    /// The zero level is the edge. Scaling matters as well as sign: Grow, Shell and the smooth
    /// joins add or compare these values as pixels.
    /// </summary>
    public abstract float Distance(float x, float y);
    /// <summary>
    /// May be larger than the shape, at the cost of extra pixels visited, but a box that is too
    /// small cuts the shape off.
    /// </summary>
    public abstract RectF Bounds { get; }

    public Shape Union(Shape o) => new Combined(this, o, 0, 0);
    public Shape Intersect(Shape o) => new Combined(this, o, 1, 0);
    public Shape Subtract(Shape o) => new Combined(this, o, 2, 0);
    public Shape SmoothUnion(Shape o, float k) => new Combined(this, o, 0, k);
    public Shape SmoothIntersect(Shape o, float k) => new Combined(this, o, 1, k);
    public Shape SmoothSubtract(Shape o, float k) => new Combined(this, o, 2, k);

    /// <summary>Grows (positive) or shrinks (negative) the shape by d pixels.</summary>
    public Shape Grow(float d) => new Offset(this, d);

    /// <summary>A band of the given width centred on the edge.</summary>
    public Shape Shell(float width) => new ShellShape(this, width * 0.5f);

    public Shape Rotate(Vector2 pivot, float radians) => new Rotated(this, pivot, radians);
    public Shape Move(float dx, float dy) => new Moved(this, dx, dy);

    /// <summary>
    /// Joins two shapes: op 0 is union, 1 intersection, 2 the first minus the second. k is the
    /// width in pixels over which the two distances blend; 0 gives a sharp join.
    /// </summary>
    sealed class Combined : Shape
    {
        readonly Shape _a, _b;
        readonly int _op;
        readonly float _k;
        public Combined(Shape a, Shape b, int op, float k) { _a = a; _b = b; _op = op; _k = k; }

        public override float Distance(float x, float y)
        {
            float a = _a.Distance(x, y), b = _b.Distance(x, y);
            switch (_op)
            {
                case 0: return _k > 0 ? SMin(a, b, _k) : Math.Min(a, b);
                // Negating a distance swaps inside and outside, so an intersection is the
                // complement of the union of complements. This lets SMin serve all three
                // operations; subtraction negates only a, because b's outside is what remains.
                case 1: return _k > 0 ? -SMin(-a, -b, _k) : Math.Max(a, b);
                default: return _k > 0 ? -SMin(-a, b, _k) : Math.Max(a, -b);
            }
        }

        /// <summary>
        /// A smooth union fills the crease with extra material, so its box grows by k. The other
        /// two only remove material, smooth or not, so they need no margin.
        /// </summary>
        public override RectF Bounds => _op switch
        {
            0 => _a.Bounds.Union(_b.Bounds).Grow(_k),
            1 => _a.Bounds.Intersect(_b.Bounds),
            _ => _a.Bounds,
        };

        static float SMin(float a, float b, float k)
        {
            // h is the share of a: 1 once a is smaller by k or more, 0 once b is, which leaves the
            // plain minimum there. The last term deepens the middle by up to k / 4: with a = b = 2
            // and k = 8 the result is 2 - 2 = 0, so a point 2 px outside both lands on the new
            // edge.
            float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
            return b + (a - b) * h - k * h * (1 - h);
        }
    }

    sealed class Offset : Shape
    {
        readonly Shape _s; readonly float _d;
        public Offset(Shape s, float d) { _s = s; _d = d; }
        public override float Distance(float x, float y) => _s.Distance(x, y) - _d;
        /// <summary>
        /// Shrinking keeps the old box, which still covers the smaller shape.
        /// </summary>
        public override RectF Bounds => _s.Bounds.Grow(Math.Max(0, _d));
    }

    sealed class ShellShape : Shape
    {
        readonly Shape _s; readonly float _h;
        public ShellShape(Shape s, float h) { _s = s; _h = h; }
        /// <summary>
        /// Folding the distance at the edge makes both sides count alike: a width of 6 stores 3 and
        /// keeps points from 3 px inside to 3 px outside.
        /// </summary>
        public override float Distance(float x, float y) => MathF.Abs(_s.Distance(x, y)) - _h;
        public override RectF Bounds => _s.Bounds.Grow(_h);
    }

    sealed class Moved : Shape
    {
        readonly Shape _s; readonly float _dx, _dy;
        public Moved(Shape s, float dx, float dy) { _s = s; _dx = dx; _dy = dy; }
        /// <summary>
        /// Shifts the query point back instead of moving the shape, which any kind of shape
        /// supports.
        /// </summary>
        public override float Distance(float x, float y) => _s.Distance(x - _dx, y - _dy);
        public override RectF Bounds
        {
            get { var b = _s.Bounds; return new RectF(b.X0 + _dx, b.Y0 + _dy, b.X1 + _dx, b.Y1 + _dy); }
        }
    }

    sealed class Rotated : Shape
    {
        readonly Shape _s; readonly Vector2 _p; readonly float _cos, _sin;
        public Rotated(Shape s, Vector2 pivot, float a) { _s = s; _p = pivot; _cos = MathF.Cos(a); _sin = MathF.Sin(a); }

        public override float Distance(float x, float y)
        {
            float dx = x - _p.X, dy = y - _p.Y;
            // Turns the query point by the opposite angle into the unrotated shape's frame.
            // Positive radians therefore turn the shape clockwise on screen, as y points down.
            // Bounds below uses the forward rotation, and the signs in the two must stay opposite.
            return _s.Distance(_p.X + dx * _cos + dy * _sin, _p.Y - dx * _sin + dy * _cos);
        }

        /// <summary>
        /// Boxes the four turned corners. The result can be loose: a 10 px square box turned 45
        /// degrees about its centre becomes about 14.1 px wide, even around a circle.
        /// </summary>
        public override RectF Bounds
        {
            get
            {
                var b = _s.Bounds;
                Span<Vector2> corners = stackalloc Vector2[] { new(b.X0, b.Y0), new(b.X1, b.Y0), new(b.X0, b.Y1), new(b.X1, b.Y1) };
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                foreach (var c in corners)
                {
                    float dx = c.X - _p.X, dy = c.Y - _p.Y;
                    float rx = _p.X + dx * _cos - dy * _sin, ry = _p.Y + dx * _sin + dy * _cos;
                    x0 = Math.Min(x0, rx); y0 = Math.Min(y0, ry); x1 = Math.Max(x1, rx); y1 = Math.Max(y1, ry);
                }
                return new RectF(x0, y0, x1, y1);
            }
        }
    }
}

public sealed class CircleShape : Shape
{
    readonly float _x, _y, _r;
    public CircleShape(float x, float y, float r) { _x = x; _y = y; _r = r; }
    public override float Distance(float x, float y)
    {
        float dx = x - _x, dy = y - _y;
        return MathF.Sqrt(dx * dx + dy * dy) - _r;
    }
    public override RectF Bounds => new(_x - _r, _y - _r, _x + _r, _y + _r);
}

/// <summary>Axis-aligned ellipse (rotate it with Shape.Rotate); close-to-exact distance near the edge.</summary>
public sealed class EllipseShape : Shape
{
    readonly float _x, _y, _rx, _ry;
    public EllipseShape(float x, float y, float rx, float ry) { _x = x; _y = y; _rx = rx; _ry = ry; }
    public override float Distance(float x, float y)
    {
        float px = x - _x, py = y - _y;
        // k0 is 1 on the edge, and k1 scales the result to pixels. With radii 20 and 10, the point
        // 30 px right of the centre has k0 = 1.5 and k1 = 0.075, giving 0.75 / 0.075 = 10. Both
        // radii must be non-zero.
        float k0 = MathF.Sqrt(px * px / (_rx * _rx) + py * py / (_ry * _ry));
        float k1 = MathF.Sqrt(px * px / (_rx * _rx * _rx * _rx) + py * py / (_ry * _ry * _ry * _ry));
        // At the centre both terms vanish and the quotient is undefined; the nearest edge there is
        // the smaller radius away.
        if (k1 < 1e-6f) return -Math.Min(_rx, _ry);
        return k0 * (k0 - 1f) / k1;
    }
    public override RectF Bounds => new(_x - _rx, _y - _ry, _x + _rx, _y + _ry);
}

public sealed class RoundRectShape : Shape
{
    readonly float _x, _y, _hw, _hh, _r;
    public RoundRectShape(float cx, float cy, float halfW, float halfH, float radius)
    {
        // Capping the radius at the shorter half side turns an oversized one into a pill shape, so
        // callers may pass a generous value.
        _x = cx; _y = cy; _hw = halfW; _hh = halfH; _r = Math.Min(radius, Math.Min(halfW, halfH));
    }
    public override float Distance(float x, float y)
    {
        // Symmetry folds the point into one quadrant, measured from the rectangle shrunk by the
        // radius. With half sizes 50 and 30 and radius 10, an offset of (46, 28) gives (6, 8),
        // whose length 10 minus the radius is 0: on the rounded corner. Inside the shrunk
        // rectangle the Min term supplies the negative distance to the nearest side.
        float qx = MathF.Abs(x - _x) - _hw + _r, qy = MathF.Abs(y - _y) - _hh + _r;
        float ox = Math.Max(qx, 0), oy = Math.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + Math.Min(Math.Max(qx, qy), 0) - _r;
    }
    public override RectF Bounds => new(_x - _hw, _y - _hh, _x + _hw, _y + _hh);
}

/// <summary>A chain of capsules through the points: strokes of lines, arcs and curves.</summary>
public sealed class StrokeShape : Shape
{
    readonly Vector2[] _p;
    readonly float _h;
    readonly bool _closed;
    readonly RectF _bounds;

    /// <summary>
    /// Keeps the caller's array, not a copy, while the box is computed only here. Changing the
    /// points afterwards would move the stroke but leave its bounds behind.
    /// </summary>
    public StrokeShape(Vector2[] points, float width, bool closed = false)
    {
        _p = points; _h = width * 0.5f; _closed = closed;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points) { x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y); }
        _bounds = new RectF(x0 - _h, y0 - _h, x1 + _h, y1 + _h);
    }

    public override float Distance(float x, float y)
    {
        float best = float.MaxValue;
        int n = _p.Length, segs = _closed ? n : n - 1;
        // A single point has no segment to measure when the chain is open, so it is drawn as a
        // round dot.
        if (n == 1) { float dx0 = x - _p[0].X, dy0 = y - _p[0].Y; return MathF.Sqrt(dx0 * dx0 + dy0 * dy0) - _h; }
        for (int i = 0; i < segs; i++)
        {
            var a = _p[i]; var b = _p[(i + 1) % n];
            float ex = b.X - a.X, ey = b.Y - a.Y, wx = x - a.X, wy = y - a.Y;
            float l2 = ex * ex + ey * ey;
            // Position of the nearest point along the segment. Clamping to the ends is what makes
            // round caps and joints; a zero-length segment uses its start, which avoids 0 / 0.
            float t = l2 > 0 ? Math.Clamp((wx * ex + wy * ey) / l2, 0f, 1f) : 0f;
            float dx = wx - ex * t, dy = wy - ey * t;
            float d2 = dx * dx + dy * dy;
            if (d2 < best) best = d2;
        }
        // Squared distances are enough for the comparison, so one root after the loop does for the
        // whole chain.
        return MathF.Sqrt(best) - _h;
    }

    public override RectF Bounds => _bounds;
}

/// <summary>Exact signed distance to a simple polygon (leaves, stars, icons).</summary>
public sealed class PolygonShape : Shape
{
    readonly Vector2[] _v;
    readonly RectF _bounds;

    /// <summary>
    /// Neighbouring vertices must differ, the last and first included, because Distance divides by
    /// the squared edge length. The array is kept by reference and the box is fixed here, so leave
    /// the vertices alone afterwards.
    /// </summary>
    public PolygonShape(Vector2[] vertices)
    {
        _v = vertices;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in vertices) { x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y); }
        _bounds = new RectF(x0, y0, x1, y1);
    }

    /// <summary>
    /// Finds the nearest edge and the sign in one pass. s starts as outside and flips with each
    /// edge that a horizontal ray from the point crosses, so an odd count means inside, whichever
    /// way round the vertices run.
    /// </summary>
    public override float Distance(float x, float y)
    {
        var v = _v;
        int n = v.Length;
        float d = (x - v[0].X) * (x - v[0].X) + (y - v[0].Y) * (y - v[0].Y);
        float s = 1f;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float ex = v[j].X - v[i].X, ey = v[j].Y - v[i].Y;
            float wx = x - v[i].X, wy = y - v[i].Y;
            float t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0f, 1f);
            float bx = wx - ex * t, by = wy - ey * t;
            d = Math.Min(d, bx * bx + by * by);
            // One end is tested with >= and the other with <, so a ray through a shared vertex
            // isn't counted twice. c3 tells on which side of the edge the point lies, which limits
            // the count to one direction of the ray.
            bool c1 = y >= v[i].Y, c2 = y < v[j].Y, c3 = ex * wy > ey * wx;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public override RectF Bounds => _bounds;
}

/// <summary>
/// A shape from any smooth scalar field (negative inside). The field is divided by its
/// numeric gradient so the edge anti-aliases like a true distance over about a pixel.
/// </summary>
public sealed class FieldShape : Shape
{
    readonly Func<float, float, float> _f;
    readonly RectF _bounds;

    /// <summary>
    /// The box can't be derived from a function, so the caller must pass one that covers the
    /// negative region.
    /// </summary>
    public FieldShape(Func<float, float, float> field, RectF bounds) { _f = field; _bounds = bounds; }

    public override float Distance(float x, float y)
    {
        const float h = 0.5f;
        float v = _f(x, y);
        // Forward differences over half a pixel, so a sample calls the field three times. For x *
        // x - 100 at x = 11 the value is 21 and the slope 22.5, giving 0.93 where the true
        // distance is 1.
        float gx = (_f(x + h, y) - v) / h, gy = (_f(x, y + h) - v) / h;
        float g = MathF.Sqrt(gx * gx + gy * gy);
        // On a flat spot the slope can't scale the value, so a large distance of the right sign
        // marks the point as well inside or outside.
        return g > 1e-6f ? v / g : (v > 0 ? 1e3f : -1e3f);
    }

    public override RectF Bounds => _bounds;
}

/// <summary>Everything on one side of a line; the normal points outside.</summary>
public sealed class HalfPlaneShape : Shape
{
    readonly Vector2 _p, _n;
    /// <summary>
    /// Unit length makes the dot product a distance in pixels; outward must not be zero, as it
    /// would have no direction.
    /// </summary>
    public HalfPlaneShape(Vector2 point, Vector2 outward) { _p = point; _n = Vector2.Normalize(outward); }
    public override float Distance(float x, float y) => (x - _p.X) * _n.X + (y - _p.Y) * _n.Y;
    /// <summary>
    /// Unbounded by nature, so cut another shape with it: Intersect then narrows the box to that
    /// shape's own, while Union would spread it over everything.
    /// </summary>
    public override RectF Bounds => RectF.Everything;
}

/// <summary>Factory for the shapes the painters use, plus curve sampling helpers.</summary>
public static class Shapes
{
    public static Shape Circle(Vector2 c, float r) => new CircleShape(c.X, c.Y, r);
    public static Shape Circle(float x, float y, float r) => new CircleShape(x, y, r);
    /// <summary>
    /// Rotation is in radians here and in RoundRect, unlike the degrees of Arc and Star. Zero skips
    /// the wrapper and its extra work per sample.
    /// </summary>
    public static Shape Ellipse(Vector2 c, float rx, float ry, float rotation = 0)
    {
        Shape e = new EllipseShape(c.X, c.Y, rx, ry);
        return rotation == 0 ? e : e.Rotate(c, rotation);
    }
    public static Shape RoundRect(float cx, float cy, float w, float h, float radius, float rotation = 0)
    {
        Shape r = new RoundRectShape(cx, cy, w * 0.5f, h * 0.5f, radius);
        return rotation == 0 ? r : r.Rotate(new Vector2(cx, cy), rotation);
    }
    /// <summary>Rounded rectangle from its top-left corner and size.</summary>
    public static Shape Box(float x, float y, float w, float h, float radius) =>
        new RoundRectShape(x + w * 0.5f, y + h * 0.5f, w * 0.5f, h * 0.5f, radius);
    public static Shape Capsule(Vector2 a, Vector2 b, float width) => new StrokeShape(new[] { a, b }, width);
    public static Shape Stroke(Vector2[] points, float width, bool closed = false) => new StrokeShape(points, width, closed);
    public static Shape Polygon(Vector2[] points) => new PolygonShape(points);
    public static Shape HalfPlane(Vector2 point, Vector2 outward) => new HalfPlaneShape(point, outward);
    /// <summary>
    /// r is the middle of the band, so r = 50 with width 10 covers 45 to 55.
    /// </summary>
    public static Shape Ring(Vector2 c, float r, float width) => Circle(c, r).Shell(width);

    public static Shape Arc(Vector2 c, float r, float fromDeg, float toDeg, float width) =>
        new StrokeShape(ArcPoints(c, r, r, fromDeg, toDeg), width);

    public static Shape Bezier(Vector2 a, Vector2 ctrl, Vector2 b, float width) =>
        new StrokeShape(QuadPoints(a, ctrl, b, 20), width);

    /// <summary>
    /// A leaf: two quadratic curves from base to tip, bulging by halfWidth on each side.
    /// bend shifts both curves sideways so the leaf curls.
    /// </summary>
    public static Shape Leaf(Vector2 root, Vector2 tip, float halfWidth, float bend = 0f)
    {
        // Root and tip must differ, or the sideways normal n has no direction.
        var axis = tip - root;
        var n = Vector2.Normalize(new Vector2(-axis.Y, axis.X));
        var mid = (root + tip) * 0.5f + n * bend;
        const int steps = 18;
        // A quadratic curve reaches only halfway to its control point, hence the factor 2. Bend is
        // halved the same way: halfWidth 10 and bend 8 put the controls at 28 and -12, and the
        // curves peak at 14 and -6.
        var left = QuadPoints(root, mid + n * halfWidth * 2f, tip, steps);
        var right = QuadPoints(root, mid - n * halfWidth * 2f, tip, steps);
        var pts = new Vector2[steps * 2];
        for (int i = 0; i < steps; i++) pts[i] = left[i];
        // Walks the second curve back from the tip. The first loop leaves out the tip and this one
        // the root, so both occur once and the polygon gets no zero-length edge.
        for (int i = 0; i < steps; i++) pts[steps + i] = right[steps - i];
        return Polygon(pts);
    }

    public static Shape Star(Vector2 c, float outer, float inner, int points, float rotationDeg = -90f)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            // Tips and notches alternate every 180 / points degrees, 36 for five points. The
            // default -90 puts the first tip at the top.
            float a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            float r = (i & 1) == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(v);
    }

    /// <summary>Points along an elliptical arc; degrees, clockwise on screen because y points down.</summary>
    public static Vector2[] ArcPoints(Vector2 c, float rx, float ry, float fromDeg, float toDeg, int steps = 0)
    {
        // By default about one segment per 6 degrees, at least 6: a 90 degree arc gets 15 segments
        // and 16 points, a 20 degree one still gets 6.
        if (steps <= 0) steps = Math.Max(6, (int)(MathF.Abs(toDeg - fromDeg) / 6f));
        var pts = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            pts[i] = c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        return pts;
    }

    /// <summary>
    /// Returns steps + 1 points with both ends included, so steps must be at least 1.
    /// </summary>
    public static Vector2[] QuadPoints(Vector2 a, Vector2 ctrl, Vector2 b, int steps)
    {
        var pts = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            pts[i] = a * (u * u) + ctrl * (2 * u * t) + b * (t * t);
        }
        return pts;
    }

    /// <summary>Points of a horizontal sine wave, for wobbly mouths and ribbons.</summary>
    public static Vector2[] WavePoints(Vector2 from, float length, float amplitude, float periods, int steps = 32)
    {
        var pts = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            // The steps are shared by the whole length, so 32 of them over 2 periods leave 16 per
            // wave; raise steps along with periods. A positive amplitude dips down the screen
            // first.
            pts[i] = from + new Vector2(t * length, MathF.Sin(t * periods * MathF.PI * 2f) * amplitude);
        }
        return pts;
    }
}
