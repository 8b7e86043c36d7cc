using System.Numerics;
using Boonjar.Platform.Physics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Boonjar.Platform;

/// <summary>A circle. The simulated radius is the set radius times the larger of the object's x and y world scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    // Aether cannot take a circle of no size; an object scaled to zero keeps a tiny one.
    private const float MinRadius = 1e-4f;

    private float _radius = 0.5f;
    private float _simRadius;
    private Vector2 _simOffset;

    /// <summary>The radius as set, in the object's local units (not scaled).</summary>
    public float radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeSettingChanged();
        }
    }

    /// <summary>The radius the simulation uses now.</summary>
    internal float SimulatedRadius => _simRadius;

    internal override float SimulatedArea => MathF.PI * _simRadius * _simRadius;

    private void Compute(in Vector3 scale, out float r, out Vector2 off)
    {
        r = MathF.Max(MinRadius, MathF.Abs(_radius) * PhysicsMath.MaxAbsXY(scale));
        off = new Vector2(offset.X * scale.X, offset.Y * scale.Y);
    }

    internal override Fixture CreateFixture(Body body, Vector3 lossyScale)
    {
        Compute(lossyScale, out _simRadius, out _simOffset);
        return body.CreateCircle(_simRadius, 1f, _simOffset.ToAether());
    }

    internal override bool UpdateShape(Vector3 lossyScale)
    {
        Compute(lossyScale, out var r, out var off);
        if (r == _simRadius && off == _simOffset) return false;
        _simRadius = r;
        _simOffset = off;
        var shape = (CircleShape)fixture.Shape;
        shape.Radius = r;
        shape.Position = off.ToAether();
        return true;
    }

    public override bool OverlapPoint(Vector2 worldPoint)
    {
        if (gameObject == null) return false;
        var t = transform;
        var scale = t.lossyScale;
        var centre = t.TransformPoint(new Vector3(offset, 0f));
        float r = MathF.Abs(_radius) * PhysicsMath.MaxAbsXY(scale);
        float dx = worldPoint.X - centre.X, dy = worldPoint.Y - centre.Y;
        return dx * dx + dy * dy <= r * r;
    }

    protected internal override Component CloneFor(GameObject target, CloneMap map)
    {
        var copy = new CircleCollider2D { _radius = _radius };
        CopySettingsTo(copy);
        return copy;
    }
}
