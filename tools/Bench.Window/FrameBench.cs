/*
 * Measures how much longer a frame of the game takes than plain drawing of the same content. Run
 * is the parent: for each window size, Size has one game child record a draw list, then starts
 * timed game and bare children in turn, reads their name=value reports and prints medians and
 * ratios. GameChild and BareChild do the children's work, each with its own window. The draw list
 * file links them, so the recording must finish before a bare child starts, and the names passed
 * to Report must match those read in Size.
 */
using System.Diagnostics;
using System.Globalization;
using Boonjar.Game;
using FramePhase = Boonjar.Platform.FramePhase;
using GameObject = Boonjar.Platform.GameObject;
using IFrameProbe = Boonjar.Platform.IFrameProbe;
using Boonjar.Platform.Desktop;
using Raylib_cs;

namespace Boonjar.Bench.Window;

/// <summary>
/// Frame time of the real game in its window against a bare raylib loop drawing the very same quads.
/// The game is played by a scripted dropper; one run records every frame's draw calls and textures,
/// the bare loop replays them frame by frame (its own window, its own textures with the same texels and,
/// where the game's have mipmap levels, levels made by the device; bilinear or trilinear filtering as in
/// the game, no multisampling, nothing else). Game and bare runs alternate.
/// </summary>
internal static class FrameBench
{
    // The box fills at ten frames a second of game time (five physics steps each), then the measured
    // frames run at 1/60 s, as in play.
    private const float FillStep = 0.1f;
    private const float FrameStep = 1f / 60f;
    /// <summary>
    /// Replayed untimed before measuring, starting over when the list is shorter: with 50 frames
    /// they are 0 to 49 twice, then 0 to 19.
    /// </summary>
    private const int BareWarmupFrames = 120;
    /// <summary>
    /// Largest acceptable ratio of game to bare frame time. It affects the printed verdict and not
    /// the exit code, which is 0 either way.
    /// </summary>
    private const double Goal = 1.3;

    public static int Run(string[] args)
    {
        int rounds = 5, frames = 600, fill = 60;
        var sizes = new List<(int, int)> { (540, 960), (1080, 1920) };
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--fill": fill = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                // Mesa's software renderer waits for all its threads every frame; fewer of them are less
                // often held up by other work on a shared machine. Both sides get the same number.
                case "--render-threads": Environment.SetEnvironmentVariable("LP_NUM_THREADS", args[++i]); break;
                case "--sizes":
                    sizes.Clear();
                    foreach (var s in args[++i].Split(','))
                        sizes.Add(DesktopOptions.TryParseSize(s, out int w, out int h) ? (w, h) : throw new ArgumentException($"bad size {s}"));
                    break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }

        var ratios = new List<(string size, double ratio)>();
        // A folder per size keeps the recordings apart, and the finally removes it even when a
        // child fails and Children.Run throws.
        foreach (var (w, h) in sizes)
        {
            string dir = Children.TempDir("frames");
            try
            {
                ratios.Add(($"{w}x{h}", Size(w, h, rounds, frames, fill, dir)));
            }
            finally
            {
                Children.Remove(dir);
            }
        }
        Console.WriteLine();
        Console.WriteLine($"frame ratio (game / bare loop of the same quads, goal <= {Goal:0.00}): " +
                          string.Join("   ", ratios.Select(r => $"{r.size} {r.ratio:0.00} {Stats.Verdict(r.ratio, Goal)}")));
        return 0;
    }

    private static double Size(int w, int h, int rounds, int frames, int fill, string dir)
    {
        string list = Path.Combine(dir, "frames.drawlist");
        string gameShot = Path.Combine(dir, "game.png"), bareShot = Path.Combine(dir, "bare.png");
        // Arguments for the children as text; size is the width alone. Dividing by FillStep turns
        // fill seconds into frames, so the default 60 s gives 600.
        string size = $"{w}", height = $"{h}", count = $"{frames}", fillFrames = $"{(int)(fill / FillStep)}";

        // Comes first because the bare runs need its file. Its frame times are left out of the
        // results, since tracing adds work to each frame, but its op counts and end state are
        // printed below.
        var rec = Children.Run("game-frames", size, height, count, fillFrames, "--record", list, "--shot", gameShot);
        Children.Run("bare-frames", list, "--shot", bareShot);
        var game = new List<double>();
        var gameMean = new List<double>();
        var bare = new List<double>();
        var bareMean = new List<double>();
        var ratios = new List<double>();
        var alloc = new List<double>();
        var render = new List<double>();
        var gcs = new List<double>();
        // A set keeps equal end states once, so a single entry means that the timed runs agreed.
        // The recording run's state is printed beside it but not compared.
        var states = new HashSet<string>();
        for (int r = 0; r < rounds; r++)
        {
            // Alternating which goes first, so a drift of the shared machine hits both alike.
            Dictionary<string, string> g = null, b = null;
            if (r % 2 == 0) { g = Children.Run("game-frames", size, height, count, fillFrames); b = Children.Run("bare-frames", list); }
            else { b = Children.Run("bare-frames", list); g = Children.Run("game-frames", size, height, count, fillFrames); }
            game.Add(g.Number("frame_ms_median"));
            gameMean.Add(g.Number("frame_ms_mean"));
            alloc.Add(g.Number("alloc_bytes"));
            render.Add(g.Number("render_ms_mean"));
            gcs.Add(g.Number("gc_count"));
            states.Add(g["state"]);
            bare.Add(b.Number("frame_ms_median"));
            bareMean.Add(b.Number("frame_ms_mean"));
            // Divides the medians just added for this round: 2.6 ms against 2.0 ms gives 1.30.
            // Medians keep a few held-up frames from moving the result.
            ratios.Add(game[^1] / bare[^1]);
        }

        // Each round's two runs ran back to back, so the load of the shared machine was much the same for both.
        double ratio = Stats.Median(ratios);
        Console.WriteLine();
        string threads = Environment.GetEnvironmentVariable("LP_NUM_THREADS");
        Console.WriteLine($"{w}x{h} (drawn at {rec["render_size"]}): {frames} frames of play after {fill} s of filling the box, {rounds} alternating rounds" +
                          (string.IsNullOrEmpty(threads) ? "" : $", {threads} render threads"));
        Console.WriteLine($"   recorded play: {rec["state"]}; {states.Count switch { 1 => "every timed run played the same", _ => "WARNING: timed runs differed: " + string.Join(" | ", states) }}");
        // The counts are totals over the recording, so 90000 ops in 600 frames print as 150.0. The
        // first figure includes world and blend switches, so it can exceed the quads and text
        // lines together.
        Console.WriteLine($"   per frame: {double.Parse(rec["ops"], CultureInfo.InvariantCulture) / frames:0.0} draw calls " +
                          $"({double.Parse(rec["texture_ops"], CultureInfo.InvariantCulture) / frames:0.0} textured quads, {double.Parse(rec["text_ops"], CultureInfo.InvariantCulture) / frames:0.0} text lines) " +
                          $"from {rec["textures"]} textures");
        Console.WriteLine($"   the bare replay's last frame against the game's: PSNR {Psnr(gameShot, bareShot)} (its mipmap levels made by the device, not the art tool)");
        Console.WriteLine(Stats.Line("game frame, median ms", game, "ms", "0.000"));
        Console.WriteLine(Stats.Line("game frame, mean ms", gameMean, "ms", "0.000"));
        Console.WriteLine(Stats.Line("game frame, drawing part, mean ms", render, "ms", "0.000") + "  (the rest: input, physics, scripts, tweens)");
        Console.WriteLine(Stats.Line("bare frame, median ms", bare, "ms", "0.000"));
        Console.WriteLine(Stats.Line("bare frame, mean ms", bareMean, "ms", "0.000"));
        Console.WriteLine($"   game: {Stats.Median(alloc):0} B allocated on the main thread over the timed frames, {Stats.Median(gcs):0} collections");
        Console.WriteLine(Stats.Line("ratio, game / bare, per round", ratios, "", "0.00") + $"   goal <= {Goal:0.00} {Stats.Verdict(ratio, Goal)}");
        return ratio;
    }

    /// <summary>
    /// A missing file gives a note and no exception, so the timings are still printed. Identical
    /// pictures have an infinite PSNR, shown as inf.
    /// </summary>
    private static string Psnr(string a, string b)
    {
        if (!File.Exists(a) || !File.Exists(b)) return "n/a (no screenshot)";
        double db = ImageCompare.Psnr(a, b, out int differing, out int total);
        return $"{(double.IsPositiveInfinity(db) ? "inf" : db.ToString("0.0", CultureInfo.InvariantCulture))} dB, {differing} of {total} pixels differ";
    }

    // ------------------------------------------------------------------ the game's run

    /// <summary>Child: the real scene in a window of w x h, filled, then the timed (or recorded) frames.</summary>
    public static int GameChild(string[] args)
    {
        int w = int.Parse(args[0], CultureInfo.InvariantCulture), h = int.Parse(args[1], CultureInfo.InvariantCulture);
        int frames = int.Parse(args[2], CultureInfo.InvariantCulture), fillFrames = int.Parse(args[3], CultureInfo.InvariantCulture);
        string record = null, shot = null;
        for (int i = 4; i < args.Length; i++)
        {
            if (args[i] == "--record") record = args[++i];
            else if (args[i] == "--shot") shot = args[++i];
        }

        string dir = Children.TempDir("game-frames");
        var backend = new RaylibBackend(w, h) { Uncapped = true };
        try
        {
            if (!backend.IsWindowReady) throw new InvalidOperationException("no window (is a display available?)");
            using var engine = WindowGame.Open(backend, dir);
            Boonjar.Scene.SceneBuilder.Build(engine);
            var dropper = new GameObject("ScriptedDropper").AddComponent<ScriptedDropper>();
            // Runs before the recorder and the probe are attached, so the fill is neither recorded
            // nor timed.
            for (int i = 0; i < fillFrames; i++) engine.RunFrame(FillStep);
            var gm = engine.FindObjectOfType<GameManager>();

            DrawRecorder recorder = null;
            if (record != null)
            {
                recorder = new DrawRecorder(backend.ScreenWidth, backend.ScreenHeight);
                RaylibBackend.Trace = recorder;
                if (shot != null)
                {
                    backend.ScreenshotPath = shot;
                    // Aims at the last timed frame: with FrameCount at 600 and 600 frames to come,
                    // that is 1200. The bare child saves its own last frame, so the two pictures
                    // can be compared.
                    backend.ScreenshotFrame = engine.FrameCount + frames;
                }
            }

            var split = new RenderShare();
            engine.Probe = split;
            // Allocated before the counters are read, so that the array itself is not part of
            // alloc_bytes.
            var times = new double[frames];
            int gc0 = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                engine.RunFrame(FrameStep);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            // Both counters are read before the reports, whose strings would otherwise be counted.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            int gcs = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gc0;
            // Trace is static, so it has to be cleared explicitly; the finally repeats this for
            // the case where an exception skips this line.
            RaylibBackend.Trace = null;
            engine.Probe = null;

            Children.Report("render_ms_mean", split.RenderMs / frames);
            Children.Report("render_size", $"{backend.ScreenWidth}x{backend.ScreenHeight}");
            Children.Report("frame_ms_median", Stats.Median(times));
            Children.Report("frame_ms_mean", times.Average());
            Children.Report("alloc_bytes", bytes);
            Children.Report("gc_count", gcs);
            // The parent compares this text between rounds, so it may hold only the outcome of the
            // play; a value that varies by itself, such as a time, would make equal runs look
            // different.
            Children.Report("state", $"{dropper.Drops} drops, {WindowGame.FruitsInPlay(gm)} fruits in play, score {gm.CurrentScore}, {(gm.CurrentGameState == GameManager.GameState.GameState_Play ? "playing" : "game over")}");
            if (recorder != null)
            {
                // Reads texels back from the device, so it has to come before the engine is
                // disposed and the backend detached.
                var list = recorder.Save(record);
                Children.Report("ops", list.OpCount);
                Children.Report("texture_ops", list.CountOf(DrawList.OpKind.Texture));
                Children.Report("text_ops", list.CountOf(DrawList.OpKind.Text));
                Children.Report("textures", list.Textures.Count);
                // The parent divides the op totals by the requested number of frames, so a missing
                // or extra frame would distort the averages and must fail the run.
                if (list.Frames.Count != frames) throw new InvalidOperationException($"recorded {list.Frames.Count} frames of {frames}");
            }
            return 0;
        }
        finally
        {
            RaylibBackend.Trace = null;
            backend.Detach();
            Children.Remove(dir);
        }
    }

    /// <summary>Time of the engine's drawing phase (gathering, drawing, presenting), summed over the frames.</summary>
    private sealed class RenderShare : IFrameProbe
    {
        private long _began, _ticks;
        /// <summary>
        /// With a frequency of 10,000,000 ticks a second, 25,000 ticks give 2.5 ms.
        /// </summary>
        public double RenderMs => _ticks * 1000.0 / Stopwatch.Frequency;
        public void FrameBegan() { }

        /// <summary>
        /// The probe is told when a phase ends, not when it starts, so the end of Particles serves
        /// as the start of Render. A phase placed between the two would be counted as drawing.
        /// </summary>
        public void PhaseEnded(FramePhase phase)
        {
            if (phase == FramePhase.Particles) _began = Stopwatch.GetTimestamp();
            else if (phase == FramePhase.Render) _ticks += Stopwatch.GetTimestamp() - _began;
        }
    }

    // ------------------------------------------------------------------ the bare loop

    /// <summary>Child: bare raylib, replaying a recorded list frame by frame.</summary>
    public static unsafe int BareChild(string[] args)
    {
        var list = DrawList.Load(args[0]);
        string shot = args.Length >= 3 && args[1] == "--shot" ? args[2] : null;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(list.Width, list.Height, "bare");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window (is a display available?)");
        // Zero turns off raylib's frame cap, whose waiting would otherwise be part of the times.
        Raylib.SetTargetFPS(0);

        // Filled in the list's order, so Op.Resource and Glyphs.Texture index it directly.
        var textures = new Texture2D[list.Textures.Count];
        for (int i = 0; i < textures.Length; i++)
        {
            var t = list.Textures[i];
            // The bytes need pinning only during the upload, which copies them to the device. The
            // image points to managed memory, so it must not go to UnloadImage. Mipmaps is 1
            // because only the top level was saved.
            fixed (byte* p = t.Data)
                textures[i] = Raylib.LoadTextureFromImage(new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = t.Format });
            if (t.Levels > 1) Raylib.GenTextureMipmaps(ref textures[i]);
            Raylib.SetTextureFilter(textures[i], t.Levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(textures[i], TextureWrap.Clamp);
        }
        var fonts = new Font[list.Fonts.Count];
        for (int i = 0; i < fonts.Length; i++) fonts[i] = MakeFont(list.Fonts[i], textures);

        var frames = list.Frames;
        // Pinned across the replays, since text pointers are made by adding offsets to this
        // address. With no text recorded the array is empty and the pointer null, but then no op
        // uses it.
        fixed (byte* text = list.TextBytes)
        {
            for (int i = 0; i < BareWarmupFrames; i++) Replay(frames[i % frames.Count], textures, fonts, text, null);
            var times = new double[frames.Count];
            for (int i = 0; i < frames.Count; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Replay(frames[i], textures, fonts, text, null);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            // An extra replay after the timed ones, so reading and saving the screen is in no
            // measurement.
            if (shot != null) Replay(frames[^1], textures, fonts, text, shot);
            Children.Report("frame_ms_median", Stats.Median(times));
            Children.Report("frame_ms_mean", times.Average());
            Children.Report("frames", frames.Count);
        }
        // Must come before CloseWindow, which destroys the context the textures belong to. The
        // fonts share these textures, so they need no unloading of their own textures.
        foreach (var t in textures) Raylib.UnloadTexture(t);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>One recorded frame with bare raylib calls; with a path, the screen is saved before it is presented.</summary>
    private static unsafe void Replay(DrawList.Frame f, Texture2D[] textures, Font[] fonts, byte* text, string shot)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(f.Clear);
        // The texels are premultiplied, so normal alpha blending would multiply by alpha twice and
        // darken soft edges.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var ops = f.Ops;
        for (int k = 0; k < ops.Length; k++)
        {
            ref var op = ref ops[k];
            switch (op.Kind)
            {
                case DrawList.OpKind.WorldBegan: Raylib.BeginMode2D(op.View); break;
                case DrawList.OpKind.WorldEnded: Raylib.EndMode2D(); break;
                case DrawList.OpKind.Texture:
                    Raylib.DrawTexturePro(textures[op.Resource], op.Source, op.Dest, op.Origin, op.Rotation, op.Tint);
                    break;
                case DrawList.OpKind.Text:
                    // The sum points to a zero-terminated string inside the pinned bytes. raylib
                    // scales letters by Size over the font's BaseSize: 16 on a base of 32 draws
                    // them at half size.
                    Raylib.DrawTextEx(fonts[op.Resource], (sbyte*)(text + op.TextAt), op.Origin, op.Size, op.Spacing, op.Tint);
                    break;
                case DrawList.OpKind.BlendOff:
                    // raylib queues quads and draws them with the blend state in force at that
                    // later time, so those queued so far must be drawn before the switch.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableColorBlend();
                    break;
                case DrawList.OpKind.BlendOn:
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                    break;
            }
        }
        Raylib.EndBlendMode();
        if (shot != null)
        {
            // Read before EndDrawing, because the back buffer's content is not defined after the
            // swap.
            Image img = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(img, shot);
            Raylib.UnloadImage(img);
        }
        // Draws what is still queued and swaps the buffers, so presenting is part of the timed
        // span.
        Raylib.EndDrawing();
    }

    private static unsafe Font MakeFont(DrawList.Glyphs g, Texture2D[] textures)
    {
        int n = g.Values.Length;
        // Font holds raw pointers that must stay valid after this method returns, so both arrays
        // lie in native memory, where the garbage collector does not move them.
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo)));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        for (int i = 0; i < n; i++)
        {
            // The glyph images are left empty, as text drawing takes its pixels from the atlas
            // through Recs.
            glyphs[i] = new GlyphInfo { Value = g.Values[i], OffsetX = g.OffsetX[i], OffsetY = g.OffsetY[i], AdvanceX = g.Advance[i] };
            recs[i] = g.Recs[i];
        }
        return new Font { BaseSize = g.BaseSize, GlyphCount = n, GlyphPadding = g.Padding, Texture = textures[g.Texture], Recs = recs, Glyphs = glyphs };
    }
}
