using System.CommandLine;
using System.Globalization;
using System.Reflection;
using Boonjar.Platform.Native;
using Boonjar.Platform.Services;
using Boonjar.Platform.Storage;
using RL = Raylib_cs.Raylib;

namespace Boonjar.Platform.Desktop;

/// <summary>Runs a scene in a desktop window until it is closed or the game quits.</summary>
public static class DesktopHost
{
    /// <summary>Consecutive failing frames after which the host gives up instead of spinning on an error.</summary>
    public const int MaxFailingFrames = 120;

    /// <summary>How to start the game where there is no desktop session (also in the README).</summary>
    public const string NoDisplayHint = "start it from a desktop session, or under a virtual display: xvfb-run -a dotnet run --project app -c Release";

    public static int Run(string[] args, Action<Engine> buildScene) =>
        Run(args, (engine, _) => buildScene?.Invoke(engine));

    /// <summary>
    /// Like <see cref="Run(string[], Action{Engine})"/>, with the scene's files read, and the pictures and
    /// fonts of its first frame decoded, on another thread while the window opens.
    /// </summary>
    public static int Run(string[] args, Func<PreparedScene> prepare) => Run(args, prepare, null, []);

    /// <summary>
    /// Like <see cref="Run(string[], Action{Engine})"/>, with a program's own options read alongside
    /// the host's; the scene builder gets the parse to read their values.
    /// </summary>
    public static int Run(string[] args, Action<Engine, ParseResult> buildScene, params Option[] extraOptions) =>
        Run(args, null, buildScene, extraOptions);

    private static int Run(string[] args, Func<PreparedScene> prepare, Action<Engine, ParseResult> buildScene, Option[] extraOptions)
    {
        var options = DesktopOptions.Parse(args, extraOptions);
        if (options.Error != null)
        {
            Console.Error.WriteLine($"Boonjar: {options.Error} (see --help)");
            return ExitCode.BadCommandLine;
        }
        if (options.PrintsInformation)
            return options.PrintInformation(Console.Out);

        // The window library crashes without a display: look before starting it, and hold the
        // look open until the window is (see DisplayProbe).
        var display = DisplayProbe.Open();
        try
        {
            if (!display.Ok)
            {
                Console.Error.WriteLine($"Boonjar: no display to open the window on ({display.Problem}); {NoDisplayHint}");
                return ExitCode.NoDisplay;
            }
            if (options.CheckAgainstDisplay(display.Width, display.Height) is string tooLarge)
            {
                Console.Error.WriteLine($"Boonjar: {tooLarge} (see --help)");
                return ExitCode.BadCommandLine;
            }
            return RunOnDisplay(args, prepare, buildScene, options, display);
        }
        finally
        {
            display.Dispose();
        }
    }

    private static int RunOnDisplay(string[] args, Func<PreparedScene> prepare, Action<Engine, ParseResult> buildScene,
        DesktopOptions options, DisplayProbe display)
    {
        try
        {
            Directory.CreateDirectory(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Nothing can be kept without a data folder; say so instead of failing half-way.
            Console.Error.WriteLine($"Boonjar: the data folder {options.DataDir} cannot be used: {e.Message}");
            return ExitCode.DataFolderUnusable;
        }
        using var folderLock = DataFolderLock.TryAcquire(options.DataDir, out bool heldByAnother, out string lockProblem);
        if (folderLock == null)
        {
            Console.Error.WriteLine(heldByAnother
                ? $"Boonjar: another copy of the game is using the data folder {options.DataDir}; close it first, or give this one its own folder with --data-dir"
                : $"Boonjar: the data folder {options.DataDir} cannot be used: {lockProblem}");
            return heldByAnother ? ExitCode.DataFolderInUse : ExitCode.DataFolderUnusable;
        }

        // Pictures are decoded into large blocks and freed once uploaded: their memory goes straight back.
        if (Posix.Available) Posix.ReturnLargeBlocksAtOnce();

        // Opening the window takes the longest part of the start; the scene's files are read meanwhile.
        var preparing = prepare == null ? null : Task.Run(() =>
        {
            var scene = prepare();
            GpuResources.DecodeAhead(scene.FirstPictures, scene.FirstFonts);
            return scene;
        });

        var backend = new RaylibBackend(options.Width, options.Height);
        display.Dispose();
        if (!backend.IsWindowReady)
        {
            Console.Error.WriteLine($"Boonjar: no window could be opened ({backend.NoWindowReason ?? "the display refused it"}); {NoDisplayHint}");
            backend.Detach();
            return ExitCode.NoDisplay;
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
            return ExitCode.DamagedGameFiles;
        }

        var engineOptions = new EngineOptions
        {
            DataDir = options.DataDir,
            Settings = settings,
            DeviceModel = DeviceModel.Detect(),
            SystemLanguage = options.Language ?? CultureInfo.CurrentUICulture.Name,
            // The log lives in the data folder; the terminal hears only the host's own one-line messages,
            // and the log's errors once its file cannot be written.
            LogToStderr = false,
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

        LogStart(engine, args, options, backend);

        int exitCode = ExitCode.Ok;
        try
        {
            try
            {
                if (preparing != null)
                {
                    var scene = preparing.GetAwaiter().GetResult();
                    scene.Build(engine);
                    backend.LoadAhead(scene);
                }
                else
                {
                    buildScene?.Invoke(engine, options.Parsed);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException
                                          or System.Text.Json.JsonException)
            {
                // The game's own files are missing or damaged: nothing can be shown, so say which.
                engine.Log.Error($"The scene could not be built: {e.Message}");
                Console.Error.WriteLine($"Boonjar: the game's files are damaged or missing ({e.Message}). Reinstalling the game should mend it.");
                return ExitCode.DamagedGameFiles;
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
                        exitCode = ExitCode.KeptFailing;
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
            if (backend.ScreenshotFailed && exitCode == ExitCode.Ok)
                exitCode = ExitCode.ScreenshotFailed;
        }
        finally
        {
            engine.Dispose();
            backend.Detach();
        }
        return exitCode;
    }

    /// <summary>One line at the start of every run, so a log tells what each run was.</summary>
    private static void LogStart(Engine engine, string[] args, DesktopOptions options, RaylibBackend backend)
    {
        string version = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
        string given = args is { Length: > 0 } ? string.Join(" ", args.Select(a => a.Contains(' ') ? "\"" + a + "\"" : a)) : "none";
        bool audio = backend.Audio.IsReady;
        engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Boonjar {version} started; options: {given}; data folder: {options.DataDir}; window: {backend.ScreenWidth}x{backend.ScreenHeight}; audio: {(audio ? "on" : "off")}"));
        if (!audio)
            engine.Log.Info("no sound device: playing silently");
    }
}
