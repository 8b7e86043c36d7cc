/*
 * Paints the user interface and effect pictures in code and hands them out as named sprites, some
 * with nine-slice insets or a request for mipmaps. PaintAll drives everything: each entry calls a
 * painter that makes its own Canvas, fills shapes on it from back to front and returns it, and
 * many entries then pass through ShownAt, which resizes picture and insets together. Buttons,
 * medals and panels share Plate for their raised body, while the icon methods only build shapes,
 * which Icon or OffIcon colour. Painters share no changing state, just the palette and the
 * backdrop gradient, but within one painter the order of fills and the canvas's Clip decide what
 * stays visible.
 */
using System.Numerics;

namespace Boonjar.ArtGen;

/// <param name="Slice">Nine-slice insets (left, top, right, bottom) for art meant to be stretched, or null.</param>
/// <param name="Mipmaps">The game also draws it far below its size, so its file carries mipmap levels.</param>
public sealed record UiSprite(string Name, Canvas Image, int[] Slice = null, bool Mipmaps = false)
{
    /// <summary>
    /// Painted at its design size, made the size it is shown at in a 1080 x 1920 window, with its
    /// borders scaled alike (so a stretched panel keeps the same corners on the screen).
    /// </summary>
    public UiSprite ShownAt(int width, int height)
    {
        // Width and height get separate factors, so a target of other proportions is stretched
        // rather than cropped. For box_floor, 256 x 64 to 216 x 54 gives 0.84375 both ways, and
        // its insets of 32 become 27.
        float kx = width / (float)Image.Width, ky = height / (float)Image.Height;
        // Entries 0 and 2 are the left and right insets and follow the width; 1 and 3 are top and
        // bottom and follow the height. Each is rounded to a whole pixel, so 110 on the score
        // plate (600 to 400 wide) becomes 73. A null stays null, which marks art that isn't
        // sliced.
        int[] slice = Slice == null ? null : new[]
        {
            (int)MathF.Round(Slice[0] * kx), (int)MathF.Round(Slice[1] * ky), (int)MathF.Round(Slice[2] * kx), (int)MathF.Round(Slice[3] * ky),
        };
        // The copy keeps Name and Mipmaps, and the record it was called on is left as it was.
        return this with { Image = Image.Resized(width, height), Slice = slice };
    }
}

/// <summary>
/// The field, window and effect art. Buttons are chunky "plates": a darker lip below,
/// an outline of the face colour, a top gloss, and white icons with a soft drop.
/// </summary>
public sealed class UiPainter
{
    static readonly Rgba Cream = Rgba.Hex("#FFF7E8");
    static readonly Rgba Caramel = Rgba.Hex("#F2B36E");
    static readonly Rgba Brown = Rgba.Hex("#A8663A");
    static readonly Rgba Pink = Rgba.Hex("#FF7E98");
    static readonly Rgba Mint = Rgba.Hex("#5FCFA2");
    static readonly Rgba Sky = Rgba.Hex("#6EC0F0");
    static readonly Rgba Gold = Rgba.Hex("#FFC53F");
    static readonly Rgba Leaf = Rgba.Hex("#7FD06A");
    static readonly Rgba Coral = Rgba.Hex("#FF6F6F");
    static readonly Rgba Grape = Rgba.Hex("#A77BEA");
    /// <summary>
    /// The grey of a switch that is off: the button's face, the glyph's drop and the rim around the
    /// slash all come from it.
    /// </summary>
    static readonly Rgba Off = Rgba.Hex("#BDB3AC");

    /// <summary>
    /// Every piece at the size a 1080 x 1920 window shows it (the largest window the art is made for;
    /// larger ones scale it up): pieces shown smaller than they are painted are made that size here
    /// rather than by the game, and those the game also shows far smaller (the next-fruit panel, the
    /// effects as they fade) carry mipmap levels. Pieces shown at nearly their painted size keep it.
    /// </summary>
    public IEnumerable<UiSprite> PaintAll()
    {
        // This is an iterator, so a piece is painted when the caller's loop reaches it, and
        // looping over the result a second time paints everything again.
        yield return new("bg", Background());
        // The insets must hold the rounded ends: the corner radius is 0.45 x 64 = 28.8 and starts
        // 1 pixel in, so it is over at 29.8, inside the 32 that stay unstretched.
        yield return new UiSprite("box_floor", WoodBar(256, 64, horizontal: true), new[] { 32, 0, 32, 0 }).ShownAt(216, 54);
        yield return new UiSprite("box_wall", WoodBar(64, 256, horizontal: false), new[] { 0, 32, 0, 32 }).ShownAt(36, 144);
        yield return new("box_back", BoxBack(), new[] { 48, 48, 48, 48 });
        yield return new("deadline", DeadLine());
        yield return new("aimline", AimLine());
        yield return new UiSprite("panel_next", NextPanel(), new[] { 64, 64, 64, 64 }, Mipmaps: true).ShownAt(220, 220);
        yield return new UiSprite("score_plate", ScorePlate(), new[] { 110, 70, 110, 70 }).ShownAt(400, 133);
        // The colour is given twice: RoundButton paints the face with it and Icon darkens it for
        // the glyph's drop, so both have to change together.
        yield return new UiSprite("btn_settings", RoundButton(192, Mint, (c, p, u) => Icon(c, Gear(p, u), Mint))).ShownAt(150, 150);
        yield return new UiSprite("btn_ranking", RoundButton(192, Gold, (c, p, u) => Icon(c, Trophy(p, u), Gold))).ShownAt(150, 150);
        // The top inset of 220 is tied to the header in WindowPanel, whose band ends at 190 with
        // scallops hanging about 30 below. Changing either of those numbers calls for a new inset
        // here.
        yield return new("window_panel", WindowPanel(), new[] { 80, 220, 80, 80 });
        yield return new("btn_wide", PillButton(480, 140, Leaf, 10), new[] { 70, 60, 70, 70 });
        // Pale and neutral: the game tints it, so white becomes the tint's own colour.
        yield return new("btn_tint", PillButton(480, 140, Rgba.Hex("#FFFFFF"), 10, Rgba.Hex("#C7C2BE")), new[] { 70, 60, 70, 70 });
        yield return new UiSprite("btn_close", RoundButton(128, Coral, (c, p, u) => Icon(c, Cross(p, u), Coral))).ShownAt(104, 104);
        yield return new UiSprite("btn_retry", RoundButton(192, Leaf, (c, p, u) => Icon(c, RetryArrow(p, u), Leaf))).ShownAt(170, 170);
        yield return new UiSprite("btn_share", RoundButton(192, Sky, (c, p, u) => Icon(c, ShareGlyph(p, u), Sky))).ShownAt(170, 170);
        yield return new UiSprite("switch_music_on", RoundButton(192, Pink, (c, p, u) => Icon(c, Note(p, u), Pink))).ShownAt(170, 170);
        yield return new UiSprite("switch_music_off", RoundButton(192, Off, (c, p, u) => OffIcon(c, Note(p, u), p, u))).ShownAt(170, 170);
        yield return new UiSprite("switch_sound_on", RoundButton(192, Grape, (c, p, u) => Icon(c, Speaker(p, u), Grape))).ShownAt(170, 170);
        yield return new UiSprite("switch_sound_off", RoundButton(192, Off, (c, p, u) => OffIcon(c, Speaker(p, u), p, u))).ShownAt(170, 170);
        // Same size and insets as btn_lang_selected, so one can take the other's place without the
        // button changing shape.
        yield return new("btn_lang", PillButton(400, 120, Cream, 8, outline: Caramel.Darken(0.15f)), new[] { 60, 50, 60, 60 });
        yield return new("btn_lang_selected", LangSelected(), new[] { 60, 50, 60, 60 });
        // The 50-pixel insets take in the tab's rounded corners, which end 46 from the side and 48
        // from the top. The foot is cut square, so it gets by with 20.
        yield return new("tab_on", Tab(on: true), new[] { 50, 50, 50, 20 });
        yield return new("tab_off", Tab(on: false), new[] { 50, 50, 50, 20 });
        yield return new("rank_row", RankRow(), new[] { 40, 40, 40, 40 });
        yield return new UiSprite("medal_gold", Medal(Gold)).ShownAt(78, 78);
        yield return new UiSprite("medal_silver", Medal(Rgba.Hex("#B9C3CF"))).ShownAt(78, 78);
        yield return new UiSprite("medal_bronze", Medal(Rgba.Hex("#E0955A"))).ShownAt(78, 78);
        yield return new("toast_bg", ToastBg(), new[] { 70, 70, 70, 70 });
        // The pixels are solid white, whatever the name says.
        yield return new("black", Solid(4, 4, Rgba.White));
        yield return new("slider_track", SliderTrack(), new[] { 26, 0, 26, 0 });
        yield return new("slider_knob", SliderKnob());
        yield return new("btn_dev", DevDot());
        // Effects shrink to a few pixels as they fade.
        yield return new UiSprite("fx_soft", FxSoft(), Mipmaps: true).ShownAt(24, 24);
        yield return new UiSprite("fx_star", FxStar(), Mipmaps: true).ShownAt(43, 43);
        yield return new("fx_spark", FxSpark(), Mipmaps: true);
        yield return new("fx_ring", FxRing(), Mipmaps: true);
        yield return new("fx_confetti", FxConfetti(), Mipmaps: true);
    }

    // ---------------------------------------------------------------- shared pieces

    static Canvas Solid(int w, int h, Rgba col)
    {
        var c = new Canvas(w, h);
        // The box overhangs the canvas by a pixel on each side, which keeps its edges out of the
        // picture and lets the border pixels take the full colour.
        c.Fill(Shapes.Box(-1, -1, w + 2, h + 2, 0), col);
        return c;
    }

    /// <summary>
    /// Both ends of the paint have x = 0, so the colour changes with height alone; mid sits exactly
    /// halfway down the bounds.
    /// </summary>
    static Paint Vertical(RectF b, Rgba top, Rgba mid, Rgba bottom) =>
        new LinearPaint(new Vector2(0, b.Y0), new Vector2(0, b.Y1), new Gradient((0f, top), (0.5f, mid), (1f, bottom)));

    /// <summary>A chunky plate: drop shadow, darker lip, outline, gradient face and top gloss.</summary>
    static void Plate(Canvas c, Shape shape, Rgba face, float lip, float outlineW, Rgba? outline = null, float gloss = 0.32f)
    {
        // The lip is derived from this colour too, so passing an outline recolours both the rim
        // and the lip below it.
        var edge = outline ?? face.Darken(0.3f);
        var b = shape.Bounds;
        float h = b.Y1 - b.Y0;
        // Fall and blur grow with the plate, so large panels seem to stand higher. A shape 100
        // high with a lip of 10 drops its shadow 10 + 3 + 3 = 16 pixels, blurred by 12 + 5 = 17.
        c.Fill(shape.Move(0, lip + h * 0.03f + 3f), Rgba.Hex("#5A3020").WithAlpha(0.22f), soft: 12f + h * 0.05f);
        // The lip is the whole shape moved down; the outline filled next covers all of it but the
        // strip at the bottom. Swapping the two fills would hide the outline's lower edge.
        c.Fill(shape.Move(0, lip), edge.Darken(0.18f));
        c.Fill(shape, edge);
        var inner = shape.Grow(-outlineW);
        // The gradient is measured over the outer bounds rather than the inset face, so the face
        // begins and ends slightly inside its lightest and darkest stops.
        c.Fill(inner, Vertical(b, face.Lighten(0.28f), face, face.Darken(0.06f)));
        if (gloss > 0)
        {
            // The gloss must not spill over the outline, so the face becomes the clip for a while.
            // The previous clip is put back afterwards, which lets a caller set its own before
            // calling.
            var old = c.Clip;
            c.Clip = inner;
            var gb = inner.Bounds;
            // The gloss covers the upper 42% of the face, and its corner radius of half that
            // height makes it a lozenge.
            float gh = (gb.Y1 - gb.Y0) * 0.42f;
            c.Fill(Shapes.Box(gb.X0 + outlineW, gb.Y0 + outlineW * 0.6f, gb.X1 - gb.X0 - 2 * outlineW, gh, gh * 0.5f),
                Rgba.White.WithAlpha(gloss), soft: Math.Max(2f, gh * 0.12f));
            // A small glint at the upper left. On a round face the point lies 0.34 of the width
            // left of centre and 0.28 of the height above it, about 0.44 away, so it still falls
            // within the circle's 0.5.
            c.Fill(Shapes.Circle(gb.X0 + (gb.X1 - gb.X0) * 0.16f, gb.Y0 + (gb.Y1 - gb.Y0) * 0.22f, Math.Max(2f, gh * 0.1f)), Rgba.White.WithAlpha(0.7f), soft: 2f);
            c.Clip = old;
        }
    }

    /// <summary>
    /// The icon callback runs after the plate is finished, so it draws on top. It receives the
    /// face's centre and a half-size of 0.6 of the radius: for a 192-pixel button the radius is
    /// 80.6 and the half-size 48.4.
    /// </summary>
    static Canvas RoundButton(int size, Rgba face, Action<Canvas, Vector2, float> icon)
    {
        var c = new Canvas(size, size);
        float lip = size * 0.045f;
        float r = size * 0.42f;
        // The centre sits above the middle to leave room below: the circle ends at 0.89 of the
        // size and the lip at 0.935, with the remainder left for the shadow.
        var p = new Vector2(size * 0.5f, size * 0.47f);
        Plate(c, Shapes.Circle(p, r), face, lip, Math.Max(3f, size * 0.035f));
        icon(c, p, r * 0.6f);
        return c;
    }

    static Canvas PillButton(int w, int h, Rgba face, float lip, Rgba? outline = null)
    {
        var c = new Canvas(w, h);
        float m = 8f;
        // The margins and the lip come out of the height, and half of what is left is the corner
        // radius, which makes the ends full half circles. For 480 x 140 with a lip of 10 the pill
        // is 117.2 high with a radius of 58.6, so its ends are over at 66.6, within the 70-pixel
        // insets given in PaintAll.
        var shape = Shapes.Box(m, m * 0.6f, w - 2 * m, h - m * 1.6f - lip, (h - m * 1.6f - lip) * 0.5f);
        Plate(c, shape, face, lip, 5f, outline);
        return c;
    }

    /// <summary>White glyph with a soft drop of the button's colour.</summary>
    static void Icon(Canvas c, Shape glyph, Rgba face)
    {
        // The drop goes down first so the white glyph covers all but its lower fringe. Its offset
        // is 4 pixels at every icon size.
        c.Fill(glyph.Move(0, 4f), face.Darken(0.45f).WithAlpha(0.45f), soft: 4f);
        c.Fill(glyph, Rgba.White);
    }

    /// <summary>
    /// The p and u passed here must be the ones the glyph was built with, or the slash will not
    /// cross it properly.
    /// </summary>
    static void OffIcon(Canvas c, Shape glyph, Vector2 p, float u)
    {
        Icon(c, glyph, Off);
        var slash = Shapes.Capsule(p + new Vector2(-0.72f, -0.72f) * u, p + new Vector2(0.72f, 0.72f) * u, u * 0.2f);
        // A slightly wider grey band goes under the red slash. It cuts a gap through the white
        // glyph, so the two don't run into each other.
        c.Fill(slash.Grow(u * 0.08f), Off.Lighten(0.15f));
        c.Fill(slash.Move(0, 3f), Rgba.Hex("#8A3340").WithAlpha(0.4f), soft: 3f);
        c.Fill(slash, Rgba.Hex("#E9566A"));
    }

    // ---------------------------------------------------------------- icons (centre p, half-size u)

    static Shape Gear(Vector2 p, float u)
    {
        // The body reaches 0.64u, while each tooth is centred at 0.8u and 0.38u long, so it runs
        // from 0.61u to 0.99u. That small overlap joins the teeth to the body.
        Shape g = Shapes.Circle(p, u * 0.64f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var t = p + d * (u * 0.8f);
            // Turning the rectangle by a - 90 degrees points its height outward along d; the
            // smooth union then rounds the corner where tooth meets body.
            g = g.SmoothUnion(Shapes.RoundRect(t.X, t.Y, u * 0.34f, u * 0.38f, u * 0.08f, a - MathF.PI / 2f), u * 0.06f);
        }
        // The hole is cut after the teeth are joined, so nothing added later can fill it in.
        return g.Subtract(Shapes.Circle(p, u * 0.27f));
    }

    static Shape Trophy(Vector2 p, float u)
    {
        // Works in units of u around p with y pointing down, so the icon's proportions hold at any
        // size.
        Vector2 P(float x, float y) => p + new Vector2(x, y) * u;
        // Keeps the lower half of the circle, from -0.58 to 0, where it meets the stem, whose top
        // is at -0.05.
        var bowl = Shapes.Circle(P(0, -0.58f), u * 0.58f).Intersect(Shapes.HalfPlane(P(0, -0.58f), new Vector2(0, -1)));
        var rim = Shapes.RoundRect(P(0, -0.6f).X, P(0, -0.6f).Y, u * 1.22f, u * 0.18f, u * 0.09f);
        // The subtracted box spans x from -0.5 to 0.5 and removes the inner parts of both rings,
        // which would otherwise show beneath the curve of the bowl.
        var handles = Shapes.Ring(P(-0.58f, -0.38f), u * 0.22f, u * 0.12f).Union(Shapes.Ring(P(0.58f, -0.38f), u * 0.22f, u * 0.12f))
            .Subtract(Shapes.RoundRect(p.X, P(0, -0.3f).Y, u * 1.0f, u * 0.9f, 0));
        var stem = Shapes.RoundRect(P(0, 0.12f).X, P(0, 0.12f).Y, u * 0.2f, u * 0.34f, u * 0.04f);
        var collar = Shapes.RoundRect(P(0, 0.32f).X, P(0, 0.32f).Y, u * 0.56f, u * 0.12f, u * 0.05f);
        var plinth = Shapes.RoundRect(P(0, 0.52f).X, P(0, 0.52f).Y, u * 0.9f, u * 0.22f, u * 0.08f);
        var cup = bowl.Union(rim).Union(handles).Union(stem).Union(collar).Union(plinth);
        // The star is cut from the finished cup so that it goes through every layer. The cup runs
        // from -0.69u to 0.63u, so its middle is at -0.03u and the shift of 0.04u nearly centres
        // it.
        return cup.Subtract(Shapes.Star(P(0, -0.3f), u * 0.2f, u * 0.09f, 5)).Move(0, u * 0.04f);
    }

    static Shape Cross(Vector2 p, float u)
    {
        float d = u * 0.52f;
        return Shapes.Capsule(p + new Vector2(-d, -d), p + new Vector2(d, d), u * 0.32f)
            .Union(Shapes.Capsule(p + new Vector2(-d, d), p + new Vector2(d, -d), u * 0.32f));
    }

    static Shape RetryArrow(Vector2 p, float u)
    {
        float r = u * 0.55f, w = u * 0.24f;
        // Angles grow clockwise on screen because y points down, and 270 degrees is the top. The
        // arc runs from just above the right side through the bottom and left to 262, leaving a
        // gap of 78 degrees at the upper right.
        var arc = Shapes.Arc(p, r, -20f, 262f, w);
        float a = 270f * MathF.PI / 180f;
        var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var t = new Vector2(-MathF.Sin(a), MathF.Cos(a)); // along the arc, clockwise on screen, into the gap
        var at = p + n * r;
        // The head sits at 270 degrees with its tip to the right. The arc stops 8 degrees short,
        // about 0.077u, but the head's base reaches back 0.1u, so they overlap and join.
        var head = Shapes.Polygon(new[] { at + n * (u * 0.3f) - t * (u * 0.1f), at + t * (u * 0.32f), at - n * (u * 0.3f) - t * (u * 0.1f) }).Grow(u * 0.04f);
        return arc.Union(head);
    }

    static Shape ShareGlyph(Vector2 p, float u)
    {
        var a = p + new Vector2(-0.42f, 0f) * u;
        var b = p + new Vector2(0.4f, -0.44f) * u;
        var c = p + new Vector2(0.4f, 0.44f) * u;
        float rr = u * 0.2f, w = u * 0.13f;
        return Shapes.Circle(a, rr).Union(Shapes.Circle(b, rr)).Union(Shapes.Circle(c, rr))
            .Union(Shapes.Capsule(a, b, w)).Union(Shapes.Capsule(a, c, w));
    }

    static Shape Note(Vector2 p, float u)
    {
        Vector2 P(float x, float y) => p + new Vector2(x, y) * u;
        var head1 = Shapes.Ellipse(P(-0.34f, 0.42f), u * 0.2f, u * 0.15f, -0.4f);
        var head2 = Shapes.Ellipse(P(0.38f, 0.28f), u * 0.2f, u * 0.15f, -0.4f);
        // Each stem stands just inside the right edge of its head: the first head ends at -0.34 +
        // 0.2 = -0.14 and its stem is at -0.17.
        var stem1 = Shapes.Capsule(P(-0.17f, 0.38f), P(-0.17f, -0.44f), u * 0.12f);
        var stem2 = Shapes.Capsule(P(0.55f, 0.24f), P(0.55f, -0.6f), u * 0.12f);
        // The beam's ends lie 0.06u outside the stems' centre lines, at -0.23 and 0.61, so it
        // covers the tops of both.
        var beam = Shapes.Polygon(new[] { P(-0.23f, -0.36f), P(-0.23f, -0.58f), P(0.61f, -0.78f), P(0.61f, -0.54f) }).Grow(u * 0.03f);
        return head1.Union(head2).Union(stem1).Union(stem2).Union(beam).Move(-u * 0.04f, u * 0.08f);
    }

    static Shape Speaker(Vector2 p, float u)
    {
        Vector2 P(float x, float y) => p + new Vector2(x, y) * u;
        var box = Shapes.RoundRect(P(-0.5f, 0).X, p.Y, u * 0.3f, u * 0.4f, u * 0.07f);
        var cone = Shapes.Polygon(new[] { P(-0.44f, -0.2f), P(-0.06f, -0.52f), P(-0.06f, 0.52f), P(-0.44f, 0.2f) }).Grow(u * 0.05f);
        // Both waves share one centre, so they stay parallel, and angles around 0 make them open
        // to the right.
        var w1 = Shapes.Arc(P(0.0f, 0), u * 0.3f, -48f, 48f, u * 0.12f);
        var w2 = Shapes.Arc(P(0.0f, 0), u * 0.58f, -50f, 50f, u * 0.12f);
        return box.Union(cone).Union(w1).Union(w2).Move(u * 0.06f, 0);
    }

    // ---------------------------------------------------------------- field

    // The backdrop's colours run top to bottom over the 16.5 world units around the field's middle
    // and stay flat beyond, so the picture's top and bottom rows are already the flat colours.
    static readonly Gradient BackdropColours = new((0f, Rgba.Hex("#FFF3DD")), (0.55f, Rgba.Hex("#FFE6CF")), (1f, Rgba.Hex("#FFD6C4")));
    const float BackdropSpan = 16.5f;

    /// <summary>
    /// For the 900-pixel backdrop at 50 pixels a unit the span is 825 pixels, so the gradient runs
    /// from 37.5 to 862.5 and leaves a flat margin above and below.
    /// </summary>
    static LinearPaint BackdropPaint(float pixelsPerUnit, float heightPx) =>
        new(new Vector2(0, heightPx * 0.5f - BackdropSpan * 0.5f * pixelsPerUnit),
            new Vector2(0, heightPx * 0.5f + BackdropSpan * 0.5f * pixelsPerUnit), BackdropColours);

    /// <summary>
    /// 11 x 18 world units centred on the field; a 9:16 window shows its 9 x 16 middle. The glows and
    /// dots fade out over the outer unit, so the picture's edges are the plain colours of the gradient
    /// and the game runs them on past any window shape without a seam. All of it is soft, so 50 pixels
    /// a unit show it as well as the field's own scale would, at a sixth of the bytes.
    /// </summary>
    static Canvas Background()
    {
        // The lengths below are written for 100 pixels a unit and multiplied by k, here 0.5, so
        // the resolution can change without repainting the design. The canvas comes out at 550 x
        // 900.
        const float ppu = 50f, k = ppu / 100f;
        const int w = (int)(11 * ppu), h = (int)(18 * ppu);
        float fade = 100f * k;
        var c = new Canvas(w, h);
        c.Fill(Shapes.Box(-1, -1, w + 2, h + 2, 0), BackdropPaint(ppu, h));

        // Big soft glows for depth, then the polka dots, on a layer of their own that fades at the edges.
        var deco = new Canvas(w, h);
        // The 9 x 16 middle, one unit in from each side: 450 x 800 pixels at (50, 50). The glows
        // are placed as fractions of it.
        float ox = 100f * k, oy = 100f * k, cw = 900f * k, ch = 1600f * k;
        deco.Fill(Shapes.Circle(ox + cw * 0.15f, oy + ch * 0.12f, 350 * k), Rgba.White.WithAlpha(0.35f), soft: 500 * k);
        deco.Fill(Shapes.Circle(ox + cw * 0.95f, oy + ch * 0.7f, 320 * k), Rgba.Hex("#FFC7B5").WithAlpha(0.35f), soft: 500 * k);
        float step = 100f * k;
        int row = 0;
        // Rows are 0.866 of a step apart, the height of an equilateral triangle, and odd rows
        // shift by half a step, so each dot is equally far from its neighbours. The loops run a
        // step past the edges so the pattern doesn't stop short of them.
        for (float y = step * 0.5f; y < h + step; y += step * 0.866f, row++)
        {
            for (float x = (row & 1) * step * 0.5f; x < w + step; x += step)
            {
                // The size is picked from row and column instead of a random source, so every run
                // gives the same dots. Row 0, column 0 hashes to 0 and gets the large radius of
                // 6.25 pixels; column 1 leaves a remainder of 3 and gets 4.25.
                uint hash = (uint)(row * 73856093) ^ (uint)((int)(x / step) * 19349663);
                float r = (hash % 5 == 0 ? 12.5f : 8.5f) * k;
                deco.Fill(Shapes.Circle(x, y, r), Rgba.White.WithAlpha(0.32f));
            }
        }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Distance from the pixel's centre to the nearest border, never below 0.5.
                float edge = Math.Min(Math.Min(x + 0.5f, w - x - 0.5f), Math.Min(y + 0.5f, h - y - 0.5f));
                float t = Math.Clamp(edge / fade, 0f, 1f);
                // Eases in and out, so the fade has no visible start or end. A border pixel has t
                // = 0.01 and keeps about 0.0003 of its strength; from 50 pixels inward it keeps
                // everything.
                float keep = t * t * (3f - 2f * t);
                int i = (y * w + x) * 4;
                // Premultiplied: scaling all four channels fades the layer.
                for (int ch4 = 0; ch4 < 4; ch4++) deco.Px[i + ch4] *= keep;
            }
        // The fade is applied before the layers are joined; applied to c, it would have faded the
        // gradient as well.
        c.Draw(deco, 0, 0);
        return c;
    }

    static Canvas WoodBar(int w, int h, bool horizontal)
    {
        var c = new Canvas(w, h);
        // The short side, which sets the corner radius, grain and highlight for both directions.
        float thick = horizontal ? h : w;
        var shape = Shapes.Box(1, 1, w - 2, h - 2, thick * 0.45f);
        var edge = Brown;
        c.Fill(shape, edge);
        var inner = shape.Grow(-4f);
        Gradient g = new((0f, Rgba.Hex("#FFD9A2")), (0.45f, Caramel), (1f, Rgba.Hex("#E09A56")));
        c.Fill(inner, horizontal
            ? new LinearPaint(new Vector2(0, 4), new Vector2(0, h - 4), g)
            : new LinearPaint(new Vector2(4, 0), new Vector2(w - 4, 0), g));
        c.Clip = inner;
        // Wood grain runs along the bar so stretching keeps it natural.
        var rnd = new Random(horizontal ? 3 : 4);
        // The fixed seed gives the same grain on every run. Each pass draws two numbers, first the
        // offset and then the wave count, so adding or moving a draw changes the whole pattern.
        for (int i = 0; i < 4; i++)
        {
            float o = thick * (0.3f + 0.16f * i) + (float)rnd.NextDouble() * 3f;
            float len = horizontal ? w : h;
            // The line starts 4 pixels before the bar and ends 4 after it, so its tips are cut off
            // by the clip.
            var pts = Shapes.WavePoints(new Vector2(-4, 0), len + 8, thick * 0.03f, 1.5f + (float)rnd.NextDouble(), 40);
            // The wave is built lying along x; for an upright bar x and y change places.
            for (int k = 0; k < pts.Length; k++) pts[k] = horizontal ? new Vector2(pts[k].X, pts[k].Y + o) : new Vector2(pts[k].Y + o, pts[k].X);
            c.Fill(Shapes.Stroke(pts, 2.2f), Brown.WithAlpha(0.22f));
        }
        // Lit top (or left) edge.
        var hl = horizontal ? Shapes.Box(thick * 0.3f, 7, w - thick * 0.6f, thick * 0.16f, thick * 0.08f)
                            : Shapes.Box(7, thick * 0.3f, thick * 0.16f, h - thick * 0.6f, thick * 0.08f);
        c.Fill(hl, Rgba.White.WithAlpha(0.45f), soft: 3f);
        c.Clip = null;
        return c;
    }

    static Canvas BoxBack()
    {
        var c = new Canvas(256, 256);
        var shape = Shapes.Box(2, 2, 252, 252, 40);
        // The fill stays translucent, from 0.22 at the top to 0.42 at the bottom, so what lies
        // behind the box shows through.
        c.Fill(shape, new LinearPaint(new Vector2(0, 0), new Vector2(0, 256),
            new Gradient((0f, Rgba.White.WithAlpha(0.22f)), (1f, Rgba.Hex("#FFF1E0").WithAlpha(0.42f)))));
        c.Fill(shape.Shell(6).Move(0, 0), Rgba.White.WithAlpha(0.55f));
        return c;
    }

    static Canvas DeadLine()
    {
        const int w = 1024, h = 24, n = 22;
        var c = new Canvas(w, h);
        // The period divides the width exactly: 1024 / 22 is about 46.5 pixels, of which the dash
        // takes 27.
        float period = w / (float)n, dash = period * 0.58f;
        var red = Rgba.Hex("#FF4660");
        for (int i = 0; i <= n; i++)
        {
            // Centres the dash in its period, leaving half a gap, about 9.8 pixels, before the
            // first one. Copies laid end to end therefore keep the rhythm.
            float x = i * period - dash * 0.5f + period * 0.5f;
            var s = Shapes.Capsule(new Vector2(x + 4, h * 0.5f), new Vector2(x + dash - 4, h * 0.5f), 8f);
            c.Fill(s.Grow(3f), red.WithAlpha(0.35f), soft: 6f);
            c.Fill(s, red);
            c.Fill(Shapes.Capsule(new Vector2(x + 7, h * 0.5f - 1.5f), new Vector2(x + dash - 9, h * 0.5f - 1.5f), 2f), Rgba.White.WithAlpha(0.5f));
        }
        return c;
    }

    static Canvas AimLine()
    {
        const int w = 16, h = 512;
        var c = new Canvas(w, h);
        var fade = new LinearPaint(new Vector2(0, 0), new Vector2(0, h),
            new Gradient((0f, Rgba.White.WithAlpha(0.95f)), (0.6f, Rgba.White.WithAlpha(0.45f)), (1f, Rgba.White.WithAlpha(0f))));
        var fadeGlow = new LinearPaint(new Vector2(0, 0), new Vector2(0, h),
            new Gradient((0f, Rgba.White.WithAlpha(0.35f)), (1f, Rgba.White.WithAlpha(0f))));
        // The boxes overhang the canvas by 4 pixels at top and bottom, so the blurred ends fall
        // mostly outside and the fade is left to the paint.
        c.Fill(Shapes.Box(w * 0.5f - 5, -4, 10, h + 8, 0), fadeGlow, soft: 6f);
        c.Fill(Shapes.Box(w * 0.5f - 2.5f, -4, 5, h + 8, 0), fade);
        return c;
    }

    static Canvas NextPanel()
    {
        var c = new Canvas(256, 256);
        var shape = Shapes.Box(10, 8, 236, 228, 52);
        Plate(c, shape, Cream, 8, 7, Caramel, gloss: 0.2f);
        // A soft well where the preview fruit sits.
        var well = Shapes.Circle(128, 122, 78);
        // (128, 122) is the centre of the plate's face rather than of the canvas: 10 + 236 / 2 and
        // 8 + 228 / 2. Move one and the other must follow.
        c.Fill(well, Rgba.Hex("#F6DDBF").WithAlpha(0.7f));
        c.Fill(well.Shell(6).Move(0, 3), Rgba.Hex("#E2B88D").WithAlpha(0.5f), soft: 5f);
        return c;
    }

    static Canvas ScorePlate()
    {
        const int w = 600, h = 200;
        var c = new Canvas(w, h);
        // Ribbon tails behind the plate, folded at the back.
        var ribbon = Pink;
        foreach (int side in new[] { -1, 1 })
        {
            float cx = w * 0.5f + side * 236f;
            // The inner edge reaches 34 pixels under the plate, which begins at x = 70 while the
            // left tail runs to 104, so no gap shows. The right side mirrors the points in the
            // opposite order, which keeps the same winding.
            var tail = Shapes.Polygon(side < 0
                ? new[] { new Vector2(cx + 40, 58), new Vector2(cx - 46, 62), new Vector2(cx - 22, 104), new Vector2(cx - 48, 146), new Vector2(cx + 40, 142) }
                : new[] { new Vector2(cx - 40, 58), new Vector2(cx - 40, 142), new Vector2(cx + 48, 146), new Vector2(cx + 22, 104), new Vector2(cx + 46, 62) })
                .Grow(6f);
            c.Fill(tail.Move(0, 8), Rgba.Hex("#5A3020").WithAlpha(0.2f), soft: 14f);
            c.Fill(tail, ribbon.Darken(0.32f));
            c.Fill(tail.Grow(-5f), new LinearPaint(new Vector2(0, 58), new Vector2(0, 146), new Gradient((0f, ribbon.Lighten(0.2f)), (1f, ribbon.Darken(0.08f)))));
        }
        var plate = Shapes.Box(70, 22, w - 140, h - 60, 56);
        // Has to come after the tails, since it hides their inner ends.
        Plate(c, plate, Gold, 10, 7, Rgba.Hex("#D08A2A"), gloss: 0.25f);
        var inner = Shapes.Box(94, 44, w - 188, h - 104, 38);
        c.Fill(inner.Move(0, 3), Rgba.Hex("#C98A2A").WithAlpha(0.45f), soft: 6f);
        c.Fill(inner, Rgba.Hex("#FFF8EA"));
        return c;
    }

    // ---------------------------------------------------------------- windows

    static Canvas WindowPanel()
    {
        const int w = 900, h = 1200;
        var c = new Canvas(w, h);
        var shape = Shapes.Box(16, 12, w - 32, h - 44, 64);
        c.Fill(shape.Move(0, 14), Rgba.Hex("#5A3020").WithAlpha(0.28f), soft: 36f);
        c.Fill(shape, Brown);
        var inner = shape.Grow(-9f);
        c.Fill(inner, new LinearPaint(new Vector2(0, 0), new Vector2(0, h), new Gradient((0f, Cream), (1f, Rgba.Hex("#FFEBD2")))));
        // Header, shine and dots are drawn as plain rectangles and circles; the clip trims them to
        // the window's rounded corners.
        c.Clip = inner;
        // Header band with a scalloped lower edge.
        const float band = 190f;
        Shape header = Shapes.Box(0, 0, w, band, 0);
        const int scallops = 14;
        // The scallops fill the inner panel exactly, from x = 25 to 875: 850 / 14 is about 60.7
        // pixels each, and half of that as radius makes neighbours just touch.
        float span = (w - 50f) / scallops;
        for (int i = 0; i < scallops; i++) header = header.Union(Shapes.Circle(25f + span * (i + 0.5f), band, span * 0.5f));
        c.Fill(header.Move(0, 6), Rgba.Hex("#C9506B").WithAlpha(0.35f), soft: 8f);
        c.Fill(header, new LinearPaint(new Vector2(0, 0), new Vector2(0, band + 30), new Gradient((0f, Pink.Lighten(0.25f)), (1f, Pink))));
        c.Fill(Shapes.Box(40, 26, w - 80, 50, 25), Rgba.White.WithAlpha(0.3f), soft: 6f);
        // Faint dots on the body, like the background.
        int row = 0;
        for (float y = band + 90; y < h - 60; y += 80, row++)
            for (float x = w * 0.5f - 400 + (row & 1) * 40; x < w - 50; x += 80)
                c.Fill(Shapes.Circle(x, y, 7), Rgba.Hex("#F7D9B8").WithAlpha(0.45f));
        // The clip must go before the rim is drawn, because the rim is moved down by 2 and would
        // be trimmed.
        c.Clip = null;
        c.Fill(inner.Shell(5).Move(0, 2), Rgba.White.WithAlpha(0.45f));
        return c;
    }

    static Canvas LangSelected()
    {
        var c = PillButton(400, 120, Gold, 8, Rgba.Hex("#D0861E"));
        // A bright inner ring marks the chosen language.
        var ring = Shapes.Box(17, 12, 366, 76, 38).Shell(4);
        // The ring's numbers are tied to the 400 x 120 pill, whose face spans 13 to 387 across and
        // about 10 to 99 down. Resizing the pill means reworking them.
        c.Fill(ring, Rgba.White.WithAlpha(0.75f));
        return c;
    }

    static Canvas Tab(bool on)
    {
        const int w = 300, h = 110;
        var c = new Canvas(w, h);
        var face = on ? Rgba.Hex("#FF9B54") : Rgba.Hex("#E9D3BC");
        // The box runs 48 pixels past the bottom and is then cut at the canvas edge, so its lower
        // rounded corners are lost and the tab stands on a flat foot.
        var shape = Shapes.Box(6, 8, w - 12, h + 40, 40).Intersect(Shapes.Box(-10, -10, w + 20, h + 10, 0));
        c.Fill(shape, face.Darken(0.3f));
        var inner = Shapes.Box(12, 14, w - 24, h + 40, 34).Intersect(Shapes.Box(-10, -10, w + 20, h + 10, 0));
        c.Fill(inner, Vertical(new RectF(0, 14, w, h), face.Lighten(on ? 0.3f : 0.2f), face, face.Darken(0.05f)));
        if (on)
        {
            c.Clip = inner;
            c.Fill(Shapes.Box(30, 22, w - 60, 30, 15), Rgba.White.WithAlpha(0.35f), soft: 5f);
            c.Clip = null;
        }
        return c;
    }

    static Canvas RankRow()
    {
        const int w = 800, h = 100;
        var c = new Canvas(w, h);
        var shape = Shapes.Box(4, 4, w - 8, h - 12, 34);
        c.Fill(shape.Move(0, 4), Rgba.Hex("#C9905A").WithAlpha(0.3f), soft: 6f);
        c.Fill(shape, Rgba.Hex("#EBC497"));
        c.Fill(shape.Grow(-4), new LinearPaint(new Vector2(0, 4), new Vector2(0, h - 8), new Gradient((0f, Rgba.White), (1f, Rgba.Hex("#FFF2E2")))));
        return c;
    }

    /// <summary>A round medal for the first three ranks; the rank's digit goes on top of it.</summary>
    static Canvas Medal(Rgba face)
    {
        const int size = 96;
        var c = new Canvas(size, size);
        var p = new Vector2(size * 0.5f, size * 0.47f);
        Plate(c, Shapes.Circle(p, size * 0.4f), face, size * 0.05f, 4f, face.Darken(0.32f), gloss: 0.35f);
        c.Fill(Shapes.Circle(p, size * 0.29f).Shell(2.5f), Rgba.White.WithAlpha(0.5f));
        return c;
    }

    static Canvas ToastBg()
    {
        const int w = 900, h = 140;
        var c = new Canvas(w, h);
        var shape = Shapes.Box(6, 6, w - 12, h - 12, (h - 12) * 0.5f);
        c.Fill(shape, Rgba.Hex("#2E1E18").WithAlpha(0.78f));
        c.Fill(shape.Shell(3).Grow(-3), Rgba.White.WithAlpha(0.12f));
        return c;
    }

    static Canvas SliderTrack()
    {
        const int w = 512, h = 48;
        var c = new Canvas(w, h);
        var shape = Shapes.Box(4, 8, w - 8, h - 16, (h - 16) * 0.5f);
        c.Fill(shape, Rgba.Hex("#D8B691"));
        c.Fill(shape.Grow(-3), Rgba.Hex("#F3E2CE"));
        c.Clip = shape.Grow(-3);
        // Moved up by 8, the dark shape covers the face from its top at 11 down to about 32 and
        // leaves the bottom light, which reads as a groove.
        c.Fill(shape.Move(0, -8), Rgba.Hex("#B88B60").WithAlpha(0.35f), soft: 8f);
        c.Clip = null;
        // Re-fill the middle so only the top edge keeps the inset shadow.
        c.Fill(Shapes.Box(10, 18, w - 20, h - 30, (h - 30) * 0.5f), Rgba.Hex("#F3E2CE"), soft: 6f);
        return c;
    }

    static Canvas SliderKnob()
    {
        const int s = 96;
        var c = new Canvas(s, s);
        var p = new Vector2(s * 0.5f, s * 0.46f);
        Plate(c, Shapes.Circle(p, 36), Rgba.White, 5, 6, Rgba.Hex("#F09A4A"), gloss: 0.5f);
        c.Fill(Shapes.Circle(p, 12), Rgba.Hex("#FFB56B"));
        return c;
    }

    static Canvas DevDot()
    {
        var c = new Canvas(48, 48);
        c.Fill(Shapes.Circle(24, 24, 9), Rgba.White.WithAlpha(0.2f), soft: 3f);
        return c;
    }

    // ---------------------------------------------------------------- effects (white, tinted by the game)

    static Canvas FxSoft()
    {
        var c = new Canvas(64, 64);
        // The paint reaches zero alpha at the circle's own radius of 31, so the outline of the
        // shape can't be seen.
        c.Fill(Shapes.Circle(32, 32, 31), new RadialPaint(new Vector2(32, 32), 31,
            new Gradient((0f, Rgba.White), (0.35f, Rgba.White.WithAlpha(0.7f)), (1f, Rgba.White.WithAlpha(0f)))));
        return c;
    }

    static Canvas FxStar()
    {
        var c = new Canvas(64, 64);
        // With one point straight up, the star reaches 26 above its centre but about 21 below, so
        // a centre at 34 rather than 32 balances it in the picture.
        var star = Shapes.Star(new Vector2(32, 34), 26, 11.5f, 5).Grow(2.5f);
        c.Fill(star.Grow(2f), Rgba.White.WithAlpha(0.35f), soft: 5f);
        c.Fill(star, Rgba.White);
        return c;
    }

    static Canvas FxSpark()
    {
        var c = new Canvas(64, 16);
        // The streak has a direction: it is transparent at the left and brightest towards the
        // right, where the solid core drawn next marks the head.
        var paint = new LinearPaint(new Vector2(0, 0), new Vector2(64, 0),
            new Gradient((0f, Rgba.White.WithAlpha(0f)), (0.65f, Rgba.White), (1f, Rgba.White.WithAlpha(0.8f))));
        c.Fill(Shapes.Capsule(new Vector2(4, 8), new Vector2(58, 8), 8f), paint, soft: 3f);
        c.Fill(Shapes.Capsule(new Vector2(30, 8), new Vector2(57, 8), 3f), Rgba.White);
        return c;
    }

    static Canvas FxRing()
    {
        var c = new Canvas(128, 128);
        var ring = Shapes.Ring(new Vector2(64, 64), 52, 9);
        c.Fill(ring.Grow(3), Rgba.White.WithAlpha(0.35f), soft: 8f);
        c.Fill(ring, Rgba.White);
        return c;
    }

    static Canvas FxConfetti()
    {
        var c = new Canvas(32, 16);
        c.Fill(Shapes.Box(2, 2, 28, 12, 4), Rgba.White);
        return c;
    }
}
