using System.Numerics;
using Boonjar.Platform.UI;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;
using RTexture = Raylib_cs.Texture2D;
using BlendMode = Raylib_cs.BlendMode;
using ConfigFlags = Raylib_cs.ConfigFlags;
using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;
using PixelFormat = Raylib_cs.PixelFormat;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Boonjar.Platform.Desktop;

/// <summary>
/// The desktop face of the host: a resizable portrait window drawn with raylib, the mouse as the
/// pointer and Escape as the back key. Every frame draws the world through each screen camera
/// (sprites and particles in sorting order) and then every canvas on top.
/// </summary>
public sealed partial class RaylibBackend : IHostBackend
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const string WindowTitle = "Boonjar";

    private Engine _engine;
    private readonly RaylibAudioBackend _audio;
    private readonly GpuResources _gpu = new();
    private RenderTargetHandle _screenCopy;
    private int _width, _height;
    private int _appliedFps = int.MinValue;
    private bool _focused = true;
    private bool _detached;
    private bool _screenshotTaken;

    /// <summary>False when no window could be opened (no display); then nothing is drawn or polled.</summary>
    public bool IsWindowReady { get; }
    /// <summary>Why no window was opened, when that is known.</summary>
    public string NoWindowReason { get; }
    /// <summary>True once a screenshot was asked for and could not be written.</summary>
    public bool ScreenshotFailed { get; private set; }
    public int ScreenWidth => _width;
    public int ScreenHeight => _height;
    public IAudioBackend Audio { get; }
    /// <summary>Frames presented so far.</summary>
    public long PresentedFrames { get; private set; }
    /// <summary>For benchmarks: no frame-rate cap at all.</summary>
    public bool Uncapped { get; set; }
    /// <summary>When set, the screen is written to this PNG after frame <see cref="ScreenshotFrame"/> and the engine quits.</summary>
    public string ScreenshotPath { get; set; }
    public long ScreenshotFrame { get; set; } = 1;
    /// <summary>Called once right after the first frame was presented (start-up timing).</summary>
    public Action FirstFramePresented { get; set; }

    public RaylibBackend(int width = DefaultWidth, int height = DefaultHeight, string title = WindowTitle, bool withAudio = true)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the pictures are anti-aliased already, and it cost a third of every frame.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        // The window library crashes the process when it finds no display, so it is only started on one.
        using (var display = DisplayProbe.Open())
        {
            if (display.Ok)
            {
                RL.InitWindow(Math.Max(1, width), Math.Max(1, height), title ?? WindowTitle);
                IsWindowReady = RL.IsWindowReady();
            }
            else
            {
                NoWindowReason = display.Problem;
            }
        }
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        if (IsWindowReady)
        {
            // Escape is the game's back key, not a way out of the window.
            RL.SetExitKey(KeyboardKey.Null);
            RL.SetWindowMinSize(64, 64);
            UpdateSize();
            ApplyFrameRate(-1);
        }
        _audio = withAudio && IsWindowReady ? new RaylibAudioBackend() : null;
        Audio = (IAudioBackend)_audio ?? new SilentAudioBackend();
    }

    public void Attach(Engine engine)
    {
        _engine = engine;
        if (IsWindowReady) ApplyFrameRate(engine.TargetFrameRate);
    }

    private void UpdateSize()
    {
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        // A minimised window may report 0: keep the last real size so layouts stay sane.
        if (w > 0 && h > 0) { _width = w; _height = h; }
    }

    private void ApplyFrameRate(int target)
    {
        int fps = Uncapped ? 0 : target > 0 ? target : 60;
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        RL.SetTargetFPS(fps);
    }

    public void PollInput(InputState input)
    {
        if (!IsWindowReady || _detached) return;
        if (RL.WindowShouldClose()) _engine?.Quit();
        ApplyFrameRate(_engine?.TargetFrameRate ?? -1);
        UpdateSize();

        bool focused = RL.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            input.FocusChanged = true;
        }
        input.Focus = _focused;

        // Window coordinates (top-left origin) to render pixels of the game's screen, which shares the
        // window's top-left corner, with the origin at its bottom-left.
        var m = RL.GetMousePosition();
        int sw = RL.GetScreenWidth(), sh = RL.GetScreenHeight();
        float sx = sw > 0 ? (float)_width / sw : 1f, sy = sh > 0 ? (float)_height / sh : 1f;
        input.MousePosition = new Vector2(m.X * sx, GameHeight - m.Y * sy);
        input.MouseDown = RL.IsMouseButtonPressed(MouseButton.Left);
        input.MouseHeld = RL.IsMouseButtonDown(MouseButton.Left);
        input.MouseUp = RL.IsMouseButtonReleased(MouseButton.Left);
        input.BackDown = RL.IsKeyPressed(KeyboardKey.Escape);
    }

    private bool CanDraw => !RL.IsWindowMinimized() && RL.GetRenderWidth() > 0 && RL.GetRenderHeight() > 0;

    /// <summary>The game's screen: the top of the window, above the strip a bottom banner may keep.</summary>
    private int GameHeight => Math.Clamp(_engine?.ScreenHeight ?? _height, 1, _height);

    public void Render(Engine engine)
    {
        if (!IsWindowReady || _detached) return;
        _engine ??= engine;
        _audio?.UpdateAll();
        UpdateSize();
        if (engine.FrameCount % 300 == 0) _gpu.PruneLayouts(engine.FrameCount);

        bool draw = CanDraw;
        if (draw)
        {
            Gather(engine);
            // Cameras with a target draw into it with every ordinary frame while they are active.
            for (int i = 0; i < _targetCamCount; i++) DrawIntoTarget(_targetCams[i]);
        }

        // A minimised window still begins and ends a frame: that polls events and keeps the pace.
        RL.BeginDrawing();
        try
        {
            if (draw)
            {
                int gameH = GameHeight;
                // The world and the canvases reach past any screen edge: keep them off a banner's strip.
                if (gameH < _height)
                {
                    RL.ClearBackground(Opaque(ClearColor()));
                    RL.BeginScissorMode(0, 0, _width, gameH);
                }
                DrawFrame(_width, gameH);
                if (gameH < _height) RL.EndScissorMode();
                DrawOverlays(engine);
                if (ScreenshotPath != null && !_screenshotTaken && engine.FrameCount >= ScreenshotFrame)
                {
                    _screenshotTaken = true;
                    ScreenshotFailed = !SaveScreen(ScreenshotPath);
                    engine.Quit();
                }
            }
        }
        finally
        {
            RL.EndDrawing();
        }
        PresentedFrames++;
        if (PresentedFrames == 1) FirstFramePresented?.Invoke();
    }

    private static bool SaveScreen(string path)
    {
        try
        {
            string dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception)
        {
            // The export below reports the failure.
        }
        RImage img = RL.LoadImageFromScreen();
        bool written = RL.ExportImage(img, path);
        if (!written) Console.Error.WriteLine($"Boonjar: could not write the screenshot {path}");
        RL.UnloadImage(img);
        return written;
    }

    /// <summary>Clears with the main camera's colour, draws every screen camera, then the canvases.</summary>
    private void DrawFrame(int w, int h)
    {
        BeginScreen(Opaque(ClearColor()));
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (int i = 0; i < _screenCamCount; i++) DrawWorld(_screenCams[i], w, h);
        DrawCanvases(h);
        RL.EndBlendMode();
        EndScreen();
    }

    private Color ClearColor()
    {
        for (int i = 0; i < _screenCamCount; i++)
            if (_screenCams[i].isMain) return _screenCams[i].backgroundColor;
        return _screenCamCount > 0 ? _screenCams[0].backgroundColor : Color.black;
    }

    public void RenderCamera(Camera camera)
    {
        if (!IsWindowReady || _detached || camera == null || camera.targetTexture == null || _engine == null) return;
        Gather(_engine);
        DrawIntoTarget(camera);
    }

    private void DrawIntoTarget(Camera cam)
    {
        var h = _gpu.Target(cam.targetTexture);
        if (!h.Ok) return;
        RL.BeginTextureMode(h.Target);
        RL.ClearBackground(Opaque(cam.backgroundColor));
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        DrawWorld(cam, h.Width, h.Height);
        RL.EndBlendMode();
        RL.EndTextureMode();
        h.MipmapsStale = true;
    }

    /// <summary>
    /// Copies a rectangle (origin bottom-left, like the screen) of a target, or of the current
    /// frame when <paramref name="from"/> is null, into the texture with its lower-left corner at
    /// the texture's lower-left corner. The frame is drawn again off-screen for this: a presented
    /// back buffer holds nothing reliable. A read of the screen is the game's screen as drawn, with
    /// its canvases, and without the services' overlays or a banner's strip.
    /// </summary>
    public unsafe void ReadPixels(Texture2D into, RectInt source, RenderTexture from)
    {
        if (!IsWindowReady || _detached || into == null || into.IsDestroyed) return;
        RTexture tex;
        if (from != null)
        {
            var h = _gpu.Target(from);
            if (!h.Ok) return;
            tex = h.Target.Texture;
        }
        else
        {
            if (_engine == null || !CanDraw) return;
            Gather(_engine);
            var h = _gpu.OwnTarget(ref _screenCopy, _width, GameHeight);
            if (!h.Ok) return;
            RL.BeginTextureMode(h.Target);
            DrawFrame(_width, GameHeight);
            RL.EndTextureMode();
            tex = h.Target.Texture;
        }

        RImage img = RL.LoadImageFromTexture(tex);
        if (img.Data == null) return;
        if (img.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        byte* d = (byte*)img.Data;
        int iw = img.Width, ih = img.Height, bpp = into.BytesPerPixel;
        var dst = into.Pixels;
        int rows = Math.Min(source.height, into.height), cols = Math.Min(source.width, into.width);
        for (int r = 0; r < rows; r++)
        {
            // Rows of a texture read back from the device start at the bottom.
            int sy = source.y + r;
            if (sy < 0 || sy >= ih) continue;
            int dRow = into.height - 1 - r;
            for (int c = 0; c < cols; c++)
            {
                int sx = source.x + c;
                if (sx < 0 || sx >= iw) continue;
                byte* sp = d + ((long)sy * iw + sx) * 4;
                int di = (dRow * into.width + c) * bpp;
                dst[di] = sp[0];
                dst[di + 1] = sp[1];
                dst[di + 2] = sp[2];
                if (bpp == 4) dst[di + 3] = sp[3];
            }
        }
        RL.UnloadImage(img);
    }

    public void Detach()
    {
        if (_detached) return;
        _detached = true;
        if (!IsWindowReady) return;
        _gpu.UnloadAll();
        _audio?.Dispose();
        RL.CloseWindow();
    }

    // --- colours ---

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private static RColor Opaque(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), (byte)255);

    /// <summary>Tints are premultiplied like the textures they multiply.</summary>
    private static RColor Premul(Color c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new RColor(ToByte(c.r * a), ToByte(c.g * a), ToByte(c.b * a), ToByte(a));
    }

    private static float ZDegrees(Quaternion q) =>
        MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * (180f / MathF.PI);
}
