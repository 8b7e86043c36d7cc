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
    /// <summary>For textures made at run time: the version last uploaded.</summary>
    public int Version = int.MinValue;
    public byte[] Scratch;
}

internal sealed class RenderTargetHandle
{
    public RRenderTexture Target;
    public bool Ok;
    public int Width, Height;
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
internal sealed class GpuResources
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
        h = LoadFileTexture(sprite.Path);
        sprite.NativeHandle = h;
        return h;
    }

    private unsafe TextureHandle LoadFileTexture(string path)
    {
        var h = new TextureHandle();
        _textures.Add(h);
        string full = ResolvePath(path);
        if (string.IsNullOrEmpty(full) || !File.Exists(full)) return h;
        RImage img = RL.LoadImage(full);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return h;
        RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        RL.ImageAlphaPremultiply(ref img);
        h.Texture = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        h.Ok = h.Texture.Id != 0;
        if (h.Ok) MakeSmooth(ref h.Texture);
        return h;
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
        fixed (byte* p = pixels)
        {
            if (!h.Ok)
            {
                var img = new RImage { Data = p, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = format };
                h.Texture = RL.LoadTextureFromImage(img);
                h.Ok = h.Texture.Id != 0;
                if (h.Ok) MakeSmooth(ref h.Texture);
            }
            else
            {
                RL.UpdateTexture(h.Texture, p);
                RL.GenTextureMipmaps(ref h.Texture);
            }
        }
        return h;
    }

    public static void MakeSmooth(ref RTexture t)
    {
        RL.GenTextureMipmaps(ref t);
        RL.SetTextureFilter(t, t.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        RL.SetTextureWrap(t, TextureWrap.Clamp);
    }

    /// <summary>A 1x1 white texture, for plain coloured panels.</summary>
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
            {
                var img = new RImage { Data = p, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _dot.Texture = RL.LoadTextureFromImage(img);
            }
            _dot.Ok = _dot.Texture.Id != 0;
            if (_dot.Ok) MakeSmooth(ref _dot.Texture);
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
        h = LoadFont(asset);
        asset.NativeHandle = h;
        return h;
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

    private unsafe FontHandle LoadFont(FontAsset asset)
    {
        string full = ResolvePath(asset.Path);
        if (string.IsNullOrEmpty(full) || !File.Exists(full)) return DefaultFont;
        RFont f;
        int[] cps = asset.Codepoints;
        fixed (int* p = cps)
        {
            var name = Encoding.UTF8.GetBytes(full + "\0");
            fixed (byte* n = name)
                f = RL.LoadFontEx((sbyte*)n, FontBaseSize, cps == null || cps.Length == 0 ? null : p, cps?.Length ?? 0);
        }
        var def = DefaultFont;
        if (f.Texture.Id == 0 || f.Texture.Id == def.Font.Texture.Id || f.GlyphCount <= 0) return def;
        var h = new FontHandle { Font = f, Owned = true };
        PremultiplyAtlas(h.Font.Texture);
        MakeSmooth(ref h.Font.Texture);
        _fonts.Add(h);
        return h;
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
            for (int i = 0; i < n; i++) d[i * 2] = d[i * 2 + 1];
            RL.UpdateTexture(tex, img.Data);
        }
        else if (img.Format == PixelFormat.UncompressedR8G8B8A8)
        {
            RL.ImageAlphaPremultiply(ref img);
            RL.UpdateTexture(tex, img.Data);
        }
        RL.UnloadImage(img);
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
