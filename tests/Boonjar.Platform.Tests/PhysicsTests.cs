/*
 * Checks the 2D physics as game code meets it: contact hooks, materials, forces, mass, scale,
 * objects leaving and rejoining, copies, pointer hooks and allocation. A test first makes an
 * engine, then builds its scene with the Wall, Floor, Ball and Box helpers, which are given no
 * engine, and advances it with Steps. Because a frame lasts exactly one physics step, frame
 * numbers can be read as step numbers. ContactLog, StayCounter and PointerLog sit on the objects
 * and record the hooks they receive, and the assertions compare those records, or the values of
 * the simulated body and fixture, with figures worked out by hand.
 */
using System.Numerics;
using Boonjar.Platform.Physics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Xunit;

namespace Boonjar.Platform.Tests;

public sealed class PhysicsTests : IDisposable
{
    /// <summary>
    /// Serves as both the engine's fixed step and the length of each frame. If the two differed, a
    /// frame could run no step or several, and the counts by frame below would no longer hold.
    /// </summary>
    private const float Step = 0.02f;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own
    /// directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "boonjar-physics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // By now the test's own using has disposed the engine. A directory that cannot be deleted
        // must not fail a test that has passed.
        try
        {
            if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // ------------------------------------------------------------------ scene helpers

    private Engine NewEngine(int seed = 1, HeadlessBackend backend = null) =>
        new(new EngineOptions { DataDir = _dir, Seed = seed, LogToStderr = false, FixedDeltaTime = Step }, backend ?? new HeadlessBackend());

    /// <summary>Frames of exactly one physics step each.</summary>
    private static void Steps(Engine e, int n)
    {
        for (int i = 0; i < n; i++) e.RunFrame(Step);
    }

    /// <summary>
    /// Has no Rigidbody2D, so it stands still, and contacts with it report a null body. Without a
    /// material it takes the defaults, friction 0.4 and no bounce.
    /// </summary>
    private static BoxCollider2D Wall(Vector2 centre, Vector2 size, PhysicsMaterial2D material = null, string name = "Wall")
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(centre, 0f);
        var col = go.AddComponent<BoxCollider2D>();
        col.size = size;
        col.sharedMaterial = material;
        return col;
    }

    /// <summary>A floor whose top is at y = 0.</summary>
    private static BoxCollider2D Floor(PhysicsMaterial2D material = null) => Wall(new Vector2(0, -0.5f), new Vector2(20, 1), material, "Floor");

    private static Rigidbody2D Ball(Vector2 at, float radius, PhysicsMaterial2D material = null, Transform parent = null, string name = "Ball")
    {
        var go = new GameObject(name, parent);
        go.transform.position = new Vector3(at, 0f);
        // Collider first, body second, the order the scene uses.
        go.AddComponent<CircleCollider2D>().radius = radius;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.sharedMaterial = material;
        return rb;
    }

    /// <summary>An open box with thick walls, inner floor at y = 0, inner half width hw.</summary>
    private static void Box(float hw, float height = 30f)
    {
        // The walls are 2 thick and centred 1 beyond the inner face, so that face lies exactly at
        // -hw or hw. For hw = 3.75 the centres are at -4.75 and 4.75, and the floor, 11.5 wide,
        // reaches under both walls.
        Wall(new Vector2(0, -1f), new Vector2(2 * hw + 4, 2), name: "Floor");
        Wall(new Vector2(-hw - 1f, height / 2), new Vector2(2, height), name: "Left");
        Wall(new Vector2(hw + 1f, height / 2), new Vector2(2, height), name: "Right");
    }

    private static CircleCollider2D Col(Rigidbody2D rb) => rb.GetComponent<CircleCollider2D>();

    /// <summary>
    /// Finds the engine library's own contact for a pair by walking the linked list of the first
    /// collider's body. The library may hold the two fixtures in either order, so both are tried. A
    /// contact is listed as soon as the bounding boxes overlap, so a result does not prove
    /// touching, while null means there is not even a candidate pair.
    /// </summary>
    private static Contact LiveContact(Collider2D a, Collider2D b)
    {
        for (var edge = a.fixture.Body.ContactList; edge != null; edge = edge.Next)
        {
            var c = edge.Contact;
            if ((c.FixtureA == a.fixture && c.FixtureB == b.fixture) || (c.FixtureA == b.fixture && c.FixtureB == a.fixture))
                return c;
        }
        return null;
    }

    /// <summary>
    /// What one hook saw, taken down while it ran, so that tests can look at it after later steps
    /// have changed the scene.
    /// </summary>
    public struct Hit
    {
        public long Frame;
        public bool Begin;
        public Collider2D Other, Own;
        public Rigidbody2D OtherBody;
        public GameObject OtherObject;
        public Transform OtherTransform;
        public int Count;
        public ContactPoint2D First;
        /// <summary>Both objects were shown when the hook ran.</summary>
        public bool BothActive;
    }

    public sealed class ContactLog : GameBehaviour
    {
        public readonly List<Hit> Hits = new();
        private readonly List<ContactPoint2D> _points = new();
        /// <summary>Hidden at the first contact with this collider.</summary>
        public Collider2D HideOnContact;

        protected internal override void OnCollisionEnter2D(Collision2D c) => Add(c, true);
        protected internal override void OnCollisionStay2D(Collision2D c) => Add(c, false);

        private void Add(Collision2D c, bool begin)
        {
            // Fills the one list again on each call. First is copied out of it as a value, so the
            // next hook does not disturb it.
            c.GetContacts(_points);
            Hits.Add(new Hit
            {
                Frame = engine.FrameCount, Begin = begin, Other = c.collider, Own = c.otherCollider, OtherBody = c.rigidbody,
                OtherObject = c.gameObject, OtherTransform = c.transform, Count = c.contactCount, First = _points.Count > 0 ? _points[0] : default,
                BothActive = gameObject.activeInHierarchy && c.gameObject.activeInHierarchy,
            });
            // Comes after the hit is recorded, so the entry for the contact that triggers the
            // hiding still shows both objects as active.
            if (HideOnContact != null && c.collider == HideOnContact) HideOnContact.gameObject.SetActive(false);
        }

        /// <summary>
        /// Gives a new list in the order heard. It does not grow with later steps, so tests ask
        /// again after stepping.
        /// </summary>
        public List<Hit> With(Collider2D other) => Hits.FindAll(h => h.Other == other);
    }

    /// <summary>
    /// Keeps a bare number where ContactLog grows a list, so the allocation test can have hooks
    /// running without allocating in them.
    /// </summary>
    public sealed class StayCounter : GameBehaviour
    {
        public int Count;
        protected internal override void OnCollisionStay2D(Collision2D c) => Count++;
    }

    // ------------------------------------------------------------------ contacts

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RestingPairGetsStayEveryStep(bool allowSleep)
    {
        using var e = NewEngine();
        e.Physics.AllowSleep = allowSleep;
        var floor = Floor();
        var rb = Ball(new Vector2(0, 0.5f), 0.5f);
        var log = rb.gameObject.AddComponent<ContactLog>();

        Steps(e, 300);

        var hits = log.With(floor);
        Assert.NotEmpty(hits);
        Assert.True(hits[0].Begin);
        Assert.True(hits[0].Frame <= 3, $"first contact at frame {hits[0].Frame}");
        Assert.Single(hits, h => h.Begin);
        // One hook per step from the first touch to the end, sleeping or not.
        Assert.Equal(300 - hits[0].Frame + 1, hits.Count);
        for (int i = 1; i < hits.Count; i++) Assert.Equal(hits[i - 1].Frame + 1, hits[i].Frame);
        // Makes sure that the sleeping case really did fall asleep, since it would prove nothing
        // otherwise.
        Assert.Equal(allowSleep, !rb.IsAwake());
        Assert.InRange(rb.position.Y, 0.45f, 0.51f);
    }

    [Fact]
    public void FallingBallBeginsOnceThenStaysAndBothSidesSeeTheOther()
    {
        using var e = NewEngine();
        var floor = Floor();
        var floorLog = floor.gameObject.AddComponent<ContactLog>();
        var rb = Ball(new Vector2(1, 3), 0.5f);
        var ball = Col(rb);
        var log = rb.gameObject.AddComponent<ContactLog>();

        Steps(e, 100);

        var hits = log.With(floor);
        // The fall of 2.5 units takes about 0.71 s, or 36 steps, which leaves some 64 of the 100
        // steps in contact.
        Assert.True(hits.Count > 30);
        Assert.True(hits[0].Begin);
        Assert.All(hits.Skip(1), h => Assert.False(h.Begin));
        for (int i = 1; i < hits.Count; i++) Assert.Equal(hits[i - 1].Frame + 1, hits[i].Frame);

        // Compared without tolerance: the body's position is written to the transform as it is.
        Assert.Equal(rb.position, new Vector2(rb.transform.position.X, rb.transform.position.Y));
        // The last hit is used because the ball is at rest by then, which makes the point and the
        // normal easy to predict.
        var h0 = hits[^1];
        Assert.Same(floor, h0.Other);
        Assert.Same(ball, h0.Own);
        Assert.Null(h0.OtherBody);
        Assert.Same(floor.gameObject, h0.OtherObject);
        Assert.Same(floor.transform, h0.OtherTransform);
        Assert.Equal(1, h0.Count);
        Assert.Same(floor, h0.First.collider);
        Assert.Same(ball, h0.First.otherCollider);
        // The normal points from the other collider towards the own one, so up for a ball on the
        // floor.
        Assert.True(Vector2.Distance(new Vector2(0, 1), h0.First.normal) < 1e-3f, $"normal {h0.First.normal}");
        Assert.InRange(h0.First.point.Y, -0.05f, 0.05f);
        Assert.InRange(h0.First.point.X, 0.95f, 1.05f);

        // The floor's side names the ball, with the normal pointing down into the floor.
        var fh = floorLog.With(ball);
        Assert.Equal(hits.Count, fh.Count);
        Assert.True(fh[0].Begin);
        Assert.Same(rb, fh[^1].OtherBody);
        Assert.Same(floor, fh[^1].Own);
        Assert.True(Vector2.Distance(new Vector2(0, -1), fh[^1].First.normal) < 1e-3f);

        // Lifted by code, it leaves the floor and lands again: a second begin.
        rb.transform.position = new Vector3(1, 4, 0);
        Steps(e, 100);
        hits = log.With(floor);
        Assert.Equal(2, hits.Count(h => h.Begin));
        // From y = 4 the ball falls 3.5 units, about 42 steps, and lands near frame 142. The bound
        // of 110 rules out a begin caused by the lift itself.
        Assert.True(hits.Last(h => h.Begin).Frame > 110);

        // Put down onto the floor by code: the contact is there at the very next step.
        rb.transform.position = new Vector3(-3, 3, 0);
        Steps(e, 5);
        rb.transform.position = new Vector3(-3, 0.5f, 0);
        // Five steps of falling have given it about 1 unit/s (5 * 0.02 * 9.81). Cleared, the
        // contact has to come from where the ball was put, not from its motion.
        rb.velocity = Vector2.Zero;
        Steps(e, 1);
        Assert.True(log.Hits[^1].Begin && log.Hits[^1].Frame == e.FrameCount);
    }

    [Fact]
    public void HidingInsideAHookStopsTheOtherSidesHookAndItsContacts()
    {
        using var e = NewEngine();
        var floor = Floor();
        // With radius 0.5 and centres 1 apart, the balls just touch each other while each rests on
        // the floor.
        var a = Ball(new Vector2(-0.5f, 0.5f), 0.5f, name: "A");
        var b = Ball(new Vector2(0.5f, 0.5f), 0.5f, name: "B");
        var logA = a.gameObject.AddComponent<ContactLog>();
        var logB = b.gameObject.AddComponent<ContactLog>();
        var floorLog = floor.gameObject.AddComponent<ContactLog>();
        // A third ball leaning on B, so a hidden ball has more pairs left in the step.
        var c3 = Ball(new Vector2(1.5f, 0.5f), 0.5f, name: "C");
        var logC = c3.gameObject.AddComponent<ContactLog>();
        Steps(e, 20);

        var contacts = new List<ContactPoint2D>();
        Col(a).GetContacts(contacts);
        Assert.Contains(contacts, c => c.collider == floor && c.otherCollider == Col(a) && c.rigidbody == null);
        Assert.Contains(contacts, c => c.collider == Col(b) && c.rigidbody == b && c.otherRigidbody == a);
        // A pair is reported to both sides equally often, which is what makes the uneven count
        // after the hiding meaningful.
        Assert.Equal(logA.With(Col(b)).Count, logB.With(Col(a)).Count);

        // Each hides the other in its hook: whichever hears the pair first wins, the other hears nothing.
        int aHeard = logA.With(Col(b)).Count, bHeard = logB.With(Col(a)).Count;
        logA.HideOnContact = Col(b);
        logB.HideOnContact = Col(a);
        Steps(e, 1);
        int newA = logA.With(Col(b)).Count - aHeard, newB = logB.With(Col(a)).Count - bHeard;
        // A sum of 2 would mean that the hidden ball's hook still ran, and 0 that the pair was
        // lost altogether.
        Assert.Equal(1, newA + newB);
        // The test does not fix which ball is told first, so the rest is written for whichever
        // stayed.
        var (kept, gone) = newA == 1 ? (a, b) : (b, a);
        Assert.True(kept.gameObject.activeSelf);
        Assert.False(gone.gameObject.activeSelf);
        // Nobody hears of a hidden object, even about pairs collected before it was hidden.
        Assert.All(new[] { logA, logB, logC, floorLog }.SelectMany(l => l.Hits), h => Assert.True(h.BothActive));

        // The contacts drop the hidden one at once, without waiting for a step.
        Col(kept).GetContacts(contacts);
        Assert.DoesNotContain(contacts, c => c.collider == Col(gone));
        Assert.Contains(contacts, c => c.collider == floor);
        // The list still holds the other ball's contacts from the call above, so its being empty
        // afterwards shows that the call clears it even when there is nothing to add.
        Assert.Equal(0, Col(gone).GetContacts(contacts));
        Assert.Empty(contacts);
    }

    // ------------------------------------------------------------------ materials

    [Fact]
    public void SharedMaterialChangedInPlaceReachesEveryCarrierAndReplacingItOnlyOne()
    {
        using var e = NewEngine();
        var floor = Floor();
        var mat = new PhysicsMaterial2D("Fruit") { friction = 0.5f, bounciness = 0.1f };
        var a = Ball(new Vector2(-2, 0.5f), 0.5f, mat);
        var b = Ball(new Vector2(2, 0.5f), 0.5f, mat);
        Steps(e, 5);
        Assert.Equal(0.5f, Col(a).fixture.Friction);
        Assert.Equal(0.1f, Col(b).fixture.Restitution);
        // The floor has no material and counts as 0.4, so the mix is sqrt(0.5 * 0.4), about 0.447.
        Assert.Equal(MathF.Sqrt(0.5f * 0.4f), LiveContact(Col(a), floor).Friction, 5);

        mat.friction = 0.1f;
        mat.bounciness = 0.3f;
        Steps(e, 1);
        foreach (var rb in new[] { a, b })
        {
            Assert.Equal(0.1f, Col(rb).fixture.Friction);
            Assert.Equal(0.3f, Col(rb).fixture.Restitution);
            // Running contacts take the new mix too, not only new ones.
            Assert.Equal(MathF.Sqrt(0.1f * 0.4f), LiveContact(Col(rb), floor).Friction, 5);
            Assert.Equal(0.3f, LiveContact(Col(rb), floor).Restitution);
        }

        var other = new PhysicsMaterial2D { friction = 0.9f, bounciness = 0f };
        b.sharedMaterial = other;
        // Changed after b has been given another material, so the new value may reach only a.
        mat.friction = 0.2f;
        Steps(e, 1);
        Assert.Equal(0.2f, Col(a).fixture.Friction);
        Assert.Equal(0.9f, Col(b).fixture.Friction);
        Assert.Equal(0f, Col(b).fixture.Restitution);

        // A collider's own material wins over its body's.
        var own = new PhysicsMaterial2D { friction = 0.7f };
        Col(a).sharedMaterial = own;
        // The body's material changes while the collider's own one hides it. Once the own one is
        // removed, the collider has to take 0.25, not the 0.2 it had before.
        mat.friction = 0.25f;
        Steps(e, 1);
        Assert.Equal(0.7f, Col(a).fixture.Friction);
        Col(a).sharedMaterial = null;
        Steps(e, 1);
        Assert.Equal(0.25f, Col(a).fixture.Friction);

        // No material at all: friction 0.4, no bounce.
        a.sharedMaterial = null;
        Steps(e, 1);
        Assert.Equal(0.4f, Col(a).fixture.Friction);
        Assert.Equal(0f, Col(a).fixture.Restitution);
    }

    /// <summary>
    /// For the third row, friction is sqrt(0.9 * 0.1) = 0.3 and bounciness max(0.1, 0.6) = 0.6. The
    /// last row shows that zero friction on one side makes the pair frictionless, whatever the
    /// other side has.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0f, 0.4f, 0f)]
    [InlineData(0.265f, 0.02f, 0.3f, 0f)]
    [InlineData(0.9f, 0.1f, 0.1f, 0.6f)]
    [InlineData(0f, 0.5f, 1f, 0f)]
    public void PairMixesFrictionByGeometricMeanAndBouncinessByMaximum(float f1, float b1, float f2, float b2)
    {
        using var e = NewEngine();
        var floor = Floor(new PhysicsMaterial2D { friction = f2, bounciness = b2 });
        var rb = Ball(new Vector2(0, 0.5f), 0.5f, new PhysicsMaterial2D { friction = f1, bounciness = b1 });
        Steps(e, 3);
        var c = LiveContact(Col(rb), floor);
        Assert.NotNull(c);
        Assert.Equal(MathF.Sqrt(f1 * f2), c.Friction, 5);
        Assert.Equal(MathF.Max(b1, b2), c.Restitution);
    }

    [Theory]
    [InlineData(0.9f, 0f, true)]
    [InlineData(0f, 0.9f, true)]
    [InlineData(0f, 0f, false)]
    public void BouncinessOfEitherSideMakesADroppedBallBounce(float ball, float floorBounce, bool bounces)
    {
        using var e = NewEngine();
        Floor(new PhysicsMaterial2D { bounciness = floorBounce });
        var rb = Ball(new Vector2(0, 4), 0.5f, new PhysicsMaterial2D { bounciness = ball });
        // Falling gives negative speeds, which never raise this, so it holds the fastest upward
        // speed of the run.
        float maxUp = 0f;
        for (int i = 0; i < 80; i++)
        {
            Steps(e, 1);
            maxUp = MathF.Max(maxUp, rb.velocity.Y);
        }
        // The ball falls 3.5 units and lands at about 8.3 units/s, so a bounciness of 0.9 sends it
        // up at more than 7. The limit of 3 lies well clear of both outcomes.
        Assert.Equal(bounces, maxUp > 3f);
    }

    // ------------------------------------------------------------------ forces and mass

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void ForceActsOverOneStepAndImpulseAtOnce(float mass)
    {
        using var e = NewEngine();
        var rb = Ball(Vector2.Zero, 0.5f);
        // Without gravity, the force under test is the only thing that can change the velocity.
        rb.gravityScale = 0f;
        rb.mass = mass;
        var f = new Vector2(10f, -4f);

        rb.AddForce(f);
        Assert.Equal(Vector2.Zero, rb.velocity);
        Steps(e, 1);
        var afterOne = rb.velocity;
        // For mass 2.5 the force gives an acceleration of (4, -1.6), and over one step of 0.02 s a
        // velocity of (0.08, -0.032).
        Assert.True(Vector2.Distance(f / mass * Step, afterOne) < 1e-5f, $"{afterOne}");
        Steps(e, 1);
        Assert.True(Vector2.Distance(afterOne, rb.velocity) < 1e-6f, "a force lasts one step only");

        rb.velocity = Vector2.Zero;
        rb.AddForce(f, ForceMode2D.Impulse);
        // Checked without a step in between. An impulse is divided by the mass but not multiplied
        // by the step, so for mass 2.5 it gives (4, -1.6).
        Assert.True(Vector2.Distance(f / mass, rb.velocity) < 1e-5f);
    }

    [Fact]
    public void ForcesOnABodyOutOfTheSimulationAreDropped()
    {
        using var e = NewEngine();
        var rb = Ball(Vector2.Zero, 0.5f);
        rb.gravityScale = 0f;
        rb.simulated = false;
        rb.AddForce(new Vector2(100, 0));
        rb.AddForce(new Vector2(100, 0), ForceMode2D.Impulse);
        rb.simulated = true;
        // Steps taken after the body is back would bring out a force that had been stored instead
        // of dropped.
        Steps(e, 2);
        Assert.Equal(Vector2.Zero, rb.velocity);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void GravityScaleMultipliesTheWorldsGravity(float scale)
    {
        using var e = NewEngine();
        var rb = Ball(new Vector2(0, 10), 0.5f);
        // A mass other than 1 shows that gravity's acceleration does not depend on it.
        rb.mass = 3f;
        rb.gravityScale = scale;
        Steps(e, 10);
        // Ten steps of 0.02 s are 0.2 s, so at scale 2 the speed is -9.81 * 2 * 0.2 = -3.924.
        Assert.Equal(-9.81f * scale * 10 * Step, rb.velocity.Y, 3);
        if (scale == 0f) Assert.Equal(10f, rb.transform.position.Y);
    }

    [Fact]
    public void MassStaysAsSetWhenTheRadiusOrScaleChanges()
    {
        using var e = NewEngine();
        var rb = Ball(Vector2.Zero, 0.5f);
        rb.gravityScale = 0f;
        rb.mass = 3f;
        Col(rb).radius = 2f;
        // A new radius takes effect in the body at once, while the new scale below is given a step
        // first.
        Assert.Equal(3f, rb.mass);
        Assert.Equal(3f, rb.slot.body.Mass);
        // The inertia follows the set mass: a disc's m r^2 / 2.
        Assert.Equal(0.5f * 3f * 2f * 2f, rb.slot.body.Inertia, 3);
        rb.transform.localScale = new Vector3(0.2f, 0.2f, 1f);
        Steps(e, 1);
        Assert.Equal(0.4f, Col(rb).SimulatedRadius, 5);
        Assert.Equal(3f, rb.slot.body.Mass);
        Assert.Equal(0.5f * 3f * 0.4f * 0.4f, rb.slot.body.Inertia, 4);
        rb.AddForce(new Vector2(6, 0), ForceMode2D.Impulse);
        // The impulse of 6 divided by the kept mass of 3.
        Assert.Equal(2f, rb.velocity.X, 4);
    }

    // ------------------------------------------------------------------ leaving and rejoining

    public enum Absence { HiddenSelf, HiddenParent, NotSimulated }

    /// <summary>
    /// HiddenParent needs a body whose object has a parent. The other ways work on any body.
    /// </summary>
    private static void SetAbsent(Rigidbody2D rb, Absence how, bool absent)
    {
        switch (how)
        {
            case Absence.HiddenSelf: rb.gameObject.SetActive(!absent); break;
            case Absence.HiddenParent: rb.transform.parent.gameObject.SetActive(!absent); break;
            default: rb.simulated = !absent; break;
        }
    }

    [Theory]
    [InlineData(Absence.HiddenSelf)]
    [InlineData(Absence.HiddenParent)]
    [InlineData(Absence.NotSimulated)]
    public void AnAbsentBodyNeitherFallsNorCollidesAndRejoinsWhereItsObjectIs(Absence how)
    {
        using var e = NewEngine();
        var floor = Floor();
        var holder = new GameObject("Holder");
        // Placed under a holder in all cases, so that hiding the parent works and the scene is the
        // same for each.
        var x = Ball(new Vector2(0, 3), 0.5f, parent: holder.transform, name: "X");
        var xLog = x.gameObject.AddComponent<ContactLog>();
        SetAbsent(x, how, true);
        // Given after the body has left. It must neither move it now nor be lost by the time it
        // returns.
        x.velocity = new Vector2(0, 6);

        // Y falls through the place where X hangs.
        var y = Ball(new Vector2(0, 6), 0.5f, name: "Y");
        var yLog = y.gameObject.AddComponent<ContactLog>();
        Steps(e, 100);
        Assert.Equal(3f, x.transform.position.Y);
        Assert.Empty(yLog.With(Col(x)));
        Assert.Empty(xLog.Hits);
        Assert.InRange(y.position.Y, 0.45f, 0.51f);
        Assert.Equal(0, Col(x).GetContacts(new List<ContactPoint2D>()));

        // Moved by code while away; it comes back there, with the velocity it was given meanwhile.
        x.transform.position = new Vector3(4, 3, 0);
        SetAbsent(x, how, false);
        Steps(e, 1);
        Assert.InRange(x.position.X, 3.99f, 4.01f);
        // One step at about 5.8 units/s lifts it by some 0.116, to about 3.12. Had the velocity
        // been lost, gravity alone would have put it slightly below 3.
        Assert.True(x.position.Y > 3.05f, $"y {x.position.Y}");
        Steps(e, 150);
        Assert.InRange(x.position.Y, 0.45f, 0.51f);
        Assert.True(xLog.With(floor).Count > 10);
        Assert.True(xLog.With(floor)[0].Begin);

        // Away and back between two steps, still touching: the contact starts anew.
        SetAbsent(x, how, true);
        SetAbsent(x, how, false);
        Steps(e, 2);
        var last = xLog.With(floor);
        Assert.True(last[^2].Begin);
        Assert.False(last[^1].Begin);
        Assert.Equal(2, last.Count(h => h.Begin));
    }

    [Fact]
    public void ADestroyedObjectsBodyLeavesTheWorld()
    {
        using var e = NewEngine();
        Floor();
        var shelf = Wall(new Vector2(0, 2), new Vector2(3, 0.5f), name: "Shelf");
        // The shelf's top is at 2.25, so the ball of radius 0.5 starts at rest on it.
        var rb = Ball(new Vector2(0, 2.75f), 0.5f);
        Steps(e, 30);
        Assert.InRange(rb.position.Y, 2.7f, 2.76f);
        int bodies = e.Physics.BodyCount;
        GameObject.Destroy(shelf.gameObject);
        // Checked before any step: the body is gone as soon as the object is destroyed. The shelf
        // has no Rigidbody2D, so this also shows that a collider on its own counts as one body.
        Assert.Equal(bodies - 1, e.Physics.BodyCount);
        Steps(e, 80);
        // The ball must notice that its support is gone, even if it had already come to rest on
        // the shelf.
        Assert.InRange(rb.position.Y, 0.45f, 0.51f);
        GameObject.Destroy(rb.gameObject);
        Assert.Equal(bodies - 2, e.Physics.BodyCount);
        // The world must still step after losing a body that was touching something.
        Steps(e, 2);
    }

    // ------------------------------------------------------------------ scale

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CircleRadiusFollowsTheWorldScale(bool onParent)
    {
        // The scale sits on the ball or on its parent, with equal results. It is uneven on
        // purpose: 0.5 * 2 gives 1, where the y scale would give 0.75.
        using var e = NewEngine();
        Floor();
        var parent = new GameObject("Parent");
        var rb = Ball(new Vector2(0, 3), 0.5f, parent: parent.transform);
        (onParent ? parent.transform : rb.transform).localScale = new Vector3(2f, 1.5f, 1f);
        Steps(e, 120);
        // The radius as set stays untouched; only the simulated one takes in the scale.
        Assert.Equal(0.5f, Col(rb).radius);
        Assert.Equal(1f, Col(rb).SimulatedRadius, 5);
        Assert.InRange(rb.transform.position.Y, 0.95f, 1.01f);
        // A point 0.9 above the centre is inside a circle of radius 1 and outside one of 0.5, so
        // the same probe tells the two sizes apart.
        Assert.True(Col(rb).OverlapPoint(new Vector2(0, rb.transform.position.Y + 0.9f)));

        (onParent ? parent.transform : rb.transform).localScale = Vector3.One;
        Steps(e, 120);
        Assert.Equal(0.5f, Col(rb).SimulatedRadius, 5);
        Assert.InRange(rb.transform.position.Y, 0.45f, 0.51f);
        Assert.False(Col(rb).OverlapPoint(new Vector2(0, rb.transform.position.Y + 0.9f)));
        Assert.Equal(1f, rb.mass);
    }

    // ------------------------------------------------------------------ determinism and copies

    private ulong DropForty(int seed)
    {
        using var e = NewEngine(seed);
        Box(3.75f);
        var bodies = new List<Rigidbody2D>();
        for (int i = 0; i < 40; i++)
        {
            // The numbers are drawn in a fixed order: x, y, then radius. Another order would give
            // another pile for the same seed.
            var at = new Vector2(e.Random.Range(-3f, 3f), e.Random.Range(1f, 20f));
            bodies.Add(Ball(at, e.Random.Range(0.25f, 0.8f)));
        }
        Steps(e, 300);
        // Folds in the raw bits of each float rather than a rounded value, so a run that differs
        // in the last bit of a single number gives another result.
        ulong h = 1469598103934665603UL;
        foreach (var rb in bodies)
        {
            var p = rb.transform.position;
            foreach (float v in new[] { p.X, p.Y, rb.velocity.X, rb.velocity.Y, rb.rotation })
                h = (h ^ (uint)BitConverter.SingleToInt32Bits(v)) * 1099511628211UL;
        }
        return h;
    }

    [Fact]
    public void SameSeedGivesTheSamePile()
    {
        ulong a = DropForty(7);
        ulong b = DropForty(7);
        Assert.Equal(a, b);
        // Guards against a seed that is ignored, which would make the comparison above pass for
        // nothing.
        Assert.NotEqual(a, DropForty(8));
    }

    /// <summary>
    /// Refers to components of its own object, to show whether a copy's fields point at the copy's
    /// components or still at the template's.
    /// </summary>
    public sealed class Holder : GameBehaviour
    {
        public Rigidbody2D Body;
        public CircleCollider2D Shape;
    }

    [Fact]
    public void ACopyHasItsOwnBodyWithTheSameSettingsAndTheSameMaterial()
    {
        using var e = NewEngine();
        var mat = new PhysicsMaterial2D("Fruit") { friction = 0.265f, bounciness = 0.02f };
        var template = Ball(new Vector2(0, 5), 0.6f, mat, name: "Template");
        template.mass = 2f;
        template.drag = 0.3f;
        template.gravityScale = 0.5f;
        template.freezeRotation = true;
        var holder = template.gameObject.AddComponent<Holder>();
        holder.Body = template;
        holder.Shape = Col(template);
        int before = e.Physics.BodyCount;

        var copy = GameObject.Instantiate(template.gameObject, new Vector3(3, 5, 0), Quaternion.Identity);
        var rb = copy.GetComponent<Rigidbody2D>();
        var col = copy.GetComponent<CircleCollider2D>();
        Assert.Equal(before + 1, e.Physics.BodyCount);
        Assert.NotSame(template, rb);
        Assert.NotSame(template.slot.body, rb.slot.body);
        Assert.Same(rb, col.attachedRigidbody);
        Assert.Same(mat, rb.sharedMaterial);
        Assert.Equal((2f, 0.3f, 0.5f, true, 0.6f), (rb.mass, rb.drag, rb.gravityScale, rb.freezeRotation, col.radius));
        // Reads the simulated body as well, since a mass copied only into the property would pass
        // the line above.
        Assert.Equal(2f, rb.slot.body.Mass);
        Assert.Same(rb, copy.GetComponent<Holder>().Body);
        Assert.Same(col, copy.GetComponent<Holder>().Shape);

        // The upward push goes to the copy alone. With half gravity it climbs nearly 0.9 in 0.2 s,
        // while the template falls from 5, so a shared body would show at once.
        rb.velocity = new Vector2(0, 5);
        Steps(e, 10);
        Assert.Equal(0f, template.position.X);
        Assert.Equal(3f, rb.position.X);
        Assert.True(rb.position.Y > 5.5f);
        Assert.True(template.position.Y < 5f);

        // The material is shared, not copied, so a change in place has to reach both objects.
        mat.friction = 0.1f;
        Steps(e, 1);
        Assert.Equal(0.1f, Col(template).fixture.Friction);
        Assert.Equal(0.1f, col.fixture.Friction);
    }

    // ------------------------------------------------------------------ pointer

    public sealed class PointerLog : GameBehaviour
    {
        public int Drags, Ups;
        protected internal override void OnMouseDrag() => Drags++;
        protected internal override void OnMouseUp() => Ups++;
    }

    [Fact]
    public void PressOnATriggerRoutesDragAndReleaseToItsBehaviour()
    {
        var backend = new HeadlessBackend(1080, 1920);
        using var e = NewEngine(backend: backend);
        var camObj = new GameObject("Camera");
        camObj.transform.position = new Vector3(0, 0, -10);
        // Half the height of 1920 px shows 5 units, so one unit is 192 px and the area covers x
        // from 156 to 924 and y from 1152 to 1536.
        camObj.AddComponent<Camera>().orthographicSize = 5f;

        var area = new GameObject("Area");
        area.transform.position = new Vector3(0, 2, 0);
        var box = area.AddComponent<BoxCollider2D>();
        box.size = new Vector2(4, 2);
        box.isTrigger = true;
        var log = area.AddComponent<PointerLog>();
        // A collider whose behaviour takes no pointer hooks is passed over, even on top.
        var plain = new GameObject("Plain");
        plain.transform.position = new Vector3(0, 2, -1);
        plain.AddComponent<BoxCollider2D>().size = new Vector2(4, 2);
        plain.GetComponent<BoxCollider2D>().isTrigger = true;
        plain.AddComponent<ContactLog>();
        // Another pointer area under it, farther from the camera, made later: the nearer one takes the press.
        var behind = new GameObject("Behind");
        behind.transform.position = new Vector3(0, 2, 5);
        behind.AddComponent<CircleCollider2D>().radius = 1f;
        var behindLog = behind.AddComponent<PointerLog>();
        Steps(e, 1);

        var input = backend.Pending;
        // World (0, 2) is pixel (540, 960 + 2 / 5 * 960).
        var inside = new Vector2(540, 960 + 384);
        // Sets all four input fields each time, so nothing is left over from the frame before, and
        // then runs that one frame.
        void Frame(Vector2 at, bool down = false, bool held = false, bool up = false)
        {
            input.MousePosition = at;
            input.MouseDown = down;
            input.MouseHeld = held;
            input.MouseUp = up;
            e.RunFrame(Step);
        }

        Frame(inside, down: true, held: true);
        // The frame of the press already counts as a drag. The release frame below adds an up but
        // no drag.
        Assert.Equal((1, 0), (log.Drags, log.Ups));
        Frame(inside, held: true);
        // Dragged off the area, it still belongs to the press.
        Frame(new Vector2(10, 10), held: true);
        Assert.Equal((3, 0), (log.Drags, log.Ups));
        Frame(new Vector2(10, 10), up: true);
        Assert.Equal((3, 1), (log.Drags, log.Ups));
        Frame(inside);
        Assert.Equal((3, 1), (log.Drags, log.Ups));

        // A press that began elsewhere reaches nobody.
        Frame(new Vector2(540, 100), down: true, held: true);
        Frame(inside, held: true);
        Frame(inside, up: true);
        Assert.Equal((3, 1), (log.Drags, log.Ups));

        // Hidden while held: no drag and no release for it.
        Frame(inside, down: true, held: true);
        area.SetActive(false);
        Frame(inside, held: true);
        Frame(inside, up: true);
        // Only the press frame added a drag. The object behind does not take over the rest of the
        // press either, as its zero counts further down show.
        Assert.Equal((4, 1), (log.Drags, log.Ups));
        area.SetActive(true);
        Frame(inside, down: true, held: true);
        Frame(inside, up: true);
        Assert.Equal((5, 2), (log.Drags, log.Ups));
        Assert.Equal((0, 0), (behindLog.Drags, behindLog.Ups));

        // With the near one hidden, the press goes to the one behind.
        area.SetActive(false);
        Frame(inside, down: true, held: true);
        Frame(inside, up: true);
        Assert.Equal((1, 1), (behindLog.Drags, behindLog.Ups));
    }

    [Fact]
    public void ATriggerNeitherStopsBodiesNorReportsContacts()
    {
        using var e = NewEngine();
        Floor();
        var trigger = Wall(new Vector2(0, 2), new Vector2(4, 1), name: "Trigger");
        trigger.isTrigger = true;
        var triggerLog = trigger.gameObject.AddComponent<ContactLog>();
        var rb = Ball(new Vector2(0, 4), 0.5f);
        var log = rb.gameObject.AddComponent<ContactLog>();
        for (int i = 0; i < 100; i++)
        {
            Steps(e, 1);
            // Looked for after each step, because a contact that lived only while the ball passed
            // through would be gone by the end.
            Assert.Null(LiveContact(Col(rb), trigger));
        }
        Assert.InRange(rb.position.Y, 0.45f, 0.51f);
        Assert.Empty(log.With(trigger));
        Assert.Empty(triggerLog.Hits);
        // A trigger still answers point queries. Its right edge is at x = 2, so the two points lie
        // 0.1 inside and 0.1 outside.
        Assert.True(trigger.OverlapPoint(new Vector2(1.9f, 2.4f)));
        Assert.False(trigger.OverlapPoint(new Vector2(2.1f, 2.4f)));
    }

    // ------------------------------------------------------------------ allocation

    [Fact]
    public void ARestingPileStepsWithoutAllocating()
    {
        using var e = NewEngine();
        Box(3.75f, 60f);
        // A trigger over the pile, as the drop area lies over the fruits late in a game.
        Wall(new Vector2(0, 3), new Vector2(7.5f, 4), name: "Area").isTrigger = true;
        var counters = new List<StayCounter>();
        for (int i = 0; i < 77; i++)
        {
            // 29 and 77 share no factor, so (i * 29) % 77 takes each value from 0 to 76 once. That
            // mixes large and small balls through the pile, with r from 0.3 to 2 and radii from
            // 0.18 to 1.2.
            float r = 0.3f + 1.7f * ((i * 29) % 77) / 76f;
            var rb = Ball(new Vector2(-3f + (i % 7), 1f + i * 1.2f), r * 0.6f);
            counters.Add(rb.gameObject.AddComponent<StayCounter>());
        }
        // Twelve seconds let the pile settle and the lists inside the simulation reach their full
        // size before the measurement starts.
        Steps(e, 600);
        // Summed outside the measured part, since LINQ allocates.
        int stays = counters.Sum(c => c.Count);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the physics directly, so the rest of a frame is not measured. The counter covers
        // this thread only, so tests running on other threads do not disturb it.
        for (int i = 0; i < 100; i++) e.Physics.Step(Step);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // More than one stay per ball and step on average. Without this, a pile that had stopped
        // reporting contacts would pass as free of allocation.
        Assert.True(counters.Sum(c => c.Count) - stays > 77 * 100, "the pile should be touching");
    }
}
