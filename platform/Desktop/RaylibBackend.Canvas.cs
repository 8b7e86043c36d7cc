/*
 * Draws the UI canvases of a frame, with the images, labels and sliders on them. DrawCanvases
 * takes each live canvas through DrawNode, which works out a node's pixel rectangle once and hands
 * it to the drawing method for each component. Scale and offset gather on the way down, so a held
 * button carries its subtree along, while shade and alpha reach only images on the button's own
 * node. Textures, fonts and text layouts come from _gpu. DrawCanvases must store the frame number
 * before it draws, since DrawText passes it on with each layout request.
 */
using System.Numerics;
using Boonjar.Platform.UI;
using RL = Raylib_cs.Raylib;
using Rectangle = Raylib_cs.Rectangle;
using UIImage = Boonjar.Platform.UI.Image;

namespace Boonjar.Platform.Desktop;

public sealed partial class RaylibBackend
{
    // Pressed controls shrink a little and their picture darkens; disabled ones fade.
    private const float PressedScale = 0.95f;
    private const float PressedShade = 0.78f;
    private const float DisabledAlpha = 0.5f;
    /// <summary>
    /// A share of the font size: at size 20 the gap is 3 pixels, so lines start 23 apart.
    /// </summary>
    private const float LineGap = 0.15f;

    private static readonly Color SliderTrack = new(0f, 0f, 0f, 0.18f);
    private static readonly Color SliderFill = new(0.98f, 0.62f, 0.25f, 1f);
    private static readonly Color SliderKnob = new(1f, 1f, 1f, 1f);
    private static readonly Color SliderKnobShadow = new(0f, 0f, 0f, 0.22f);

    private long _frameForLayouts;

    private void DrawCanvases(int screenH)
    {
        _frameForLayouts = _engine?.FrameCount ?? 0;
        // Canvases go out in array order, so a later one covers an earlier one.
        for (int i = 0; i < _canvasCount; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsDestroyed) continue;
            DrawNode(canvas.transform, canvas.ScaleFactor, screenH, 1f, Vector2.Zero);
        }
    }

    /// <summary>
    /// Depth first, parents under their children. (scale, offset) maps canvas units onto canvas units
    /// for a subtree, which is how a held control shrinks together with its label.
    /// </summary>
    private void DrawNode(Transform t, float sf, int screenH, float scale, Vector2 offset)
    {
        var go = t.gameObject;
        // activeSelf is enough here: an inactive parent returns before its children are visited,
        // so the whole subtree is left out.
        if (!go.activeSelf || go.IsDestroyed) return;
        var comps = go.components;
        // This first pass finds the controls before anything is drawn, because a Button may come
        // after the image it has to darken. If a type occurs twice, the last one is used.
        RectTransform rt = null;
        Button button = null;
        Slider slider = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is RectTransform r) rt = r;
            else if (c is Button b) button = b;
            else if (c is Slider s) slider = s;
        }

        // A node without a RectTransform draws nothing itself, but its children are still visited
        // with the scale and offset it was given.
        if (rt != null)
        {
            var r = rt.GetCanvasRect();
            bool pressed = button != null && button.interactable && button.IsPressed;
            if (pressed)
            {
                // Keeps the centre in place while shrinking. With a centre at x 200, scale 1 and
                // offset 0, the offset becomes 10 and the scale 0.95, so the centre maps to 200 *
                // 0.95 + 10 = 200. The offset must be changed first, as it needs the scale from
                // before the shrink.
                offset += r.center * ((1f - PressedScale) * scale);
                scale *= PressedScale;
            }
            float x = r.x * scale + offset.X, y = r.y * scale + offset.Y;
            float w = r.width * scale, h = r.height * scale;
            // Canvas units (origin bottom-left, y up) to pixels (origin top-left, y down).
            var px = new Rectangle(x * sf, screenH - (y + h) * sf, w * sf, h * sf);
            float shade = pressed ? PressedShade : 1f;
            float alpha = button != null && !button.interactable ? DisabledAlpha : 1f;

            // Component order is drawing order within a node, except that the slider waits until
            // after this loop and so lies on top.
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is UIImage img) DrawImage(img, px, t, shade, alpha, sf * scale);
                else if (c is RawImage raw) DrawRawImage(raw, px, t);
                else if (c is Text text) DrawText(text, px, sf * scale);
            }
            if (slider != null) DrawSlider(slider, px);
        }

        // Children get the scale and offset as changed above, and are drawn later, so they cover
        // this node.
        for (int i = 0; i < t.childCount; i++) DrawNode(t.GetChild(i), sf, screenH, scale, offset);
    }

    private static void DrawQuad(TextureHandle th, Rectangle src, Rectangle px, Transform t, Color tint) =>
        DrawQuadTexture(th.Texture, src, px, t, tint);

    /// <summary>A plain coloured rectangle, from the inner texels of the white texture.</summary>
    private void DrawPlain(Rectangle px, Transform t, Color tint)
    {
        var white = _gpu.White;
        if (white.Ok) DrawQuad(white, new Rectangle(1, 1, 2, 2), px, t, tint);
    }

    private void DrawImage(UIImage img, Rectangle px, Transform t, float shade, float alpha, float unitsToPixels)
    {
        var c = img.color;
        c.r *= shade; c.g *= shade; c.b *= shade; c.a *= alpha;
        // Leaving on an empty rectangle also keeps the aspect division further down away from a
        // zero height.
        if (c.a <= 0f || px.Width <= 0f || px.Height <= 0f) return;
        if (img.sprite == null)
        {
            DrawPlain(px, t, c);
            return;
        }
        var th = _gpu.SpriteTexture(img.sprite);
        if (!th.Ok) return;
        float tw = th.Texture.Width, tht = th.Texture.Height;
        // Slicing gives way to preserveAspect: a sprite with both is drawn whole and fitted
        // instead.
        if (!img.preserveAspect && HasSlice(img.sprite))
        {
            // A picture pixel is one canvas unit at 100 pixels per unit, the usual reference for UI art.
            float ppu = img.sprite.PixelsPerUnit > 0f ? img.sprite.PixelsPerUnit : 100f;
            // The scale handed to SliceScale is 100 / ppu * unitsToPixels, so 200 pixels per unit
            // at 1.5 screen pixels per canvas unit gives 0.75.
            DrawSliced(th.Texture, img.sprite, new Vector2(px.X + px.Width * 0.5f, px.Y + px.Height * 0.5f), px.Width, px.Height,
                new Vector2(px.Width * 0.5f, px.Height * 0.5f), -ZDegrees(t.rotation),
                SliceScale(img.sprite, tw, tht, 100f / ppu * unitsToPixels, px.Width, px.Height), Premul(c));
            return;
        }
        if (img.preserveAspect)
        {
            float sw = img.sprite.Width > 0 ? img.sprite.Width : tw, sh = img.sprite.Height > 0 ? img.sprite.Height : tht;
            float aspect = sw / sh;
            // Fits the picture inside the box and centres it. A square picture in a 200 by 100 box
            // has 2 > 1, so X moves by 50 and the width becomes 100. The position is moved first,
            // while the old size is still there to subtract from.
            if (px.Width / px.Height > aspect)
            {
                float nw = px.Height * aspect;
                px.X += (px.Width - nw) * 0.5f;
                px.Width = nw;
            }
            else
            {
                float nh = px.Width / aspect;
                px.Y += (px.Height - nh) * 0.5f;
                px.Height = nh;
            }
        }
        DrawQuad(th, new Rectangle(0, 0, tw, tht), px, t, c);
    }

    private void DrawRawImage(RawImage raw, Rectangle px, Transform t)
    {
        var c = raw.color;
        if (c.a <= 0f || px.Width <= 0f || px.Height <= 0f) return;
        // A render target wins over a texture. When it is set but cannot be shown, nothing is
        // drawn, not even the plain colour.
        if (raw.renderTexture != null)
        {
            // Only a target that has been drawn into exists; it is stored bottom row first.
            if (raw.renderTexture.IsReleased || raw.renderTexture.NativeHandle is not RenderTargetHandle h || !h.Ok) return;
            // Shown scaled down: mipmaps keep it smooth, made only when a shown target has changed.
            if (h.MipmapsStale)
            {
                // Clearing the flag lets a target shown twice get its mipmaps once. The texture is
                // passed by ref and read into tex only afterwards, so the draw sees whatever the
                // call changed in it.
                h.MipmapsStale = false;
                GpuResources.GenerateMipmaps(ref h.Target.Texture);
            }
            var tex = h.Target.Texture;
            // For the upper half, uv (0, 0.5, 1, 0.5), a target 100 high gives source y 50 and
            // height -50; the negative height makes raylib flip it.
            DrawQuadTexture(tex, UvSource(raw.uvRect, tex.Width, tex.Height, bottomRowFirst: true), px, t, c);
            return;
        }
        if (raw.texture != null)
        {
            var th = _gpu.RuntimeTexture(raw.texture);
            // Here the same upper half gives y (1 - 0.5 - 0.5) * 100 = 0 with a positive height.
            if (th.Ok) DrawQuad(th, UvSource(raw.uvRect, th.Texture.Width, th.Texture.Height, bottomRowFirst: false), px, t, c);
            return;
        }
        DrawPlain(px, t, c);
    }

    /// <summary>
    /// The texel rectangle of a uv rectangle (0..1 from the picture's bottom-left). Targets keep their
    /// bottom row first, so their rectangle is flipped; run-time pictures keep their top row first.
    /// </summary>
    private static Rectangle UvSource(UIRect uv, float tw, float th, bool bottomRowFirst) => bottomRowFirst
        ? new Rectangle(uv.x * tw, uv.y * th, uv.width * tw, -uv.height * th)
        : new Rectangle(uv.x * tw, (1f - uv.y - uv.height) * th, uv.width * tw, uv.height * th);

    /// <summary>
    /// raylib places the origin point of a quad at dest's position and turns around it, so dest
    /// holds the centre and the origin is half the size. The angle changes sign because y points up
    /// on the canvas and down on the screen.
    /// </summary>
    private static void DrawQuadTexture(Raylib_cs.Texture2D tex, Rectangle src, Rectangle px, Transform t, Color tint)
    {
        float deg = ZDegrees(t.rotation);
        var dest = new Rectangle(px.X + px.Width * 0.5f, px.Y + px.Height * 0.5f, px.Width, px.Height);
        DrawTextureTraced(tex, src, dest, new Vector2(px.Width * 0.5f, px.Height * 0.5f), -deg, Premul(tint));
    }

    /// <summary>
    /// A label: fontSize canvas units tall, shrunk to fit the rectangle's width, centred vertically,
    /// each line aligned on its own, drawn on whole pixels.
    /// </summary>
    private unsafe void DrawText(Text text, Rectangle px, float unitsToPixels)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        var color = text.color;
        if (color.a <= 0f) return;
        float size = text.fontSize * unitsToPixels;
        // Written as a negation so that a NaN size returns too.
        if (!(size >= 1f)) return;
        var fh = _gpu.Font(text.font);
        var layout = _gpu.Layout(text, fh, _frameForLayouts);

        float widest = 0f;
        for (int i = 0; i < layout.Lines; i++) widest = MathF.Max(widest, layout.LineWidth100[i]);
        float widestPx = widest * size / 100f;
        // Line widths are kept for size 100: a width of 250 is 50 pixels at size 20, and in a
        // rectangle 40 wide the size drops to 16. Text is never enlarged, and the height is not
        // fitted.
        if (widestPx > px.Width && px.Width >= 1f) size *= px.Width / widestPx;
        if (size < 1f) return;

        float spacing = fh.IsDefault ? size / 10f : 0f;
        float gap = size * LineGap;
        float total = layout.Lines * size + (layout.Lines - 1) * gap;
        float top = px.Y + (px.Height - total) * 0.5f;
        var tint = Premul(color);
        // The shadow's alpha is multiplied by the text's, so both fade together.
        var shadowTint = Premul(text.shadowColor.WithAlpha(text.shadowColor.a * color.a));
        float shadowOff = MathF.Max(1f, MathF.Round(size * 0.06f));

        // The bytes stay pinned while raylib reads them through raw pointers. It reads up to a
        // zero byte, so each line in the layout has to end with one.
        fixed (byte* bytes = layout.Bytes)
        {
            for (int i = 0; i < layout.Lines; i++)
            {
                float lw = layout.LineWidth100[i] * size / 100f;
                float x = text.alignment switch
                {
                    TextAlign.Left => px.X,
                    TextAlign.Right => px.X + px.Width - lw,
                    _ => px.X + (px.Width - lw) * 0.5f,
                };
                var pos = new Vector2(MathF.Round(x), MathF.Round(top + i * (size + gap)));
                var line = (sbyte*)(bytes + layout.LineStart[i]);
                if (text.shadow)
                    DrawTextTraced(fh.Font, line, pos + new Vector2(shadowOff, shadowOff), size, spacing, shadowTint);
                DrawTextTraced(fh.Font, line, pos, size, spacing, tint);
            }
        }
    }

    /// <summary>A plain slider: a rounded track, the filled part up to the value, a round knob.</summary>
    private static void DrawSlider(Slider slider, Rectangle px)
    {
        if (px.Width <= 0f || px.Height <= 0f) return;
        float t = Math.Clamp(slider.normalizedValue, 0f, 1f);
        // Clamp lets NaN through, so it is caught afterwards.
        if (float.IsNaN(t)) t = 0f;
        float trackH = MathF.Max(2f, px.Height * 0.28f);
        var track = new Rectangle(px.X, px.Y + (px.Height - trackH) * 0.5f, px.Width, trackH);
        RL.DrawRectangleRounded(track, 1f, 12, Premul(SliderTrack));
        // The fill is at least as wide as it is high, to keep its round ends: on a track 200 wide
        // and 14 high, a value of 0.02 gives 14 rather than 4.
        if (t > 0f)
            RL.DrawRectangleRounded(new Rectangle(track.X, track.Y, MathF.Max(trackH, track.Width * t), trackH), 1f, 12, Premul(SliderFill));
        float radius = px.Height * 0.45f;
        // The knob's centre travels the full width, so at either end it reaches past the rectangle
        // by its radius.
        var knob = new Vector2(px.X + px.Width * t, px.Y + px.Height * 0.5f);
        RL.DrawCircleV(knob + new Vector2(0f, radius * 0.1f), radius * 1.04f, Premul(SliderKnobShadow));
        RL.DrawCircleV(knob, radius, Premul(SliderKnob));
    }
}
