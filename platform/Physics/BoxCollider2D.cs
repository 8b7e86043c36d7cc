/*
 * Gives the physics world a box: Compute turns size, offset and world scale into half extents and
 * a centre, and Outline builds the polygon from them. CreateFixture stores those results, and
 * UpdateShape compares new ones with them to skip unchanged shapes. OverlapPoint works from the
 * transform instead, so it needs no fixture.
 */
using System.Numerics;
using Boonjar.Platform.Physics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Boonjar.Platform;

/// <summary>An axis-aligned box in the object's space. Its world size is the set size times the object's world scale.</summary>
public sealed class BoxCollider2D : Collider2D
{
    // A polygon needs some area.
    private const float MinHalfExtent = 1e-3f;

    private Vector2 _size = Vector2.One;
    private Vector2 _simHalf;
    private Vector2 _simOffset;

    public Vector2 size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeSettingChanged();
        }
    }

    internal override float SimulatedArea => 4f * _simHalf.X * _simHalf.Y;

    private void Compute(in Vector3 scale, out Vector2 half, out Vector2 off)
    {
        // Signs are dropped: size 2 at scale -3 gives a half extent of 3.
        half = new Vector2(
            MathF.Max(MinHalfExtent, MathF.Abs(_size.X * scale.X) * 0.5f),
            MathF.Max(MinHalfExtent, MathF.Abs(_size.Y * scale.Y) * 0.5f));
        // The sign stays here, so a mirrored object mirrors its box's centre.
        off = new Vector2(offset.X * scale.X, offset.Y * scale.Y);
    }

    private Vertices Outline() => PolygonTools.CreateRectangle(_simHalf.X, _simHalf.Y, _simOffset.ToAether(), 0f);

    internal override Fixture CreateFixture(Body body, Vector3 lossyScale)
    {
        Compute(lossyScale, out _simHalf, out _simOffset);
        return body.CreateFixture(new PolygonShape(Outline(), 1f));
    }

    internal override bool UpdateShape(Vector3 lossyScale)
    {
        Compute(lossyScale, out var half, out var off);
        if (half == _simHalf && off == _simOffset) return false;
        // Outline reads these fields, so they must be set before the polygon is rebuilt.
        _simHalf = half;
        _simOffset = off;
        ((PolygonShape)fixture.Shape).Vertices = Outline();
        return true;
    }

    public override bool OverlapPoint(Vector2 worldPoint)
    {
        if (gameObject == null) return false;
        // In the object's own space the box is axis-aligned and unscaled.
        var local = transform.InverseTransformPoint(new Vector3(worldPoint, 0f));
        // Edges count as inside, and the minimum extent does not apply: a box of zero width is hit
        // only exactly on its centre line.
        return MathF.Abs(local.X - offset.X) <= MathF.Abs(_size.X) * 0.5f
            && MathF.Abs(local.Y - offset.Y) <= MathF.Abs(_size.Y) * 0.5f;
    }

    protected internal override Component CloneFor(GameObject target, CloneMap map)
    {
        var copy = new BoxCollider2D { _size = _size };
        CopySettingsTo(copy);
        return copy;
    }
}
