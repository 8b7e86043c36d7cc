using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Boonjar.Game;
using Boonjar.Platform;

namespace Boonjar.Bench.Game;

/// <summary>
/// Plays the real game headless with a simple bot and measures the frames: bytes allocated, time per
/// physics step against a bare Aether world holding the same bodies, and what happened in play.
/// </summary>
internal sealed class GameBench
{
    public const float FrameTime = 1f / 60f;
    private const int RestartDelayFrames = 180;   // the restart window would show by then (3 s)
    private const float DropHalfRange = 3.7f;

    public enum FrameKind : byte { Steady, Merge, GameOver, Restart }

    private readonly BenchOptions _o;
    private readonly string _dataDir;
    private DateTime _now = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Local);
    private Engine _engine;
    private HeadlessBackend _backend;
    private GameManager _gm;
    private FrameProbe _probe;
    private readonly Random _botRandom;

    // Per frame.
    private readonly long[] _bytes;
    private readonly FrameKind[] _kind;
    private readonly int[] _game;
    private readonly int[] _merges;
    private readonly long[] _scoreTextBytes;
    private readonly byte[] _steps;
    private readonly long[] _frameTicks, _stepTicks, _aetherTicks;
    private readonly long[][] _phaseBytes;     // trace only
    private readonly long[][] _phaseTicks;     // trace only
    private readonly long[][] _pieceBytes;     // trace only

    // The pool as it was before the frame, to see merges.
    private readonly bool[] _wasActive = new bool[256];
    private readonly int[] _wasType = new int[256];
    private readonly float[] _wasAge = new float[256];

    // Bot.
    private enum BotStep { Idle, Pressed, Moved }
    private BotStep _bot;
    private Vector2 _botScreen;
    private Fruit _botFruit;
    private bool _checkDrop;

    // Play.
    private int _gamesStarted = 1, _gamesOver, _drops, _mergeCount, _largest = -1, _maxInPlay;
    private readonly int[] _bornByKind = new int[11];
    private readonly List<int> _finalScores = new();
    private long _gameOverFrame = -1;
    private double _wallSeconds;
    private int _gc0, _gc1, _gc2;

    // Full-box comparison.
    private RawSnapshot _snapshot, _bestSnapshot;
    private int _windowSteps, _bestWindowSteps;
    private long _windowFrameTicks, _windowStepTicks, _windowAetherTicks;
    private long _bestFrameTicks, _bestStepTicks, _bestAetherTicks;
    private int _windowInPlay, _bestInPlay;
    private readonly long[] _stringBytes = new long[16];

    /// <summary>The full-box comparison of one run.</summary>
    public sealed record WindowResult(long SnapshotFrame, int Fruits, int Steps, double InPlay,
        double FrameUs, double StepUs, double AetherUs, double RawUs, double RawMinUs, double RawColdUs, long RawBytes);

    private readonly long _stopAfterFrame;
    private long _bestEndFrame = -1;

    /// <summary>The full-box window of this run, or null when the box never got full.</summary>
    public WindowResult Window { get; private set; }
    /// <summary>The frame at which that window ended.</summary>
    public long WindowEndFrame => _bestEndFrame;

    /// <param name="run">0 for the main run; replays of the same seeded game only time the full-box window again.</param>
    /// <param name="stopAfterFrame">A replay stops there, past the window; -1 plays every frame.</param>
    public GameBench(BenchOptions o, int run = 0, long stopAfterFrame = -1)
    {
        _o = o;
        _stopAfterFrame = stopAfterFrame;
        _botRandom = new Random(o.Seed);
        int n = o.Frames;
        _bytes = new long[n];
        _kind = new FrameKind[n];
        _game = new int[n];
        _merges = new int[n];
        _scoreTextBytes = new long[n];
        _steps = new byte[n];
        _frameTicks = new long[n];
        _stepTicks = new long[n];
        _aetherTicks = new long[n];
        if (o.TraceAlloc)
        {
            _phaseBytes = new long[n][];
            _phaseTicks = new long[n][];
            _pieceBytes = new long[n][];
        }
        _dataDir = Path.Combine(Path.GetTempPath(), $"boonjar-bench-game-{Environment.ProcessId}-{run}");
        // The bytes of one score text of d digits, measured on a string of that length.
        for (int d = 1; d < _stringBytes.Length; d++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            GC.KeepAlive(new string('0', d));
            _stringBytes[d] = GC.GetAllocatedBytesForCurrentThread() - b0;
        }
    }

    public void Run()
    {
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
        Directory.CreateDirectory(_dataDir);
        try
        {
            Launch();
            Play();
            CompareWithBareWorld();
        }
        finally
        {
            _engine?.Dispose();
            try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // Built the same way as the test harness: headless host, engine, scene, one first frame.
    private void Launch()
    {
        _backend = new HeadlessBackend(1080, 1920);
        _engine = new Engine(new EngineOptions
        {
            DataDir = _dataDir,
            Seed = _o.Seed,
            Platform = Boonjar.Platform.Services.RuntimePlatform.Android,
            SystemLanguage = "en-US",
            DeviceModel = "Desktop",
            Clock = () => _now,
            LogToStderr = false,
            Settings = Boonjar.Platform.Services.BuildSettings.Load(
                Path.Combine(AppContext.BaseDirectory, Boonjar.Platform.Services.BuildSettings.FileName)),
        }, _backend);
        Boonjar.Scene.SceneBuilder.Build(_engine);
        StepUnmeasured();
        foreach (var gm in _engine.FindObjectsOfType<GameManager>()) _gm = gm;
        if (_gm == null) throw new InvalidOperationException("The scene has no game manager.");
        _probe = new FrameProbe(_engine.Physics.World, _o.TraceAlloc);
        _engine.Probe = _probe;
    }

    private void StepUnmeasured()
    {
        _engine.RunFrame(FrameTime);
        _now = _now.AddTicks((long)(TimeSpan.TicksPerSecond / 60.0));
    }

    // ---------------------------------------------------------------- play

    private void Play()
    {
        _gc0 = GC.CollectionCount(0);
        _gc1 = GC.CollectionCount(1);
        _gc2 = GC.CollectionCount(2);
        long wall0 = Stopwatch.GetTimestamp();
        for (int frame = 0; frame < _o.Frames; frame++)
        {
            if (_stopAfterFrame >= 0 && frame > _stopAfterFrame) break;
            bool restart = _gm.CurrentGameState == GameManager.GameState.GameState_GameOver
                           && _gameOverFrame >= 0 && frame - _gameOverFrame >= RestartDelayFrames;
            if (!restart) PrepareBotInput();
            var stateBefore = _gm.CurrentGameState;
            int scoreBefore = _gm.CurrentScore;
            if (!restart) CapturePool();

            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            if (restart) _gm.ResetGame();
            _engine.RunFrame(FrameTime);
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            _now = _now.AddTicks((long)(TimeSpan.TicksPerSecond / 60.0));

            _bytes[frame] = a1 - a0;
            _frameTicks[frame] = t1 - t0;
            _steps[frame] = (byte)_probe.Steps;
            _stepTicks[frame] = _probe.StepTicks;
            _aetherTicks[frame] = _probe.AetherTicks;
            if (_o.TraceAlloc)
            {
                _phaseBytes[frame] = (long[])_probe.PhaseBytes.Clone();
                _phaseTicks[frame] = (long[])_probe.PhaseTicks.Clone();
                _pieceBytes[frame] = (long[])_probe.StepPieceBytes.Clone();
            }

            if (restart)
            {
                _gamesStarted++;
                _gameOverFrame = -1;
                _bot = BotStep.Idle;
                _kind[frame] = FrameKind.Restart;
            }
            else
            {
                int merges = CountMerges();
                if (merges == 0 && _gm.CurrentScore != scoreBefore) merges = 1;
                _merges[frame] = merges;
                _mergeCount += merges;
                if (merges > 0)
                {
                    _kind[frame] = FrameKind.Merge;
                    _scoreTextBytes[frame] = merges * _stringBytes[Digits(_gm.CurrentScore)];
                }
                if (stateBefore == GameManager.GameState.GameState_Play && _gm.CurrentGameState == GameManager.GameState.GameState_GameOver)
                {
                    _kind[frame] = FrameKind.GameOver;
                    _gameOverFrame = frame;
                    _gamesOver++;
                    _finalScores.Add(_gm.CurrentScore);
                }
            }
            _game[frame] = _gamesStarted;
            AfterFrame(frame);
        }
        _wallSeconds = (Stopwatch.GetTimestamp() - wall0) / (double)Stopwatch.Frequency;
        _gc0 = GC.CollectionCount(0) - _gc0;
        _gc1 = GC.CollectionCount(1) - _gc1;
        _gc2 = GC.CollectionCount(2) - _gc2;
        // A window still open at the end counts as cut short.
        CloseWindow(_o.Frames - 1);
    }

    private static int Digits(int v)
    {
        int d = 1;
        for (v = Math.Abs(v); v >= 10; v /= 10) d++;
        return d;
    }

    // Press where a fruit waits, move, release: three frames, as a finger would.
    private void PrepareBotInput()
    {
        var p = _backend.Pending;
        switch (_bot)
        {
            case BotStep.Idle:
                if (_gm.CurrentGameState != GameManager.GameState.GameState_Play || _gm.CurrentFruit == null) return;
                float x = (float)(_botRandom.NextDouble() * 2.0 - 1.0) * DropHalfRange;
                var s = Camera.main.WorldToScreenPoint(new Vector3(x, 0f, 0f));
                _botScreen = new Vector2(s.X, s.Y);
                _botFruit = _gm.CurrentFruit;
                p.MousePosition = _botScreen;
                p.MouseDown = true;
                p.MouseHeld = true;
                _bot = BotStep.Pressed;
                break;
            case BotStep.Pressed:
                p.MousePosition = _botScreen;
                _bot = BotStep.Moved;
                break;
            case BotStep.Moved:
                p.MousePosition = _botScreen;
                p.MouseUp = true;
                p.MouseHeld = false;
                _bot = BotStep.Idle;
                _checkDrop = true;
                break;
        }
    }

    private void CapturePool()
    {
        var pool = _gm.FruitPool;
        for (int i = 0; i < pool.Count && i < _wasActive.Length; i++)
        {
            var f = pool[i];
            _wasActive[i] = f.bActive;
            _wasType[i] = (int)f.MyType;
            _wasAge[i] = f.SpawnElapsedTime;
        }
    }

    // A merge leaves one new fruit in play (reset age, new kind), or none for two of the largest kind.
    private int CountMerges()
    {
        var pool = _gm.FruitPool;
        int born = 0, largestGone = 0;
        for (int i = 0; i < pool.Count && i < _wasActive.Length; i++)
        {
            var f = pool[i];
            if (f.bActive && f.MyRigidbody2D.simulated
                && (!_wasActive[i] || _wasType[i] != (int)f.MyType || f.SpawnElapsedTime < _wasAge[i]))
            {
                born++;
                int k = (int)f.MyType;
                if (k >= 0 && k < _bornByKind.Length) _bornByKind[k]++;
            }
            else if (_wasActive[i] && !f.bActive && _wasType[i] == (int)Fruit.FruitType.WaterMelon)
            {
                largestGone++;
            }
        }
        return born + largestGone / 2;
    }

    private void AfterFrame(int frame)
    {
        if (_checkDrop)
        {
            _checkDrop = false;
            if (_gm.CurrentFruit != _botFruit) _drops++;
        }

        int inPlay = 0;
        foreach (var f in _gm.FruitPool)
        {
            if (!f.bActive) continue;
            if ((int)f.MyType > _largest) _largest = (int)f.MyType;
            if (f.MyRigidbody2D.simulated) inPlay++;
        }
        if (inPlay > _maxInPlay) _maxInPlay = inPlay;

        // The full-box window: the one-step frames right after the snapshot, while the game goes on.
        bool playing = _gm.CurrentGameState == GameManager.GameState.GameState_Play;
        if (_snapshot != null)
        {
            if (!playing || _kind[frame] == FrameKind.Restart)
            {
                CloseWindow(frame);
            }
            else if (_steps[frame] == 1)
            {
                _windowSteps++;
                _windowFrameTicks += _frameTicks[frame];
                _windowStepTicks += _stepTicks[frame];
                _windowAetherTicks += _aetherTicks[frame];
                _windowInPlay += inPlay;
                if (_windowSteps >= _o.Window) CloseWindow(frame);
            }
        }
        else if (playing && _bestWindowSteps < _o.Window && inPlay >= _o.FullBox)
        {
            _snapshot = RawSnapshot.Take(_engine, _gm, frame, _gamesStarted);
            _windowSteps = 0;
            _windowFrameTicks = _windowStepTicks = _windowAetherTicks = 0;
            _windowInPlay = 0;
        }
    }

    private void CloseWindow(long frame)
    {
        if (_snapshot == null) return;
        if (_windowSteps > _bestWindowSteps)
        {
            _bestEndFrame = frame;
            _bestSnapshot = _snapshot;
            _bestWindowSteps = _windowSteps;
            _bestFrameTicks = _windowFrameTicks;
            _bestStepTicks = _windowStepTicks;
            _bestAetherTicks = _windowAetherTicks;
            _bestInPlay = _windowInPlay;
        }
        _snapshot = null;
    }

    // ---------------------------------------------------------------- the bare world

    private const int RawSettleSteps = 50;
    private RawSnapshot.StepTimes _raw;
    private double _rawMinUs, _rawColdUs;

    private void CompareWithBareWorld()
    {
        if (_bestSnapshot == null || _bestWindowSteps == 0) return;
        int steps = _bestWindowSteps;
        float dt = _engine.FixedDeltaTime;
        // A warm-up run, then the measured runs on fresh copies; the median run counts.
        _bestSnapshot.Run(steps, dt, RawSettleSteps);
        var runs = new RawSnapshot.StepTimes[_o.RawRepeats];
        for (int i = 0; i < runs.Length; i++) runs[i] = _bestSnapshot.Run(steps, dt, RawSettleSteps);
        Array.Sort(runs, (a, b) => a.MeanUs.CompareTo(b.MeanUs));
        _rawMinUs = runs[0].MeanUs;
        _raw = runs[runs.Length / 2];
        // The same from the very first step, contacts not yet made, for reference.
        var cold = new double[_o.RawRepeats];
        for (int i = 0; i < cold.Length; i++) cold[i] = _bestSnapshot.Run(steps, dt, 0).MeanUs;
        Array.Sort(cold);
        _rawColdUs = cold[cold.Length / 2];

        int n = _bestWindowSteps;
        Window = new WindowResult(_bestSnapshot.TakenAtFrame, _bestSnapshot.FruitCount, n, (double)_bestInPlay / n,
            Units.TicksToUs(_bestFrameTicks) / n, Units.TicksToUs(_bestStepTicks) / n, Units.TicksToUs(_bestAetherTicks) / n,
            _raw.MeanUs, _rawMinUs, _rawColdUs, _raw.Bytes);
    }

    // ---------------------------------------------------------------- report

    /// <summary>Prints the tables of this run; the windows are this run's and its replays'.</summary>
    public void Report(List<WindowResult> windows)
    {
        var w = Console.Out;
        w.WriteLine();
        w.WriteLine($"Bench.Game  frames {_o.Frames} at 1/60 s, seed {_o.Seed}{(_o.TraceAlloc ? ", tracing (times include the probe's own cost)" : "")}");
        w.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} cores, {(Debugger.IsAttached ? "debugger" : "no debugger")}, {BuildKind()}");

        ReportAllocation(w);
        ReportSteps(w, windows);
        ReportPlay(w);
        if (_o.TraceAlloc) ReportTrace(w);
    }

    private static string BuildKind()
    {
        var a = typeof(GameManager).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false);
        bool jitOptimized = a.Length == 0 || !((DebuggableAttribute)a[0]).IsJITOptimizerDisabled;
        return jitOptimized ? "game built optimized" : "game built for debugging (not Release)";
    }

    private struct AllocRow
    {
        public int Frames, Allocating;
        public long Total, Max, Excess, ExcessFrames;
        public void Add(long b, long excess)
        {
            Frames++;
            Total += b;
            if (b > 0) Allocating++;
            if (b > Max) Max = b;
            if (excess > 0) { Excess += excess; ExcessFrames++; }
        }
        public double Mean => Frames == 0 ? 0 : (double)Total / Frames;
    }

    private void ReportAllocation(TextWriter w)
    {
        int firstLater = 2;
        AllocRow counted = default, steady = default, merge = default, gameOver = default, restart = default, later = default, laterSteady = default;
        for (int i = 0; i < _o.Frames; i++)
        {
            long b = _bytes[i];
            long excess = _kind[i] == FrameKind.Merge ? Math.Max(0, b - _scoreTextBytes[i]) : b;
            switch (_kind[i])
            {
                case FrameKind.Restart: restart.Add(b, 0); continue;
                case FrameKind.GameOver: gameOver.Add(b, 0); continue;
                case FrameKind.Merge: merge.Add(b, excess); break;
                default: steady.Add(b, excess); break;
            }
            counted.Add(b, excess);
            if (_game[i] >= firstLater)
            {
                later.Add(b, excess);
                if (_kind[i] == FrameKind.Steady) laterSteady.Add(b, excess);
            }
        }

        w.WriteLine();
        w.WriteLine("1. Bytes allocated per frame (GC.GetAllocatedBytesForCurrentThread around RunFrame)");
        w.WriteLine("   frames                                      count   allocating    mean B     max B     total B  | beyond score text: frames      B");
        Row(w, "counted (all but restarts and game overs)", counted, true);
        Row(w, "  of which steady (no merge)", steady, true);
        Row(w, "  of which with a merge (score text)", merge, true);
        if (_gamesStarted >= firstLater)
            Row(w, $"counted, games {firstLater}+ only", later, true);
        if (_gamesStarted >= firstLater)
            Row(w, $"  steady, games {firstLater}+ only", laterSteady, true);
        Row(w, "excluded: game-over frames", gameOver, false);
        Row(w, "excluded: restart frames (ResetGame + frame)", restart, false);
        w.WriteLine("   'beyond score text': bytes past one score string per merge (SetScore's int.ToString; small values are");
        w.WriteLine("   cached by .NET, so merges under 300 points often allocate nothing).");
        w.WriteLine($"   GC collections during play: gen0 {_gc0}, gen1 {_gc1}, gen2 {_gc2}");
    }

    private static void Row(TextWriter w, string name, AllocRow r, bool excess)
    {
        string tail = excess ? $"  | {r.ExcessFrames,26} {r.Excess,6}" : "";
        w.WriteLine($"   {name,-42} {r.Frames,6} {r.Allocating,12} {r.Mean,9:0.00} {r.Max,9} {r.Total,11}{tail}");
    }

    private void ReportSteps(TextWriter w, List<WindowResult> windows)
    {
        var frame = new List<double>();
        var step = new List<double>();
        var aether = new List<double>();
        for (int i = 0; i < _o.Frames; i++)
        {
            if (_steps[i] != 1 || _kind[i] != FrameKind.Steady && _kind[i] != FrameKind.Merge) continue;
            frame.Add(Units.TicksToUs(_frameTicks[i]));
            step.Add(Units.TicksToUs(_stepTicks[i]));
            aether.Add(Units.TicksToUs(_aetherTicks[i]));
        }
        int zero = 0, two = 0;
        for (int i = 0; i < _o.Frames; i++) { if (_steps[i] == 0) zero++; else if (_steps[i] > 1) two++; }

        w.WriteLine();
        w.WriteLine("2. Microseconds per physics step");
        w.WriteLine($"   one-step frames over the whole run: {frame.Count} (also {zero} frames with no step, {two} with more than one)");
        w.WriteLine("                                               mean     p50     p90     p99     max");
        Stats(w, "RunFrame, whole frame", frame);
        Stats(w, "  inside PhysicsWorld2D.Step", step);
        Stats(w, "  inside Aether World.Step (its stopwatch)", aether);

        w.WriteLine();
        var first = windows.Count > 0 ? windows[0] : null;
        if (first == null)
        {
            w.WriteLine($"   Full box: never reached {_o.FullBox} fruits in play (most: {_maxInPlay}); run with --full {_maxInPlay} to compare.");
            return;
        }
        bool same = true;
        foreach (var x in windows) same &= x.SnapshotFrame == first.SnapshotFrame && x.Fruits == first.Fruits && x.Steps == first.Steps;
        int n = first.Steps;
        w.WriteLine($"   Full box: snapshot at frame {first.SnapshotFrame} (game {_bestSnapshot.GameIndex}): {first.Fruits} fruits and {_bestSnapshot.WallCount} walls;");
        w.WriteLine($"   the next {n} one-step frames of the game{(n < _o.Window ? $" (cut short by a game over; {_o.Window} asked)" : "")}, {first.InPlay:0.0} fruits in play on average,");
        w.WriteLine($"   against {n} steps of a bare Aether world holding the same bodies (same gravity incl. the fruits' scale, iterations,");
        w.WriteLine($"   friction/restitution, no sleeping, continuous physics {(nkast.Aether.Physics2D.Settings.ContinuousPhysics ? "on" : "off")}); each copy first takes {RawSettleSteps} untimed steps to make");
        w.WriteLine($"   its contacts, then the timed ones; median of {_o.RawRepeats} fresh copies after a warm-up run.");
        w.WriteLine($"   The seeded game was played {windows.Count} times{(same ? " (the same window every time)" : " (WARNING: the replays differed)")}; each row is the median over them.");
        double gFrame = MedianOf(windows, x => x.FrameUs);
        double gStep = MedianOf(windows, x => x.StepUs);
        double gAether = MedianOf(windows, x => x.AetherUs);
        double raw = MedianOf(windows, x => x.RawUs);
        double rawCold = MedianOf(windows, x => x.RawColdUs);
        double ratio = MedianOf(windows, x => x.FrameUs / x.RawUs);
        w.WriteLine("                                               us/step   x raw   per play");
        w.WriteLine($"   game: RunFrame (one step, nothing subtracted)  {gFrame,7:0.0}   {gFrame / raw,5:0.00}   {Each(windows, x => x.FrameUs)}");
        w.WriteLine($"   game: inside PhysicsWorld2D.Step               {gStep,7:0.0}   {gStep / raw,5:0.00}   {Each(windows, x => x.StepUs)}");
        w.WriteLine($"   game: inside Aether World.Step                 {gAether,7:0.0}   {gAether / raw,5:0.00}   {Each(windows, x => x.AetherUs)}");
        w.WriteLine($"   raw Aether World.Step                          {raw,7:0.0}    1.00   {Each(windows, x => x.RawUs)}");
        w.WriteLine($"   raw Aether, timed from its first step          {rawCold,7:0.0}   {rawCold / raw,5:0.00}   (contacts made cold, for reference)");
        w.WriteLine($"   raw Aether allocated {first.RawBytes} B over its timed steps (first play)");
        w.WriteLine($"   target: game's step at most 1.30x raw -> {ratio:0.00}x (median of the per-play ratios: {Each(windows, x => x.FrameUs / x.RawUs, "0.00")}) {(ratio <= 1.3 ? "MET" : "NOT MET")}");
    }

    private static double MedianOf(List<WindowResult> ws, Func<WindowResult, double> f)
    {
        var a = new double[ws.Count];
        for (int i = 0; i < a.Length; i++) a[i] = f(ws[i]);
        Array.Sort(a);
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    private static string Each(List<WindowResult> ws, Func<WindowResult, double> f, string format = "0.0")
    {
        var parts = new string[ws.Count];
        for (int i = 0; i < parts.Length; i++) parts[i] = f(ws[i]).ToString(format, CultureInfo.InvariantCulture);
        return string.Join(" ", parts);
    }

    private static void Stats(TextWriter w, string name, List<double> v)
    {
        if (v.Count == 0) { w.WriteLine($"   {name,-42} (none)"); return; }
        var a = v.ToArray();
        Array.Sort(a);
        double mean = 0;
        foreach (var x in a) mean += x;
        mean /= a.Length;
        double P(double q) => a[Math.Min(a.Length - 1, (int)(q * a.Length))];
        w.WriteLine($"   {name,-42} {mean,7:0.0} {P(0.5),7:0.0} {P(0.9),7:0.0} {P(0.99),7:0.0} {a[^1],7:0.0}");
    }

    private void ReportPlay(TextWriter w)
    {
        w.WriteLine();
        w.WriteLine("3. Play");
        string[] names = Enum.GetNames<Fruit.FruitType>();
        w.WriteLine($"   total frames {_o.Frames} ({_o.Frames / 60.0:0} s of game time), wall time {_wallSeconds:0.00} s ({_wallSeconds * 1e6 / _o.Frames:0.0} us/frame)");
        w.WriteLine($"   games {_gamesStarted} started, {_gamesOver} ended; final scores: {(_finalScores.Count == 0 ? "-" : string.Join(", ", _finalScores))}");
        w.WriteLine($"   drops {_drops}, merges {_mergeCount}, most fruits in play {_maxInPlay}");
        w.WriteLine($"   largest kind reached: {(_largest >= 0 && _largest < names.Length ? $"{names[_largest]} ({_largest})" : "-")}");
        var parts = new List<string>();
        for (int k = 1; k < _bornByKind.Length; k++)
            if (_bornByKind[k] > 0) parts.Add($"{names[k]} {_bornByKind[k]}");
        w.WriteLine($"   merges by kind made: {(parts.Count == 0 ? "-" : string.Join(", ", parts))}");
    }

    private void ReportTrace(TextWriter w)
    {
        var phases = Enum.GetNames<FramePhase>();
        w.WriteLine();
        w.WriteLine("4. Allocation by frame part (trace)");

        // Totals per part, for counted frames and for the excluded kinds.
        var kinds = new[] { FrameKind.Steady, FrameKind.Merge, FrameKind.GameOver, FrameKind.Restart };
        w.Write($"   {"part",-26}");
        foreach (var k in kinds) w.Write($"{k,14}");
        w.WriteLine($"{"mean us",10}");
        for (int p = 0; p < FrameProbe.PhaseCount; p++)
        {
            w.Write($"   {phases[p],-26}");
            foreach (var k in kinds) w.Write($"{SumPhase(k, p),14}");
            w.WriteLine($"{MeanPhaseUs(p),10:0.00}");
            if (p == (int)FramePhase.PhysicsStep)
            {
                string[] pieces = { "  before World.Step (a)", "  World.Step to last solve", "  after last solve (b)", "  no contact solved (c)" };
                for (int q = 0; q < FrameProbe.StepPieceCount; q++)
                {
                    w.Write($"   {pieces[q],-26}");
                    foreach (var k in kinds) w.Write($"{SumPiece(k, q),14}");
                    w.WriteLine();
                }
            }
        }
        w.Write($"   {"(ResetGame before frame)",-26}");
        foreach (var k in kinds) w.Write($"{(k == FrameKind.Restart ? RestartOutsideFrame() : 0),14}");
        w.WriteLine();
        w.WriteLine("   (a) the host's sync of moved bodies and gravity shares, then Aether's search for new pairs of added shapes");
        w.WriteLine("   (b) the end of Aether's step (its new-pair search after the solver: new contacts come from its pool,");
        w.WriteLine("       264 B each when the pool is empty), then the host's write-back, contact collection and the game's");
        w.WriteLine("       contact hooks (merges: score text)");
        w.WriteLine("   (c) a step with no contact to solve: Aether's step and the host's after-work together");

        // The first frames that allocate beyond what is accepted.
        w.WriteLine();
        w.WriteLine($"   first {_o.TraceFrames} counted frames allocating beyond score texts{(_o.TraceFromGame > 1 ? $", from game {_o.TraceFromGame}" : "")}:");
        int shown = 0;
        for (int i = 0; i < _o.Frames && shown < _o.TraceFrames; i++)
        {
            if (_game[i] < _o.TraceFromGame) continue;
            if (_kind[i] is FrameKind.GameOver or FrameKind.Restart) continue;
            long excess = _kind[i] == FrameKind.Merge ? _bytes[i] - _scoreTextBytes[i] : _bytes[i];
            if (excess <= 0) continue;
            shown++;
            var parts = new List<string>();
            var pb = _phaseBytes[i];
            for (int p = 0; p < pb.Length; p++)
                if (pb[p] != 0) parts.Add($"{phases[p]} {pb[p]}");
            var sp = _pieceBytes[i];
            string step = pb[(int)FramePhase.PhysicsStep] != 0 ? $" [before world {sp[0]}, world to last solve {sp[1]}, after {sp[2]}, unsplit {sp[3]}]" : "";
            w.WriteLine($"   frame {i,6} game {_game[i],2} {_kind[i],-6} merges {_merges[i]} {_bytes[i],6} B: {string.Join(", ", parts)}{step}");
        }
        if (shown == 0) w.WriteLine("   none");
    }

    private long SumPhase(FrameKind k, int p)
    {
        long s = 0;
        for (int i = 0; i < _o.Frames; i++) if (_kind[i] == k) s += _phaseBytes[i][p];
        return s;
    }

    private long SumPiece(FrameKind k, int q)
    {
        long s = 0;
        for (int i = 0; i < _o.Frames; i++) if (_kind[i] == k) s += _pieceBytes[i][q];
        return s;
    }

    private long RestartOutsideFrame()
    {
        long s = 0;
        for (int i = 0; i < _o.Frames; i++)
        {
            if (_kind[i] != FrameKind.Restart) continue;
            long inFrame = 0;
            foreach (var b in _phaseBytes[i]) inFrame += b;
            s += _bytes[i] - inFrame;
        }
        return s;
    }

    private double MeanPhaseUs(int p)
    {
        long t = 0;
        int n = 0;
        for (int i = 0; i < _o.Frames; i++)
        {
            if (_kind[i] is FrameKind.GameOver or FrameKind.Restart) continue;
            t += _phaseTicks[i][p];
            n++;
        }
        return n == 0 ? 0 : Units.TicksToUs(t) / n;
    }
}
