/*
 * Times how long a launched process takes to show its first frame, for the game and for a bare
 * window, and prints the median of the per-round ratios. Run has the game save its own first
 * frame, takes the middle pixel as the sign to wait for, then launches both programs in turn while
 * FirstFrame polls that spot on the screen. Afterwards it starts this program as a child, in which
 * StepsChild walks through the start and reports a time for each step. Run looks those times up by
 * name, so the names on both sides must agree.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using FramePhase = Boonjar.Platform.FramePhase;
using IFrameProbe = Boonjar.Platform.IFrameProbe;
using Boonjar.Platform.Desktop;
using Raylib_cs;

namespace Boonjar.Bench.Window;

/// <summary>
/// Process start to the first presented frame: the game's own executable against a bare raylib window.
/// Both are watched from outside through the X server: the clock stops when the middle of the window
/// shows what that first frame draws there.
/// </summary>
internal static class StartBench
{
    private const double Goal = 1.5;
    private const int StepRuns = 3;
    /// <summary>
    /// FirstFrame applies this limit twice, to the wait for the pixel and then to the wait for
    /// exit, so one launch can take up to about a minute.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A ratio above the goal still returns 0; the verdict is only in the printed text. An unknown
    /// option or a missing executable throws ArgumentException, which the caller turns into the
    /// usage text and exit code 2.
    /// </summary>
    public static int Run(string[] args)
    {
        int runs = 7;
        string exe = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--exe": exe = Path.GetFullPath(args[++i]); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        exe ??= Repo.GameExecutable();
        if (!File.Exists(exe)) throw new ArgumentException($"no game executable at {exe}; build the solution first");

        string dir = Children.TempDir("start");
        try
        {
            string data = Path.Combine(dir, "data"), shot = Path.Combine(dir, "first.png");
            // The first frame's picture (this run also warms the file cache and makes the data folder).
            Children.Run(Children.Program(exe, "--data-dir", data, "--seed", "1", "--screenshot", shot, "--screenshot-frame", "1"), Timeout, reports: false);
            long expected = CentrePixel(shot);
            // The frame limit makes the game end by itself, which FirstFrame waits for after it
            // has its time.
            var game = Children.Program(exe, "--data-dir", data, "--seed", "1", "--frames", "30");
            var bare = Children.Of("bare-window", "start", "30");

            using var x = new X11();
            // One launch of each side with its time thrown away, so that costs paid only by a
            // first launch stay out of the rounds.
            FirstFrame(x, game, expected);
            FirstFrame(x, bare, BareWindow.ClearPixel);
            var gameMs = new List<double>();
            var bareMs = new List<double>();
            var ratios = new List<double>();
            for (int r = 0; r < runs; r++)
            {
                // The order swaps each round, game first in rounds 0, 2, 4, so that neither side
                // keeps the advantage of going second.
                if (r % 2 == 0) { gameMs.Add(FirstFrame(x, game, expected)); bareMs.Add(FirstFrame(x, bare, BareWindow.ClearPixel)); }
                else { bareMs.Add(FirstFrame(x, bare, BareWindow.ClearPixel)); gameMs.Add(FirstFrame(x, game, expected)); }
                // Each ratio pairs two launches made next to each other, so a slow spell of the
                // machine tends to hit both halves; the final figure is the median of these, not a
                // ratio of medians.
                ratios.Add(gameMs[^1] / bareMs[^1]);
            }

            var steps = new List<Dictionary<string, string>>();
            // The timestamp is taken just before the launch, so creating the process and starting
            // the runtime count in the child's first step.
            for (int r = 0; r < StepRuns; r++)
                steps.Add(Children.Run(Children.Of("start-steps", Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture)), Timeout));

            Console.WriteLine($"start-up: {Path.GetRelativePath(Environment.CurrentDirectory, exe)} against a bare raylib window (window and audio device, plain settings), " +
                              $"{runs} alternating runs each, both {BareWindow.Width}x{BareWindow.Height}");
            Console.WriteLine(Stats.Line("game: start to first frame", gameMs, "ms", "0"));
            Console.WriteLine(Stats.Line("bare: start to first frame", bareMs, "ms", "0"));
            Console.WriteLine(Stats.Line("ratio, game / bare, per round", ratios, "", "0.00"));
            Console.WriteLine();
            Console.WriteLine($"   where the game's start goes (the same steps in this process, ms; median of {StepRuns}):");
            // Pairs of a reported name and its label, hence the step of 2 below. They must stay in
            // the order the steps happen, because each row also prints its distance from the row
            // before.
            string[] names =
            {
                "main", "runtime to Main", "window_audio", "window and audio device", "engine", "settings, save data, engine",
                "prepared", "waited for the scene files and pictures", "scene_built", "scene built",
                "pictures_uploaded", "pictures and fonts uploaded",
                "frame_starts", "first frame: game starts (pool, first spawn)", "frame_updates", "first frame: physics, timers, updates",
                "frame_assets", "first frame: anything left to load", "frame_draw", "first frame: drawn",
                "frame_presented", "first frame: presented", "second_frame", "second frame done",
            };
            double last = 0;
            for (int i = 0; i < names.Length; i += 2)
            {
                // The median is taken for each step on its own. Medians of 40 for the first row
                // and 100 for the second print as +40 and +60.
                double at = Stats.Median(steps.Select(s => s.Number(names[i])));
                Console.WriteLine($"   {names[i + 1],-46} at {at,7:0.0}   +{at - last,6:0.0}");
                last = at;
            }
            // These two come from a task that overlaps the steps above, so they have no place in
            // the running differences.
            double read = Stats.Median(steps.Select(s => s.Number("files_read"))), decoded = Stats.Median(steps.Select(s => s.Number("pictures_decoded")));
            Console.WriteLine($"   beside the window, on another thread: scene files read and checked at {read:0.0}, pictures and fonts decoded at {decoded:0.0}");
            Console.WriteLine($"   loaded before the first frame: {steps[0]["pictures"]} pictures ({double.Parse(steps[0]["picture_mb"], CultureInfo.InvariantCulture):0.0} MB with their mipmaps), fonts {steps[0]["fonts"]}");

            double ratio = Stats.Median(ratios);
            Console.WriteLine();
            Console.WriteLine($"start ratio (first presented frame, game / bare window, goal <= {Goal:0.00}): {ratio:0.00} {Stats.Verdict(ratio, Goal)}");
            return 0;
        }
        finally
        {
            Children.Remove(dir);
        }
    }

    /// <summary>
    /// Packs the middle pixel as red, green, blue from the high byte down, the layout Near
    /// compares: 255, 128, 0 becomes 0xFF8000.
    /// </summary>
    private static long CentrePixel(string png)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Image img = Raylib.LoadImage(png);
        var c = Raylib.GetImageColor(img, img.Width / 2, img.Height / 2);
        Raylib.UnloadImage(img);
        return c.R << 16 | c.G << 8 | c.B;
    }

    /// <summary>
    /// Compares the low three bytes one by one and ignores higher bits. A channel may be off by 3,
    /// so 0x102030 matches 0x132030 but not 0x142030; without this slack, a slight rounding
    /// difference on screen would let the wait run out.
    /// </summary>
    private static bool Near(long a, long b)
    {
        for (int shift = 0; shift <= 16; shift += 8)
            if (Math.Abs(((a >> shift) & 255) - ((b >> shift) & 255)) > 3) return false;
        return true;
    }

    /// <summary>Milliseconds from starting the process to its window showing the expected pixel in its middle.</summary>
    private static double FirstFrame(X11 x, ProcessStartInfo psi, long expected)
    {
        // Started before the process, so the cost of launching it is part of the result.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Both pipes are drained from the start, since a process that fills an unread pipe blocks
        // and would not reach its exit.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        double ms = -1;
        ulong window = 0;
        // Leaving through the timeout or an early exit keeps ms at -1, which becomes the exception
        // below.
        while (clock.Elapsed < Timeout && !p.HasExited)
        {
            if (window == 0) window = x.WindowOf(p.Id);
            if (window != 0 && Near(x.Pixel(window, BareWindow.Width / 2, BareWindow.Height / 2), expected))
            {
                ms = clock.Elapsed.TotalMilliseconds;
                break;
            }
            // The polling pause limits the precision: a frame is noticed up to about one pause and
            // one pixel read late.
            Thread.Sleep(1);
        }
        // Waiting for the exit keeps this process from competing with the next launch, and lets
        // the output tasks complete.
        if (!p.WaitForExit(Timeout)) p.Kill(entireProcessTree: true);
        if (ms < 0) throw new InvalidOperationException($"{Children.Describe(psi)} never showed its first frame:\n{output.Result}\n{err.Result}");
        return ms;
    }

    // ------------------------------------------------------------------ where the time goes

    /// <summary>Child: the executable's start, step by step as the host takes it, timed from the parent's launch.</summary>
    public static int StepsChild(string[] args)
    {
        long launched = long.Parse(args[0], CultureInfo.InvariantCulture);
        // Stopwatch timestamps come from a clock shared by the whole machine, so the parent's
        // value can serve as zero here.
        double Now() => Stopwatch.GetElapsedTime(launched).TotalMilliseconds;
        void Mark(string name) => Children.Report(name, Now());
        Mark("main");
        string dir = Children.TempDir("start-steps");
        double read = 0, decoded = 0;
        // Runs beside the opening of the window. The task writes read and decoded, and they may be
        // used only after GetResult below has returned.
        var preparing = Task.Run(() =>
        {
            var prepared = Boonjar.Scene.SceneBuilder.Prepare();
            read = Now();
            GpuResources.DecodeAhead(prepared.FirstPictures, prepared.FirstFonts);
            decoded = Now();
            return prepared;
        });
        var backend = new RaylibBackend(BareWindow.Width, BareWindow.Height);
        try
        {
            Mark("window_audio");
            using var engine = WindowGame.Open(backend, dir);
            Mark("engine");
            // Blocks only for what the task has left, so this step is near zero when the files
            // were ready first; a failure in the task is rethrown here.
            var scene = preparing.GetAwaiter().GetResult();
            Mark("prepared");
            Children.Report("files_read", read);
            Children.Report("pictures_decoded", decoded);
            scene.Build(engine);
            Mark("scene_built");
            // Uploading before the first frame leaves frame_assets to show just what was still
            // missing.
            backend.LoadAhead(scene);
            Mark("pictures_uploaded");

            var marks = new FrameMarks(launched);
            // One object listens to both the engine's phases and the backend's drawing. Both hooks
            // come off before the second frame, which is timed only as a whole.
            engine.Probe = marks;
            RaylibBackend.Trace = marks;
            engine.RunFrame(1f / 60f);
            RaylibBackend.Trace = null;
            engine.Probe = null;
            marks.Report();
            var memory = backend.DeviceMemory();
            Children.Report("pictures", memory.Pictures);
            Children.Report("picture_mb", memory.PictureBytes / 1048576.0);
            Children.Report("fonts", memory.Fonts);
            engine.RunFrame(1f / 60f);
            Mark("second_frame");
            return 0;
        }
        finally
        {
            // Trace is static, so it is cleared here too in case the first frame throws. The
            // engine has already been disposed when the backend is detached.
            RaylibBackend.Trace = null;
            backend.Detach();
            Children.Remove(dir);
        }
    }

    /// <summary>Times the parts of one frame: the engine's phases, and the drawing inside its render phase.</summary>
    private sealed unsafe class FrameMarks : IFrameProbe, IDrawTrace
    {
        private readonly long _launched;
        private double _starts, _beforeRender, _drawBegan, _drawEnded, _rendered;

        public FrameMarks(long launched) => _launched = launched;

        private double Now => Stopwatch.GetElapsedTime(_launched).TotalMilliseconds;

        public void FrameBegan() { }

        /// <summary>
        /// Phases not named here fall into the next recorded span: whatever runs after Start up to
        /// the end of Particles counts as updates.
        /// </summary>
        public void PhaseEnded(FramePhase phase)
        {
            if (phase == FramePhase.Start) _starts = Now;
            else if (phase == FramePhase.Particles) _beforeRender = Now;
            else if (phase == FramePhase.Render) _rendered = Now;
        }

        public void FrameBegan(Color clear) => _drawBegan = Now;
        public void FrameEnded() => _drawEnded = Now;
        public void WorldBegan(Camera2D view) { }
        public void WorldEnded() { }
        public void Texture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint) { }
        public void Text(Font font, sbyte* text, Vector2 position, float size, float spacing, Color tint) { }
        public void Blending(bool on) { }

        /// <summary>
        /// Called once the frame is over, so that writing the output does not add to the times. An
        /// event that never came is reported as 0.
        /// </summary>
        public void Report()
        {
            Children.Report("frame_starts", _starts);
            Children.Report("frame_updates", _beforeRender);
            Children.Report("frame_assets", _drawBegan);
            Children.Report("frame_draw", _drawEnded);
            Children.Report("frame_presented", _rendered);
        }
    }
}
