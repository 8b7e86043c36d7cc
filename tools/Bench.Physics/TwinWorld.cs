using Boonjar.Platform.Physics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Boonjar.Bench.Physics;

/// <summary>
/// A bare Aether world holding a copy of every colliding body of the game's world, as plain Aether code
/// would set them up: one world gravity (the fruits' gravity scale folded in), the same shapes, masses,
/// friction, bounciness, damping and solver iterations, no sleeping. The game's drop-area trigger (it
/// only serves pointer tests) and its pooled, switched-off bodies have no copy.
/// </summary>
internal sealed class TwinWorld
{
    private readonly World _game;
    private readonly World _world;
    private readonly Dictionary<Body, Body> _copies = new();
    private readonly List<Body> _gone = new();
    private SolverIterations _iterations;

    /// <summary>The state of the game's bodies at one moment.</summary>
    public struct Pose
    {
        public Body Body;
        public AVector2 Position, Velocity;
        public float Rotation, AngularVelocity;
    }

    public TwinWorld(World game, PhysicsWorld2D physics)
    {
        _game = game;
        float scale = float.NaN;
        foreach (var b in game.BodyList)
        {
            if (!Box.Collides(b) || b.BodyType != BodyType.Dynamic) continue;
            float g = b.Tag is BodySlot { rigidbody: { } rb } ? rb.gravityScale : 1f;
            if (float.IsNaN(scale)) scale = g;
            else if (g != scale) throw new InvalidOperationException("bodies with different gravity scales cannot share one world gravity");
        }
        if (float.IsNaN(scale)) scale = 1f;
        var g0 = physics.Gravity;
        _world = new World(new AVector2(g0.X * scale, g0.Y * scale));
        _iterations = IterationsOf(physics);
    }

    /// <summary>The solver iterations the host steps its world with.</summary>
    public static SolverIterations IterationsOf(PhysicsWorld2D physics) => new()
    {
        VelocityIterations = physics.VelocityIterations,
        PositionIterations = physics.PositionIterations,
        TOIVelocityIterations = Settings.TOIVelocityIterations,
        TOIPositionIterations = Settings.TOIPositionIterations,
        AutoClearForces = true,
    };

    public World World => _world;
    public int BodyCount => _copies.Count;

    /// <summary>Takes the pose of every colliding body of the game.</summary>
    public void Capture(List<Pose> into)
    {
        into.Clear();
        foreach (var b in _game.BodyList)
            if (Box.Collides(b))
                into.Add(new Pose { Body = b, Position = b.Position, Rotation = b.Rotation, Velocity = b.LinearVelocity, AngularVelocity = b.AngularVelocity });
    }

    /// <summary>Puts the copies where the poses say; bodies that joined, left or changed get fresh copies.</summary>
    public void Load(List<Pose> poses)
    {
        _gone.Clear();
        foreach (var kv in _copies)
            if (!Box.Collides(kv.Key) || !Same(kv.Key, kv.Value)) _gone.Add(kv.Key);
        foreach (var b in _gone)
        {
            _world.Remove(_copies[b]);
            _copies.Remove(b);
        }
        foreach (var p in poses)
        {
            if (!_copies.TryGetValue(p.Body, out var copy)) _copies[p.Body] = copy = Copy(p.Body);
            var at = p.Position;
            copy.SetTransform(ref at, p.Rotation);
            if (copy.BodyType == BodyType.Static) continue;
            copy.LinearVelocity = p.Velocity;
            copy.AngularVelocity = p.AngularVelocity;
            copy.Awake = true;
        }
    }

    public void Step(float dt) => _world.Step(dt, ref _iterations);

    /// <summary>How far the copies stand from the poses (world units), the most of any.</summary>
    public float MaxDistanceFrom(List<Pose> poses)
    {
        float most = 0f;
        foreach (var p in poses)
        {
            if (!_copies.TryGetValue(p.Body, out var copy)) continue;
            most = MathF.Max(most, (p.Position - copy.Position).Length());
        }
        return most;
    }

    private Body Copy(Body b)
    {
        var copy = _world.CreateBody(b.Position, b.Rotation, b.BodyType);
        copy.SleepingAllowed = false;
        foreach (var f in b.FixtureList)
        {
            if (f.IsSensor) continue;
            var fc = copy.CreateFixture(f.Shape.Clone());
            fc.Friction = f.Friction;
            fc.Restitution = f.Restitution;
        }
        if (b.BodyType != BodyType.Dynamic) return copy;
        copy.FixedRotation = b.FixedRotation;
        copy.LinearDamping = b.LinearDamping;
        copy.AngularDamping = b.AngularDamping;
        copy.Mass = b.Mass;
        copy.Inertia = b.Inertia;
        return copy;
    }

    // The game reuses pooled bodies for new fruits: a copy serves only while shape, mass and materials match.
    private static bool Same(Body b, Body copy)
    {
        if (b.Mass != copy.Mass || b.LinearDamping != copy.LinearDamping) return false;
        int i = 0;
        foreach (var f in b.FixtureList)
        {
            if (f.IsSensor) continue;
            if (i >= copy.FixtureList.Count) return false;
            var fc = copy.FixtureList[i++];
            if (f.Shape.Radius != fc.Shape.Radius || f.Friction != fc.Friction || f.Restitution != fc.Restitution) return false;
            if (f.Shape is PolygonShape p && (fc.Shape is not PolygonShape pc || p.Vertices.Count != pc.Vertices.Count || p.Vertices[0] != pc.Vertices[0])) return false;
        }
        return i == copy.FixtureList.Count;
    }
}
