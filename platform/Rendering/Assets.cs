using StbImageWriteSharp;

namespace Boonjar.Platform;

/// <summary>A picture: a texture file, its size and how many pixels make one world unit.</summary>
public sealed class Sprite
{
    public string Name;
    /// <summary>Path of the PNG, or null for a sprite drawn from a texture made at run time.</summary>
    public string Path;
    public int Width, Height;
    public float PixelsPerUnit = 100f;
    /// <summary>Pivot in the picture, 0..1 from the bottom-left.</summary>
    public float PivotX = 0.5f, PivotY = 0.5f;
    /// <summary>Nine-slice insets in pixels (left, top, right, bottom), so stretched panels keep their corners; null to stretch.</summary>
    public int[] Slice;
    /// <summary>
    /// Mipmap levels in the file, for pictures also drawn far below their size: the picture itself at the
    /// left, each smaller level half the one before, stacked top to bottom on its right. 1 for a plain picture.
    /// </summary>
    public int Mipmaps = 1;
    /// <summary>A run-time texture (such as a picture of the field) instead of a file.</summary>
    public Texture2D RuntimeTexture;
    /// <summary>The backend's own handle, filled on first draw.</summary>
    public object NativeHandle;

    public override string ToString() => $"Sprite({Name})";
}

/// <summary>A font file and the code points it is loaded with.</summary>
public sealed class FontAsset
{
    public string Name;
    public string Path;
    public int[] Codepoints;
    /// <summary>
    /// The pixel size its glyphs are made at: its largest text in a 1080 x 1920 window (larger text is
    /// scaled up). 0 for the host's own choice, which suits the game's largest labels.
    /// </summary>
    public int PixelSize;
    public object NativeHandle;
    public override string ToString() => $"Font({Name})";
}

public enum TextureFormat { RGB24, RGBA32 }

/// <summary>A CPU-side picture that can be filled from the screen and encoded as PNG.</summary>
public sealed class Texture2D
{
    public int width { get; }
    public int height { get; }
    public TextureFormat format { get; }
    public bool mipChain { get; }
    private byte[] _pixels;

    /// <summary>Rows from the top, tightly packed; made on first use, so a large picture costs nothing until it is filled.</summary>
    public byte[] Pixels => _pixels ??= new byte[width * height * BytesPerPixel];
    public bool IsDestroyed { get; private set; }
    public int Version { get; private set; }
    public object NativeHandle;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGB24, bool mipChain = false)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.format = format;
        this.mipChain = mipChain;
    }

    public int BytesPerPixel => format == TextureFormat.RGB24 ? 3 : 4;

    /// <summary>Copies a rectangle of the screen (or of a target) into this texture at (destX, destY).</summary>
    public void ReadPixels(RectInt source, int destX = 0, int destY = 0, RenderTexture from = null)
    {
        Engine.Current.Backend.ReadPixels(this, source, from);
    }

    /// <summary>Makes pixel changes visible to drawing.</summary>
    public void Apply() => Version++;

    internal void Fill(Color c)
    {
        int bpp = BytesPerPixel;
        for (int i = 0; i < Pixels.Length; i += bpp)
        {
            Pixels[i] = (byte)(c.r * 255); Pixels[i + 1] = (byte)(c.g * 255); Pixels[i + 2] = (byte)(c.b * 255);
            if (bpp == 4) Pixels[i + 3] = (byte)(c.a * 255);
        }
    }

    public byte[] EncodeToPNG()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(Pixels, width, height,
            format == TextureFormat.RGB24 ? ColorComponents.RedGreenBlue : ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public void Destroy() => IsDestroyed = true;
}

/// <summary>An off-screen target a camera can draw into, with a depth buffer.</summary>
public sealed class RenderTexture
{
    public int width { get; }
    public int height { get; }
    public int depth { get; }
    public object NativeHandle;
    public bool IsReleased { get; private set; }

    public RenderTexture(int width, int height, int depth = 24)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.depth = depth;
    }

    public void Release() => IsReleased = true;
}
