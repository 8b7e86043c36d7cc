// Cost of one physics step through the host against Aether stepped directly, on the same resting pile.
//   dotnet run -c Release --project tools/Bench.Physics [-- batches]
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Boonjar.Platform;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

const int Count = 77;
const float Dt = 0.02f;
const float HalfWidth = 3.75f;
const float WallHeight = 90f;
const int WarmUpSteps = 3000;
int batches = args.Length > 0 && int.TryParse(args[0], out var nb) ? nb : 200;
const int BatchFrames = 25;

var radii = new float[Count];
var starts = new Vector2[Count];
for (int i = 0; i < Count; i++)
{
    // A mix like the game's: many small ones, a few large.
    float u = (i * 29 % Count) / (float)(Count - 1);
    radii[i] = 0.3f + 1.7f * u * u;
    float room = 2 * HalfWidth - 2 * radii[i];
    starts[i] = new Vector2(-HalfWidth + radii[i] + (i * 0.61f) % room, 1f + i * 1.1f);
}
(Vector2 centre, Vector2 size)[] walls =
{
    (new Vector2(0, -1f), new Vector2(2 * HalfWidth + 4, 2)),
    (new Vector2(-HalfWidth - 1f, WallHeight / 2), new Vector2(2, WallHeight)),
    (new Vector2(HalfWidth + 1f, WallHeight / 2), new Vector2(2, WallHeight)),
};
const float Friction = 0.265f, Bounciness = 0.02f, WallFriction = 0.3f;

string dir = Path.Combine(Path.GetTempPath(), "boonjar-bench-physics-" + Environment.ProcessId);

// ---------------------------------------------------------------- the host scene
Engine NewEngine() => new(new EngineOptions { DataDir = dir, Seed = 1, LogToStderr = false, FixedDeltaTime = Dt }, new HeadlessBackend());

List<Rigidbody2D> BuildHostPile(bool listeners)
{
    var wallMat = new PhysicsMaterial2D("Wall") { friction = WallFriction, bounciness = 0f };
    foreach (var (c, s) in walls)
    {
        var go = new GameObject("Wall");
        go.transform.position = new Vector3(c, 0);
        var col = go.AddComponent<BoxCollider2D>();
        col.size = s;
        col.sharedMaterial = wallMat;
    }
    var mat = new PhysicsMaterial2D("Fruit") { friction = Friction, bounciness = Bounciness };
    var list = new List<Rigidbody2D>();
    for (int i = 0; i < Count; i++)
    {
        var go = new GameObject("Ball");
        go.transform.position = new Vector3(starts[i], 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.sharedMaterial = mat;
        rb.mass = 1f;
        rb.drag = 0f;
        rb.angularDrag = 0f;
        go.AddComponent<CircleCollider2D>().radius = radii[i];
        if (listeners) go.AddComponent<StayListener>();
        list.Add(rb);
    }
    return list;
}

// ---------------------------------------------------------------- the same pile in a bare world
// The host runs Aether's pair search as each body joins; doing the same here gives the very same pile.
var findNewContacts = typeof(ContactManager).GetMethod("FindNewContacts", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);

(World, List<Body>) BuildRawPile()
{
    Settings.ContinuousPhysics = false;
    var world = new World(new AVector2(0, -9.81f));
    void Joined() => findNewContacts?.Invoke(world.ContactManager, null);
    foreach (var (c, s) in walls)
    {
        // Made the way the host makes it: a unit box first, then sized.
        var b = world.CreateBody(new AVector2(c.X, c.Y), 0, BodyType.Static);
        var fx = b.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(0.5f, 0.5f, AVector2.Zero, 0f), 1f));
        Joined();
        ((PolygonShape)fx.Shape).Vertices = PolygonTools.CreateRectangle(s.X / 2, s.Y / 2, AVector2.Zero, 0f);
        var at = b.Position;
        b.SetTransform(ref at, b.Rotation);
        fx.Friction = WallFriction;
        fx.Restitution = 0f;
    }
    var bodies = new List<Body>();
    for (int i = 0; i < Count; i++)
    {
        var b = world.CreateBody(new AVector2(starts[i].X, starts[i].Y), 0, BodyType.Dynamic);
        b.SleepingAllowed = false;
        b.AngularDamping = 0f;
        Joined();
        var fx = b.CreateCircle(0.5f, 1f);
        fx.Friction = Friction;
        fx.Restitution = Bounciness;
        fx.Shape.Radius = radii[i];
        fx.Shape.Density = 1f / (MathF.PI * radii[i] * radii[i]);
        b.ResetMassData();
        b.Mass = 1f;
        var at = b.Position;
        b.SetTransform(ref at, b.Rotation);
        bodies.Add(b);
    }
    return (world, bodies);
}

var iterations = new SolverIterations { VelocityIterations = 8, PositionIterations = 3, TOIVelocityIterations = 8, TOIPositionIterations = 3, AutoClearForces = true };

double Median(List<double> xs)
{
    xs.Sort();
    return xs[xs.Count / 2];
}

var sw = new Stopwatch();
var rows = new List<(string name, double host, double raw, double hostBytes, double rawBytes, bool same, double stays)>();
double emptyFrame;

// A frame of the host with nothing in the world: the part of a frame that is not physics.
{
    using var engine = NewEngine();
    for (int i = 0; i < 2000; i++) engine.RunFrame(Dt);
    sw.Restart();
    for (int i = 0; i < 5000; i++) engine.RunFrame(Dt);
    sw.Stop();
    emptyFrame = sw.Elapsed.TotalMicroseconds / 5000;
}

foreach (bool listeners in new[] { false, true })
{
    using var engine = NewEngine();
    var pile = BuildHostPile(listeners);
    var (raw, rawBodies) = BuildRawPile();
    for (int i = 0; i < WarmUpSteps; i++)
    {
        engine.RunFrame(Dt);
        raw.Step(Dt, ref iterations);
    }
    bool same = true;
    for (int i = 0; i < Count; i++)
        same &= pile[i].position == new Vector2(rawBodies[i].Position.X, rawBodies[i].Position.Y);

    // Short batches of each, taken in turn, so drifts of a busy machine hit both alike.
    var hostUs = new List<double>();
    var rawUs = new List<double>();
    long hostBytes = 0, rawBytes = 0;
    GC.Collect();
    for (int b = 0; b < batches; b++)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < BatchFrames; i++) engine.RunFrame(Dt);
        sw.Stop();
        hostBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        hostUs.Add(sw.Elapsed.TotalMicroseconds / BatchFrames);

        a0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < BatchFrames; i++) raw.Step(Dt, ref iterations);
        sw.Stop();
        rawBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        rawUs.Add(sw.Elapsed.TotalMicroseconds / BatchFrames);
    }
    for (int i = 0; i < Count && same; i++)
        same &= pile[i].position == new Vector2(rawBodies[i].Position.X, rawBodies[i].Position.Y);
    double stays = 0;
    if (listeners)
        foreach (var rb in pile) stays += rb.GetComponent<StayListener>().Count;
    int frames = batches * BatchFrames;
    rows.Add((listeners ? "77 stay listeners" : "no contact listeners", Median(hostUs), Median(rawUs),
        (double)hostBytes / frames, (double)rawBytes / frames, same, stays / (WarmUpSteps + frames)));
}

Console.WriteLine($"77 circles (r 0.3-2.0, mass 1) resting in a box {2 * HalfWidth} wide, step {Dt} s, after {WarmUpSteps} steps;");
Console.WriteLine($"medians of {batches} batches of {BatchFrames}. Host = whole frames (RunFrame(1/50 s), one physics step each);");
Console.WriteLine("raw = Aether World.Step on a twin world built with the same bodies and settings.");
Console.WriteLine();
Console.WriteLine("| scene                | raw us/step | host us/frame | host extra | host B/frame | raw B/step | same pile |");
Console.WriteLine("|----------------------|------------:|--------------:|-----------:|-------------:|-----------:|:---------:|");
foreach (var r in rows)
    Console.WriteLine($"| {r.name,-20} | {r.raw,11:F1} | {r.host,13:F1} | {(r.host / r.raw - 1) * 100,9:F1}% | {r.hostBytes,12:F1} | {r.rawBytes,10:F1} | {(r.same ? "yes" : "no"),9} |");
Console.WriteLine();
Console.WriteLine($"an empty host frame (no bodies) costs {emptyFrame:F1} us; stay hooks per step with listeners: {rows[1].stays:F0}");
try { Directory.Delete(dir, recursive: true); } catch (IOException) { }

sealed class StayListener : GameBehaviour
{
    public int Count;
    protected override void OnCollisionStay2D(Collision2D collision)
    {
        if (collision.collider != null) Count++;
    }
}
