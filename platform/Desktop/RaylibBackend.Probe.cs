using System.Numerics;
using System.Runtime.CompilerServices;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using RTexture = Raylib_cs.Texture2D;
using Camera2D = Raylib_cs.Camera2D;
using Rectangle = Raylib_cs.Rectangle;
using Rlgl = Raylib_cs.Rlgl;

// The window benchmarks record frames and count device memory through the probes below.
[assembly: InternalsVisibleTo("Bench.Window")]
[assembly: InternalsVisibleTo("Bench.Physics")]

namespace Boonjar.Platform.Desktop;

/// <summary>
/// Told every draw call of a presented frame, so that a benchmark can record the frame and draw the
/// very same quads again with bare raylib. The whole frame is drawn with premultiplied alpha blending.
/// </summary>
internal interface IDrawTrace
{
    void FrameBegan(RColor clear);
    void WorldBegan(Camera2D view);
    void WorldEnded();
    void Texture(RTexture texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, RColor tint);
    unsafe void Text(RFont font, sbyte* text, Vector2 position, float size, float spacing, RColor tint);
    /// <summary>Blending goes off for an opaque picture and back on after it.</summary>
    void Blending(bool on);
    void FrameEnded();
}

public sealed partial class RaylibBackend
{
    /// <summary>Null in play; a benchmark's recorder otherwise.</summary>
    internal static IDrawTrace Trace;

    /// <summary>Bytes the loaded pictures, font atlases and render targets take on the device.</summary>
    internal DeviceMemory DeviceMemory() => _gpu.DeviceMemory();

    // Every drawing call of a frame goes through these, so that the trace sees the frame whole.

    private void BeginScreen(RColor clear)
    {
        RL.ClearBackground(clear);
        Trace?.FrameBegan(clear);
    }

    private static void EndScreen() => Trace?.FrameEnded();

    private static void BeginWorld(Camera2D view)
    {
        RL.BeginMode2D(view);
        Trace?.WorldBegan(view);
    }

    private static void EndWorld()
    {
        RL.EndMode2D();
        Trace?.WorldEnded();
    }

    private static void DrawTextureTraced(RTexture texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, RColor tint)
    {
        RL.DrawTexturePro(texture, source, dest, origin, rotation, tint);
        Trace?.Texture(texture, source, dest, origin, rotation, tint);
    }

    /// <summary>
    /// An opaque picture drawn with blending off: the same pixels, without reading back what lies under
    /// them, which makes a full-screen backdrop much cheaper for a software renderer.
    /// </summary>
    private static void DrawOpaqueTraced(RTexture texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, RColor tint)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Trace?.Blending(false);
        DrawTextureTraced(texture, source, dest, origin, rotation, tint);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Trace?.Blending(true);
    }

    private static unsafe void DrawTextTraced(RFont font, sbyte* text, Vector2 position, float size, float spacing, RColor tint)
    {
        RL.DrawTextEx(font, text, position, size, spacing, tint);
        Trace?.Text(font, text, position, size, spacing, tint);
    }
}
