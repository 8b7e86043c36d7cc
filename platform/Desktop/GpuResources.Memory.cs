/*
 * Estimates the device memory held by loaded pictures, fonts and render targets. DeviceMemory
 * walks the handle lists that loading fills and unloading empties, and Bytes works out each
 * texture's size. Nothing is cached or asked of the device, so each call recounts.
 */
using RTexture = Raylib_cs.Texture2D;
using PixelFormat = Raylib_cs.PixelFormat;

namespace Boonjar.Platform.Desktop;

/// <summary>Device memory of what the backend loaded, by kind, counted from sizes, formats and mipmap levels.</summary>
internal readonly record struct DeviceMemory(int Pictures, long PictureBytes, long PictureBaseBytes, int Fonts, long FontBytes, int Targets, long TargetBytes)
{
    /// <summary>
    /// PictureBaseBytes is left out because PictureBytes already contains it.
    /// </summary>
    public long TotalBytes => PictureBytes + FontBytes + TargetBytes;
}

internal sealed partial class GpuResources
{
    public DeviceMemory DeviceMemory()
    {
        int pictures = 0, fonts = 0, targets = 0;
        long pictureBytes = 0, baseBytes = 0, fontBytes = 0, targetBytes = 0;
        foreach (var h in _textures)
        {
            // A failed load or a destroyed runtime texture leaves its handle listed with Ok false.
            if (!h.Ok) continue;
            pictures++;
            pictureBytes += Bytes(h.Texture, h.Texture.Mipmaps);
            baseBytes += Bytes(h.Texture, 1);
        }
        foreach (var h in _fonts)
        {
            if (!h.Owned) continue;
            fonts++;
            fontBytes += Bytes(h.Font.Texture, h.Font.Texture.Mipmaps);
        }
        foreach (var h in _targets)
        {
            // Release keeps the handle listed for reuse, so a released target is skipped here.
            if (!h.Ok) continue;
            targets++;
            // Colour plus a 32-bit depth buffer.
            targetBytes += Bytes(h.Target.Texture, h.Target.Texture.Mipmaps) + (long)h.Width * h.Height * 4;
        }
        return new DeviceMemory(pictures, pictureBytes, baseBytes, fonts, fontBytes, targets, targetBytes);
    }

    /// <summary>
    /// Halves each side per level, down to 1, as BuildChain does: 4 x 2 at 4 bytes with 3 levels
    /// gives 32 + 8 + 4 = 44.
    /// </summary>
    private static long Bytes(RTexture t, int levels)
    {
        int bpp = t.Format switch
        {
            PixelFormat.UncompressedR8G8B8A8 => 4,
            PixelFormat.UncompressedR8G8B8 => 3,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedGrayscale => 1,
            _ => 4,
        };
        long total = 0;
        int w = t.Width, h = t.Height;
        for (int l = 0; l < Math.Max(1, levels); l++)
        {
            total += (long)w * h * bpp;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return total;
    }
}
