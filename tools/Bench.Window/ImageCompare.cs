/*
 * Scores how alike two PNG files are by decoding both with raylib, bringing them to one pixel
 * layout and averaging the squared channel error.
 */
using Raylib_cs;

namespace Boonjar.Bench.Window;

internal static class ImageCompare
{
    /// <summary>PSNR of the colour channels of two PNGs of the same size (infinite when they are equal).</summary>
    public static unsafe double Psnr(string a, string b, out int differing, out int total)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Image ia = Raylib.LoadImage(a), ib = Raylib.LoadImage(b);
        try
        {
            // Four bytes a pixel in both images is what the loop's step of 4 and its offsets 0 to
            // 2 rely on; alpha takes no part.
            Raylib.ImageFormat(ref ia, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFormat(ref ib, PixelFormat.UncompressedR8G8B8A8);
            if (ia.Width != ib.Width || ia.Height != ib.Height)
                throw new InvalidDataException($"{a} is {ia.Width}x{ia.Height}, {b} is {ib.Width}x{ib.Height}");
            total = ia.Width * ia.Height;
            byte* pa = (byte*)ia.Data, pb = (byte*)ib.Data;
            double sum = 0;
            differing = 0;
            for (int i = 0; i < total; i++, pa += 4, pb += 4)
            {
                int dr = pa[0] - pb[0], dg = pa[1] - pb[1], db = pa[2] - pb[2];
                if ((dr | dg | db) != 0) differing++;
                sum += dr * dr + dg * dg + db * db;
            }
            double mse = sum / (3.0 * total);
            // With every channel off by exactly 1, mse is 1 and the result about 48.1 dB; equal
            // images would divide by zero.
            return mse == 0 ? double.PositiveInfinity : 10 * Math.Log10(255.0 * 255.0 / mse);
        }
        finally
        {
            Raylib.UnloadImage(ia);
            Raylib.UnloadImage(ib);
        }
    }
}
