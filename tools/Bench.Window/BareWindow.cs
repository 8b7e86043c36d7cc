using Raylib_cs;

namespace Boonjar.Bench.Window;

/// <summary>
/// The bare raylib window the game is held against: window, audio device, frames at 60 per second that
/// only clear the screen. Plain raylib settings (no multisampling, no resizing).
/// </summary>
internal static class BareWindow
{
    public const int Width = 540, Height = 960;
    public static readonly Color Clear = new(250, 237, 219, 255);
    public const long ClearPixel = 250 << 16 | 237 << 8 | 219;

    /// <summary>Child: "start FRAMES" presents that many frames; "memory SECONDS" runs that long and reports its memory.</summary>
    public static int Run(string[] args)
    {
        bool memory = args[0] == "memory";
        int n = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "bare");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.InitAudioDevice();
        Raylib.SetTargetFPS(60);
        int frames = memory ? n * 60 : n;
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Clear);
            Raylib.EndDrawing();
        }
        if (memory) ProcessMemory.Report();
        Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
        return 0;
    }
}
