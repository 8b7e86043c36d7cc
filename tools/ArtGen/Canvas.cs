/*
 * Rasterises shapes into a floating-point image, composites and resizes such images, and saves
 * them as PNG. Fill turns a shape's signed distance into alpha through Coverage and blends the
 * paint into Px, while Draw blends in a whole canvas. Resized runs ResampleAxis once for each axis
 * and returns a new canvas. These steps all work on premultiplied values; only ToStraightRgba8,
 * which SavePng calls, divides the alpha out again.
 */
using StbImageWriteSharp;

namespace Boonjar.ArtGen;

/// <summary>
/// A float RGBA image. Pixels are kept premultiplied so compositing and downscaling
/// have no dark fringes; the PNG is written with straight alpha.
/// </summary>
public sealed class Canvas
{
    public readonly int Width, Height;
    /// <summary>
    /// Row by row from the top, four floats (R, G, B, A) a pixel: pixel (x, y) starts at (y * Width
    /// + x) * 4. Code that writes here directly must store colour already multiplied by alpha.
    /// </summary>
    public readonly float[] Px;

    /// <summary>While set, every fill is multiplied by this shape's coverage.</summary>
    public Shape Clip;

    public Canvas(int width, int height)
    {
        Width = width; Height = height;
        // All zeros, so a new canvas is fully transparent.
        Px = new float[width * height * 4];
    }

    public Canvas Clone()
    {
        // Only size and pixels are carried over; the copy starts without a Clip.
        var c = new Canvas(Width, Height);
        Array.Copy(Px, c.Px, Px.Length);
        return c;
    }

    /// <summary>
    /// Edge coverage from a signed distance: a one-pixel ramp for crisp edges, or a smooth
    /// ramp of the given width (centred on the edge) for soft glows and shadows.
    /// </summary>
    public static float Coverage(float d, float soft)
    {
        // Distance is negative inside the shape: -0.5 gives 1, the edge itself 0.5, and 0.5 gives
        // 0.
        if (soft <= 1f) return Math.Clamp(0.5f - d, 0f, 1f);
        // With soft 8 the ramp runs from d = -4 to 4; at d = 2, t is 0.25 and the smoothed
        // coverage about 0.16.
        float t = Math.Clamp(0.5f - d / soft, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Paints the shape over what is there (source-over), with edge coverage as alpha.</summary>
    public void Fill(Shape shape, Paint paint, float soft = 0f, float opacity = 1f)
    {
        // Coverage reaches zero at half the ramp width, and one more pixel is margin: soft 8 gives
        // a reach of 5. The bounds must grow by this or a glow would be cut off.
        float reach = Math.Max(1f, soft) * 0.5f + 1f;
        var b = shape.Bounds.Grow(reach);
        if (Clip != null) b = b.Intersect(Clip.Bounds.Grow(1f));
        // Limits the work to the canvas; x1 and y1 are exclusive. A shape wholly outside leaves an
        // empty range and returns below.
        int x0 = Math.Max(0, (int)MathF.Floor(b.X0)), x1 = Math.Min(Width, (int)MathF.Ceiling(b.X1));
        int y0 = Math.Max(0, (int)MathF.Floor(b.Y0)), y1 = Math.Min(Height, (int)MathF.Ceiling(b.Y1));
        if (x1 <= x0 || y1 <= y0) return;

        // Read once, so that all rows use the same clip.
        var clip = Clip;
        var solid = paint as SolidPaint;
        void Row(int y)
        {
            // Distances and paint are sampled at pixel centres, hence the half.
            float py = y + 0.5f;
            int i = (y * Width + x0) * 4;
            for (int x = x0; x < x1; x++, i += 4)
            {
                float px = x + 0.5f;
                float d = shape.Distance(px, py);
                if (d >= reach) continue;
                float cov = Coverage(d, soft) * opacity;
                if (cov <= 0f) continue;
                if (clip != null)
                {
                    // The clip edge is one pixel wide even when the fill itself is soft.
                    cov *= Math.Clamp(0.5f - clip.Distance(px, py), 0f, 1f);
                    if (cov <= 0f) continue;
                }
                var c = solid != null ? solid.Color : paint.At(px, py);
                // The paint colour is straight, so multiplying by a premultiplies it: white at a =
                // 0.5 over opaque black gives 0.5 with alpha 1.
                float a = c.A * cov, k = 1f - a;
                var p = Px;
                p[i] = c.R * a + p[i] * k;
                p[i + 1] = c.G * a + p[i + 1] * k;
                p[i + 2] = c.B * a + p[i + 2] * k;
                p[i + 3] = a + p[i + 3] * k;
            }
        }

        // Rows write to separate parts of Px, so large areas can run in parallel. Distance and At
        // are then called from several threads at once and must allow that.
        if ((x1 - x0) * (y1 - y0) > 30000) Parallel.For(y0, y1, Row);
        else for (int y = y0; y < y1; y++) Row(y);
    }

    /// <summary>Composites another canvas with its top-left at (dx, dy).</summary>
    public void Draw(Canvas src, int dx, int dy, float opacity = 1f)
    {
        for (int y = 0; y < src.Height; y++)
        {
            // Parts of the source that fall outside are skipped, so negative offsets are allowed.
            // Clip plays no part here.
            int ty = y + dy;
            if (ty < 0 || ty >= Height) continue;
            for (int x = 0; x < src.Width; x++)
            {
                int tx = x + dx;
                if (tx < 0 || tx >= Width) continue;
                int s = (y * src.Width + x) * 4, t = (ty * Width + tx) * 4;
                float a = src.Px[s + 3] * opacity;
                if (a <= 0f) continue;
                float k = 1f - a;
                // The source is premultiplied already, so only the opacity is applied, to colour
                // and alpha alike.
                Px[t] = src.Px[s] * opacity + Px[t] * k;
                Px[t + 1] = src.Px[s + 1] * opacity + Px[t + 1] * k;
                Px[t + 2] = src.Px[s + 2] * opacity + Px[t + 2] * k;
                Px[t + 3] = a + Px[t + 3] * k;
            }
        }
    }

    /// <summary>Area-averaged resize (box filter with fractional edges), separable.</summary>
    public Canvas Resized(int w, int h)
    {
        // Holds the halfway result: new width, old height. The second call must therefore get w as
        // its source width.
        var tmp = new float[w * Height * 4];
        ResampleAxis(Px, Width, Height, tmp, w, horizontal: true);
        var dst = new Canvas(w, h);
        ResampleAxis(tmp, w, Height, dst.Px, h, horizontal: false);
        return dst;
    }

    static void ResampleAxis(float[] src, int sw, int sh, float[] dst, int newLen, bool horizontal)
    {
        int srcLen = horizontal ? sw : sh, lines = horizontal ? sh : sw;
        float scale = srcLen / (float)newLen;
        int dw = horizontal ? newLen : sw;
        Parallel.For(0, lines, line =>
        {
            for (int o = 0; o < newLen; o++)
            {
                // The output pixel covers a0 to a1 of the source. From 5 to 2 pixels the scale is
                // 2.5: the first takes pixels 0, 1 and half of 2, the second the other half of 2
                // and pixels 3 and 4.
                float a0 = o * scale, a1 = a0 + scale;
                float r = 0, g = 0, b = 0, al = 0, wsum = 0;
                // The upper limit is capped because rounding may push a1 slightly past the last
                // source pixel.
                for (int s = (int)a0; s < Math.Min(srcLen, (int)MathF.Ceiling(a1)); s++)
                {
                    float w = Math.Min(a1, s + 1) - Math.Max(a0, s);
                    if (w <= 0) continue;
                    int i = horizontal ? (line * sw + s) * 4 : (s * sw + line) * 4;
                    r += src[i] * w; g += src[i + 1] * w; b += src[i + 2] * w; al += src[i + 3] * w; wsum += w;
                }
                int j = horizontal ? (line * dw + o) * 4 : (o * dw + line) * 4;
                // Dividing by the weight actually gathered keeps the brightness right at the
                // borders.
                float inv = wsum > 0 ? 1f / wsum : 0f;
                dst[j] = r * inv; dst[j + 1] = g * inv; dst[j + 2] = b * inv; dst[j + 3] = al * inv;
            }
        });
    }

    /// <summary>
    /// Straight-alpha bytes. Fully transparent pixels next to paint take the colour of their
    /// painted neighbours, so bilinear filtering in the game shows no dark halo.
    /// </summary>
    public byte[] ToStraightRgba8(int bleed = 4)
    {
        int n = Width * Height;
        var rgb = new float[n * 3];
        var known = new bool[n];
        var alpha = new byte[n];
        for (int i = 0; i < n; i++)
        {
            float a = Math.Clamp(Px[i * 4 + 3], 0f, 1f);
            alpha[i] = (byte)MathF.Round(a * 255f);
            // Tests the rounded byte, so alpha below about 0.002 counts as unpainted. It also
            // keeps the division below away from zero.
            if (alpha[i] > 0)
            {
                for (int c = 0; c < 3; c++) rgb[i * 3 + c] = Math.Clamp(Px[i * 4 + c] / Px[i * 4 + 3], 0f, 1f);
                known[i] = true;
            }
        }

        // Each pass carries colour one pixel further out, so the default reaches four pixels from
        // the paint.
        for (int pass = 0; pass < bleed; pass++)
        {
            // Pixels filled in this pass are marked only in the copy; otherwise they would feed
            // their neighbours at once and colour would run along the scan direction.
            var next = (bool[])known.Clone();
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    int i = y * Width + x;
                    if (known[i]) continue;
                    float r = 0, g = 0, b = 0; int cnt = 0;
                    for (int oy = -1; oy <= 1; oy++)
                        for (int ox = -1; ox <= 1; ox++)
                        {
                            int nx = x + ox, ny = y + oy;
                            if (nx < 0 || ny < 0 || nx >= Width || ny >= Height) continue;
                            int j = ny * Width + nx;
                            if (!known[j]) continue;
                            r += rgb[j * 3]; g += rgb[j * 3 + 1]; b += rgb[j * 3 + 2]; cnt++;
                        }
                    if (cnt == 0) continue;
                    rgb[i * 3] = r / cnt; rgb[i * 3 + 1] = g / cnt; rgb[i * 3 + 2] = b / cnt;
                    next[i] = true;
                }
            known = next;
        }

        var bytes = new byte[n * 4];
        for (int i = 0; i < n; i++)
        {
            // Pixels that no pass reached stay all zero. Those filled by bleeding get a colour but
            // keep alpha 0, so they remain invisible.
            if (!known[i]) continue;
            bytes[i * 4] = (byte)MathF.Round(rgb[i * 3] * 255f);
            bytes[i * 4 + 1] = (byte)MathF.Round(rgb[i * 3 + 1] * 255f);
            bytes[i * 4 + 2] = (byte)MathF.Round(rgb[i * 3 + 2] * 255f);
            bytes[i * 4 + 3] = alpha[i];
        }
        return bytes;
    }

    public void SavePng(string path)
    {
        // Uses the default bleed; an existing file at the path is replaced.
        var bytes = ToStraightRgba8();
        using var fs = File.Create(path);
        new ImageWriter().WritePng(bytes, Width, Height, ColorComponents.RedGreenBlueAlpha, fs);
    }
}
