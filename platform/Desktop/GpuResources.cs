using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Boonjar.Platform.UI;
using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;
using RRenderTexture = Raylib_cs.RenderTexture2D;
using RFont = Raylib_cs.Font;
using RImage = Raylib_cs.Image;
using PixelFormat = Raylib_cs.PixelFormat;
using TextureFilter = Raylib_cs.TextureFilter;
using TextureWrap = Raylib_cs.TextureWrap;

namespace Boonjar.Platform.Desktop;

/// <summary>A texture on the graphics device; Ok is false when its file could not be loaded.</summary>
internal sealed class TextureHandle
{
    public RTexture Texture;
    public bool Ok;
    /// <summary>Every pixel of the picture is opaque: drawn untinted, it needs no blending.</summary>
    public bool Opaque;
    /// <summary>For textures made at run time: the version last uploaded.</summary>
    public int Version = int.MinValue;
    public byte[] Scratch;
}

internal sealed class RenderTargetHandle
{
    public RRenderTexture Target;
    public bool Ok;
    public int Width, Height;
    /// <summary>Drawn into since its mipmaps were last made.</summary>
    public bool MipmapsStale;
}

internal sealed class FontHandle
{
    public RFont Font;
    /// <summary>False for raylib's built-in font, which must not be unloaded.</summary>
    public bool Owned;
    public bool IsDefault;
}

/// <summary>A label's text as null-terminated UTF-8 lines, rebuilt only when the string changes.</summary>
internal sealed class TextLayout
{
    public string Source;
    public FontAsset Font;
    public byte[] Bytes = new byte[64];
    public int[] LineStart = new int[4];
    /// <summary>Width of each line drawn at 100 px; widths grow linearly with the size.</summary>
    public float[] LineWidth100 = new float[4];
    public int Lines;
    public long LastUsedFrame;
}

/// <summary>
/// Everything the backend loaded on the graphics device, so it can all be released at exit.
/// Pictures are kept with premultiplied alpha: mipmaps of premultiplied texels average correctly,
/// so scaled-down sprites keep clean edges instead of dark fringes.
/// </summary>
internal sealed partial class GpuResources
{
    public const int FontBaseSize = 96;

    private readonly List<TextureHandle> _textures = new();
    private readonly List<RenderTargetHandle> _targets = new();
    private readonly List<FontHandle> _fonts = new();
    private readonly Dictionary<Text, TextLayout> _layouts = new();
    private readonly List<Text> _staleLayouts = new();
    private FontHandle _defaultFont;
    private TextureHandle _white, _dot;

    public static string ResolvePath(string path)
    {
        if (string.IsNullOrEmpty(path)) return path;
        if (File.Exists(path) || Path.IsPathRooted(path)) return path;
        string beside = Path.Combine(AppContext.BaseDirectory, path);
        return File.Exists(beside) ? beside : path;
    }

    // --- textures ---

    public TextureHandle SpriteTexture(Sprite sprite)
    {
        if (sprite.RuntimeTexture != null) return RuntimeTexture(sprite.RuntimeTexture);
        if (sprite.NativeHandle is TextureHandle h) return h;
        Queue(sprite);
        LoadQueued();
        return (TextureHandle)sprite.NativeHandle;
    }

    // --- loading: pictures and fonts are decoded on worker threads, then uploaded here ---

    /// <summary>A picture decoded and premultiplied, with its mipmap levels one after the other, waiting for upload.</summary>
    private unsafe struct Decoded
    {
        public byte* Chain;
        public int Width, Height, Levels;
        public PixelFormat Format;
        public bool Opaque;
        /// <summary>The pixels are the image loader's own (freed by it), not a chain made here.</summary>
        public bool LoaderOwned;
    }

    private sealed class Pending
    {
        public string Path;
        /// <summary>The picture's own size and the mipmap levels its file holds.</summary>
        public int Width, Height, Levels = 1;
        public TextureHandle Texture;
        public FontAsset FontAsset;
        public FontHandle Font;
        public Decoded Picture;
        public RFont FontData;
        /// <summary>Decoding is done (perhaps ahead of the window, see <see cref="DecodeAhead"/>); only the upload is left.</summary>
        public bool IsDecoded;
        public bool IsFont => FontAsset != null;
    }

    private readonly List<Pending> _queue = new();
    private Action<int> _decodeAt;

    /// <summary>Whether the sprite still has to be loaded (it is then queued by <see cref="Queue(Sprite)"/>).</summary>
    public static bool NeedsLoad(Sprite sprite) => sprite != null && sprite.RuntimeTexture == null && sprite.NativeHandle is null or Pending;

    public static bool NeedsLoad(FontAsset font) => font != null && font.NativeHandle is null or Pending;

    private static Pending PendingOf(Sprite sprite) =>
        new() { Path = ResolvePath(sprite.Path), Width = sprite.Width, Height = sprite.Height, Levels = sprite.Mipmaps };

    private static Pending PendingOf(FontAsset font) => new() { Path = ResolvePath(font.Path), FontAsset = font };

    public void Queue(Sprite sprite)
    {
        if (!NeedsLoad(sprite)) return;
        var p = sprite.NativeHandle as Pending ?? PendingOf(sprite);
        p.Texture = new TextureHandle();
        _textures.Add(p.Texture);
        sprite.NativeHandle = p.Texture;
        _queue.Add(p);
    }

    public void Queue(FontAsset font)
    {
        if (!NeedsLoad(font)) return;
        var p = font.NativeHandle as Pending ?? PendingOf(font);
        p.Font = new FontHandle();
        font.NativeHandle = p.Font;
        _queue.Add(p);
    }

    /// <summary>
    /// Decodes pictures and fonts before there is a device to upload them to, on all cores: a host runs
    /// this off the main thread while its window opens. Each is uploaded when it is first queued.
    /// </summary>
    public static void DecodeAhead(IReadOnlyList<Sprite> pictures, IReadOnlyList<FontAsset> fonts)
    {
        var work = new List<Pending>();
        foreach (var sprite in pictures)
        {
            if (sprite == null || sprite.RuntimeTexture != null || sprite.NativeHandle != null) continue;
            var p = PendingOf(sprite);
            sprite.NativeHandle = p;
            work.Add(p);
        }
        foreach (var font in fonts)
        {
            if (font == null || font.NativeHandle != null) continue;
            var p = PendingOf(font);
            font.NativeHandle = p;
            work.Add(p);
        }
        Parallel.For(0, work.Count, i => Decode(work[i]));
    }

    /// <summary>Loads everything queued: decoding in parallel when there is more than one, uploads in order.</summary>
    public unsafe void LoadQueued()
    {
        int n = _queue.Count;
        if (n == 0) return;
        _decodeAt ??= DecodeAt;
        if (n == 1) DecodeAt(0);
        else Parallel.For(0, n, _decodeAt);
        for (int i = 0; i < n; i++)
        {
            var p = _queue[i];
            if (!p.IsFont)
            {
                p.Texture.Opaque = p.Picture.Opaque;
                p.Texture.Texture = Upload(ref p.Picture);
                p.Texture.Ok = p.Texture.Texture.Id != 0;
            }
            else
            {
                FinishFont(p);
            }
        }
        _queue.Clear();
    }

    private void DecodeAt(int i) => Decode(_queue[i]);

    private static void Decode(Pending p)
    {
        if (p.IsDecoded) return;
        try
        {
            if (p.IsFont) DecodeFont(p);
            else p.Picture = DecodeFile(p.Path, p.Width, p.Height, p.Levels);
        }
        catch (Exception)
        {
            // A damaged file draws nothing (or in the built-in font) rather than stopping the game.
        }
        p.IsDecoded = true;
    }

    /// <summary>
    /// Decodes a picture as the art tool made it: no levels are made here. A file holding mipmap levels
    /// (see <see cref="Sprite.Mipmaps"/>) is laid out again as one level after the other; a file of
    /// another size than its list says is taken as one plain picture.
    /// </summary>
    private static unsafe Decoded DecodeFile(string full, int width, int height, int levels)
    {
        if (string.IsNullOrEmpty(full) || !File.Exists(full)) return default;
        RImage img = RL.LoadImage(full);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
        {
            if (img.Data != null) RL.UnloadImage(img);
            return default;
        }
        RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        bool opaque = PremultiplyRgba((byte*)img.Data, img.Width * img.Height);
        var plain = new Decoded
        {
            Chain = (byte*)img.Data, Width = img.Width, Height = img.Height, Levels = 1,
            Format = PixelFormat.UncompressedR8G8B8A8, Opaque = opaque, LoaderOwned = true,
        };
        if (levels <= 1 || img.Width != MipStripWidth(width) || img.Height != height) return plain;
        var d = Unstrip((byte*)img.Data, width, height, levels);
        RL.UnloadImage(img);
        d.Opaque = opaque;
        return d;
    }

    /// <summary>The width of a file of mipmap levels: the picture, and the first smaller level beside it.</summary>
    public static int MipStripWidth(int width) => width + Math.Max(1, width / 2);

    /// <summary>The levels of a file (the picture, then each smaller level below the last on its right) one after the other.</summary>
    private static unsafe Decoded Unstrip(byte* strip, int w, int h, int levels)
    {
        long stride = (long)MipStripWidth(w) * 4, total = 0;
        for (int l = 0, lw = w, lh = h; l < levels; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
            total += (long)lw * lh * 4;
        byte* chain = (byte*)NativeMemory.Alloc((nuint)total);
        byte* o = chain;
        int x = 0, y = 0;
        for (int l = 0, lw = w, lh = h; l < levels; l++)
        {
            for (int r = 0; r < lh; r++, o += lw * 4)
                Buffer.MemoryCopy(strip + (y + r) * stride + x * 4L, o, lw * 4, lw * 4);
            if (l == 0) x = w;
            else y += lh;
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
        }
        return new Decoded { Chain = chain, Width = w, Height = h, Levels = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private static unsafe void DecodeFont(Pending p)
    {
        if (string.IsNullOrEmpty(p.Path) || !File.Exists(p.Path)) return;
        byte[] file = File.ReadAllBytes(p.Path);
        int[] cps = p.FontAsset.Codepoints;
        int count = cps is { Length: > 0 } ? cps.Length : 95;
        int size = p.FontAsset.PixelSize > 0 ? p.FontAsset.PixelSize : FontBaseSize;
        RFont f = default;
        fixed (byte* data = file)
        fixed (int* cp = cps)
            f.Glyphs = RL.LoadFontData(data, file.Length, size, cps is { Length: > 0 } ? cp : null, count, Raylib_cs.FontType.Default);
        if (f.Glyphs == null) return;
        f.BaseSize = size;
        f.GlyphCount = count;
        f.GlyphPadding = 4;
        Raylib_cs.Rectangle* recs = null;
        RImage atlas = RL.GenImageFontAtlas(f.Glyphs, &recs, count, size, f.GlyphPadding, 0);
        f.Recs = recs;
        // Text is drawn from the atlas alone; each glyph's own picture would only take memory.
        for (int i = 0; i < count; i++)
        {
            RL.UnloadImage(f.Glyphs[i].Image);
            f.Glyphs[i].Image = default;
        }
        if (atlas.Data == null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
        {
            if (atlas.Data != null) RL.UnloadImage(atlas);
            RL.UnloadFontData(f.Glyphs, count);
            if (recs != null) RL.MemFree(recs);
            return;
        }
        PremultiplyGrayAlpha((byte*)atlas.Data, atlas.Width * atlas.Height);
        p.Picture = BuildChain((byte*)atlas.Data, atlas.Width, atlas.Height, atlas.Format);
        RL.UnloadImage(atlas);
        p.FontData = f;
    }

    private unsafe void FinishFont(Pending p)
    {
        var h = p.Font;
        var f = p.FontData;
        if (f.Glyphs != null && p.Picture.Chain != null)
        {
            f.Texture = Upload(ref p.Picture);
            if (f.Texture.Id != 0)
            {
                h.Font = f;
                h.Owned = true;
                _fonts.Add(h);
                return;
            }
            RL.UnloadFontData(f.Glyphs, f.GlyphCount);
            RL.MemFree(f.Recs);
        }
        else if (p.Picture.Chain != null)
        {
            Free(ref p.Picture);
        }
        var def = DefaultFont;
        h.Font = def.Font;
        h.IsDefault = true;
        h.Owned = false;
    }

    /// <summary>A texture filled by the game (or by a read of the screen); uploaded again after each Apply.</summary>
    public unsafe TextureHandle RuntimeTexture(Texture2D tex)
    {
        if (tex.NativeHandle is not TextureHandle h)
        {
            h = new TextureHandle();
            _textures.Add(h);
            tex.NativeHandle = h;
        }
        if (tex.IsDestroyed)
        {
            if (h.Ok) { RL.UnloadTexture(h.Texture); h.Ok = false; h.Texture = default; }
            return h;
        }
        if (h.Version == tex.Version) return h;
        h.Version = tex.Version;

        byte[] pixels = tex.Pixels;
        var format = PixelFormat.UncompressedR8G8B8;
        if (tex.format == TextureFormat.RGBA32)
        {
            format = PixelFormat.UncompressedR8G8B8A8;
            if (h.Scratch == null || h.Scratch.Length != pixels.Length) h.Scratch = new byte[pixels.Length];
            var s = h.Scratch;
            for (int i = 0; i < pixels.Length; i += 4)
            {
                int a = pixels[i + 3];
                s[i] = (byte)((pixels[i] * a + 127) / 255);
                s[i + 1] = (byte)((pixels[i + 1] * a + 127) / 255);
                s[i + 2] = (byte)((pixels[i + 2] * a + 127) / 255);
                s[i + 3] = (byte)a;
            }
            pixels = s;
        }
        // Every level changes with the picture, so the texture is made again with its new mipmaps.
        if (h.Ok) RL.UnloadTexture(h.Texture);
        fixed (byte* p = pixels)
            h.Texture = UploadWithMipmaps(p, tex.width, tex.height, format);
        h.Ok = h.Texture.Id != 0;
        return h;
    }

    /// <summary>A picture file loaded at once (for an overlay); let it go with <see cref="Unload"/> when it is no longer shown.</summary>
    public unsafe TextureHandle LoadPictureFile(string path)
    {
        var d = DecodeFile(ResolvePath(path), 0, 0, 1);
        var h = new TextureHandle { Texture = Upload(ref d) };
        h.Ok = h.Texture.Id != 0;
        _textures.Add(h);
        return h;
    }

    public void Unload(TextureHandle h)
    {
        if (h == null) return;
        if (h.Ok) RL.UnloadTexture(h.Texture);
        h.Ok = false;
        h.Texture = default;
        _textures.Remove(h);
    }

    /// <summary>Mipmaps made by the device, for targets whose pictures live on it.</summary>
    public static void GenerateMipmaps(ref RTexture t)
    {
        RL.GenTextureMipmaps(ref t);
        RL.SetTextureFilter(t, t.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        RL.SetTextureWrap(t, TextureWrap.Clamp);
    }

    /// <summary>
    /// Uploads a picture with a full mipmap chain built here by 2 x 2 averaging (the texels are
    /// premultiplied, so plain averages are right). Much cheaper than asking a software renderer to
    /// build them, which dominated start-up.
    /// </summary>
    public static unsafe RTexture UploadWithMipmaps(byte* pixels, int w, int h, PixelFormat format)
    {
        var d = BuildChain(pixels, w, h, format);
        return Upload(ref d);
    }

    private static unsafe Decoded BuildChain(byte* pixels, int w, int h, PixelFormat format)
    {
        int bpp = format switch
        {
            PixelFormat.UncompressedR8G8B8A8 => 4,
            PixelFormat.UncompressedR8G8B8 => 3,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedGrayscale => 1,
            _ => 0,
        };
        if (bpp == 0 || w <= 0 || h <= 0) return default;
        int levels = 1;
        long total = (long)w * h * bpp;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += (long)lw * lh * bpp;
        }
        byte* chain = (byte*)NativeMemory.Alloc((nuint)total);
        Buffer.MemoryCopy(pixels, chain, total, (long)w * h * bpp);
        byte* src = chain;
        int sw = w, sh = h;
        for (int l = 1; l < levels; l++)
        {
            byte* dst = src + (long)sw * sh * bpp;
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            Downsample(src, sw, sh, dst, dw, dh, bpp);
            src = dst;
            sw = dw;
            sh = dh;
        }
        return new Decoded { Chain = chain, Width = w, Height = h, Levels = levels, Format = format };
    }

    /// <summary>Sends a decoded picture to the device (on the thread that owns it) and frees the chain.</summary>
    private static unsafe RTexture Upload(ref Decoded d)
    {
        if (d.Chain == null) return default;
        try
        {
            var img = new RImage { Data = d.Chain, Width = d.Width, Height = d.Height, Mipmaps = d.Levels, Format = d.Format };
            var t = RL.LoadTextureFromImage(img);
            if (t.Id != 0)
            {
                RL.SetTextureFilter(t, d.Levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
                RL.SetTextureWrap(t, TextureWrap.Clamp);
            }
            return t;
        }
        finally
        {
            Free(ref d);
        }
    }

    private static unsafe void Free(ref Decoded d)
    {
        if (d.Chain == null) return;
        if (d.LoaderOwned) RL.MemFree(d.Chain);
        else NativeMemory.Free(d.Chain);
        d.Chain = null;
    }

    /// <summary>Premultiplies the colours by alpha; true when every pixel is opaque.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe bool PremultiplyRgba(byte* d, int n)
    {
        bool opaque = true;
        for (int i = 0; i < n; i++, d += 4)
        {
            int a = d[3];
            if (a == 255) continue;
            opaque = false;
            d[0] = (byte)((d[0] * a + 127) / 255);
            d[1] = (byte)((d[1] * a + 127) / 255);
            d[2] = (byte)((d[2] * a + 127) / 255);
        }
        return opaque;
    }

    private static unsafe void Downsample(byte* src, int sw, int sh, byte* dst, int dw, int dh, int bpp)
    {
        // Big pictures (a picture of the field) split their rows over the cores; small ones are not worth it.
        if ((long)dw * dh >= 1 << 17)
        {
            const int band = 32;
            int bands = (dh + band - 1) / band;
            nint s0 = (nint)src, d0 = (nint)dst;
            Parallel.For(0, bands, b => DownsampleRows((byte*)s0, sw, sh, (byte*)d0, dw, bpp, b * band, Math.Min(dh, (b + 1) * band)));
        }
        else
        {
            DownsampleRows(src, sw, sh, dst, dw, bpp, 0, dh);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void DownsampleRows(byte* src, int sw, int sh, byte* dst, int dw, int bpp, int yFrom, int yTo)
    {
        long srcStride = (long)sw * bpp;
        for (int y = yFrom; y < yTo; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            byte* r0 = src + y0 * srcStride, r1 = src + y1 * srcStride;
            byte* o = dst + (long)y * dw * bpp;
            if (bpp == 4 && sw >= 2)
            {
                // Two source pixels per output pixel in both rows; every output column has both.
                for (int x = 0; x < dw; x++, o += 4)
                {
                    byte* a = r0 + x * 8, b = r1 + x * 8;
                    o[0] = (byte)((a[0] + a[4] + b[0] + b[4] + 2) >> 2);
                    o[1] = (byte)((a[1] + a[5] + b[1] + b[5] + 2) >> 2);
                    o[2] = (byte)((a[2] + a[6] + b[2] + b[6] + 2) >> 2);
                    o[3] = (byte)((a[3] + a[7] + b[3] + b[7] + 2) >> 2);
                }
                continue;
            }
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1) * bpp, x1 = Math.Min(2 * x + 1, sw - 1) * bpp;
                for (int c = 0; c < bpp; c++)
                    o[x * bpp + c] = (byte)((r0[x0 + c] + r0[x1 + c] + r1[x0 + c] + r1[x1 + c] + 2) >> 2);
            }
        }
    }

    /// <summary>A small white texture, for plain coloured panels; draw its inner texels so filtering never reaches an edge.</summary>
    public unsafe TextureHandle White
    {
        get
        {
            if (_white != null) return _white;
            _white = new TextureHandle();
            _textures.Add(_white);
            RImage img = RL.GenImageColor(4, 4, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)255));
            _white.Texture = RL.LoadTextureFromImage(img);
            RL.UnloadImage(img);
            _white.Ok = _white.Texture.Id != 0;
            if (_white.Ok) RL.SetTextureWrap(_white.Texture, TextureWrap.Clamp);
            return _white;
        }
    }

    /// <summary>A soft round dot, for particles that have no sprite.</summary>
    public unsafe TextureHandle Dot
    {
        get
        {
            if (_dot != null) return _dot;
            _dot = new TextureHandle();
            _textures.Add(_dot);
            const int n = 64;
            var px = new byte[n * n * 4];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float a = Math.Clamp((1f - d) * n * 0.5f, 0f, 1f);
                    byte b = (byte)(a * 255f + 0.5f);
                    int i = (y * n + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = px[i + 3] = b;
                }
            fixed (byte* p = px)
                _dot.Texture = UploadWithMipmaps(p, n, n, PixelFormat.UncompressedR8G8B8A8);
            _dot.Ok = _dot.Texture.Id != 0;
            return _dot;
        }
    }

    // --- render targets ---

    public RenderTargetHandle Target(RenderTexture rt)
    {
        if (rt.NativeHandle is not RenderTargetHandle h)
        {
            h = new RenderTargetHandle();
            _targets.Add(h);
            rt.NativeHandle = h;
        }
        if (rt.IsReleased)
        {
            Release(h);
            return h;
        }
        if (!h.Ok) Create(h, rt.width, rt.height);
        return h;
    }

    /// <summary>A target of a given size owned by the backend itself (e.g. the copy of the screen).</summary>
    public RenderTargetHandle OwnTarget(ref RenderTargetHandle h, int width, int height)
    {
        if (h == null) { h = new RenderTargetHandle(); _targets.Add(h); }
        if (h.Ok && (h.Width != width || h.Height != height)) Release(h);
        if (!h.Ok) Create(h, width, height);
        return h;
    }

    private static void Create(RenderTargetHandle h, int w, int height)
    {
        h.Target = RL.LoadRenderTexture(w, height);
        h.Ok = h.Target.Id != 0 && h.Target.Texture.Id != 0;
        h.Width = w;
        h.Height = height;
        if (h.Ok)
        {
            RL.SetTextureWrap(h.Target.Texture, TextureWrap.Clamp);
            RL.SetTextureFilter(h.Target.Texture, TextureFilter.Bilinear);
        }
    }

    private static void Release(RenderTargetHandle h)
    {
        if (!h.Ok) return;
        RL.UnloadRenderTexture(h.Target);
        h.Ok = false;
        h.Target = default;
    }

    // --- fonts ---

    public FontHandle Font(FontAsset asset)
    {
        if (asset == null) return DefaultFont;
        if (asset.NativeHandle is FontHandle h) return h;
        Queue(asset);
        LoadQueued();
        return (FontHandle)asset.NativeHandle;
    }

    public FontHandle DefaultFont
    {
        get
        {
            if (_defaultFont != null) return _defaultFont;
            _defaultFont = new FontHandle { Font = RL.GetFontDefault(), Owned = false, IsDefault = true };
            PremultiplyAtlas(_defaultFont.Font.Texture);
            return _defaultFont;
        }
    }

    // Glyph atlases are white with coverage in alpha; premultiplied, the colour follows the coverage.
    private static unsafe void PremultiplyAtlas(RTexture tex)
    {
        if (tex.Id == 0) return;
        RImage img = RL.LoadImageFromTexture(tex);
        if (img.Data == null) return;
        byte* d = (byte*)img.Data;
        int n = img.Width * img.Height;
        if (img.Format == PixelFormat.UncompressedGrayAlpha)
        {
            PremultiplyGrayAlpha(d, n);
            RL.UpdateTexture(tex, img.Data);
        }
        else if (img.Format == PixelFormat.UncompressedR8G8B8A8)
        {
            RL.ImageAlphaPremultiply(ref img);
            RL.UpdateTexture(tex, img.Data);
        }
        RL.UnloadImage(img);
    }

    private static unsafe void PremultiplyGrayAlpha(byte* d, int n)
    {
        for (int i = 0; i < n; i++) d[i * 2] = d[i * 2 + 1];
    }

    // --- text layouts ---

    public unsafe TextLayout Layout(Text text, FontHandle font, long frame)
    {
        if (!_layouts.TryGetValue(text, out var l))
        {
            l = new TextLayout();
            _layouts.Add(text, l);
        }
        l.LastUsedFrame = frame;
        string s = text.text ?? "";
        if (ReferenceEquals(l.Source, s) && ReferenceEquals(l.Font, text.font)) return l;
        if (l.Source != null && ReferenceEquals(l.Font, text.font) && string.Equals(l.Source, s, StringComparison.Ordinal))
        {
            l.Source = s;
            return l;
        }
        l.Source = s;
        l.Font = text.font;
        int count = Encoding.UTF8.GetByteCount(s);
        if (l.Bytes.Length < count + 1) l.Bytes = new byte[Math.Max(count + 1, l.Bytes.Length * 2)];
        Encoding.UTF8.GetBytes(s, 0, s.Length, l.Bytes, 0);
        l.Bytes[count] = 0;
        l.Lines = 0;
        AddLine(l, 0);
        for (int i = 0; i < count; i++)
        {
            byte b = l.Bytes[i];
            if (b == (byte)'\n') { l.Bytes[i] = 0; AddLine(l, i + 1); }
            else if (b == (byte)'\r') l.Bytes[i] = 0;
        }
        float spacing = font.IsDefault ? 10f : 0f;
        fixed (byte* p = l.Bytes)
            for (int i = 0; i < l.Lines; i++)
                l.LineWidth100[i] = RL.MeasureTextEx(font.Font, (sbyte*)(p + l.LineStart[i]), 100f, spacing).X;
        return l;
    }

    private static void AddLine(TextLayout l, int start)
    {
        if (l.Lines == l.LineStart.Length)
        {
            Array.Resize(ref l.LineStart, l.Lines * 2);
            Array.Resize(ref l.LineWidth100, l.Lines * 2);
        }
        l.LineStart[l.Lines++] = start;
    }

    /// <summary>Forgets layouts of labels that are gone or have not been drawn for a while.</summary>
    public void PruneLayouts(long frame)
    {
        foreach (var kv in _layouts)
            if (kv.Key.IsDestroyed || frame - kv.Value.LastUsedFrame > 600) _staleLayouts.Add(kv.Key);
        for (int i = 0; i < _staleLayouts.Count; i++) _layouts.Remove(_staleLayouts[i]);
        _staleLayouts.Clear();
    }

    public void UnloadAll()
    {
        foreach (var h in _textures)
            if (h.Ok) { RL.UnloadTexture(h.Texture); h.Ok = false; }
        foreach (var h in _targets) Release(h);
        foreach (var h in _fonts)
            if (h.Owned) { RL.UnloadFont(h.Font); h.Owned = false; }
        _textures.Clear();
        _targets.Clear();
        _fonts.Clear();
        _layouts.Clear();
        _white = _dot = null;
        _defaultFont = null;
    }
}
