using System.Diagnostics;
using Boonjar.Game;
using Boonjar.Platform;
using Boonjar.Platform.Physics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Boonjar.Bench.Physics;

/// <summary>
/// The box held still at one moment of play: the game's scripts paused (no frame runs, so no update,
/// physics-step hook, timer or spawn), its physics stepped through the host as a frame steps it, in turn
/// with a bare Aether twin loaded with the same bodies in the same state, and with Aether stepping the
/// game's own world directly. Each round starts the host and the twin from one captured state.
/// </summary>
internal sealed class HeldBox
{
    public sealed record Result(int Fruits, int Bodies, int Contacts, int Rounds, int Discarded,
        double HostUs, double TwinUs, double OwnUs, double RatioOfRounds, double Drift, double MaxDrift, long HostBytes, long TwinBytes);

    private enum Side { Host, Twin, Own }

    // Every order of the three sides, taken in turn, so that none always runs first.
    private static readonly Side[][] Orders =
    {
        new[] { Side.Host, Side.Twin, Side.Own }, new[] { Side.Twin, Side.Host, Side.Own }, new[] { Side.Own, Side.Host, Side.Twin },
        new[] { Side.Host, Side.Own, Side.Twin }, new[] { Side.Twin, Side.Own, Side.Host }, new[] { Side.Own, Side.Twin, Side.Host },
    };

    private const int WarmupRounds = 12;

    private readonly Engine _engine;
    private readonly GameManager _gm;
    private readonly PhysicsWorld2D _physics;
    private readonly World _world;
    private readonly TwinWorld _twin;
    private readonly List<TwinWorld.Pose> _start = new(), _afterHost = new();
    private readonly List<Body> _scaled = new();
    private SolverIterations _iterations;

    public HeldBox(Engine engine, GameManager gm)
    {
        _engine = engine;
        _gm = gm;
        _physics = engine.Physics;
        _world = _physics.World;
        _twin = new TwinWorld(_world, _physics);
        _iterations = TwinWorld.IterationsOf(_physics);
    }

    public Result Measure(int rounds, int steps)
    {
        float dt = _engine.FixedDeltaTime;
        var host = new List<double>();
        var twin = new List<double>();
        var own = new List<double>();
        var ratios = new List<double>();
        int discarded = 0;
        var drifts = new List<double>();
        long hostBytes = 0, twinBytes = 0;
        for (int r = -WarmupRounds; r < rounds; r++)
        {
            int fruits = Box.FruitsInPlay(_gm), score = _gm.CurrentScore;
            _twin.Capture(_start);
            bool ownRan = false, hostFromStart = false, hostDone = false, twinDone = false;
            double h = 0, t = 0, o = 0;
            long hb = 0, tb = 0;
            foreach (var side in Orders[(r + WarmupRounds) % Orders.Length])
            {
                switch (side)
                {
                    case Side.Host:
                        hostFromStart = !ownRan;
                        h = Time(steps, () => _physics.Step(dt), out hb);
                        hostDone = true;
                        if (hostFromStart) _twin.Capture(_afterHost);
                        break;
                    case Side.Twin:
                        _twin.Load(_start);
                        t = Time(steps, () => _twin.Step(dt), out tb);
                        twinDone = true;
                        break;
                    case Side.Own:
                        o = OwnWorld(steps, dt);
                        ownRan = true;
                        break;
                }
                // Both stepped from the captured state: how far apart they ended.
                if (hostDone && twinDone && hostFromStart)
                {
                    if (r >= 0) drifts.Add(_twin.MaxDistanceFrom(_afterHost));
                    hostFromStart = false;
                }
            }
            if (r < 0) continue;
            // A merge, or a new fruit, changes the bodies between the sides: that round does not count.
            if (Box.FruitsInPlay(_gm) != fruits || _gm.CurrentScore != score)
            {
                discarded++;
                continue;
            }
            host.Add(h);
            twin.Add(t);
            own.Add(o);
            ratios.Add(h / t);
            hostBytes += hb;
            twinBytes += tb;
        }
        return new Result(Box.FruitsInPlay(_gm), _twin.BodyCount, Box.TouchingContacts(_world), host.Count, discarded,
            Median(host), Median(twin), Median(own), Median(ratios), Median(drifts), drifts.Count == 0 ? double.NaN : drifts.Max(), hostBytes, twinBytes);
    }

    /// <summary>Aether's own step on the game's world, gravity set the way the twin has it, the host's contact callback off.</summary>
    private double OwnWorld(int steps, float dt)
    {
        var manager = _world.ContactManager;
        var begin = manager.BeginContact;
        var gravity = _world.Gravity;
        _scaled.Clear();
        float scale = 1f;
        foreach (var b in _world.BodyList)
        {
            if (!b.Enabled || b.BodyType != BodyType.Dynamic || !b.IgnoreGravity) continue;
            if (b.Tag is BodySlot { rigidbody: { } rb }) scale = rb.gravityScale;
            b.IgnoreGravity = false;
            _scaled.Add(b);
        }
        manager.BeginContact = null;
        _world.Gravity = new AVector2(gravity.X * scale, gravity.Y * scale);
        try
        {
            return Time(steps, () => _world.Step(dt, ref _iterations), out _);
        }
        finally
        {
            _world.Gravity = gravity;
            manager.BeginContact = begin;
            foreach (var b in _scaled) b.IgnoreGravity = true;
        }
    }

    private static double Time(int steps, Action step, out long bytes)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++) step();
        double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / steps;
        bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        return us;
    }

    private static double Median(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var a = v.ToArray();
        Array.Sort(a);
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }
}
