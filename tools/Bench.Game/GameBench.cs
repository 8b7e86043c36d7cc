using System.Diagnostics;
using System.Numerics;
using Boonjar.Game;
using Boonjar.Platform;

namespace Boonjar.Bench.Game;

/// <summary>
/// Plays the real game headless with a simple bot through the pointer and watches every frame: bytes
/// allocated on the main thread (split by frame part), garbage collections, and what happened in play.
/// Restarts (a new pool, and the game's own collection after it) and game overs are counted apart.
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
    private readonly int[] _collections, _fullCollections;
    private readonly long[][] _phaseBytes;
    private readonly long[][] _pieceBytes;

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
    private readonly long[] _stringBytes = new long[16];

    public GameBench(BenchOptions o)
    {
        _o = o;
        _botRandom = new Random(o.Seed);
        int n = o.Frames;
        _bytes = new long[n];
        _kind = new FrameKind[n];
        _game = new int[n];
        _merges = new int[n];
        _scoreTextBytes = new long[n];
        _collections = new int[n];
        _fullCollections = new int[n];
        _phaseBytes = new long[n][];
        _pieceBytes = new long[n][];
        _dataDir = Path.Combine(Path.GetTempPath(), $"boonjar-bench-game-{Environment.ProcessId}");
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
        _engine.RunFrame(FrameTime);
        _now = _now.AddTicks((long)(TimeSpan.TicksPerSecond / 60.0));
        foreach (var gm in _engine.FindObjectsOfType<GameManager>()) _gm = gm;
        if (_gm == null) throw new InvalidOperationException("The scene has no game manager.");
        _probe = new FrameProbe(_engine.Physics.World, trace: true);
        _engine.Probe = _probe;
    }

    // ---------------------------------------------------------------- play

    private void Play()
    {
        long wall0 = Stopwatch.GetTimestamp();
        for (int frame = 0; frame < _o.Frames; frame++)
        {
            bool restart = _gm.CurrentGameState == GameManager.GameState.GameState_GameOver
                           && _gameOverFrame >= 0 && frame - _gameOverFrame >= RestartDelayFrames;
            if (!restart) PrepareBotInput();
            var stateBefore = _gm.CurrentGameState;
            int scoreBefore = _gm.CurrentScore;
            if (!restart) CapturePool();

            int gc0 = GC.CollectionCount(0), full0 = GC.CollectionCount(2);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            if (restart) _gm.ResetGame();
            _engine.RunFrame(FrameTime);
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            _collections[frame] = GC.CollectionCount(0) - gc0;
            _fullCollections[frame] = GC.CollectionCount(2) - full0;
            _now = _now.AddTicks((long)(TimeSpan.TicksPerSecond / 60.0));

            _bytes[frame] = a1 - a0;
            _phaseBytes[frame] = (long[])_probe.PhaseBytes.Clone();
            _pieceBytes[frame] = (long[])_probe.StepPieceBytes.Clone();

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
            AfterFrame();
        }
        _wallSeconds = (Stopwatch.GetTimestamp() - wall0) / (double)Stopwatch.Frequency;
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

    private void AfterFrame()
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
    }

    // ---------------------------------------------------------------- report

    private struct AllocRow
    {
        public int Frames, Allocating, Collections, Full;
        public long Total, Max, Excess, ExcessFrames;

        public void Add(long b, long excess, int collections, int full)
        {
            Frames++;
            Total += b;
            if (b > 0) Allocating++;
            if (b > Max) Max = b;
            if (excess > 0) { Excess += excess; ExcessFrames++; }
            Collections += collections;
            Full += full;
        }

        public double Mean => Frames == 0 ? 0 : (double)Total / Frames;
    }

    private long Excess(int i) => _kind[i] == FrameKind.Merge ? Math.Max(0, _bytes[i] - _scoreTextBytes[i]) : _bytes[i];

    public void Report()
    {
        var w = Console.Out;
        string[] names = Enum.GetNames<Fruit.FruitType>();
        w.WriteLine($"Bench.Game  {_o.Frames} frames at 1/60 s ({_o.Frames / 60.0:0} s of play), seed {_o.Seed}; .NET {Environment.Version}, {BuildKind()}");
        w.WriteLine($"   play: games {_gamesStarted} started, {_gamesOver} ended (scores {(_finalScores.Count == 0 ? "-" : string.Join(", ", _finalScores))}); " +
                    $"drops {_drops}, merges {_mergeCount}, most fruits in play {_maxInPlay}, " +
                    $"largest kind {(_largest >= 0 && _largest < names.Length ? names[_largest] : "-")}; wall time {_wallSeconds:0.00} s");

        AllocRow steady = default, firstGame = default, later = default, merge = default, gameOver = default, restart = default;
        for (int i = 0; i < _o.Frames; i++)
        {
            long b = _bytes[i];
            switch (_kind[i])
            {
                case FrameKind.Restart: restart.Add(b, 0, _collections[i], _fullCollections[i]); break;
                case FrameKind.GameOver: gameOver.Add(b, 0, _collections[i], _fullCollections[i]); break;
                case FrameKind.Merge: merge.Add(b, Excess(i), _collections[i], _fullCollections[i]); break;
                default:
                    steady.Add(b, b, _collections[i], _fullCollections[i]);
                    if (_game[i] == 1) firstGame.Add(b, b, _collections[i], _fullCollections[i]);
                    else later.Add(b, b, _collections[i], _fullCollections[i]);
                    break;
            }
        }

        w.WriteLine();
        w.WriteLine("1. Bytes allocated on the main thread per frame (around RunFrame)");
        w.WriteLine("   frames                                      count  allocating    total B    max B   mean B   collections");
        Row(w, "steady play (no merge, game over, restart)", steady);
        Row(w, "  of which in game 1 (pools filling up)", firstGame);
        Row(w, "  of which in games 2 and later", later);
        Row(w, "with a merge", merge);
        w.WriteLine($"     beyond one score text per merge: {merge.Excess} B in {merge.ExcessFrames} frames (the score label's int.ToString; .NET caches small numbers)");
        Row(w, "game over", gameOver);
        Row(w, "restart (ResetGame and its frame)", restart);

        w.WriteLine();
        w.WriteLine("   where the steady frames' bytes went, by frame part (games 2 and later; game 1 in brackets):");
        var phases = Enum.GetNames<FramePhase>();
        for (int p = 0; p < FrameProbe.PhaseCount; p++)
        {
            long late = SumPhase(p, laterGames: true), first = SumPhase(p, laterGames: false);
            if (late == 0 && first == 0) continue;
            w.WriteLine($"     {phases[p],-26} {late,9} B  ({first} B)");
            if (p != (int)FramePhase.PhysicsStep) continue;
            string[] pieces = { "host, Aether pair search", "Aether solver", "Aether end, host, hooks", "no contact solved" };
            for (int q = 0; q < FrameProbe.StepPieceCount; q++)
                w.WriteLine($"       {pieces[q],-24} {SumPiece(q, true),9} B  ({SumPiece(q, false)} B)");
        }
        w.WriteLine("     (inside the physics step, 264-byte steps are Aether's contacts: its pool grows whenever the pile reaches");
        w.WriteLine("      a new high of touching pairs)");

        w.WriteLine();
        int outside = steady.Collections + merge.Collections + gameOver.Collections;
        int outsideFull = steady.Full + merge.Full + gameOver.Full;
        w.WriteLine("2. Garbage collections");
        w.WriteLine($"   outside restarts: {outside} ({outsideFull} of them full)");
        w.WriteLine($"   in the {restart.Frames} restart frames: {restart.Collections} ({restart.Full} full; the game collects right after it rebuilds the pool)");

        if (_o.ListFrames) ListFrames(w);

        w.WriteLine();
        double mean = later.Frames > 0 ? later.Mean : steady.Mean;
        string where = later.Frames > 0 ? "games 2 and later" : "game 1 (no restart in this run)";
        var row = later.Frames > 0 ? later : steady;
        w.WriteLine($"steady play, {where}: {mean:0.00} B per frame ({row.Allocating} of {row.Frames} frames allocate, {row.Total} B; goal 0 B) " +
                    $"{(row.Total == 0 ? "MET" : "NOT MET")}; collections outside restarts: {outside} (goal 0) {(outside == 0 ? "MET" : "NOT MET")}");
    }

    private static string BuildKind()
    {
        var a = typeof(GameManager).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false);
        bool jitOptimized = a.Length == 0 || !((DebuggableAttribute)a[0]).IsJITOptimizerDisabled;
        return jitOptimized ? "game built optimized" : "game built for debugging (not Release)";
    }

    private static void Row(TextWriter w, string name, AllocRow r) =>
        w.WriteLine($"   {name,-43} {r.Frames,6} {r.Allocating,11} {r.Total,10} {r.Max,8} {r.Mean,8:0.00} {r.Collections,13}");

    private long SumPhase(int p, bool laterGames)
    {
        long s = 0;
        for (int i = 0; i < _o.Frames; i++)
            if (_kind[i] == FrameKind.Steady && (_game[i] > 1) == laterGames) s += _phaseBytes[i][p];
        return s;
    }

    private long SumPiece(int q, bool laterGames)
    {
        long s = 0;
        for (int i = 0; i < _o.Frames; i++)
            if (_kind[i] == FrameKind.Steady && (_game[i] > 1) == laterGames) s += _pieceBytes[i][q];
        return s;
    }

    // The first frames that allocate beyond what is accepted, part by part.
    private void ListFrames(TextWriter w)
    {
        var phases = Enum.GetNames<FramePhase>();
        w.WriteLine();
        w.WriteLine($"   first {_o.ListCount} steady or merge frames allocating beyond score texts{(_o.ListFromGame > 1 ? $", from game {_o.ListFromGame}" : "")}:");
        int shown = 0;
        for (int i = 0; i < _o.Frames && shown < _o.ListCount; i++)
        {
            if (_game[i] < _o.ListFromGame || _kind[i] is FrameKind.GameOver or FrameKind.Restart || Excess(i) <= 0) continue;
            shown++;
            var parts = new List<string>();
            var pb = _phaseBytes[i];
            for (int p = 0; p < pb.Length; p++)
                if (pb[p] != 0) parts.Add($"{phases[p]} {pb[p]}");
            var sp = _pieceBytes[i];
            string step = pb[(int)FramePhase.PhysicsStep] != 0 ? $" [host+pair search {sp[0]}, solver {sp[1]}, after {sp[2]}, no contact {sp[3]}]" : "";
            w.WriteLine($"   frame {i,6} game {_game[i],2} {_kind[i],-6} merges {_merges[i]} {_bytes[i],6} B: {string.Join(", ", parts)}{step}");
        }
        if (shown == 0) w.WriteLine("   none");
    }
}
