/*
 * Draws the fruit sprites procedurally with signed-distance shapes, in pixels with y growing
 * downwards. A kind from Kinds goes to PaintBody, which gets its size from Layout and paints back
 * to front: stems behind, silhouette, pattern, shading, highlights, then leaves and crowns.
 * PaintFace then takes that finished canvas and its layout and draws one expression on a copy, so
 * one body serves several faces. The kind's Name selects its shape, pattern and top details in
 * separate switches. Random details use fixed seeds, so they repeat from run to run, and the
 * painter itself holds no state between calls.
 */
using System.Numerics;

namespace Boonjar.ArtGen;

/// <summary>
/// Selects the eyes and mouth in PaintFace. Start also lowers the whole face a little, and GameOver
/// also fades the cheeks and adds a sweat drop.
/// </summary>
public enum FruitFace { Normal, Wink, Start, GameOver }

/// <summary>One fruit kind: its size in the world and the few colours everything else derives from.</summary>
public sealed class FruitKind
{
    /// <summary>
    /// Acts as a key as well as a label: the switches in FruitPainter compare it literally, so a
    /// spelling they don't list gets a plain circle with no pattern, stem or leaves.
    /// </summary>
    public string Name;
    /// <summary>
    /// In world units; BodyRadiusPx multiplies it by PixelsPerUnit, so the drawn circle and this
    /// radius change together.
    /// </summary>
    public float ColliderRadius;
    /// <summary>Room above the body circle for stems and crowns, in body radii.</summary>
    public float TopRoom;
    public Rgba Body;
    public Rgba Cheek = Rgba.Hex("#FF7F9E").WithAlpha(0.5f);
    /// <summary>Face centre below the body centre, in body radii.</summary>
    public float FaceDrop = 0.12f;
    /// <summary>Outline colour when the darkened body colour turns muddy.</summary>
    public Rgba? Outline;

    /// <summary>
    /// Rounds up to whole pixels, so 0.52 * 120 = 62.4 becomes 63. The small subtraction absorbs
    /// float error: without it, a product landing a hair above 36 would round up to 37.
    /// </summary>
    public int BodyRadiusPx => (int)Math.Ceiling(ColliderRadius * FruitPainter.PixelsPerUnit - 1e-4);
}

/// <summary>Pixel layout of a fruit sprite: the body circle sits at (Cx, Cy) with radius R.</summary>
public readonly record struct FruitLayout(int Width, int Height, int R, float Cx, float Cy);

/// <summary>
/// Paints the fruits: body, pattern, shading and top details once per kind, then one face
/// per variant on a copy. All sizes are in body radii so every kind shares one look.
/// </summary>
public sealed class FruitPainter
{
    /// <summary>
    /// The field's scale in the largest window the art is made for, 1080 x 1920 (16 world units over
    /// 1920 pixels): a fruit there shows each of its pixels once; larger windows scale it up.
    /// </summary>
    public const float PixelsPerUnit = 120f;

    static readonly Rgba Ink = Rgba.Hex("#3B2130");
    static readonly Rgba StemBrown = Rgba.Hex("#8C5A36");
    static readonly Rgba LeafGreen = Rgba.Hex("#62C451");

    /// <summary>
    /// Sorted by rising radius. TopRoom has to cover whatever PaintBehind and PaintFront draw above
    /// the body circle, outline included, because Layout reserves only that much canvas plus 4
    /// pixels.
    /// </summary>
    public static readonly FruitKind[] Kinds =
    {
        new() { Name = "Cherry", ColliderRadius = 0.30f, TopRoom = 0.82f, Body = Rgba.Hex("#E3294B"), Cheek = Rgba.Hex("#FF9FB6").WithAlpha(0.65f) },
        new() { Name = "Strawberry", ColliderRadius = 0.40f, TopRoom = 0.34f, Body = Rgba.Hex("#FF5468"), Cheek = Rgba.Hex("#FF9FB6").WithAlpha(0.65f), FaceDrop = 0.2f },
        new() { Name = "Grape", ColliderRadius = 0.52f, TopRoom = 0.36f, Body = Rgba.Hex("#9462DA"), Cheek = Rgba.Hex("#FF9BC8").WithAlpha(0.55f) },
        new() { Name = "Nasi", ColliderRadius = 0.62f, TopRoom = 0.24f, Body = Rgba.Hex("#EDC46C") },
        new() { Name = "Orange", ColliderRadius = 0.78f, TopRoom = 0.3f, Body = Rgba.Hex("#FF982C"), Cheek = Rgba.Hex("#FF6F7E").WithAlpha(0.5f) },
        new() { Name = "Apple", ColliderRadius = 0.95f, TopRoom = 0.34f, Body = Rgba.Hex("#F2453D"), Cheek = Rgba.Hex("#FF9FB6").WithAlpha(0.65f) },
        new() { Name = "Pear", ColliderRadius = 1.08f, TopRoom = 0.34f, Body = Rgba.Hex("#C8DA4B") },
        new() { Name = "Peach", ColliderRadius = 1.25f, TopRoom = 0.26f, Body = Rgba.Hex("#FFA79C"), Outline = Rgba.Hex("#C94F6A"), Cheek = Rgba.Hex("#FF6F93").WithAlpha(0.45f) },
        new() { Name = "Pineapple", ColliderRadius = 1.45f, TopRoom = 0.56f, Body = Rgba.Hex("#FFBE38"), FaceDrop = 0.14f },
        new() { Name = "Melon", ColliderRadius = 1.70f, TopRoom = 0.2f, Body = Rgba.Hex("#B6DD76") },
        new() { Name = "WaterMelon", ColliderRadius = 2.00f, TopRoom = 0.18f, Body = Rgba.Hex("#5BBF4C"), Cheek = Rgba.Hex("#FFA3B5").WithAlpha(0.7f) },
    };

    /// <summary>
    /// The body radius of every kind's picture in the chart of kinds: its largest kind is 0.3 world
    /// units, 36 pixels in a 1080 x 1920 window; the smaller kinds are drawn from its mipmap levels.
    /// </summary>
    public const int ChartRadiusPx = 36;

    /// <summary>
    /// The sides and bottom share one margin, so the body is centred across the sprite but not down
    /// it. For Cherry, r = 36, side = 2 + 4 = 6 and top = 30 + 4 = 34, which gives 84 x 112 pixels
    /// with the centre at (42, 70).
    /// </summary>
    public static FruitLayout Layout(FruitKind k)
    {
        int r = k.BodyRadiusPx;
        int side = (int)MathF.Ceiling(r * 0.05f) + 4;
        int top = (int)MathF.Ceiling(r * k.TopRoom) + 4;
        return new FruitLayout(2 * (r + side), top + 2 * r + side, r, r + side, top + r);
    }

    /// <summary>
    /// Grows more slowly than the fruit, so small ones keep a readable line: radius 36 gives 3.64
    /// pixels and radius 240 gives 11.8.
    /// </summary>
    public static float OutlineWidth(float r) => 2.2f + r * 0.04f;

    // ---------------------------------------------------------------- body

    public Canvas PaintBody(FruitKind k, out FruitLayout lay)
    {
        lay = Layout(k);
        var c = new Canvas(lay.Width, lay.Height);
        var ctr = new Vector2(lay.Cx, lay.Cy);
        float r = lay.R;

        // Has to come before the body fill, which hides the lower ends of the stems.
        PaintBehind(k, c, ctr, r);

        var body = BodyShape(k, ctr, r);
        var outline = k.Outline ?? k.Body.Darken(0.42f).ShiftHue(-6f);
        // The whole silhouette is filled with the outline colour and a shrunken copy is painted
        // over it. The ring left showing is the outline, so it lies inside radius R and does not
        // make the body larger than its circle.
        c.Fill(body, outline);
        var inner = body.Grow(-OutlineWidth(r));
        c.Fill(inner, BodyPaint(k, ctr, r));

        // Pattern, shade and highlights may spill past the edge, and this clip keeps them off the
        // outline. It must be cleared before PaintFront, whose leaves and crowns reach outside the
        // body.
        c.Clip = inner;
        // Painted before the shade and highlights so that they fall across the pattern too and it
        // looks part of the rounded surface.
        PaintPattern(k, c, ctr, r);

        // Shade: a soft crescent on the lower right, cooler and darker than the body.
        var shade = k.Body.Darken(0.32f).ShiftHue(-10f);
        // The subtracted circle is shifted about 0.26r to the upper left. Its edge is then about
        // 0.76r from the centre at the lower right, where shade shows, and about 1.28r at the
        // upper left, outside the body.
        c.Fill(Shapes.Circle(ctr, r * 1.4f).Subtract(Shapes.Circle(ctr + new Vector2(-0.16f, -0.2f) * r, r * 1.02f)),
            shade.WithAlpha(0.42f), soft: r * 0.34f);
        // Bounce light along the bottom rim keeps the shade from looking muddy.
        c.Fill(Shapes.Circle(ctr, r * 0.99f).Shell(r * 0.07f).Intersect(Shapes.Circle(ctr + new Vector2(0.25f, 0.9f) * r, r * 0.55f)),
            k.Body.Lighten(0.35f).WithAlpha(0.35f), soft: r * 0.08f);

        // Highlight: a big soft oval and a crisp glint, top left.
        c.Fill(Shapes.Ellipse(ctr + new Vector2(-0.42f, -0.5f) * r, r * 0.3f, r * 0.17f, -0.72f), Rgba.White.WithAlpha(0.55f), soft: r * 0.16f);
        // The softness has a floor of one pixel; for a radius of 36, 0.02r would be only 0.72.
        c.Fill(Shapes.Ellipse(ctr + new Vector2(-0.5f, -0.56f) * r, r * 0.1f, r * 0.055f, -0.72f), Rgba.White.WithAlpha(0.85f), soft: Math.Max(1f, r * 0.02f));
        c.Fill(Shapes.Circle(ctr + new Vector2(-0.68f, -0.3f) * r, r * 0.035f), Rgba.White.WithAlpha(0.75f), soft: Math.Max(1f, r * 0.015f));
        c.Clip = null;

        PaintFront(k, c, ctr, r);
        return c;
    }

    /// <summary>
    /// Here c is the body centre, not a canvas. Each special shape only removes material from the
    /// circle, so no body extends past radius r.
    /// </summary>
    static Shape BodyShape(FruitKind k, Vector2 c, float r)
    {
        var circle = Shapes.Circle(c, r);
        switch (k.Name)
        {
            case "Strawberry":
            {
                // Shave the lower sides a little so it tapers, but keep the bottom on the circle.
                float a = 42f * MathF.PI / 180f;
                // The cut line faces 42 degrees away from straight down, at 0.97r from the centre.
                // The lowest point of the circle reaches only cos 42 = 0.74r in that direction, so
                // it stays well inside the line.
                var cutL = Shapes.HalfPlane(c + new Vector2(-MathF.Sin(a), MathF.Cos(a)) * (r * 0.97f), new Vector2(-MathF.Sin(a), MathF.Cos(a)));
                var cutR = Shapes.HalfPlane(c + new Vector2(MathF.Sin(a), MathF.Cos(a)) * (r * 0.97f), new Vector2(MathF.Sin(a), MathF.Cos(a)));
                return circle.SmoothIntersect(cutL, r * 0.22f).SmoothIntersect(cutR, r * 0.22f);
            }
            case "Pear":
            {
                // These lines, 38 degrees either side of straight up, only touch the circle at
                // distance r. A hard intersection would remove nothing; the 0.35r blend is what
                // slims the shoulders, so changing it changes the pear's shape.
                float a = 38f * MathF.PI / 180f;
                var cutL = Shapes.HalfPlane(c + new Vector2(-MathF.Sin(a), -MathF.Cos(a)) * (r * 1.0f), new Vector2(-MathF.Sin(a), -MathF.Cos(a)));
                var cutR = Shapes.HalfPlane(c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * (r * 1.0f), new Vector2(MathF.Sin(a), -MathF.Cos(a)));
                return circle.SmoothIntersect(cutL, r * 0.35f).SmoothIntersect(cutR, r * 0.35f);
            }
            case "Apple":
                // The subtracted circle reaches down to 1.13 - 0.22 = 0.91r above the centre, a
                // dent 0.09r deep before smoothing. The stem in PaintBehind starts lower, at
                // 0.78r, so it rises out of the dent.
                return circle.SmoothSubtract(Shapes.Circle(c + new Vector2(0, -1.13f) * r, r * 0.22f), r * 0.14f);
            case "Peach":
                // Shallower than the apple's dent, about 0.05r before smoothing, and set 0.1r to
                // the right.
                return circle.SmoothSubtract(Shapes.Circle(c + new Vector2(0.1f, -1.12f) * r, r * 0.17f), r * 0.12f);
            default:
                return circle;
        }
    }

    static Paint BodyPaint(FruitKind k, Vector2 c, float r)
    {
        if (k.Name == "Peach")
        {
            // Cream-yellow top left blushing into pink toward the lower right.
            var radial = new Gradient((0f, Rgba.Hex("#FFE6BE")), (0.42f, Rgba.Hex("#FFC2A0")), (0.78f, Rgba.Hex("#FF9AA2")), (1.1f, Rgba.Hex("#F27894")));
            // The farthest body point is about 0.60r + r from this centre, or 0.92 of the
            // gradient's radius. The last stop at 1.1 therefore lies beyond the fruit, and the rim
            // gets only part of the way to that pink.
            return new RadialPaint(c + new Vector2(-0.4f, -0.45f) * r, r * 1.75f, radial);
        }
        var g = new Gradient(
            (0f, k.Body.Lighten(0.4f)),
            (0.45f, k.Body),
            (1f, k.Body.Darken(0.12f)));
        // The centre sits up and to the left, matching the highlights. The opposite rim is about
        // 1.57r away, so it lands at 0.98 of the gradient and gets almost the full darkening.
        return new RadialPaint(c + new Vector2(-0.38f, -0.42f) * r, r * 1.6f, g);
    }

    // ---------------------------------------------------------------- patterns

    void PaintPattern(FruitKind k, Canvas c, Vector2 ctr, float r)
    {
        // Runs under the clip set by PaintBody, so the patterns below need not stop at the body's
        // edge themselves.
        switch (k.Name)
        {
            case "Cherry":
                // A faint seam from the stem down the side.
                c.Fill(Shapes.Bezier(ctr + new Vector2(0.05f, -0.86f) * r, ctr + new Vector2(0.55f, -0.55f) * r, ctr + new Vector2(0.55f, 0.35f) * r, r * 0.06f),
                    k.Body.Darken(0.25f).WithAlpha(0.35f), soft: r * 0.08f);
                break;
            case "Strawberry": StrawberrySeeds(k, c, ctr, r); break;
            case "Grape": GrapeBumps(k, c, ctr, r); break;
            case "Nasi": Speckles(c, new Sphere(ctr, r, 18f), 150, 0.028f, Rgba.Hex("#B8853F").WithAlpha(0.55f), 31, ctr, r, faceGap: false); break;
            case "Orange":
                // Two passes with different seeds, so the light dots do not fall on the same
                // places as the dark ones.
                Speckles(c, new Sphere(ctr, r, 18f), 260, 0.022f, k.Body.Darken(0.22f).WithAlpha(0.35f), 7, ctr, r, faceGap: false);
                Speckles(c, new Sphere(ctr, r, 18f), 90, 0.016f, k.Body.Lighten(0.45f).WithAlpha(0.45f), 8, ctr, r, faceGap: false);
                break;
            case "Apple":
                // Fine streaks from the stem make the red read as apple skin.
                for (int i = 0; i < 9; i++)
                {
                    // Nine angles from -150 to -30 degrees, 15 apart. The end points run from
                    // (-0.65, -0.43) through (0, -0.6) to (0.65, -0.43) in body radii, so the
                    // streaks fan out from one point, shortest in the middle.
                    float a = (-150f + i * 15f) * MathF.PI / 180f;
                    var from = ctr + new Vector2(0, -0.82f) * r;
                    var to = ctr + new Vector2(MathF.Cos(a) * 0.75f, MathF.Sin(a) * 0.35f - 0.25f) * r;
                    c.Fill(Shapes.Bezier(from, (from + to) * 0.5f + new Vector2(0, -0.05f * r), to, r * 0.018f),
                        Rgba.Hex("#FFD27A").WithAlpha(0.22f), soft: r * 0.03f);
                }
                break;
            case "Pear":
                Speckles(c, new Sphere(ctr, r, 18f), 120, 0.014f, Rgba.Hex("#8A7A2A").WithAlpha(0.4f), 11, ctr, r, faceGap: true);
                // A warm blush on the right cheek of the fruit.
                c.Fill(Shapes.Ellipse(ctr + new Vector2(0.45f, 0.1f) * r, r * 0.42f, r * 0.5f), Rgba.Hex("#FFB347").WithAlpha(0.28f), soft: r * 0.4f);
                break;
            case "Peach":
                // The crease: a soft groove from the top dip curving down the right side.
                var sp = new Sphere(ctr, r, 22f);
                var crease = new Vector2[24];
                for (int i = 0; i < crease.Length; i++)
                {
                    // The 1f makes this a float division; whole-number division would give 0 for
                    // every point but the last. With 24 points, t runs from 0 to 1 inclusive.
                    float t = i / (crease.Length - 1f);
                    crease[i] = sp.Project(Sphere.FromLonLat(0.55f + 0.15f * t, -1.45f + 1.75f * t), out _);
                }
                c.Fill(Shapes.Stroke(crease, r * 0.05f), Rgba.Hex("#E0607F").WithAlpha(0.5f), soft: r * 0.07f);
                var lit = new Vector2[crease.Length];
                // The pale line is the crease moved 0.05r to the left, so the groove seems to have
                // a lit edge.
                for (int i = 0; i < lit.Length; i++) lit[i] = crease[i] + new Vector2(-0.05f, 0.01f) * r;
                c.Fill(Shapes.Stroke(lit, r * 0.05f), Rgba.White.WithAlpha(0.3f), soft: r * 0.08f);
                break;
            case "Pineapple": PineappleSkin(k, c, ctr, r); break;
            case "Melon": MelonNet(k, c, ctr, r); break;
            case "WaterMelon": WaterMelonStripes(k, c, ctr, r); break;
        }
    }

    /// <summary>
    /// Scatters spots over the ball and draws each through Spot, so they follow the curved surface.
    /// Size is in body radii: 0.028 on a radius of 75 gives 2.1 pixels, varied from about 1.5 to
    /// 2.7. With faceGap, spots centred in the face area are left out.
    /// </summary>
    static void Speckles(Canvas c, Sphere s, int count, float size, Rgba col, int seed, Vector2 ctr, float r, bool faceGap)
    {
        // Used only for sizes, as Spread takes the seed for the positions. A skipped spot draws no
        // number, so changing either skip test below also changes the sizes of later spots.
        var rnd = new Random(seed);
        foreach (var m in Sphere.Spread(count, 1.2f, seed))
        {
            var p = s.Project(m, out float z);
            // Drops spots on the far side and those seen almost edge-on at the rim.
            if (z < 0.08f) continue;
            if (faceGap && InFace(p, ctr, r)) continue;
            float sz = size * r * (0.7f + 0.6f * (float)rnd.NextDouble());
            c.Fill(s.Spot(m, sz, out _), col, soft: Math.Max(1f, sz * 0.3f));
        }
    }

    /// <summary>
    /// Tests a fixed box around the body centre, in body radii: 0.68 to each side, 0.2 up and 0.48
    /// down. It does not read FaceDrop or the face scale, so moving or resizing a face leaves this
    /// gap where it was.
    /// </summary>
    static bool InFace(Vector2 p, Vector2 ctr, float r)
    {
        var d = (p - ctr) / r;
        return MathF.Abs(d.X) < 0.68f && d.Y > -0.2f && d.Y < 0.48f;
    }

    void StrawberrySeeds(FruitKind k, Canvas c, Vector2 ctr, float r)
    {
        var s = new Sphere(ctr, r, 24f);
        var seed = Rgba.Hex("#FFE9A6");
        var pit = k.Body.Darken(0.3f).WithAlpha(0.45f);
        int row = 0;
        // Negative latitudes are towards the top, so rows run downwards from -0.55 to 1.19, seven
        // in all.
        for (float lat = -0.55f; lat < 1.45f; lat += 0.29f, row++)
        {
            // Circles of latitude shrink with cos(lat), so the longitude step widens to keep seeds
            // about equally far apart: 0.49 at the first row, 1.13 at the last. The floor of 0.35
            // caps it at 1.2 and avoids dividing by something near zero.
            float step = 0.42f / Math.Max(0.35f, MathF.Cos(lat));
            // Odd rows start half a step later, which staggers the seeds like bricks.
            for (float lon = -1.6f + (row & 1) * step * 0.5f; lon < 1.6f; lon += step)
            {
                var m = Sphere.FromLonLat(lon, lat);
                var p = s.Project(m, out float z);
                if (z < 0.15f || InFace(p, ctr, r)) continue;
                float sz = r * 0.05f;
                // The pit is larger than the seed and moved down, and is drawn first, so a dark
                // edge shows beneath the seed and makes it look sunken.
                c.Fill(s.Spot(m, sz * 1.25f, out _).Move(0, sz * 0.35f), pit, soft: Math.Max(1f, sz * 0.5f));
                c.Fill(s.Spot(m, sz, out _), seed);
            }
        }
    }

    void GrapeBumps(FruitKind k, Canvas c, Vector2 ctr, float r)
    {
        // A few grape-sized bumps around the rim hint at a bunch without hiding the face.
        var spots = new[] { new Vector2(-0.52f, -0.5f), new Vector2(0.12f, -0.68f), new Vector2(0.66f, -0.22f), new Vector2(-0.74f, 0.22f), new Vector2(0.62f, 0.5f), new Vector2(-0.34f, 0.74f), new Vector2(0.16f, 0.8f) };
        var rim = k.Body.Darken(0.25f).WithAlpha(0.35f);
        var fill = k.Body.Lighten(0.22f).WithAlpha(0.35f);
        foreach (var s in spots)
        {
            var p = ctr + s * r;
            // Some bumps cross the edge of the fruit: the one at (0.16, 0.8) reaches about 0.82 +
            // 0.3 = 1.12r. The clip set in PaintBody trims them.
            float br = r * 0.3f;
            c.Fill(Shapes.Circle(p, br).Shell(r * 0.03f), rim, soft: r * 0.04f);
            c.Fill(Shapes.Circle(p, br * 0.92f), fill, soft: r * 0.08f);
            c.Fill(Shapes.Ellipse(p + new Vector2(-0.38f, -0.42f) * br, br * 0.3f, br * 0.15f, -0.7f), Rgba.White.WithAlpha(0.55f), soft: Math.Max(1f, br * 0.1f));
        }
    }

    void PineappleSkin(FruitKind k, Canvas c, Vector2 ctr, float r)
    {
        var s = new Sphere(ctr, r, 16f);
        const float cells = 2.8f; // diamonds per radian
        var line = k.Body.Darken(0.28f).ShiftHue(-6f);
        // Measures a pixel against two families of diagonal lines on the ball and returns the
        // distance to the nearest one, from 0 on a line to 0.5 in mid-diamond. Units are cells,
        // not pixels. At lon 0.5, lat 0, u = v = 1.4, so cu = cv = -0.1 and the result is 0.4.
        float Hatch(float x, float y, out float cu, out float cv)
        {
            Sphere.ToLonLat(s.Unproject(x, y), out float lon, out float lat);
            float u = (lon + lat) * cells, v = (lon - lat) * cells;
            // Positions inside the cell, from -0.5 to 0.5 with 0 in the middle. Latitude cancels
            // out in cu + cv, so the first fill below lights the part of each diamond towards
            // lower longitude.
            cu = u - MathF.Floor(u) - 0.5f; cv = v - MathF.Floor(v) - 0.5f;
            return Math.Min(0.5f - MathF.Abs(cu), 0.5f - MathF.Abs(cv));
        }
        var bounds = RectF.Around(ctr, r, r);
        // Lit upper half of each diamond, then the grooves, then a small spike in the middle.
        c.Fill(new FieldShape((x, y) => { Hatch(x, y, out float cu, out float cv); return (cu + cv) * 0.5f + 0.12f; }, bounds),
            k.Body.Lighten(0.3f).WithAlpha(0.35f));
        // A field is filled where it is negative, so this paints whatever lies within 0.055 of a
        // cell from a line.
        c.Fill(new FieldShape((x, y) => Hatch(x, y, out _, out _) - 0.055f, bounds), line.WithAlpha(0.85f));
        c.Fill(new FieldShape((x, y) => { Hatch(x, y, out float cu, out float cv); return MathF.Sqrt(cu * cu + cv * cv) - 0.07f; }, bounds),
            Rgba.Hex("#B0601E").WithAlpha(0.75f));
    }

    /// <summary>
    /// Draws the net as the borders between cells of scattered 3D seed points: a pixel lies on a
    /// line when its two nearest seeds are equally far away. Working on the ball rather than the
    /// flat picture makes the mesh tighten towards the rim.
    /// </summary>
    void MelonNet(FruitKind k, Canvas c, Vector2 ctr, float r)
    {
        var s = new Sphere(ctr, r, 14f);
        // Cell size and span depend on each other. Points of the unit ball fall in cells -3 to 2,
        // and the neighbour search widens that to -4 to 3, inside the stored range of -5 to 4. A
        // smaller cell may need a larger span, or Cell will index outside the array.
        const float cell = 0.34f;
        // Jittered seed per grid cell around the unit ball, built up front so the parallel fill only reads.
        const int span = 5, side = span * 2;
        var seeds = new Vector3[side * side * side];
        var rnd = new Random(5);
        for (int i = 0; i < seeds.Length; i++)
        {
            // Must stay the inverse of the index sum in Cell, with the first axis running fastest:
            // index 555 splits into 5, 5, 5 and so means cell (0, 0, 0).
            int gi = i % side - span, gj = i / side % side - span, gl = i / (side * side) - span;
            // Each seed keeps 0.15 of a cell away from its cell's walls, so two seeds are at least
            // 0.3 of a cell apart. That keeps the distance Net divides by above zero.
            seeds[i] = new Vector3(gi + 0.15f + 0.7f * (float)rnd.NextDouble(), gj + 0.15f + 0.7f * (float)rnd.NextDouble(), gl + 0.15f + 0.7f * (float)rnd.NextDouble()) * cell;
        }
        Vector3 Cell(int i, int j, int l) => seeds[(i + span) + (j + span) * side + (l + span) * side * side];
        float Net(float x, float y)
        {
            var p = s.Unproject(x, y);
            int ci = (int)MathF.Floor(p.X / cell), cj = (int)MathF.Floor(p.Y / cell), cl = (int)MathF.Floor(p.Z / cell);
            // These are squared distances, which order the seeds correctly without square roots
            // and are just what the bisector formula at the end needs.
            float d1 = float.MaxValue, d2 = float.MaxValue; Vector3 p1 = default, p2 = default;
            for (int i = -1; i <= 1; i++) for (int j = -1; j <= 1; j++) for (int l = -1; l <= 1; l++)
            {
                var q = Cell(ci + i, cj + j, cl + l);
                float d = Vector3.DistanceSquared(p, q);
                // The former nearest seed has to move to second place before it is overwritten, or
                // the second distance would be wrong.
                if (d < d1) { d2 = d1; p2 = p1; d1 = d; p1 = q; }
                else if (d < d2) { d2 = d; p2 = q; }
            }
            // Distance to the bisector between the two nearest seeds: zero on a net line.
            return (d2 - d1) / (2f * Vector3.Distance(p1, p2));
        }
        var bounds = RectF.Around(ctr, r, r);
        // A wider, darker net goes down first, slightly to the lower right, so the pale lines on
        // top look raised. Thresholds are in ball radii: at radius 204 the half widths near the
        // middle are about 4.5 and 1.8 pixels.
        c.Fill(new FieldShape((x, y) => Net(x, y) - 0.022f, bounds).Move(r * 0.006f, r * 0.008f), k.Body.Darken(0.2f).WithAlpha(0.3f), soft: 2.5f);
        c.Fill(new FieldShape((x, y) => Net(x, y) - 0.009f, bounds), Rgba.Hex("#F2F7D6").WithAlpha(0.8f));
    }

    void WaterMelonStripes(FruitKind k, Canvas c, Vector2 ctr, float r)
    {
        var s = new Sphere(ctr, r, 20f);
        const int n = 10;
        var dark = Rgba.Hex("#2C8434");
        // Turns longitude into stripe units of 36 degrees and measures the distance d to the
        // nearest stripe centre, filling where d is below the half width w. At lon 0.7, lat 0, t =
        // 1.11, so idx = 1, d = 0.11 and w = 0.23: inside the stripe.
        float Stripe(float x, float y)
        {
            Sphere.ToLonLat(s.Unproject(x, y), out float lon, out float lat);
            float t = lon / (MathF.PI * 2f / n);
            float idx = MathF.Round(t);
            float d = MathF.Abs(t - idx);
            // Jagged edges, different on each stripe, narrow at the poles.
            float w = 0.2f + 0.07f * MathF.Sin(lat * 13f + idx * 2.1f) + 0.035f * MathF.Sin(lat * 29f + idx * 5.3f);
            // w stays between 0.095 and 0.305, and d between stripes reaches 0.5, so neighbouring
            // stripes never merge. The cosine does not move the edge; it scales the distance as
            // longitude steps shrink towards the poles.
            return (d - w) * MathF.Cos(lat);
        }
        c.Fill(new FieldShape(Stripe, RectF.Around(ctr, r, r)), dark.WithAlpha(0.92f));
    }

    // ---------------------------------------------------------------- stems, leaves, crowns

    static void Outlined(Canvas c, Shape s, Paint fill, Rgba outline, float w)
    {
        // Here the outline is added outside the shape, unlike the body's, so the part ends up w
        // larger on each side than its stated size.
        c.Fill(s.Grow(w), outline);
        c.Fill(s, fill);
    }

    /// <summary>
    /// Root and tip must differ, as the direction between them is normalised. All sizes here are in
    /// pixels, so callers multiply by r first; r itself only sets the outline width.
    /// </summary>
    static void LeafWithVein(Canvas c, Vector2 root, Vector2 tip, float halfWidth, float bend, Rgba green, float r)
    {
        float w = Math.Max(1.5f, OutlineWidth(r) * 0.8f);
        var leaf = Shapes.Leaf(root, tip, halfWidth, bend);
        var paint = new LinearPaint(root, tip, new Gradient((0f, green.Darken(0.08f)), (1f, green.Lighten(0.25f))));
        Outlined(c, leaf, paint, green.Darken(0.45f), w);
        var axis = tip - root;
        // The leaf's direction turned a quarter turn, which for a leaf pointing right is down on
        // screen. A negative bend therefore arches the vein upwards on a right-pointing leaf, and
        // a positive one does so on a left-pointing leaf.
        var n = Vector2.Normalize(new Vector2(-axis.Y, axis.X));
        c.Fill(Shapes.Bezier(root + axis * 0.12f, (root + tip) * 0.5f + n * bend * 0.9f, root + axis * 0.8f, Math.Max(1.2f, halfWidth * 0.16f)),
            green.Darken(0.3f).WithAlpha(0.7f));
        c.Fill(Shapes.Ellipse((root + tip) * 0.5f + n * (bend * 0.8f + halfWidth * 0.45f), halfWidth * 0.45f, halfWidth * 0.18f, MathF.Atan2(axis.Y, axis.X)),
            Rgba.White.WithAlpha(0.35f), soft: Math.Max(1f, halfWidth * 0.2f));
    }

    /// <summary>
    /// Three strokes along one curve: a wider dark one whose edges remain as the outline, the
    /// colour, and a thin light streak. The streak covers 0.03 to 0.33 of the width left of the
    /// axis, so it stays within the stem's half width of 0.5.
    /// </summary>
    static void Stem(Canvas c, Vector2 a, Vector2 ctrl, Vector2 b, float width, Rgba col, float r)
    {
        c.Fill(Shapes.Bezier(a, ctrl, b, width + 2f * Math.Max(1.5f, OutlineWidth(r) * 0.8f)), col.Darken(0.45f));
        c.Fill(Shapes.Bezier(a, ctrl, b, width), col);
        c.Fill(Shapes.Bezier(a + new Vector2(-width * 0.18f, 0), ctrl + new Vector2(-width * 0.18f, 0), b + new Vector2(-width * 0.18f, 0), width * 0.3f),
            col.Lighten(0.35f).WithAlpha(0.7f));
    }

    /// <summary>Parts that the body covers: stems rooted inside the top.</summary>
    void PaintBehind(FruitKind k, Canvas c, Vector2 ctr, float r)
    {
        // Converts body radii around the centre to canvas pixels; y = -1 is the top of the body
        // circle. The stems start between -0.7 and -0.85, below the silhouette's edge, so no gap
        // opens where they meet the fruit.
        Vector2 P(float x, float y) => ctr + new Vector2(x, y) * r;
        switch (k.Name)
        {
            case "Cherry":
            {
                var stem = Rgba.Hex("#7BA23F");
                Stem(c, P(-0.16f, -0.7f), P(-0.26f, -1.25f), P(0.16f, -1.62f), r * 0.1f, stem, r);
                // Ends at the same point as the first stem, so the two join at the top, where
                // PaintFront attaches the leaf.
                Stem(c, P(0.24f, -0.7f), P(0.5f, -1.2f), P(0.16f, -1.62f), r * 0.1f, stem, r);
                break;
            }
            case "Grape":
                Stem(c, P(0f, -0.8f), P(0.02f, -1.05f), P(0.12f, -1.24f), r * 0.11f, StemBrown, r);
                break;
            case "Nasi":
                Stem(c, P(0f, -0.85f), P(0.02f, -1.06f), P(0.1f, -1.18f), r * 0.07f, StemBrown, r);
                break;
            case "Apple":
                Stem(c, P(0f, -0.78f), P(0.02f, -1.12f), P(0.13f, -1.28f), r * 0.075f, StemBrown, r);
                break;
            case "Pear":
                Stem(c, P(0f, -0.8f), P(-0.02f, -1.14f), P(0.14f, -1.3f), r * 0.07f, StemBrown, r);
                break;
            case "Melon":
                Stem(c, P(0f, -0.85f), P(0f, -1.02f), P(0.03f, -1.14f), r * 0.06f, Rgba.Hex("#8AA34A"), r);
                break;
            case "WaterMelon":
                Stem(c, P(0f, -0.85f), P(0.01f, -1.02f), P(0.08f, -1.12f), r * 0.05f, Rgba.Hex("#7D9B3C"), r);
                break;
        }
    }

    /// <summary>Parts that lie over the body: leaves and crowns.</summary>
    void PaintFront(FruitKind k, Canvas c, Vector2 ctr, float r)
    {
        Vector2 P(float x, float y) => ctr + new Vector2(x, y) * r;
        switch (k.Name)
        {
            case "Cherry":
                LeafWithVein(c, P(0.16f, -1.6f), P(0.72f, -1.55f), r * 0.15f, -r * 0.06f, LeafGreen, r);
                // Angles run clockwise on screen, with 270 degrees pointing up, so this is the top
                // part of a small circle and reads as the rim of a dimple.
                c.Fill(Shapes.Arc(P(0.05f, -0.52f), r * 0.2f, 215f, 325f, Math.Max(1.5f, r * 0.05f)), k.Body.Darken(0.4f).WithAlpha(0.6f));
                break;
            case "Strawberry":
            {
                var green = Rgba.Hex("#5CC24E");
                // Angles and lengths are paired by index, so both arrays must keep the same length
                // and order.
                float[] angles = { 178f, 138f, 96f, 58f, 16f, 216f, -36f };
                float[] lengths = { 0.44f, 0.42f, 0.36f, 0.42f, 0.44f, 0.3f, 0.3f };
                var root = P(0f, -0.84f);
                // Runs backwards so that the two short leaves pointing upwards, listed last, are
                // painted first and lie behind the others.
                for (int i = angles.Length - 1; i >= 0; i--)
                {
                    float a = angles[i] * MathF.PI / 180f;
                    // The 0.72 flattens the ring of leaves as if seen from a slant. The 96 degree
                    // leaf, 0.36 long, ends about 0.26r below the root, at y = -0.58.
                    var tip = root + new Vector2(MathF.Cos(a), MathF.Sin(a) * 0.72f) * (lengths[i] * r);
                    LeafWithVein(c, root, tip, r * 0.1f, r * 0.02f * (i % 2 == 0 ? 1 : -1), green, r);
                }
                // Painted after the leaves, not in PaintBehind, because its lower end has to cover
                // the point where they meet.
                Stem(c, P(0f, -0.86f), P(0.02f, -1.05f), P(0.1f, -1.2f), r * 0.09f, green.Darken(0.12f), r);
                break;
            }
            case "Grape":
                LeafWithVein(c, P(0.1f, -1.18f), P(0.58f, -1.26f), r * 0.13f, -r * 0.05f, LeafGreen, r);
                break;
            case "Nasi":
                c.Fill(Shapes.Arc(P(0f, -0.62f), r * 0.24f, 220f, 320f, Math.Max(1.5f, r * 0.035f)), Rgba.Hex("#B8853F").WithAlpha(0.7f));
                break;
            case "Orange":
                // In front of the body because its lower end is meant to show on the skin; the
                // leaf then covers its upper part.
                Stem(c, P(0f, -0.86f), P(0f, -0.98f), P(0.04f, -1.04f), r * 0.08f, Rgba.Hex("#6E9A35"), r);
                LeafWithVein(c, P(0.04f, -1.0f), P(0.62f, -1.16f), r * 0.14f, -r * 0.06f, LeafGreen, r);
                break;
            case "Apple":
                LeafWithVein(c, P(0.1f, -1.14f), P(0.62f, -1.22f), r * 0.15f, -r * 0.07f, LeafGreen, r);
                break;
            case "Pear":
                LeafWithVein(c, P(0.1f, -1.2f), P(-0.4f, -1.26f), r * 0.12f, r * 0.05f, LeafGreen, r);
                break;
            case "Peach":
                LeafWithVein(c, P(0.1f, -0.94f), P(-0.42f, -1.16f), r * 0.14f, r * 0.06f, LeafGreen, r);
                LeafWithVein(c, P(0.12f, -0.94f), P(0.52f, -1.2f), r * 0.11f, -r * 0.04f, LeafGreen.Darken(0.08f), r);
                break;
            case "Pineapple":
            {
                var g1 = Rgba.Hex("#4FB548");
                var g2 = Rgba.Hex("#6DCB55");
                var root = P(0f, -0.86f);
                (float ang, float len, Rgba col)[] leaves =
                {
                    (-148f, 0.34f, g1), (-32f, 0.34f, g1), (-125f, 0.46f, g2), (-55f, 0.46f, g2), (-103f, 0.54f, g1), (-77f, 0.54f, g1), (-90f, 0.6f, g2),
                };
                // The array order is the stacking order: low outer leaves first, the tall middle
                // one last and on top. That one ends at 0.86 + 0.6 = 1.46r, under the 1.56r that
                // TopRoom allows, which leaves room for its outline.
                foreach (var (ang, len, col) in leaves)
                {
                    float a = ang * MathF.PI / 180f;
                    var tip = root + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (len * r);
                    // The cosine spreads the roots slightly sideways and sets the bend, so left
                    // and right leaves curve in mirror image while the middle one stays straight.
                    LeafWithVein(c, root + new Vector2(MathF.Cos(a), 0) * r * 0.05f, tip, r * 0.075f, r * 0.015f * MathF.Cos(a), col, r);
                }
                break;
            }
            case "Melon":
                // A short crossbar over the end of the stem from PaintBehind. The grown dark copy
                // goes first to form its outline.
                c.Fill(Shapes.Capsule(P(-0.09f, -1.12f), P(0.13f, -1.16f), r * 0.045f).Grow(Math.Max(1.5f, OutlineWidth(r) * 0.8f)), Rgba.Hex("#8AA34A").Darken(0.45f));
                c.Fill(Shapes.Capsule(P(-0.09f, -1.12f), P(0.13f, -1.16f), r * 0.045f), Rgba.Hex("#8AA34A"));
                break;
            case "WaterMelon":
                // Sweeps 290 degrees, from 180 to 470, which leaves a gap at the lower left so the
                // tendril reads as an open curl.
                c.Fill(Shapes.Arc(P(0.14f, -1.08f), r * 0.055f, 180f, 470f, r * 0.022f).Grow(Math.Max(1.5f, OutlineWidth(r) * 0.6f)), Rgba.Hex("#7D9B3C").Darken(0.45f));
                c.Fill(Shapes.Arc(P(0.14f, -1.08f), r * 0.055f, 180f, 470f, r * 0.022f), Rgba.Hex("#7D9B3C"));
                break;
        }
    }

    // ---------------------------------------------------------------- faces

    public Canvas PaintFace(Canvas body, FruitKind k, FruitLayout lay, FruitFace face)
    {
        var c = body.Clone();
        float r = lay.R;
        var ctr = new Vector2(lay.Cx, lay.Cy);
        // A plain circle ending halfway through the outline, so no facial detail can cover the
        // outer half of it. The shaved sides of a strawberry or pear are not taken into account.
        c.Clip = Shapes.Circle(ctr, r - OutlineWidth(r) * 0.5f);
        // Small fruits get a relatively larger face so it still reads on screen.
        float s = r * (r < 90 ? 1.25f : 1.1f);
        float drop = k.FaceDrop + (face == FruitFace.Start ? 0.08f : 0f);
        var fc = ctr + new Vector2(0, drop * r);
        float line = Math.Max(1.6f, s * 0.04f);
        Vector2 F(float x, float y) => fc + new Vector2(x, y) * s;

        float eyeDx = 0.3f, eyeRx = 0.085f, eyeRy = 0.11f;
        // Cheeks first so eyes and mouth stay on top.
        var cheek = face == FruitFace.GameOver ? k.Cheek.WithAlpha(k.Cheek.A * 0.6f) : k.Cheek;
        c.Fill(Shapes.Ellipse(F(-0.52f, 0.17f), s * 0.13f, s * 0.08f), cheek, soft: s * 0.06f);
        c.Fill(Shapes.Ellipse(F(0.52f, 0.17f), s * 0.13f, s * 0.08f), cheek, soft: s * 0.06f);

        switch (face)
        {
            case FruitFace.Normal:
                OpenEye(c, F(-eyeDx, 0), s * eyeRx, s * eyeRy, sparkle: false);
                OpenEye(c, F(eyeDx, 0), s * eyeRx, s * eyeRy, sparkle: false);
                // With 90 degrees pointing down, 25 to 155 is the lower part of the circle, a
                // smile. The winking eye uses 200 to 340, the upper part.
                c.Fill(Shapes.Arc(F(0, 0.08f), s * 0.1f, 25f, 155f, line), Ink);
                break;

            case FruitFace.Wink:
                OpenEye(c, F(-eyeDx, 0), s * eyeRx, s * eyeRy, sparkle: false);
                // Closed eye: a happy upward arc.
                c.Fill(Shapes.Arc(F(eyeDx, 0.05f), s * 0.09f, 200f, 340f, line * 1.15f), Ink);
                OpenMouth(c, F(0, 0.13f), s * 0.12f, s);
                break;

            case FruitFace.Start:
                OpenEye(c, F(-eyeDx, 0), s * eyeRx * 1.3f, s * eyeRy * 1.28f, sparkle: true);
                OpenEye(c, F(eyeDx, 0), s * eyeRx * 1.3f, s * eyeRy * 1.28f, sparkle: true);
                // Eager 'o' mouth.
                c.Fill(Shapes.Ellipse(F(0, 0.22f), s * 0.065f, s * 0.08f), Ink);
                // Reaches 0.285 below the face centre while the dark mouth reaches 0.30, so a thin
                // dark lip remains underneath.
                c.Fill(Shapes.Ellipse(F(0, 0.25f), s * 0.04f, s * 0.035f), Rgba.Hex("#FF6F86"));
                break;

            case FruitFace.GameOver:
                foreach (float ex in new[] { -eyeDx, eyeDx })
                {
                    var e = F(ex, 0);
                    float d = s * 0.07f;
                    c.Fill(Shapes.Capsule(e + new Vector2(-d, -d), e + new Vector2(d, d), line * 1.1f), Ink);
                    c.Fill(Shapes.Capsule(e + new Vector2(-d, d), e + new Vector2(d, -d), line * 1.1f), Ink);
                }
                // Starts 0.14 to the left and is 0.28 wide, which centres the wavy mouth under the
                // eyes.
                c.Fill(Shapes.Stroke(Shapes.WavePoints(F(-0.14f, 0.2f), s * 0.28f, s * 0.025f, 2f), line), Ink);
                // A sweat drop on the right temple.
                var dropTip = F(0.6f, -0.42f);
                // A round drop blended with a thin capsule above it makes a pointed teardrop as
                // one shape, so growing it below gives a single outline with no inner seam.
                var sweat = Shapes.Circle(dropTip + new Vector2(0, s * 0.1f), s * 0.06f)
                    .SmoothUnion(Shapes.Capsule(dropTip + new Vector2(0, s * 0.02f), dropTip + new Vector2(0, s * 0.08f), s * 0.02f), s * 0.04f);
                c.Fill(sweat.Grow(Math.Max(1f, line * 0.5f)), Rgba.Hex("#3E8EC8"));
                c.Fill(sweat, Rgba.Hex("#A8DDFB"));
                c.Fill(Shapes.Circle(dropTip + new Vector2(-s * 0.02f, s * 0.085f), s * 0.017f), Rgba.White.WithAlpha(0.9f));
                break;
        }
        c.Clip = null;
        return c;
    }

    /// <summary>
    /// Layers go from dark to light, so their order matters. The highlights sit at the same offsets
    /// in both eyes rather than mirrored, as if lit by one source at the upper left.
    /// </summary>
    static void OpenEye(Canvas c, Vector2 p, float rx, float ry, bool sparkle)
    {
        c.Fill(Shapes.Ellipse(p, rx, ry), Ink);
        // A faint warm glow at the bottom of the eye gives it depth.
        c.Fill(Shapes.Ellipse(p + new Vector2(0, ry * 0.45f), rx * 0.6f, ry * 0.35f), Rgba.Hex("#7A4A6A").WithAlpha(0.6f), soft: Math.Max(1f, rx * 0.4f));
        c.Fill(Shapes.Circle(p + new Vector2(-rx * 0.3f, -ry * 0.38f), rx * (sparkle ? 0.46f : 0.4f)), Rgba.White);
        c.Fill(Shapes.Circle(p + new Vector2(rx * 0.35f, ry * 0.35f), rx * (sparkle ? 0.22f : 0.18f)), Rgba.White.WithAlpha(0.9f));
        if (sparkle)
            c.Fill(Shapes.Star(p + new Vector2(rx * 0.3f, -ry * 0.05f), rx * 0.3f, rx * 0.09f, 4, -90f), Rgba.White);
    }

    /// <summary>
    /// The point top is the middle of the mouth's flat upper edge, and w is its half width.
    /// </summary>
    static void OpenMouth(Canvas c, Vector2 top, float w, float s)
    {
        // A D-shaped open smile with a tongue; the polygon's exact distance lets Grow round the corners.
        float k = w * 0.16f;
        // The half disc is built k smaller and k lower, then grown by k, so the rounded result
        // keeps its top edge at top and its half width at w. It reaches 1.16w down: w = 5.4 gives
        // about 6.3 pixels.
        var mouth = Shapes.Polygon(Shapes.ArcPoints(top + new Vector2(0, k), w - k, w - k, 0f, 180f, 24)).Grow(k);
        c.Fill(mouth, Ink);
        // The tongue alone would reach 1.12w down, but the shrunken mouth ends at about 1.06w.
        // Cutting one with the other keeps a dark rim of at least a pixel around it.
        var tongue = Shapes.Ellipse(top + new Vector2(0, w * 0.8f), w * 0.55f, w * 0.32f).Intersect(mouth.Grow(-Math.Max(1f, w * 0.1f)));
        c.Fill(tongue, Rgba.Hex("#FF6F86"));
    }
}
