using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Boonjar.Platform.Physics;

/// <summary>
/// One simulated body and what the host last saw of its object: a rigid body's own body, or the
/// static body of a collider that has none.
/// </summary>
internal sealed class BodySlot
{
    public Body body;
    public GameObject owner;
    /// <summary>Null for the static body of a lone collider.</summary>
    public Rigidbody2D rigidbody;
    public readonly List<Collider2D> colliders = new(1);
    public bool inSimulation;
    public bool removed;

    // The transform as the host last left it; a difference means code moved the object.
    public int seenVersion;
    public Transform seenParent;
    public Vector3 seenPosition;
    public Quaternion seenRotation;
    public Vector3 seenScale;

    // The body pose written back last, so resting bodies skip the write.
    public AVector2 bodyPosition;
    public float bodyAngle;

    public bool IsMoving => rigidbody != null && body.BodyType != BodyType.Static;
}

internal static class PhysicsMath
{
    public static AVector2 ToAether(this Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToNumerics(this AVector2 v) => new(v.X, v.Y);

    /// <summary>Rotation about z in radians of a 2D rotation.</summary>
    public static float ZAngle(in Quaternion q) =>
        MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));

    public static Quaternion FromZAngle(float radians)
    {
        float h = radians * 0.5f;
        return new Quaternion(0f, 0f, MathF.Sin(h), MathF.Cos(h));
    }

    /// <summary>Sum of the versions up the parent chain: grows whenever this transform or any parent changes.</summary>
    public static int ChainVersion(Transform t)
    {
        int v = 0;
        for (; t != null; t = t.parent) v = unchecked(v + t.Version);
        return v;
    }

    public static float MaxAbsXY(in Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
}
