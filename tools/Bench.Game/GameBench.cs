/*
 * Runs a fixed number of frames of the game without a window, stores the numbers of each frame in
 * arrays indexed by frame, and prints totals from them. Run launches the engine, attaches the
 * probe and plays; for each frame Play prepares the bot's input, takes a snapshot of the pool,
 * measures, and then labels the frame by comparing before and after. Report works from those
 * arrays and counters, so Run must have finished first: the per-phase rows are null until Play
 * fills them.
 */
using System.Diagnostics;
using System.Numerics;
using Boonjar.Game;
using Boonjar.Platform;

namespace Boonjar.Bench.Game;

/// <summary>
/// Plays the real game headless with a simple bot through the pointer and watches every frame: bytes
/// allocated on the main thread (split by frame part, and into our code's and Aether's own), garbage
/// collections, and what happened in play. Restarts (a new pool, and the game's own collection after
/// it), game overs and the time until the restart, frames under an interstitial ad (the game frozen)
/// and frames that log an event (ads, game services) are counted apart from steady play.
/// </summary>
internal sealed class GameBench
{
    public const float FrameTime = 1f / 60f;
    private const int RestartDelayFrames = 180;   // the restart window would show by then (3 s)
    /// <summary>
    /// Drops land at a world x between -3.7 and 3.7, the range PrepareBotInput scales its random
    /// number to.
    /// </summary>
    private const float DropHalfRange = 3.7f;

    /// <summary>
    /// The label decides which row of the report a frame is added to. Steady comes first, so it is
    /// the value of a fresh array slot: a frame that Play gives no other label stays steady.
    /// </summary>
    public enum FrameKind : byte { Steady, Merge, Service, UnderAd, GameOver, AfterGameOver, Restart }

    private readonly BenchOptions _o;
    private readonly string _dataDir;
    /// <summary>
    /// The engine's clock reads this field through a lambda, so it sees every advance. Time moves
    /// by frames played and not by real time, however fast the machine runs them.
    /// </summary>
    private DateTime _now = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Local);
    private Engine _engine;
    private HeadlessBackend _backend;
    private GameManager _gm;
    private FrameProbe _probe;
    private readonly Random _botRandom;

    // Per frame.
    private readonly long[] _bytes;
    /// <summary>Of each frame's bytes, those Aether allocated itself (counted by the host's physics).</summary>
    private readonly long[] _aether;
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
    /// <summary>
    /// Holds what the bot did last, so the switch in PrepareBotInput does the next thing: Idle
    /// presses, Pressed moves, Moved releases.
    /// </summary>
    private BotStep _bot;
    private Vector2 _botScreen;
    private Fruit _botFruit;
    /// <summary>
    /// Set by the release in PrepareBotInput and cleared by AfterFrame once the frame has run, when
    /// the game has had its chance to take the drop.
    /// </summary>
    private bool _checkDrop;

    // Play.
    private int _gamesStarted = 1, _gamesOver, _drops, _mergeCount, _largest = -1, _maxInPlay, _maxContacts;
    private readonly int[] _bornByKind = new int[11];
    private readonly List<int> _finalScores = new();
    /// <summary>
    /// The frame the current game ended in, or -1 while no ended game waits for its restart.
    /// </summary>
    private long _gameOverFrame = -1;
    private double _wallSeconds;
    /// <summary>
    /// Indexed by digit count; slot 0 stays unused. The 15 others are enough, as an int has at most
    /// 10 digits.
    /// </summary>
    private readonly long[] _stringBytes = new long[16];

    public GameBench(BenchOptions o)
    {
        _o = o;
        // Seeded from the same option as the engine, so a repeated seed gives the bot the same
        // sequence of drop positions.
        _botRandom = new Random(o.Seed);
        int n = o.Frames;
        _bytes = new long[n];
        _aether = new long[n];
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
            // KeepAlive makes the string count as used, so the allocation between the two readings
            // can't be optimized away.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            GC.KeepAlive(new string('0', d));
            _stringBytes[d] = GC.GetAllocatedBytesForCurrentThread() - b0;
        }
    }

    public void Run()
    {
        // Process ids are reused, so a directory of this name may be left from an earlier run; the
        // game must not start from its saved data.
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
        Directory.CreateDirectory(_dataDir);
        try
        {
            Launch();
            Play();
        }
        finally
        {
            // The engine goes first, as files it still holds open could block the delete. It is
            // null if Launch failed before creating it. A failed delete is swallowed so that it
            // can't replace an exception already on its way out of the run.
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
        // This frame runs before the probe is attached and before Play starts, so what it
        // allocates appears in none of the arrays.
        _engine.RunFrame(FrameTime);
        // The cast drops the fraction: 10,000,000 / 60 gives 166,666 ticks, so 60 frames move the
        // clock 4 microseconds less than a second. Play advances it by the same amount.
        _now = _now.AddTicks((long)(TimeSpan.TicksPerSecond / 60.0));
        foreach (var gm in _engine.FindObjectsOfType<GameManager>()) _gm = gm;
        if (_gm == null) throw new InvalidOperationException("The scene has no game manager.");
        // Tracing must be on: without it the probe leaves PhaseBytes and StepPieceBytes at zero,
        // and Play copies both after each frame.
        _probe = new FrameProbe(_engine.Physics.World, trace: true);
        _engine.Probe = _probe;
        _engine.Physics.CountEngineBytes = true;
    }

    // ---------------------------------------------------------------- play

    private void Play()
    {
        long wall0 = Stopwatch.GetTimestamp();
        for (int frame = 0; frame < _o.Frames; frame++)
        {
            // A game that ends in frame 1000 restarts in frame 1180. The test for >= 0 keeps the
            // -1 marker from being taken for a frame number.
            bool restart = _gm.CurrentGameState == GameManager.GameState.GameState_GameOver
                           && _gameOverFrame >= 0 && frame - _gameOverFrame >= RestartDelayFrames;
            if (!restart) PrepareBotInput();
            var stateBefore = _gm.CurrentGameState;
            int scoreBefore = _gm.CurrentScore;
            // Like the bot's input, the snapshot is made before the first byte reading, so its
            // cost is not charged to the game. A restart needs none, because CountMerges is not
            // called for that frame.
            if (!restart) CapturePool();

            // A full collection raises the generation 0 count too, so the full ones are part of
            // the collections and must not be added to them.
            int gc0 = GC.CollectionCount(0), full0 = GC.CollectionCount(2);
            long log0 = _engine.Log.EntryCount, aether0 = _engine.Physics.EngineBytes;
            bool underAd = _engine.Overlays.HoldsGame;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            // Inside the measured stretch, so the pool rebuild and the collection that follows it
            // are charged to the restart frame.
            if (restart) _gm.ResetGame();
            _engine.RunFrame(FrameTime);
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            _aether[frame] = _engine.Physics.EngineBytes - aether0;
            bool logged = _engine.Log.EntryCount != log0;
            _collections[frame] = GC.CollectionCount(0) - gc0;
            _fullCollections[frame] = GC.CollectionCount(2) - full0;
            _now = _now.AddTicks((long)(TimeSpan.TicksPerSecond / 60.0));

            _bytes[frame] = a1 - a0;
            // The probe clears and refills the same arrays each frame, so a copy is needed; stored
            // references would make all rows show the last frame. The copies are made after the
            // second byte reading and don't count.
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
                // A score that moved while the pool shows no new fruit still means a merge, so it
                // counts as one.
                if (merges == 0 && _gm.CurrentScore != scoreBefore) merges = 1;
                _merges[frame] = merges;
                _mergeCount += merges;
                // From here on later labels overwrite earlier ones, and the order of the tests
                // sets the rank: game over and its aftermath beat an ad, an ad beats a logged
                // event, and that beats a merge.
                if (merges > 0)
                {
                    _kind[frame] = FrameKind.Merge;
                    // The text length comes from the score after the frame, for all its merges:
                    // two merges ending at 125 set aside twice the bytes of a three-digit string.
                    _scoreTextBytes[frame] = merges * _stringBytes[Digits(_gm.CurrentScore)];
                }
                // An ad loaded or shown, a score reported: the event is logged, and logging allocates.
                if (logged) _kind[frame] = FrameKind.Service;
                // The game stands still under an interstitial ad, up to the frame the ad ends in.
                if (underAd) _kind[frame] = FrameKind.UnderAd;
                // The state before the frame separates the one frame in which play ends from those
                // that follow. Without it the branch below would run again in each of them, adding
                // the score again and pushing the restart back.
                if (stateBefore == GameManager.GameState.GameState_GameOver)
                {
                    // The pause before the game-over window, the window, the score reports: not play.
                    _kind[frame] = FrameKind.AfterGameOver;
                }
                else if (_gm.CurrentGameState == GameManager.GameState.GameState_GameOver)
                {
                    _kind[frame] = FrameKind.GameOver;
                    _gameOverFrame = frame;
                    _gamesOver++;
                    _finalScores.Add(_gm.CurrentScore);
                }
            }
            // In a restart frame the count has already gone up, so that frame belongs to the new
            // game.
            _game[frame] = _gamesStarted;
            AfterFrame();
        }
        _wallSeconds = (Stopwatch.GetTimestamp() - wall0) / (double)Stopwatch.Frequency;
    }

    private static int Digits(int v)
    {
        int d = 1;
        // 125 becomes 12, then 1, which gives 3 digits; 0 skips the loop and gives 1. A minus sign
        // is not counted.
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
                // Returns before drawing a random number, so waiting frames don't use up the
                // sequence.
                if (_gm.CurrentGameState != GameManager.GameState.GameState_Play || _gm.CurrentFruit == null) return;
                // Maps 0..1 to -1..1 and then to world units: 0.75 becomes 0.5, then 1.85.
                float x = (float)(_botRandom.NextDouble() * 2.0 - 1.0) * DropHalfRange;
                var s = Camera.main.WorldToScreenPoint(new Vector3(x, 0f, 0f));
                _botScreen = new Vector2(s.X, s.Y);
                // Kept so that AfterFrame can tell whether the release made the game move on to
                // another fruit.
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
        // Slots past the arrays' 256 are left out here and in CountMerges, which must use the same
        // bound.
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
            // A slot holds a new fruit if it was inactive, changed kind, or grew younger. The age
            // catches a slot reused for the same kind within one frame, say from 2.5 s back to 0.
            // A waiting fruit that is dropped stays active with its kind and a growing age, so it
            // is not taken for a merge.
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
        // Two vanished fruits of the largest kind make one merge; the integer division drops a
        // single one.
        return born + largestGone / 2;
    }

    private void AfterFrame()
    {
        if (_checkDrop)
        {
            _checkDrop = false;
            // A release the game ignored leaves the same fruit waiting and is not counted as a
            // drop.
            if (_gm.CurrentFruit != _botFruit) _drops++;
        }
        int inPlay = 0;
        foreach (var f in _gm.FruitPool)
        {
            if (!f.bActive) continue;
            // The largest kind includes active fruits that are not simulated; the number in play
            // leaves them out.
            if ((int)f.MyType > _largest) _largest = (int)f.MyType;
            if (f.MyRigidbody2D.simulated) inPlay++;
        }
        if (inPlay > _maxInPlay) _maxInPlay = inPlay;
        _maxContacts = Math.Max(_maxContacts, _engine.Physics.World.ContactManager.ContactCount);
    }

    // ---------------------------------------------------------------- report

    /// <summary>One kind of frame: our code's bytes (all but Aether's own), Aether's, and collections.</summary>
    private struct AllocRow
    {
        public int Frames, Allocating, Collections, Full, EngineFrames;
        public long Total, Max, Excess, ExcessFrames, Engine;

        /// <summary>
        /// Excess and engine bytes keep their own frame counts, because a frame can have either
        /// without the other. Report passes an excess of 0 for kinds where it isn't looked at.
        /// </summary>
        public void Add(long ours, long excess, long engine, int collections, int full)
        {
            Frames++;
            Total += ours;
            if (ours > 0) Allocating++;
            if (ours > Max) Max = ours;
            if (excess > 0) { Excess += excess; ExcessFrames++; }
            if (engine > 0) { Engine += engine; EngineFrames++; }
            Collections += collections;
            Full += full;
        }

        /// <summary>
        /// An empty row gives 0 here, where the division would give NaN.
        /// </summary>
        public double Mean => Frames == 0 ? 0 : (double)Total / Frames;
    }

    private long Ours(int i) => _bytes[i] - _aether[i];

    /// <summary>
    /// With 100 bytes of ours and 64 set aside for score texts, 36 remain. The result stops at 0
    /// because a text may cost nothing when .NET has the number cached.
    /// </summary>
    private long Excess(int i) => _kind[i] == FrameKind.Merge ? Math.Max(0, Ours(i) - _scoreTextBytes[i]) : Ours(i);

    public void Report()
    {
        var w = Console.Out;
        string[] names = Enum.GetNames<Fruit.FruitType>();
        w.WriteLine($"Bench.Game  {_o.Frames} frames at 1/60 s ({_o.Frames / 60.0:0} s of play), seed {_o.Seed}; .NET {Environment.Version}, {BuildKind()}");
        w.WriteLine($"   play: games {_gamesStarted} started, {_gamesOver} ended (scores {(_finalScores.Count == 0 ? "-" : string.Join(", ", _finalScores))}); " +
                    $"drops {_drops}, merges {_mergeCount}, most fruits in play {_maxInPlay}, " +
                    $"largest kind {(_largest >= 0 && _largest < names.Length ? names[_largest] : "-")}; wall time {_wallSeconds:0.00} s");

        AllocRow steady = default, firstGame = default, later = default, merge = default, service = default,
            underAd = default, gameOver = default, afterGameOver = default, restart = default;
        for (int i = 0; i < _o.Frames; i++)
        {
            long b = Ours(i), e = _aether[i];
            int c = _collections[i], f = _fullCollections[i];
            switch (_kind[i])
            {
                case FrameKind.Restart: restart.Add(b, 0, e, c, f); break;
                case FrameKind.GameOver: gameOver.Add(b, 0, e, c, f); break;
                case FrameKind.AfterGameOver: afterGameOver.Add(b, 0, e, c, f); break;
                case FrameKind.Service: service.Add(b, 0, e, c, f); break;
                case FrameKind.UnderAd: underAd.Add(b, 0, e, c, f); break;
                case FrameKind.Merge: merge.Add(b, Excess(i), e, c, f); break;
                default:
                    // Steady frames go into the overall row and into one of the two rows below it,
                    // so those two add up to it.
                    steady.Add(b, b, e, c, f);
                    if (_game[i] == 1) firstGame.Add(b, b, e, c, f);
                    else later.Add(b, b, e, c, f);
                    break;
            }
        }

        w.WriteLine();
        w.WriteLine("1. Bytes allocated on the main thread per frame (around RunFrame): our code's, and Aether's own apart");
        w.WriteLine("   frames                                      count  allocating    total B    max B   mean B  Aether's B (frames)  collections");
        Row(w, "steady play (none of the kinds below)", steady);
        Row(w, "  of which in game 1 (pools filling up)", firstGame);
        Row(w, "  of which in games 2 and later", later);
        Row(w, "with a merge", merge);
        w.WriteLine($"     beyond one score text per merge: {merge.Excess} B in {merge.ExcessFrames} frames (the score label's int.ToString; .NET caches small numbers)");
        Row(w, "logging an event (ads, game services)", service);
        Row(w, "under an interstitial ad (the game frozen)", underAd);
        Row(w, "game over", gameOver);
        Row(w, "after it, until the restart (its window)", afterGameOver);
        Row(w, "restart (ResetGame and its frame)", restart);

        w.WriteLine();
        w.WriteLine("   where the steady frames' bytes went, by frame part, ours and Aether's together (games 2 and later; game 1 in brackets):");
        // Indexed by phase value below, which holds as long as the values of FramePhase run from 0
        // without gaps.
        var phases = Enum.GetNames<FramePhase>();
        for (int p = 0; p < FrameProbe.PhaseCount; p++)
        {
            long late = SumPhase(p, laterGames: true), first = SumPhase(p, laterGames: false);
            if (late == 0 && first == 0) continue;
            w.WriteLine($"     {phases[p],-26} {late,9} B  ({first} B)");
            if (p != (int)FramePhase.PhysicsStep) continue;
            // The order must match the Step constants of FrameProbe, 0 to 3.
            string[] pieces = { "host, Aether pair search", "Aether solver", "Aether end, host, hooks", "no contact solved" };
            for (int q = 0; q < FrameProbe.StepPieceCount; q++)
                w.WriteLine($"       {pieces[q],-24} {SumPiece(q, true),9} B  ({SumPiece(q, false)} B)");
        }
        w.WriteLine($"     Aether's own bytes are its contacts (264 B each) and its solver's room, made whenever the pile reaches a new");
        w.WriteLine($"     high of touching pairs (at most {_maxContacts} contacts at once in this run), in its steps and in the pair search");
        w.WriteLine($"     the host runs when a fruit comes into play; Aether offers no way to make them ahead");

        w.WriteLine();
        // The game 1 and later rows are left out, since their frames are already in the steady
        // row.
        int outside = steady.Collections + merge.Collections + service.Collections + underAd.Collections + gameOver.Collections + afterGameOver.Collections;
        int outsideFull = steady.Full + merge.Full + service.Full + underAd.Full + gameOver.Full + afterGameOver.Full;
        w.WriteLine("2. Garbage collections");
        w.WriteLine($"   outside restarts: {outside} ({outsideFull} of them full)");
        w.WriteLine($"   in the {restart.Frames} restart frames: {restart.Collections} ({restart.Full} full; the game collects right after it rebuilds the pool)");

        if (_o.ListFrames) ListFrames(w);

        w.WriteLine();
        string where = later.Frames > 0 ? "games 2 and later" : "game 1 (no restart in this run)";
        // The verdict prefers games after the first, when the pools have already filled once.
        // Aether's bytes are printed beside it but don't decide it.
        var row = later.Frames > 0 ? later : steady;
        w.WriteLine($"steady play, {where}: our code {row.Mean:0.00} B per frame ({row.Allocating} of {row.Frames} frames allocate, {row.Total} B; goal 0 B) " +
                    $"{(row.Total == 0 ? "MET" : "NOT MET")}; Aether's own {row.Engine} B in {row.EngineFrames} frames; " +
                    $"collections outside restarts: {outside} (goal 0) {(outside == 0 ? "MET" : "NOT MET")}");
    }

    private static string BuildKind()
    {
        var a = typeof(GameManager).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false);
        // Optimized builds can carry the attribute too, so its flag is what counts, not its
        // presence.
        bool jitOptimized = a.Length == 0 || !((DebuggableAttribute)a[0]).IsJITOptimizerDisabled;
        return jitOptimized ? "game built optimized" : "game built for debugging (not Release)";
    }

    private static void Row(TextWriter w, string name, AllocRow r) =>
        w.WriteLine($"   {name,-43} {r.Frames,6} {r.Allocating,11} {r.Total,10} {r.Max,8} {r.Mean,8:0.00} {$"{r.Engine} ({r.EngineFrames})",20} {r.Collections,12}");

    private long SumPhase(int p, bool laterGames)
    {
        long s = 0;
        for (int i = 0; i < _o.Frames; i++)
            if (_kind[i] == FrameKind.Steady && (_game[i] > 1) == laterGames) s += _phaseBytes[i][p];
        return s;
    }

    private long SumPiece(int q, bool laterGames)
    {
        // Same frames as in SumPhase, so the four pieces add up to the PhysicsStep figure printed
        // above them.
        long s = 0;
        for (int i = 0; i < _o.Frames; i++)
            if (_kind[i] == FrameKind.Steady && (_game[i] > 1) == laterGames) s += _pieceBytes[i][q];
        return s;
    }

    // The first frames of play that allocate beyond score texts, ours or Aether's, part by part.
    private void ListFrames(TextWriter w)
    {
        var phases = Enum.GetNames<FramePhase>();
        w.WriteLine();
        w.WriteLine($"   first {_o.ListCount} frames of play allocating beyond score texts{(_o.ListFromGame > 1 ? $", from game {_o.ListFromGame}" : "")}:");
        int shown = 0;
        for (int i = 0; i < _o.Frames && shown < _o.ListCount; i++)
        {
            if (_game[i] < _o.ListFromGame || _kind[i] is FrameKind.UnderAd or FrameKind.GameOver or FrameKind.AfterGameOver or FrameKind.Restart) continue;
            // A merge frame whose own bytes are covered by its score texts is passed over unless
            // Aether allocated in it.
            if (Excess(i) <= 0 && _aether[i] <= 0) continue;
            shown++;
            var parts = new List<string>();
            var pb = _phaseBytes[i];
            for (int p = 0; p < pb.Length; p++)
                if (pb[p] != 0) parts.Add($"{phases[p]} {pb[p]}");
            var sp = _pieceBytes[i];
            string step = pb[(int)FramePhase.PhysicsStep] != 0 ? $" [host+pair search {sp[0]}, solver {sp[1]}, after {sp[2]}, no contact {sp[3]}]" : "";
            w.WriteLine($"   frame {i,6} game {_game[i],2} {_kind[i],-7} merges {_merges[i]} {_bytes[i],6} B (Aether's {_aether[i]}): {string.Join(", ", parts)}{step}");
        }
        if (shown == 0) w.WriteLine("   none");
    }
}
