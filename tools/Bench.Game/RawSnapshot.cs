using System.Diagnostics;
using Boonjar.Game;
using Boonjar.Platform;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Boonjar.Bench.Game;

/// <summary>
/// The bodies in play at one moment, copied out of the game's world, to be stepped in a bare Aether
/// world with the same settings: the measure of what the host and the game add to a step.
/// </summary>
internal sealed class RawSnapshot
{
    private sealed class FixtureCopy
    {
        public Shape Shape;
        public float Friction, Restitution;
        public bool Sensor;
    }

    private sealed class BodyCopy
    {
        public BodyType Type;
        public AVector2 Position, Velocity;
        public float Rotation, AngularVelocity, LinearDamping, AngularDamping, Mass, Inertia;
        public bool FixedRotation;
        public readonly List<FixtureCopy> Fixtures = new();
    }

    private readonly List<BodyCopy> _bodies = new();
    private AVector2 _gravity;
    private SolverIterations _iterations;

    public int FruitCount { get; private set; }
    public int WallCount { get; private set; }
    public long TakenAtFrame { get; private set; }
    public int GameIndex { get; private set; }

    public static RawSnapshot Take(Engine engine, GameManager gm, long frame, int game)
    {
        var snap = new RawSnapshot { TakenAtFrame = frame, GameIndex = game };
        var physics = engine.Physics;
        float scale = float.NaN;
        foreach (var f in gm.FruitPool)
        {
            if (!f.bActive || !f.gameObject.activeInHierarchy || !f.MyRigidbody2D.simulated) continue;
            var body = f.MyRigidbody2D.slot?.body;
            if (body == null || !body.Enabled) continue;
            float g = f.MyRigidbody2D.gravityScale;
            if (float.IsNaN(scale)) scale = g;
            else if (g != scale) throw new InvalidOperationException("Fruits with different gravity scales: the bare world cannot share one gravity.");
            snap._bodies.Add(Copy(body));
            snap.FruitCount++;
        }
        // The walls; the drop area's trigger serves only pointer tests and is left out.
        foreach (var c in engine.FindObjectsOfType<BoxCollider2D>(includeInactive: false))
        {
            var body = c.slot?.body;
            if (body == null || !body.Enabled || c.attachedRigidbody != null || c.isTrigger) continue;
            snap._bodies.Add(Copy(body));
            snap.WallCount++;
        }
        // The host gives a scaled body its gravity as a force each step; here the world's gravity carries
        // the scale, which is the same push for every fruit and nothing for the static walls.
        if (float.IsNaN(scale)) scale = 1f;
        var g0 = physics.Gravity;
        snap._gravity = new AVector2(g0.X * scale, g0.Y * scale);
        snap._iterations = new SolverIterations
        {
            VelocityIterations = physics.VelocityIterations,
            PositionIterations = physics.PositionIterations,
            TOIVelocityIterations = Settings.TOIVelocityIterations,
            TOIPositionIterations = Settings.TOIPositionIterations,
            AutoClearForces = true,
        };
        return snap;
    }

    private static BodyCopy Copy(Body b)
    {
        var copy = new BodyCopy
        {
            Type = b.BodyType,
            Position = b.Position,
            Rotation = b.Rotation,
            Velocity = b.LinearVelocity,
            AngularVelocity = b.AngularVelocity,
            LinearDamping = b.LinearDamping,
            AngularDamping = b.AngularDamping,
            FixedRotation = b.FixedRotation,
            Mass = b.Mass,
            Inertia = b.Inertia,
        };
        foreach (var f in b.FixtureList)
            copy.Fixtures.Add(new FixtureCopy { Shape = f.Shape.Clone(), Friction = f.Friction, Restitution = f.Restitution, Sensor = f.IsSensor });
        return copy;
    }

    /// <summary>A fresh bare world holding the copied bodies.</summary>
    public World Build()
    {
        var world = new World(_gravity);
        foreach (var c in _bodies)
        {
            var b = world.CreateBody(c.Position, c.Rotation, c.Type);
            b.SleepingAllowed = false;
            foreach (var fc in c.Fixtures)
            {
                var f = b.CreateFixture(fc.Shape.Clone());
                f.Friction = fc.Friction;
                f.Restitution = fc.Restitution;
                f.IsSensor = fc.Sensor;
            }
            if (c.Type != BodyType.Dynamic) continue;
            b.FixedRotation = c.FixedRotation;
            b.LinearDamping = c.LinearDamping;
            b.AngularDamping = c.AngularDamping;
            b.Mass = c.Mass;
            b.Inertia = c.Inertia;
            b.LinearVelocity = c.Velocity;
            b.AngularVelocity = c.AngularVelocity;
        }
        return world;
    }

    public struct StepTimes
    {
        public double MeanUs, AetherMeanUs;
        public long Bytes;
    }

    /// <summary>
    /// Steps a fresh copy: first some untimed steps so that its contacts settle in as the game's had
    /// (a copy starts with no contact and no warm-start impulses), then the timed steps.
    /// </summary>
    public StepTimes Run(int steps, float dt, int settleSteps)
    {
        var world = Build();
        var it = _iterations;
        for (int i = 0; i < settleSteps; i++) world.Step(dt, ref it);
        long ticks = 0, aether = 0;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(dt, ref it);
            ticks += Stopwatch.GetTimestamp() - t0;
            aether += world.UpdateTime.Ticks;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        world.Clear();
        return new StepTimes
        {
            MeanUs = Units.TicksToUs(ticks) / steps,
            AetherMeanUs = Units.TicksToUs(aether) / steps,
            Bytes = bytes,
        };
    }
}

internal static class Units
{
    public static double TicksToUs(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
}
