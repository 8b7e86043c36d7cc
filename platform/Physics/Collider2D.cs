using System.Numerics;
using Boonjar.Platform.Physics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Boonjar.Platform;

/// <summary>
/// A shape that collides. It joins the rigid body on its own object; without one it is a static body
/// (walls). A trigger takes no part in contacts but is still found by pointer tests.
/// </summary>
public abstract class Collider2D : Component
{
    private PhysicsMaterial2D _material;
    private bool _isTrigger;
    private Vector2 _offset;

    internal BodySlot slot;
    /// <summary>True when this collider made its own static body (no rigid body on the object).</summary>
    internal bool ownsSlot;
    internal Fixture fixture;

    private PhysicsMaterial2D _pushedMaterial;
    private int _pushedVersion = -1;

    /// <summary>Overrides the rigid body's material when set.</summary>
    public PhysicsMaterial2D sharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            PushMaterial();
        }
    }

    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            if (fixture != null) ApplyTrigger();
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 offset
    {
        get => _offset;
        set
        {
            _offset = value;
            ShapeSettingChanged();
        }
    }

    public Rigidbody2D attachedRigidbody => slot?.rigidbody;

    // Triggers serve only pointer tests, which are worked out from the transform; keeping them out of
    // Aether's pairs entirely also spares its overlap test, which allocates every step.
    internal void ApplyTrigger()
    {
        fixture.IsSensor = _isTrigger;
        fixture.CollidesWith = _isTrigger ? Category.None : Category.All;
    }

    // --- shape, by kind ---

    internal abstract Fixture CreateFixture(Body body, Vector3 lossyScale);

    /// <summary>Brings the fixture's shape to the settings and scale; true when it changed.</summary>
    internal abstract bool UpdateShape(Vector3 lossyScale);

    /// <summary>Area of the simulated shape, used to spread the body's mass.</summary>
    internal abstract float SimulatedArea { get; }

    /// <summary>Whether a world point lies inside the shape, from the object's current transform.</summary>
    public abstract bool OverlapPoint(Vector2 worldPoint);

    internal void ShapeSettingChanged()
    {
        if (fixture == null || slot == null || slot.removed) return;
        if (UpdateShape(transform.lossyScale)) engine.Physics.ShapeChanged(slot);
    }

    // --- material ---

    internal PhysicsMaterial2D EffectiveMaterial => _material ?? slot?.rigidbody?.sharedMaterial;

    internal bool MaterialStale
    {
        get
        {
            var m = EffectiveMaterial;
            return !ReferenceEquals(m, _pushedMaterial) || (m != null && m.version != _pushedVersion);
        }
    }

    /// <summary>Writes the material's current values into the fixture and into its live contacts.</summary>
    internal void PushMaterial()
    {
        if (fixture == null) return;
        var m = EffectiveMaterial;
        _pushedMaterial = m;
        _pushedVersion = m?.version ?? -1;
        float f = m?.friction ?? 0.4f, b = m?.bounciness ?? 0f;
        if (fixture.Friction == f && fixture.Restitution == b) return;
        fixture.Friction = f;
        fixture.Restitution = b;
        // Contacts mix the pair's values when they start; refresh the ones already running.
        for (var e = fixture.Body.ContactList; e != null; e = e.Next)
        {
            var c = e.Contact;
            if (c.FixtureA != fixture && c.FixtureB != fixture) continue;
            c.ResetFriction();
            c.ResetRestitution();
        }
        fixture.Body.Awake = true;
    }

    // --- contacts ---

    /// <summary>Clears the list and fills it with the points where this collider touches others now.</summary>
    public int GetContacts(List<ContactPoint2D> results)
    {
        results.Clear();
        if (fixture == null || slot == null || !slot.inSimulation || _isTrigger) return 0;
        for (var e = fixture.Body.ContactList; e != null; e = e.Next)
        {
            var c = e.Contact;
            if (!c.IsTouching || !c.Enabled) continue;
            Fixture other;
            bool weAreA;
            if (c.FixtureA == fixture) { other = c.FixtureB; weAreA = true; }
            else if (c.FixtureB == fixture) { other = c.FixtureA; weAreA = false; }
            else continue;
            if (other.IsSensor || other.Tag is not Collider2D oc) continue;
            int n = c.Manifold.PointCount;
            for (int i = 0; i < n; i++) results.Add(Collision2D.PointOf(c, i, weAreA, oc, this));
        }
        return results.Count;
    }

    // --- lifetime ---

    protected internal override void OnAttached() => engine.Physics.AttachCollider(this);

    protected internal override void OnActiveChanged(bool active)
    {
        if (slot != null) engine.Physics.RefreshSimulation(slot);
    }

    protected internal override void OnDestroyed() => engine.Physics.DetachCollider(this);

    /// <summary>Copies the shared settings into a fresh collider of the same kind.</summary>
    protected void CopySettingsTo(Collider2D copy)
    {
        copy._material = _material;
        copy._isTrigger = _isTrigger;
        copy._offset = _offset;
    }
}
