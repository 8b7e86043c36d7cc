using System.Globalization;
using Boonjar.Platform.Services;
using RL = Raylib_cs.Raylib;

namespace Boonjar.Platform.Desktop;

/// <summary>The command line of the desktop executable.</summary>
public sealed class DesktopOptions
{
    public int Width = RaylibBackend.DefaultWidth;
    public int Height = RaylibBackend.DefaultHeight;
    public string DataDir;
    public int? Seed;
    public string Language;
    /// <summary>Quit after this many frames (0 = run until closed).</summary>
    public long Frames;
    public string ScreenshotPath;
    public long ScreenshotFrame = 3;

    public const int MinSize = 64, MaxSize = 16384;

    /// <summary>Reads --size WxH, --data-dir DIR, --seed N, --lang TAG, --frames N, --screenshot PATH, --screenshot-frame N.
    /// Malformed values fall back to the defaults.</summary>
    public static DesktopOptions Parse(string[] args, bool resolveDataDir = true)
    {
        var o = new DesktopOptions();
        args ??= Array.Empty<string>();
        if (TryParseSize(DataFolder.ParseOption(args, "--size"), out int w, out int h)) { o.Width = w; o.Height = h; }
        if (resolveDataDir) o.DataDir = DataFolder.Resolve(args);
        if (int.TryParse(DataFolder.ParseOption(args, "--seed"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) o.Seed = seed;
        o.Language = DataFolder.ParseOption(args, "--lang");
        if (long.TryParse(DataFolder.ParseOption(args, "--frames"), NumberStyles.None, CultureInfo.InvariantCulture, out long frames)) o.Frames = frames;
        o.ScreenshotPath = DataFolder.ParseOption(args, "--screenshot");
        if (long.TryParse(DataFolder.ParseOption(args, "--screenshot-frame"), NumberStyles.None, CultureInfo.InvariantCulture, out long sf) && sf > 0)
            o.ScreenshotFrame = sf;
        return o;
    }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        int x = text.IndexOfAny(new[] { 'x', 'X', '*' });
        if (x <= 0) return false;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h) ||
            w < MinSize || h < MinSize || w > MaxSize || h > MaxSize)
            return false;
        width = w;
        height = h;
        return true;
    }
}

/// <summary>Runs a scene in a desktop window until it is closed or the game quits.</summary>
public static class DesktopHost
{
    /// <summary>Consecutive failing frames after which the host gives up instead of spinning on an error.</summary>
    public const int MaxFailingFrames = 120;

    public static int Run(string[] args, Action<Engine> buildScene)
    {
        var options = DesktopOptions.Parse(args);
        try
        {
            Directory.CreateDirectory(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Nothing can be kept without a data folder; say so instead of failing half-way.
            Console.Error.WriteLine($"Boonjar: the data folder {options.DataDir} cannot be used: {e.Message}");
            return 1;
        }
        var backend = new RaylibBackend(options.Width, options.Height);
        if (!backend.IsWindowReady)
        {
            Console.Error.WriteLine("Boonjar: no window could be opened (is a display available?).");
            backend.Detach();
            return 1;
        }
        backend.ScreenshotPath = options.ScreenshotPath;
        backend.ScreenshotFrame = options.ScreenshotFrame;

        BuildSettings settings;
        try
        {
            settings = BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName));
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine($"Boonjar: the game's files are damaged or missing ({e.Message}). Reinstalling the game should mend it.");
            backend.Detach();
            return 3;
        }

        var engineOptions = new EngineOptions
        {
            DataDir = options.DataDir,
            Settings = settings,
            DeviceModel = DeviceModel.Detect(),
            SystemLanguage = options.Language ?? CultureInfo.CurrentUICulture.Name,
        };
        if (options.Seed is int seed) engineOptions.Seed = seed;

        Engine engine;
        try
        {
            engine = new Engine(engineOptions, backend);
        }
        catch (Exception)
        {
            backend.Detach();
            throw;
        }

        int exitCode = 0;
        try
        {
            try
            {
                buildScene?.Invoke(engine);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException
                                          or System.Text.Json.JsonException)
            {
                // The game's own files are missing or damaged: nothing can be shown, so say which.
                engine.Log.Error($"The scene could not be built: {e.Message}");
                Console.Error.WriteLine($"Boonjar: the game's files are damaged or missing ({e.Message}). Reinstalling the game should mend it.");
                return 3;
            }
            int failing = 0;
            while (!engine.QuitRequested)
            {
                try
                {
                    engine.RunFrame(MathF.Min(RL.GetFrameTime(), 0.1f));
                    failing = 0;
                }
                catch (Exception e)
                {
                    // One broken frame is logged and play goes on, as long as the next frames recover.
                    engine.Log.Error($"Frame {engine.FrameCount} failed: {e}");
                    if (++failing >= MaxFailingFrames)
                    {
                        exitCode = 2;
                        break;
                    }
                    // Still present a frame, so the window keeps answering and keeps its pace.
                    if (backend.PresentedFrames < engine.FrameCount)
                    {
                        try { backend.Render(engine); }
                        catch (Exception) { }
                    }
                }
                if (options.Frames > 0 && engine.FrameCount >= options.Frames) engine.Quit();
            }
        }
        finally
        {
            engine.Dispose();
            backend.Detach();
        }
        return exitCode;
    }
}
