using System.Numerics;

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
    private Vector2 _p0, _p1, _normal;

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

    internal void Set(Collider2D other, Collider2D own, int count, Vector2 p0, Vector2 p1, Vector2 normalIntoOwn)
    {
        collider = other;
        otherCollider = own;
        rigidbody = other.attachedRigidbody;
        otherRigidbody = own.attachedRigidbody;
        contactCount = count;
        _p0 = p0;
        _p1 = p1;
        _normal = normalIntoOwn;
    }

    internal void Clear()
    {
        collider = otherCollider = null;
        rigidbody = otherRigidbody = null;
        contactCount = 0;
    }

    public ContactPoint2D GetContact(int index)
    {
        if ((uint)index >= (uint)contactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return new ContactPoint2D
        {
            point = index == 0 ? _p0 : _p1,
            normal = _normal,
            collider = collider,
            otherCollider = otherCollider,
            rigidbody = rigidbody,
            otherRigidbody = otherRigidbody,
        };
    }

    /// <summary>Clears the list and fills it with this contact's points.</summary>
    public int GetContacts(List<ContactPoint2D> results)
    {
        results.Clear();
        for (int i = 0; i < contactCount; i++) results.Add(GetContact(i));
        return contactCount;
    }
}
