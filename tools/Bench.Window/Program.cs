using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Boonjar.Platform;
using Boonjar.Platform.Desktop;
using Boonjar.Platform.UI;
using RL = Raylib_cs.Raylib;

namespace Boonjar.Tools.BenchWindow;

/// <summary>
/// Measures the desktop window in child processes, each on its own fresh window:
///   frames: ms per frame for our host drawing 77 fruits, a box, particles and a canvas, against a bare
///           raylib loop drawing 77 textured quads (no frame cap for either);
///   start:  process start to the first presented frame, ours against a bare raylib window;
///   alloc:  bytes allocated on the drawing thread per Render after warm-up.
/// </summary>
public static class Program
{
    private const int Width = 540, Height = 960, Fruits = 77;
    private const int WarmupFrames = 180, MeasuredFrames = 900, StartRuns = 5, FrameRuns = 3;

    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "--child") return Child(args[1]);

#if DEBUG
        Console.WriteLine("note: Debug build; run with -c Release for real figures");
#endif
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("No DISPLAY: run under xvfb-run -a -s \"-screen 0 1280x1024x24 -nolisten tcp\"");
            return 1;
        }

        var oursFrame = new List<double>(); var bareFrame = new List<double>(); var alloc = new List<double>(); var frameAlloc = new List<double>();
        for (int i = 0; i < FrameRuns; i++)
        {
            var o = RunChild("ours-frames");
            oursFrame.Add(o["frame_ms"]); alloc.Add(o["render_alloc_bytes"]); frameAlloc.Add(o["runframe_alloc_bytes"]);
            bareFrame.Add(RunChild("bare-frames")["frame_ms"]);
        }
        var oursStart = new List<double>(); var bareStart = new List<double>();
        for (int i = 0; i < StartRuns; i++)
        {
            oursStart.Add(TimeToFirstFrame("ours-start"));
            bareStart.Add(TimeToFirstFrame("bare-start"));
        }

        double of = Median(oursFrame), bf = Median(bareFrame), os = Median(oursStart), bs = Median(bareStart);
        Console.WriteLine($"window {Width}x{Height}, {Fruits} fruits, median of {FrameRuns} runs x {MeasuredFrames} frames, {StartRuns} start-ups");
        Console.WriteLine($"frame   ours {of,7:0.000} ms   bare {bf,7:0.000} ms   ratio {of / bf:0.00}  (target <= 1.50)  {(of <= 1.5 * bf ? "ok" : "OVER")}");
        Console.WriteLine($"start   ours {os,7:0.0} ms   bare {bs,7:0.0} ms   ratio {os / bs:0.00}  (target <= 2.00)  {(os <= 2 * bs ? "ok" : "OVER")}");
        Console.WriteLine($"alloc   Render {Median(alloc):0} B/frame (target 0)  {(Median(alloc) == 0 ? "ok" : "OVER")}   whole RunFrame {Median(frameAlloc):0} B/frame");
        return 0;
    }

    // --- parent side ---

    private static ProcessStartInfo ChildInfo(string mode)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        psi.ArgumentList.Add("--child");
        psi.ArgumentList.Add(mode);
        return psi;
    }

    private static Dictionary<string, double> RunChild(string mode)
    {
        using var p = Process.Start(ChildInfo(mode))!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var result = new Dictionary<string, double>();
        foreach (var line in output.Split('\n'))
        {
            int eq = line.IndexOf('=');
            if (eq > 0 && double.TryParse(line.AsSpan(eq + 1).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
                result[line.Substring(0, eq).Trim()] = v;
        }
        if (result.Count == 0) throw new InvalidOperationException($"{mode} gave nothing:\n{output}\n{err.Result}");
        return result;
    }

    private static double TimeToFirstFrame(string mode)
    {
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(ChildInfo(mode))!;
        _ = p.StandardError.ReadToEndAsync();
        string line;
        while ((line = p.StandardOutput.ReadLine()) != null && line.Trim() != "presented") { }
        double ms = clock.Elapsed.TotalMilliseconds;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (line == null) throw new InvalidOperationException($"{mode} never presented a frame");
        return ms;
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    // --- child side ---

    private static int Child(string mode)
    {
        switch (mode)
        {
            case "ours-frames": return OursFrames();
            case "bare-frames": return BareFrames();
            case "ours-start": return OursStart();
            case "bare-start": return BareStart();
            case "start-steps": return StartSteps();
            case "shot": return DesktopHost.Run(new[] { "--data-dir", DataDir(), "--screenshot", Path.Combine(Path.GetTempPath(), "bench-window.png"), "--screenshot-frame", "30" }, BenchScene.Build);
            default: Console.Error.WriteLine("unknown mode " + mode); return 2;
        }
    }

    private static string DataDir() => Path.Combine(Path.GetTempPath(), "boonjar-bench-window");

    private static int OursFrames()
    {
        var backend = new RaylibBackend(Width, Height) { Uncapped = true };
        using var engine = new Engine(new EngineOptions { DataDir = DataDir(), Seed = 1, LogToStderr = false }, backend);
        BenchScene.Build(engine);
        const float dt = 1f / 60f;
        for (int i = 0; i < WarmupFrames; i++) engine.RunFrame(dt);

        var clock = Stopwatch.StartNew();
        for (int i = 0; i < MeasuredFrames; i++) engine.RunFrame(dt);
        double frameMs = clock.Elapsed.TotalMilliseconds / MeasuredFrames;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) engine.RunFrame(dt);
        double runFrameAlloc = (GC.GetAllocatedBytesForCurrentThread() - before) / 300.0;

        // Drawing alone, presented as usual.
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) backend.Render(engine);
        double renderAlloc = (GC.GetAllocatedBytesForCurrentThread() - before) / 300.0;

        Console.WriteLine(FormattableString.Invariant($"frame_ms={frameMs}"));
        Console.WriteLine(FormattableString.Invariant($"render_alloc_bytes={renderAlloc}"));
        Console.WriteLine(FormattableString.Invariant($"runframe_alloc_bytes={runFrameAlloc}"));
        return 0;
    }

    private static int BareFrames()
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.Msaa4xHint);
        RL.InitWindow(Width, Height, "bare");
        RL.SetTargetFPS(0);
        var files = BenchScene.FruitFiles();
        var textures = new Raylib_cs.Texture2D[files.Length];
        for (int i = 0; i < files.Length; i++)
        {
            textures[i] = RL.LoadTexture(files[i]);
            RL.GenTextureMipmaps(ref textures[i]);
            RL.SetTextureFilter(textures[i], Raylib_cs.TextureFilter.Trilinear);
        }
        var places = BenchScene.FruitPlaces();
        var bg = new Raylib_cs.Color((byte)250, (byte)237, (byte)219, (byte)255);
        void Frame()
        {
            RL.BeginDrawing();
            RL.ClearBackground(bg);
            for (int i = 0; i < places.Length; i++)
            {
                var (kind, pos, size) = places[i];
                var t = textures[kind % textures.Length];
                const float k = Height / (2f * BenchScene.OrthoSize);
                float px = Width / 2f + pos.X * k, py = Height / 2f - pos.Y * k, s = size * k;
                RL.DrawTexturePro(t, new Raylib_cs.Rectangle(0, 0, t.Width, t.Height), new Raylib_cs.Rectangle(px, py, s, s * t.Height / t.Width),
                    new Vector2(s / 2, s * t.Height / t.Width / 2), 0f, Raylib_cs.Color.White);
            }
            RL.EndDrawing();
        }
        for (int i = 0; i < WarmupFrames; i++) Frame();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < MeasuredFrames; i++) Frame();
        Console.WriteLine(FormattableString.Invariant($"frame_ms={clock.Elapsed.TotalMilliseconds / MeasuredFrames}"));
        foreach (var t in textures) RL.UnloadTexture(t);
        RL.CloseWindow();
        return 0;
    }

    private static int OursStart()
    {
        return DesktopHost.Run(new[] { "--data-dir", DataDir(), "--frames", "1" }, engine =>
        {
            ((RaylibBackend)engine.Backend).FirstFramePresented = () => Console.WriteLine("presented");
            BenchScene.Build(engine);
        });
    }

    // Where our start-up time goes, step by step (ms since the process started).
    private static int StartSteps()
    {
        var startTime = Process.GetCurrentProcess().StartTime;
        void Mark(string what) => Console.WriteLine(FormattableString.Invariant($"{what}={(DateTime.Now - startTime).TotalMilliseconds:0.0}"));
        Mark("main");
        var backend = new RaylibBackend(Width, Height);
        Mark("window_and_audio");
        using var engine = new Engine(new EngineOptions { DataDir = DataDir(), LogToStderr = false }, backend);
        Mark("engine");
        BenchScene.Build(engine);
        Mark("scene");
        engine.RunFrame(1f / 60f);
        Mark("first_frame");
        engine.RunFrame(1f / 60f);
        Mark("second_frame");
        return 0;
    }

    private static int BareStart()
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.Msaa4xHint);
        RL.InitWindow(Width, Height, "bare");
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.RayWhite);
        RL.EndDrawing();
        Console.WriteLine("presented");
        RL.CloseWindow();
        return 0;
    }
}
