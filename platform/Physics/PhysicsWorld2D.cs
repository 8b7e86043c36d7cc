using System.Numerics;
using System.Reflection;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using Quaternion = System.Numerics.Quaternion;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Boonjar.Platform.Physics;

/// <summary>
/// The scene's 2D physics: keeps one body per rigid body (and one static body per lone collider) in step
/// with the scene objects, steps the world and hands contacts to the game.
///
/// One step:
///   1. objects moved by code since the last step are placed where their transform says; changed
///      sizes, scales and materials reach the shapes;
///   2. gravity of bodies with their own scale, then the world step;
///   3. body poses are written back to the transforms;
///   4. every touching pair is collected first, then each side's object gets the begin hook (the pair
///      did not touch at the previous step) or the stay hook.
/// </summary>
public sealed class PhysicsWorld2D : IDisposable
{
    private struct PairRecord
    {
        public Collider2D a, b;
        public Contact contact;
        public int count;
        public bool begin;
    }

    private readonly Engine _engine;
    private World _world;
    private readonly List<BodySlot> _slots = new(128);
    private readonly List<Collider2D> _colliders = new(128);
    private SolverIterations _iterations;
    private Vector2 _gravity = new(0f, -9.81f);
    private bool _allowSleep;

    private PairRecord[] _pairs = new PairRecord[256];
    private int _pairCount;
    // Contacts that started touching during this step (Aether reports them from inside its step).
    private readonly HashSet<Contact> _begun = new(64);
    private readonly Collision2D _collision = new();

    private Collider2D _pressed;
    private Camera _camera;
    private readonly Dictionary<Type, bool> _pointerTypes = new();

    // Aether finds the pairs of a body that comes back only at the end of the next step, so that step
    // would pass without its contacts; its own pair search is run right away instead.
    private readonly Action _findNewContacts;

    /// <summary>
    /// For benchmarks: while set, <see cref="EngineBytes"/> adds up what Aether itself allocates in the
    /// calls the host makes into it (steps, pair searches, moves), without the host's hooks inside them.
    /// </summary>
    internal bool CountEngineBytes;
    internal long EngineBytes;
    private long _hookBytes;

    // Named for the trimmer too: a natively compiled build keeps what this looks up by name.
    [System.Diagnostics.CodeAnalysis.DynamicDependency("FindNewContacts", typeof(ContactManager))]
    public PhysicsWorld2D(Engine engine)
    {
        _engine = engine;
        // Continuous collision allocates every step; the walls are thick instead.
        Settings.ContinuousPhysics = false;
        _world = new World(_gravity.ToAether());
        var find = typeof(ContactManager).GetMethod("FindNewContacts", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (find != null) _findNewContacts = (Action)Delegate.CreateDelegate(typeof(Action), _world.ContactManager, find);
        else engine.Log?.Error("Aether's pair search was not found: a body put into play meets its neighbours one step late");
        _world.ContactManager.BeginContact = OnBeginContact;
        _iterations = new SolverIterations
        {
            VelocityIterations = 8,
            PositionIterations = 3,
            TOIVelocityIterations = Settings.TOIVelocityIterations,
            TOIPositionIterations = Settings.TOIPositionIterations,
            AutoClearForces = true,
        };
    }

    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world != null) _world.Gravity = value.ToAether();
        }
    }

    public int VelocityIterations
    {
        get => _iterations.VelocityIterations;
        set => _iterations.VelocityIterations = Math.Max(1, value);
    }

    public int PositionIterations
    {
        get => _iterations.PositionIterations;
        set => _iterations.PositionIterations = Math.Max(1, value);
    }

    /// <summary>
    /// Whether resting bodies may fall asleep. Off by default: every body is solved every step, which
    /// keeps resting piles reacting at once to whatever the game does to them.
    /// </summary>
    public bool AllowSleep
    {
        get => _allowSleep;
        set
        {
            _allowSleep = value;
            foreach (var s in _slots) s.body.SleepingAllowed = value;
        }
    }

    internal World World => _world;
    internal int BodyCount => _slots.Count;

    // ------------------------------------------------------------------ the step

    /// <summary>One physics step: sync moved objects into bodies, step, write bodies back, send contacts.</summary>
    internal void Step(float dt)
    {
        if (_world == null || !(dt > 0f)) return;

        var slots = _slots;
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (!s.inSimulation) continue;
            var t = s.owner.transform;
            if (PhysicsMath.ChainVersion(t) != s.seenVersion || t.parent != s.seenParent) SyncFromTransform(s, force: false);
            var cols = s.colliders;
            for (int k = 0; k < cols.Count; k++)
                if (cols[k].MaterialStale) cols[k].PushMaterial();

            // Aether has one gravity for all; a body with its own scale gets its share as a force.
            var rb = s.rigidbody;
            if (rb != null && rb.bodyType == RigidbodyType2D.Dynamic)
            {
                float g = rb.gravityScale;
                if (g != 1f && g != 0f)
                {
                    float k = s.body.Mass * g;
                    s.body.ApplyForce(new AVector2(_gravity.X * k, _gravity.Y * k));
                }
            }
        }

        _begun.Clear();
        long mark = EngineMark();
        _world.Step(dt, ref _iterations);
        EngineDone(mark);

        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            s.rigidbody?.ClearTotalForce();
            if (s.inSimulation && s.IsMoving) WriteBack(s);
        }

        CollectContacts();
        DispatchContacts();
    }

    private void WriteBack(BodySlot s)
    {
        var b = s.body;
        var p = b.Position;
        float a = b.Rotation;
        if (p.X == s.bodyPosition.X && p.Y == s.bodyPosition.Y && a == s.bodyAngle) return;
        var t = s.owner.transform;
        t.position = new Vector3(p.X, p.Y, s.seenPosition.Z);
        if (a != s.bodyAngle) t.rotation = PhysicsMath.FromZAngle(a);
        s.bodyPosition = p;
        s.bodyAngle = a;
        // Read back what the transform holds, so its own rounding is not taken for a move by code.
        s.seenPosition = t.position;
        s.seenRotation = t.rotation;
        s.seenVersion = PhysicsMath.ChainVersion(t);
        s.seenParent = t.parent;
    }

    /// <summary>Brings the body to its object: pose when the object was moved, shapes when its scale changed.</summary>
    private void SyncFromTransform(BodySlot s, bool force)
    {
        var t = s.owner.transform;
        var pos = t.position;
        var rot = t.rotation;
        var scale = t.lossyScale;
        if (force || pos != s.seenPosition || rot != s.seenRotation)
        {
            var p = new AVector2(pos.X, pos.Y);
            long mark = EngineMark();
            s.body.SetTransform(ref p, PhysicsMath.ZAngle(rot));
            EngineDone(mark);
            if (s.inSimulation && s.body.BodyType != BodyType.Static) s.body.Awake = true;
            s.bodyPosition = s.body.Position;
            s.bodyAngle = s.body.Rotation;
        }
        if (force || scale != s.seenScale)
        {
            bool changed = false;
            var cols = s.colliders;
            for (int k = 0; k < cols.Count; k++) changed |= cols[k].UpdateShape(scale);
            if (changed) ShapeChanged(s);
        }
        s.seenPosition = pos;
        s.seenRotation = rot;
        s.seenScale = scale;
        s.seenVersion = PhysicsMath.ChainVersion(t);
        s.seenParent = t.parent;
    }

    private bool OnBeginContact(Contact contact)
    {
        long mark = CountEngineBytes ? GC.GetAllocatedBytesForCurrentThread() : 0;
        _begun.Add(contact);
        // The host's own set, inside Aether's step: not Aether's bytes.
        if (CountEngineBytes) _hookBytes += GC.GetAllocatedBytesForCurrentThread() - mark;
        return true;
    }

    private long EngineMark()
    {
        _hookBytes = 0;
        return CountEngineBytes ? GC.GetAllocatedBytesForCurrentThread() : 0;
    }

    private void EngineDone(long mark)
    {
        if (CountEngineBytes) EngineBytes += GC.GetAllocatedBytesForCurrentThread() - mark - _hookBytes;
    }

    private void CollectContacts()
    {
        _pairCount = 0;
        bool anyBegun = _begun.Count > 0;
        var head = _world.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            if (fa.IsSensor || fb.IsSensor) continue;
            if (fa.Tag is not Collider2D ca || fb.Tag is not Collider2D cb) continue;
            int n = c.Manifold.PointCount;
            if (n == 0) continue;

            if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
            ref var r = ref _pairs[_pairCount++];
            r.a = ca;
            r.b = cb;
            r.contact = c;
            r.count = n;
            // A pair touching since an earlier step gets stay; one that started in this step gets begin.
            r.begin = anyBegun && _begun.Contains(c);
        }
        _begun.Clear();
    }

    private static bool Live(Collider2D c) => c.slot != null && c.slot.inSimulation;

    // Game code hides objects and moves bodies inside these hooks, so the pairs were collected first.
    private void DispatchContacts()
    {
        int n = _pairCount;
        for (int i = 0; i < n; i++)
        {
            ref var r = ref _pairs[i];
            var a = r.a;
            var b = r.b;
            if (Live(a) && Live(b))
            {
                _collision.Set(b, a, r.contact, r.count);
                _engine.DispatchCollision(a.gameObject, _collision, r.begin);
            }
            // Asked again: the first side's hook may have hidden or removed either object.
            if (Live(a) && Live(b))
            {
                _collision.Set(a, b, r.contact, r.count);
                _engine.DispatchCollision(b.gameObject, _collision, r.begin);
            }
        }
        _collision.Clear();
        for (int i = 0; i < n; i++)
        {
            _pairs[i].a = _pairs[i].b = null;
            _pairs[i].contact = null;
        }
    }

    // ------------------------------------------------------------------ registration

    private BodySlot NewSlot(GameObject owner, Rigidbody2D rb, BodyType type)
    {
        var t = owner.transform;
        var pos = t.position;
        var rot = t.rotation;
        var s = new BodySlot { owner = owner, rigidbody = rb };
        s.body = _world.CreateBody(new AVector2(pos.X, pos.Y), PhysicsMath.ZAngle(rot), type);
        s.body.Tag = s;
        s.body.SleepingAllowed = _allowSleep;
        s.body.Enabled = false;
        s.bodyPosition = s.body.Position;
        s.bodyAngle = s.body.Rotation;
        s.seenPosition = pos;
        s.seenRotation = rot;
        s.seenScale = t.lossyScale;
        s.seenVersion = PhysicsMath.ChainVersion(t);
        s.seenParent = t.parent;
        _slots.Add(s);
        return s;
    }

    private void RemoveSlot(BodySlot s)
    {
        if (s.removed) return;
        s.removed = true;
        s.inSimulation = false;
        _world.Remove(s.body);
        _slots.Remove(s);
    }

    private void AddFixture(BodySlot s, Collider2D c)
    {
        c.slot = s;
        s.colliders.Add(c);
        var f = c.CreateFixture(s.body, s.owner.transform.lossyScale);
        f.Tag = c;
        c.fixture = f;
        c.ApplyTrigger();
        c.PushMaterial();
        ApplyMass(s);
    }

    internal void AttachRigidbody(Rigidbody2D rb)
    {
        if (_world == null) return;
        var go = rb.gameObject;
        if (go.GetComponent<Rigidbody2D>() != rb)
        {
            _engine.Log.Error($"A second rigid body on {go.name} is ignored.");
            return;
        }
        var s = NewSlot(go, rb, Rigidbody2D.ToAether(rb.bodyType));
        rb.slot = s;
        // Colliders added before the body had static bodies of their own: they move onto this one.
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider2D c || !c.ownsSlot || c.slot == null) continue;
            RemoveSlot(c.slot);
            c.slot = null;
            c.fixture = null;
            c.ownsSlot = false;
            AddFixture(s, c);
        }
        rb.ApplyDynamics();
        RefreshSimulation(s);
    }

    internal void DetachRigidbody(Rigidbody2D rb)
    {
        var s = rb.slot;
        rb.slot = null;
        if (s == null || _world == null) return;
        RemoveSlot(s);
        foreach (var c in s.colliders)
        {
            c.slot = null;
            c.fixture = null;
        }
    }

    internal void AttachCollider(Collider2D c)
    {
        if (_world == null) return;
        var go = c.gameObject;
        var rb = go.GetComponent<Rigidbody2D>();
        if (rb != null && rb.slot != null)
        {
            AddFixture(rb.slot, c);
        }
        else
        {
            var s = NewSlot(go, null, BodyType.Static);
            c.ownsSlot = true;
            AddFixture(s, c);
        }
        _colliders.Add(c);
        RefreshSimulation(c.slot);
    }

    internal void DetachCollider(Collider2D c)
    {
        _colliders.Remove(c);
        if (_pressed == c) _pressed = null;
        var s = c.slot;
        c.slot = null;
        if (s == null || _world == null) return;
        if (c.ownsSlot)
        {
            RemoveSlot(s);
        }
        else if (!s.removed)
        {
            s.body.Remove(c.fixture);
            s.colliders.Remove(c);
            ApplyMass(s);
        }
        c.fixture = null;
    }

    /// <summary>Puts the body into the simulation or takes it out, by its object's state and its simulated flag.</summary>
    internal void RefreshSimulation(BodySlot s)
    {
        if (s.removed || _world == null) return;
        var go = s.owner;
        bool want = !go.IsDestroyed && go.activeInHierarchy && (s.rigidbody == null || s.rigidbody.simulated);
        if (want == s.inSimulation) return;
        if (want)
        {
            s.inSimulation = true;
            SyncFromTransform(s, force: true);
            var cols = s.colliders;
            for (int k = 0; k < cols.Count; k++) cols[k].PushMaterial();
            long mark = EngineMark();
            s.body.Enabled = true;
            s.body.Awake = true;
            _findNewContacts?.Invoke();
            EngineDone(mark);
        }
        else
        {
            s.inSimulation = false;
            s.body.Enabled = false;
        }
    }

    /// <summary>Places the body at its object's transform now (the game set the body's position).</summary>
    internal void TeleportToTransform(BodySlot s)
    {
        if (s.inSimulation && !s.removed) SyncFromTransform(s, force: false);
    }

    /// <summary>After a shape changed size: the set mass is restored and the broad phase sees the new size.</summary>
    internal void ShapeChanged(BodySlot s)
    {
        if (s.removed) return;
        ApplyMass(s);
        if (!s.inSimulation) return;
        var b = s.body;
        var p = b.Position;
        long mark = EngineMark();
        b.SetTransform(ref p, b.Rotation);
        b.Awake = true;
        EngineDone(mark);
    }

    /// <summary>Spreads the body's set mass over its shapes, so the inertia follows the shapes and the mass does not.</summary>
    internal void ApplyMass(BodySlot s)
    {
        var rb = s.rigidbody;
        if (rb == null || s.removed) return;
        var b = s.body;
        if (b.BodyType != BodyType.Dynamic) return;
        var cols = s.colliders;
        float area = 0f;
        for (int k = 0; k < cols.Count; k++) area += cols[k].SimulatedArea;
        if (area > 0f)
        {
            float density = rb.mass / area;
            for (int k = 0; k < cols.Count; k++) cols[k].fixture.Shape.Density = density;
        }
        b.ResetMassData();
        b.Mass = rb.mass;
    }

    // ------------------------------------------------------------------ pointer

    /// <summary>Routes the primary pointer's press, hold and release to collider objects' drag and release hooks.</summary>
    internal void ProcessPointer()
    {
        if (_world == null) return;
        var input = _engine.Input;
        if (input.MouseDown) _pressed = FindPointerTarget(input.MousePosition);
        var c = _pressed;
        if (c == null) return;
        if (c.IsDestroyed)
        {
            _pressed = null;
            return;
        }
        var go = c.gameObject;
        if (input.MouseHeld && go.activeInHierarchy) CallPointerHook(go, release: false);
        if (input.MouseUp)
        {
            _pressed = null;
            if (go.activeInHierarchy) CallPointerHook(go, release: true);
        }
    }

    private Collider2D FindPointerTarget(Vector2 screen)
    {
        // Looking the camera up walks every component; the last one found serves while it still qualifies.
        var cam = _camera;
        if (cam == null || cam.IsDestroyed || !cam.isMain || !cam.gameObject.activeInHierarchy) _camera = cam = Camera.main;
        if (cam == null) return null;
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0f));
        var point = new Vector2(w.X, w.Y);
        float camZ = cam.transform.position.Z;
        Collider2D best = null;
        float bestDepth = float.PositiveInfinity;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.IsDestroyed) continue;
            var go = c.gameObject;
            if (!go.activeInHierarchy || !HasPointerHooks(go) || !c.OverlapPoint(point)) continue;
            // The nearest to the camera wins; among equals, the first made.
            float depth = MathF.Abs(go.transform.position.Z - camZ);
            if (depth < bestDepth)
            {
                best = c;
                bestDepth = depth;
            }
        }
        return best;
    }

    private bool HasPointerHooks(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is GameBehaviour b && OverridesPointerHooks(b.GetType())) return true;
        return false;
    }

    private bool OverridesPointerHooks(Type type)
    {
        if (_pointerTypes.TryGetValue(type, out bool yes)) return yes;
        yes = Overrides(type, nameof(GameBehaviour.OnMouseDrag)) || Overrides(type, nameof(GameBehaviour.OnMouseUp));
        _pointerTypes[type] = yes;
        return yes;
    }

    private static bool Overrides(Type type, string name)
    {
        var mi = GameBehaviour.FindMethod(type, name);
        return mi != null && mi.IsVirtual && mi.GetBaseDefinition().DeclaringType == typeof(GameBehaviour);
    }

    private static void CallPointerHook(GameObject go, bool release)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not GameBehaviour b || !b.started) continue;
            if (!go.activeInHierarchy) return;
            if (release) b.OnMouseUp(); else b.OnMouseDrag();
        }
    }

    public void Dispose()
    {
        if (_world == null) return;
        _world.Clear();
        _world = null;
        _slots.Clear();
        _colliders.Clear();
        _pressed = null;
        _camera = null;
    }
}
