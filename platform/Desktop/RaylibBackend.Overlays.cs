/*
 * Draws the open overlays over the frame, and reads and writes the clipboard. DrawOverlays lays
 * the overlays out for the window size, then sends each visible element by its kind to the methods
 * for shapes, text, pictures, buttons and icons. They all draw within one premultiplied blend
 * mode, which is why colours go through Premul. An element keeps its prepared text or picture in
 * DrawCache, while _overlayPictures lists the loaded textures. Drawing a picture marks it with the
 * frame number, and the sweep at the end unloads those without this frame's mark.
 */
using System.Drawing;
using System.Numerics;
using System.Text;
using Boonjar.Platform.Services;
using Boonjar.Platform.Services.Overlays;
using Boonjar.Platform.UI;
using RL = Raylib_cs.Raylib;
using BlendMode = Raylib_cs.BlendMode;
using Rectangle = Raylib_cs.Rectangle;

namespace Boonjar.Platform.Desktop;

/// <summary>
/// The services' overlays, drawn over the finished frame (and never into a read of the screen, as a
/// phone's ad views and sheets are not part of the game's own picture). Also the window's clipboard.
/// </summary>
public sealed partial class RaylibBackend : IClipboard
{
    private const int CornerSegments = 12;
    private const float PressedOverlayShade = 0.85f;
    private const float DisabledOverlayAlpha = 0.45f;

    /// <summary>
    /// The text of one element as UTF-8 with its measured width, good for as long as both Source
    /// and Font still match.
    /// </summary>
    private sealed class OverlayText
    {
        public string Source;
        public FontHandle Font;
        /// <summary>
        /// Can be longer than the text, since the buffer is reused; a zero byte marks the end.
        /// </summary>
        public byte[] Bytes;
        /// <summary>
        /// Width at font size 100. The width at another size is Width100 * size / 100, so resizing
        /// needs no new measurement.
        /// </summary>
        public float Width100;
    }

    private sealed class OverlayPicture
    {
        public string Path;
        public TextureHandle Texture;
        /// <summary>
        /// Set even when the texture failed to load, so a bad path is not tried again every frame
        /// while its element is shown.
        /// </summary>
        public long LastDrawn;
    }

    private readonly List<OverlayPicture> _overlayPictures = new();
    /// <summary>
    /// Scratch space for star icons; DrawIcon fills all ten corners before reading them, so nothing
    /// carries over between icons.
    /// </summary>
    private readonly Vector2[] _starPoints = new Vector2[10];

    private void DrawOverlays(Engine engine)
    {
        var layer = engine.Overlays;
        var open = layer.Open;
        // With nothing open the drawing is skipped, but the sweep below still runs and frees the
        // pictures of the overlay that closed last.
        if (open.Count > 0)
        {
            // Has to come before drawing, which reads the elements' rectangles. Later overlays
            // then cover earlier ones.
            layer.LayoutAll(_width, _height);
            var font = _gpu.Font(layer.Font);
            RL.BeginBlendMode(BlendMode.AlphaPremultiply);
            for (int i = 0; i < open.Count; i++)
            {
                var elements = open[i].Elements;
                for (int j = 0; j < elements.Count; j++)
                    if (elements[j].Visible) DrawOverlayElement(elements[j], font, engine.FrameCount);
            }
            RL.EndBlendMode();
        }
        // Pictures of closed overlays go at once: a share picture is the size of the screen.
        for (int i = _overlayPictures.Count - 1; i >= 0; i--)
        {
            // A picture whose element is merely hidden goes as well, and is loaded again when it
            // next shows.
            if (_overlayPictures[i].LastDrawn >= engine.FrameCount) continue;
            _gpu.Unload(_overlayPictures[i].Texture);
            _overlayPictures.RemoveAt(i);
        }
    }

    private void DrawOverlayElement(OverlayElement e, FontHandle font, long frame)
    {
        var r = e.Rect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        switch (e.Kind)
        {
            case OverlayElementKind.Panel:
                DrawRounded(r, e.Corner, e.Fill);
                if (e.BorderWidth > 0f) DrawRoundedBorder(r, e.Corner, e.BorderWidth, e.Border);
                break;
            case OverlayElementKind.Label:
                DrawOverlayText(e, font, r, e.TextColor, e.Align);
                break;
            case OverlayElementKind.Picture:
                DrawOverlayPicture(e, frame);
                break;
            case OverlayElementKind.Icon:
                DrawIcon(e.Icon, r, e.Fill);
                break;
            case OverlayElementKind.Bar:
                DrawRounded(r, e.Corner, e.Fill);
                // A NaN progress passes through Clamp but fails p > 0, so only the empty bar
                // shows.
                float p = Math.Clamp(e.Progress, 0f, 1f);
                // Never narrower than the bar is high, which keeps the ends round: a 200 by 20 bar
                // at 0.05 is filled 20 wide rather than 10.
                if (p > 0f) DrawRounded(new RectangleF(r.X, r.Y, MathF.Max(r.Height, r.Width * p), r.Height), e.Corner, e.BarColor);
                break;
            case OverlayElementKind.Button:
                DrawOverlayButton(e, font, r);
                break;
        }
    }

    private void DrawOverlayButton(OverlayElement e, FontHandle font, RectangleF r)
    {
        float alpha = e.Enabled ? 1f : DisabledOverlayAlpha;
        var fill = e.Fill;
        // A disabled button never looks pressed, even if the flag is set.
        if (e.Pressed && e.Enabled)
        {
            // Held down: a little smaller and darker, as the game's own controls do.
            fill = new Color(fill.r * PressedOverlayShade, fill.g * PressedOverlayShade, fill.b * PressedOverlayShade, fill.a);
            // Taken off both sides, so a button 200 wide is drawn 188 wide around the same centre.
            float dw = r.Width * 0.03f, dh = r.Height * 0.03f;
            r = new RectangleF(r.X + dw, r.Y + dh, r.Width - 2f * dw, r.Height - 2f * dh);
        }
        DrawRounded(r, e.Corner, fill.WithAlpha(fill.a * alpha));
        var ink = e.TextColor.WithAlpha(e.TextColor.a * alpha);
        bool hasText = !string.IsNullOrEmpty(e.Text);
        if (e.Icon == OverlayIcon.None)
        {
            if (hasText) DrawOverlayText(e, font, r, ink, e.Align);
            return;
        }
        if (!hasText)
        {
            bool star = e.Icon is OverlayIcon.Star or OverlayIcon.StarOutline;
            // An icon alone sits in a centred square sized from the shorter side, with stars
            // filling much more of it than other icons.
            float s = MathF.Min(r.Width, r.Height) * (star ? 0.82f : 0.46f);
            DrawIcon(e.Icon, new RectangleF(r.X + (r.Width - s) * 0.5f, r.Y + (r.Height - s) * 0.5f, s, s), ink);
            return;
        }
        // Icon and text side by side, centred together.
        float icon = r.Height * 0.46f, gap = r.Height * 0.22f;
        float textW = MeasureOverlayText(e, font, e.FontSize);
        // In a 200 by 50 button the icon is 23 and the gap 11; with text 100 wide the total is 134
        // and the row starts 33 in. The cap at the width less one gap leaves half a gap free at
        // each side when the text is long.
        float total = MathF.Min(r.Width - gap, icon + gap + textW);
        float x = r.X + (r.Width - total) * 0.5f;
        DrawIcon(e.Icon, new RectangleF(x, r.Y + (r.Height - icon) * 0.5f, icon, icon), ink);
        // Reaches to the button's right edge, so DrawOverlayText shrinks the text only if it would
        // run past that. The floor of 1 keeps the width positive.
        var textRect = new RectangleF(x + icon + gap, r.Y, MathF.Max(1f, r.Right - (x + icon + gap)), r.Height);
        DrawOverlayText(e, font, textRect, ink, TextAlign.Left);
    }

    // --- text ---

    private unsafe OverlayText TextOf(OverlayElement e, FontHandle font)
    {
        // If the cache holds a picture instead, the cast gives null and a new text entry replaces
        // it.
        var t = e.DrawCache as OverlayText;
        string s = e.Text ?? "";
        // Compares the string by reference, which costs the same at any length; an equal string in
        // another object only causes a rebuild.
        if (t != null && ReferenceEquals(t.Source, s) && t.Font == font) return t;
        t ??= new OverlayText();
        e.DrawCache = t;
        t.Source = s;
        t.Font = font;
        int n = Encoding.UTF8.GetByteCount(s);
        if (t.Bytes == null || t.Bytes.Length < n + 1) t.Bytes = new byte[n + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, t.Bytes, 0);
        // Needed because a reused buffer may still hold the tail of a longer text.
        t.Bytes[n] = 0;
        fixed (byte* p = t.Bytes)
            t.Width100 = RL.MeasureTextEx(font.Font, (sbyte*)p, 100f, font.IsDefault ? 10f : 0f).X;
        return t;
    }

    private float MeasureOverlayText(OverlayElement e, FontHandle font, float size) =>
        string.IsNullOrEmpty(e.Text) ? 0f : TextOf(e, font).Width100 * size / 100f;

    /// <summary>One line, shrunk to fit the width, centred vertically, on whole pixels.</summary>
    private unsafe void DrawOverlayText(OverlayElement e, FontHandle font, RectangleF r, Color color, TextAlign align)
    {
        if (string.IsNullOrEmpty(e.Text) || color.a <= 0f) return;
        var t = TextOf(e, font);
        float size = e.FontSize;
        float w = t.Width100 * size / 100f;
        // Text 250 wide in a rectangle 200 wide goes from size 20 to 16. The width is then worked
        // out again, since the alignment below needs the final one.
        if (w > r.Width && w > 0f) size *= r.Width / w;
        if (size < 1f) return;
        w = t.Width100 * size / 100f;
        float x = align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.Right - w,
            _ => r.X + (r.Width - w) * 0.5f,
        };
        // Glyph boxes of these fonts sit a little high in their line: nudge down for an even look.
        float y = r.Y + (r.Height - size) * 0.5f + size * 0.04f;
        fixed (byte* p = t.Bytes)
            RL.DrawTextEx(font.Font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y)), size, font.IsDefault ? size / 10f : 0f, Premul(color));
    }

    // --- pictures ---

    private void DrawOverlayPicture(OverlayElement e, long frame)
    {
        if (string.IsNullOrEmpty(e.PicturePath)) return;
        var pic = e.DrawCache as OverlayPicture;
        // Loads when there is no picture yet, when the path has changed, or when the sweep has
        // removed the cached one. Without the list check a cached entry could be drawn after its
        // texture was unloaded. A picture replaced here stays listed but is no longer marked, so
        // the sweep takes it.
        if (pic == null || pic.Path != e.PicturePath || !_overlayPictures.Contains(pic))
        {
            pic = new OverlayPicture { Path = e.PicturePath, Texture = _gpu.LoadPictureFile(e.PicturePath) };
            _overlayPictures.Add(pic);
            e.DrawCache = pic;
        }
        pic.LastDrawn = frame;
        if (!pic.Texture.Ok) return;
        var tex = pic.Texture.Texture;
        var r = e.Rect;
        float aspect = (float)tex.Width / Math.Max(1, tex.Height);
        float w = r.Width, h = r.Height;
        // Fits the picture inside the rectangle: a square one in 300 by 200 becomes 200 by 200,
        // centred by the next line.
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        var dest = new Rectangle(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0f, Premul(Color.white));
    }

    // --- shapes ---

    private static float Roundness(RectangleF r, float corner) =>
        Math.Clamp(2f * corner / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);

    private static Rectangle ToRaylib(RectangleF r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Corners of up to half a pixel are drawn square. raylib takes roundness as a share of half
    /// the shorter side, so a corner of 10 on a 100 by 40 rectangle becomes 2 * 10 / 40 = 0.5.
    /// </summary>
    private static void DrawRounded(RectangleF r, float corner, Color c)
    {
        if (c.a <= 0f) return;
        if (corner <= 0.5f) RL.DrawRectangleRec(ToRaylib(r), Premul(c));
        else RL.DrawRectangleRounded(ToRaylib(r), Roundness(r, corner), CornerSegments, Premul(c));
    }

    private static void DrawRoundedBorder(RectangleF r, float corner, float width, Color c)
    {
        if (c.a <= 0f) return;
        RL.DrawRectangleRoundedLinesEx(ToRaylib(r), Roundness(r, corner), CornerSegments, width, Premul(c));
    }

    /// <summary>A triangle whichever way its corners go round (raylib draws only one winding).</summary>
    private static void DrawTriangleAnyWinding(Vector2 a, Vector2 b, Vector2 c, Raylib_cs.Color color)
    {
        // With y pointing down, a positive cross product means the corners run clockwise on
        // screen, and swapping b and c turns them round. For (0,0), (1,0), (0,1) it is 1, so they
        // are swapped.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f) RL.DrawTriangle(a, c, b, color);
        else RL.DrawTriangle(a, b, c, color);
    }

    private void DrawIcon(OverlayIcon icon, RectangleF r, Color color)
    {
        var c = Premul(color);
        var mid = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        // Icon parts are sized from the shorter side, so an icon keeps its proportions in a long
        // rectangle. An icon without a case draws nothing.
        float s = MathF.Min(r.Width, r.Height);
        float line = MathF.Max(1.5f, s * 0.12f);
        switch (icon)
        {
            case OverlayIcon.Close:
            {
                float h = s * 0.38f;
                RL.DrawLineEx(mid + new Vector2(-h, -h), mid + new Vector2(h, h), line, c);
                RL.DrawLineEx(mid + new Vector2(-h, h), mid + new Vector2(h, -h), line, c);
                break;
            }
            case OverlayIcon.Star:
            case OverlayIcon.StarOutline:
            {
                float outer = s * 0.5f, inner = outer * 0.46f;
                // A star reaches 0.5 of s upwards but only about 0.4 downwards, so a small shift
                // down evens out the space around it.
                var centre = mid + new Vector2(0f, s * 0.04f);
                for (int i = 0; i < 10; i++)
                {
                    // Starts at the top and goes round in steps of 36 degrees, with even corners
                    // on the outer radius and odd ones on the inner.
                    float a = -MathF.PI / 2f + i * MathF.PI / 5f;
                    float rad = i % 2 == 0 ? outer : inner;
                    _starPoints[i] = centre + new Vector2(MathF.Cos(a) * rad, MathF.Sin(a) * rad);
                }
                if (icon == OverlayIcon.Star)
                {
                    // A fan of triangles from the centre; the remainder joins the last corner to
                    // the first.
                    for (int i = 0; i < 10; i++) DrawTriangleAnyWinding(centre, _starPoints[i], _starPoints[(i + 1) % 10], c);
                }
                else
                {
                    float w = MathF.Max(1.5f, s * 0.07f);
                    for (int i = 0; i < 10; i++)
                    {
                        RL.DrawLineEx(_starPoints[i], _starPoints[(i + 1) % 10], w, c);
                        // A dot as wide as the line fills the notch where two strokes meet at a
                        // corner.
                        RL.DrawCircleV(_starPoints[i], w * 0.5f, c);
                    }
                }
                break;
            }
            case OverlayIcon.Picture:
            {
                var frame = new RectangleF(mid.X - s * 0.5f, mid.Y - s * 0.4f, s, s * 0.8f);
                DrawRoundedBorder(frame, s * 0.12f, line * 0.8f, color);
                RL.DrawCircleV(new Vector2(frame.X + s * 0.7f, frame.Y + s * 0.25f), s * 0.09f, c);
                // Both triangles stand one line width above the frame's lower edge, clear of its
                // border.
                var bottom = frame.Bottom - line;
                DrawTriangleAnyWinding(new Vector2(frame.X + s * 0.14f, bottom), new Vector2(frame.X + s * 0.42f, frame.Y + s * 0.3f),
                    new Vector2(frame.X + s * 0.66f, bottom), c);
                DrawTriangleAnyWinding(new Vector2(frame.X + s * 0.5f, bottom), new Vector2(frame.X + s * 0.7f, frame.Y + s * 0.46f),
                    new Vector2(frame.X + s * 0.88f, bottom), c);
                break;
            }
            case OverlayIcon.Link:
            {
                // Two rings of a chain, overlapping.
                float ro = s * 0.27f, ri = ro - line * 0.8f;
                RL.DrawRing(mid + new Vector2(-s * 0.16f, s * 0.1f), ri, ro, 0f, 360f, 32, c);
                RL.DrawRing(mid + new Vector2(s * 0.16f, -s * 0.1f), ri, ro, 0f, 360f, 32, c);
                break;
            }
            case OverlayIcon.Trophy:
            {
                var top = new Vector2(mid.X, r.Y + s * 0.12f);
                // Angles grow clockwise on screen, so 0 to 180 is the lower half: a bowl with its
                // flat side up. In the same way the handles use 90 to 270 for the left half and
                // -90 to 90 for the right.
                RL.DrawCircleSector(top, s * 0.34f, 0f, 180f, 24, c);
                RL.DrawRing(new Vector2(mid.X - s * 0.3f, top.Y + s * 0.1f), s * 0.07f, s * 0.07f + line * 0.7f, 90f, 270f, 16, c);
                RL.DrawRing(new Vector2(mid.X + s * 0.3f, top.Y + s * 0.1f), s * 0.07f, s * 0.07f + line * 0.7f, -90f, 90f, 16, c);
                RL.DrawRectangleRec(new Rectangle(mid.X - s * 0.06f, top.Y + s * 0.3f, s * 0.12f, s * 0.28f), c);
                DrawRounded(new RectangleF(mid.X - s * 0.24f, r.Y + s * 0.78f, s * 0.48f, s * 0.14f), s * 0.04f, color);
                break;
            }
        }
    }

    // --- clipboard ---

    public bool SetText(string text)
    {
        // Without a usable window the clipboard is left alone and the caller gets false; a null
        // text is stored as an empty one.
        if (!IsWindowReady || _detached) return false;
        RL.SetClipboardText(text ?? "");
        return true;
    }

    /// <summary>
    /// Gives an empty string both for an empty clipboard and for a missing or detached window, so
    /// callers cannot tell these apart.
    /// </summary>
    public string GetText() => IsWindowReady && !_detached ? RL.GetClipboardText_() ?? "" : "";
}
