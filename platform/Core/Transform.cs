/*
 * Holds a local pose and a parent link, and derives every world value from them on demand by
 * walking up the parent chain, with nothing cached. World setters convert into the parent's space
 * and then go through the local setters, so each change of pose ends in the same Version bump.
 * SetParent is where parent and the children lists change, keeping both ends of the link in step.
 * Moving a parent shifts its descendants in the world but leaves their own Version as it was.
 */
using System.Numerics;

namespace Boonjar.Platform;

/// <summary>Position, rotation and scale of a scene object relative to its parent.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    internal readonly List<Transform> children = new();

    public GameObject gameObject { get; }
    public Transform parent { get; private set; }

    internal Transform(GameObject owner) { gameObject = owner; }

    /// <summary>Bumped on every change, so bodies can tell when the object was moved by code.</summary>
    public int Version { get; private set; }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; Version++; }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = value; Version++; }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Version++; }
    }

    /// <summary>Rotation about z in degrees, the only rotation a 2D game uses.</summary>
    public float localEulerZ
    {
        get
        {
            var q = _localRotation;
            // Atan2 yields -180 to 180, so an angle set as 270 reads back as about -90.
            return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * (180f / MathF.PI);
        }
        // Replaces the whole rotation, so any tilt about x or y is lost.
        set => localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];

    public Quaternion rotation
    {
        get => parent == null ? _localRotation : parent.rotation * _localRotation;
        set => localRotation = parent == null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    /// <summary>
    /// Multiplies scales per axis and ignores rotation between the levels.
    /// </summary>
    public Vector3 lossyScale => parent == null ? _localScale : parent.lossyScale * _localScale;

    public Vector3 position
    {
        get => parent == null ? _localPosition : parent.TransformPoint(_localPosition);
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return parent == null ? p : parent.TransformPoint(p);
    }

    /// <summary>
    /// Undoes TransformPoint from the root down, in reverse order: offset, rotation, scale. With no
    /// parent or rotation, position x 10 and scale 2, world x 14 gives (14 - 10) / 2 = 2. An axis
    /// with zero scale gives 0 instead of dividing by zero.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parent == null ? world : parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(
            _localScale.X == 0 ? 0 : p.X / _localScale.X,
            _localScale.Y == 0 ? 0 : p.Y / _localScale.Y,
            _localScale.Z == 0 ? 0 : p.Z / _localScale.Z);
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    public void SetParent(Transform newParent, bool worldPositionStays = false)
    {
        if (newParent == parent) return;
        // Checked before anything changes: a cycle would make the walks up the parents endless.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under itself.");
        // Must be read while the old parent is still linked. Scale is not kept, so the world size
        // may change.
        var worldPos = position;
        var worldRot = rotation;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
        }
        Version++;
        // Comes last, so the callback sees the new links and final pose.
        gameObject.OnHierarchyChanged();
    }

    /// <summary>True when this transform is t or lies below it.</summary>
    public bool IsChildOf(Transform t)
    {
        for (var p = this; p != null; p = p.parent)
            if (p == t) return true;
        return false;
    }

    /// <summary>
    /// Searches direct children only; the first match in list order wins, and null means none.
    /// </summary>
    public Transform Find(string name)
    {
        foreach (var c in children)
            if (c.gameObject.name == name) return c;
        return null;
    }
}
