using System.Numerics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Vector2 = System.Numerics.Vector2;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Boonjar.Platform;

/// <summary>One point where two colliders touch, seen from one side.</summary>
public struct ContactPoint2D
{
    /// <summary>World position of the contact.</summary>
    public Vector2 point;
    /// <summary>Unit normal pointing from the other side's collider into this side's.</summary>
    public Vector2 normal;
    /// <summary>The collider on the other side.</summary>
    public Collider2D collider;
    /// <summary>The collider on this side (the one asked).</summary>
    public Collider2D otherCollider;
    /// <summary>The other side's body, or null for a collider without one.</summary>
    public Rigidbody2D rigidbody;
    /// <summary>This side's body, or null.</summary>
    public Rigidbody2D otherRigidbody;
}

/// <summary>
/// A contact handed to a contact hook, describing the other side. The host reuses one instance for every
/// call: read it inside the hook, do not keep it.
/// </summary>
public sealed class Collision2D
{
    private Contact _contact;
    private bool _ownIsA;

    /// <summary>The collider on the other side.</summary>
    public Collider2D collider { get; private set; }
    /// <summary>The receiving object's own collider.</summary>
    public Collider2D otherCollider { get; private set; }
    /// <summary>The other side's body, or null for a collider without one.</summary>
    public Rigidbody2D rigidbody { get; private set; }
    /// <summary>The receiving object's own body, or null.</summary>
    public Rigidbody2D otherRigidbody { get; private set; }
    public GameObject gameObject => collider?.gameObject;
    public Transform transform => collider?.gameObject?.transform;
    public int contactCount { get; private set; }

    internal void Set(Collider2D other, Collider2D own, Contact contact, int count)
    {
        collider = other;
        otherCollider = own;
        rigidbody = other.attachedRigidbody;
        otherRigidbody = own.attachedRigidbody;
        contactCount = count;
        _contact = contact;
        _ownIsA = contact.FixtureA == own.fixture;
    }

    internal void Clear()
    {
        collider = otherCollider = null;
        rigidbody = otherRigidbody = null;
        contactCount = 0;
        _contact = null;
    }

    public ContactPoint2D GetContact(int index)
    {
        if ((uint)index >= (uint)contactCount) throw new ArgumentOutOfRangeException(nameof(index));
        // The points are worked out only when asked; a hook may have ended the contact meanwhile.
        var c = _contact;
        var own = otherCollider.fixture;
        var other = collider.fixture;
        bool same = own != null && other != null
            && (_ownIsA ? c.FixtureA == own && c.FixtureB == other : c.FixtureA == other && c.FixtureB == own);
        if (same && index < c.Manifold.PointCount) return PointOf(c, index, _ownIsA, collider, otherCollider);
        return new ContactPoint2D { collider = collider, otherCollider = otherCollider, rigidbody = rigidbody, otherRigidbody = otherRigidbody };
    }

    /// <summary>Clears the list and fills it with this contact's points.</summary>
    public int GetContacts(List<ContactPoint2D> results)
    {
        results.Clear();
        for (int i = 0; i < contactCount; i++) results.Add(GetContact(i));
        return contactCount;
    }

    /// <summary>Point i of a touching contact, seen from the side of own.</summary>
    internal static ContactPoint2D PointOf(Contact c, int index, bool ownIsA, Collider2D other, Collider2D own)
    {
        c.GetWorldManifold(out var n, out FixedArray2<AVector2> points);
        var p = points[index];
        // The manifold normal points from A to B; ours points into the own side.
        return new ContactPoint2D
        {
            point = new Vector2(p.X, p.Y),
            normal = ownIsA ? new Vector2(-n.X, -n.Y) : new Vector2(n.X, n.Y),
            collider = other,
            otherCollider = own,
            rigidbody = other.attachedRigidbody,
            otherRigidbody = own.attachedRigidbody,
        };
    }
}
