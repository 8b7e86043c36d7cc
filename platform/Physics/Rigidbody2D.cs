using System.Numerics;
using Boonjar.Platform.Physics;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Boonjar.Platform;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

public enum ForceMode2D
{
    /// <summary>Spread over the next physics step: the velocity changes by force / mass × step.</summary>
    Force,
    /// <summary>At once: the velocity changes by force / mass.</summary>
    Impulse,
}

/// <summary>
/// A body moved by the physics world. Colliders on the same object are its shapes. Its mass is what was
/// set, whatever size the shapes have. While its object is hidden, or while it is not simulated, it takes
/// no part in the world and keeps its velocity; it comes back where its object is then.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private const float MinMass = 1e-4f;

    private bool _simulated = true;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _gravityScale = 1f;
    private bool _freezeRotation;
    private PhysicsMaterial2D _material;
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;

    internal BodySlot slot;

    private Body Body => slot?.body;

    /// <summary>False takes the body out of the simulation and out of contacts; true brings it back at its object's transform.</summary>
    public bool simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            if (slot != null) engine.Physics.RefreshSimulation(slot);
        }
    }

    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            if (slot == null) return;
            Body.BodyType = ToAether(value);
            ApplyDynamics();
        }
    }

    public Vector2 velocity
    {
        get => Body?.LinearVelocity.ToNumerics() ?? Vector2.Zero;
        set
        {
            if (Body is { } b) b.LinearVelocity = value.ToAether();
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float angularVelocity
    {
        get => (Body?.AngularVelocity ?? 0f) * (180f / MathF.PI);
        set
        {
            if (Body is { } b && !_freezeRotation) b.AngularVelocity = value * (MathF.PI / 180f);
        }
    }

    /// <summary>Set directly; it does not follow the colliders' size.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(MinMass, value);
            if (slot != null) engine.Physics.ApplyMass(slot);
        }
    }

    /// <summary>Linear damping.</summary>
    public float drag
    {
        get => _drag;
        set
        {
            _drag = value;
            if (Body is { } b) b.LinearDamping = value;
        }
    }

    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = value;
            if (Body is { } b) b.AngularDamping = value;
        }
    }

    /// <summary>Multiplies the world's gravity for this body.</summary>
    public float gravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = value;
            if (Body is { } b) b.IgnoreGravity = value != 1f;
        }
    }

    public bool freezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            if (slot == null) return;
            Body.FixedRotation = value;
            engine.Physics.ApplyMass(slot);
        }
    }

    /// <summary>The material of every collider on this body that has none of its own.</summary>
    public PhysicsMaterial2D sharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            if (slot == null) return;
            foreach (var c in slot.colliders) c.PushMaterial();
        }
    }

    /// <summary>The body's position; setting it moves the object too.</summary>
    public Vector2 position
    {
        get
        {
            if (slot != null && slot.inSimulation) return Body.Position.ToNumerics();
            var p = transform.position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            var t = transform;
            t.position = new Vector3(value, t.position.Z);
            if (slot != null) engine.Physics.TeleportToTransform(slot);
        }
    }

    /// <summary>The body's rotation in degrees; setting it turns the object too.</summary>
    public float rotation
    {
        get => slot != null && slot.inSimulation
            ? Body.Rotation * (180f / MathF.PI)
            : PhysicsMath.ZAngle(transform.rotation) * (180f / MathF.PI);
        set
        {
            transform.rotation = PhysicsMath.FromZAngle(value * (MathF.PI / 180f));
            if (slot != null) engine.Physics.TeleportToTransform(slot);
        }
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (slot == null || !slot.inSimulation || _bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) Body.ApplyLinearImpulse(force.ToAether());
        else
        {
            Body.ApplyForce(force.ToAether());
            _totalForce += force;
        }
    }

    private Vector2 _totalForce;

    /// <summary>The forces added since the last step, waiting to be applied by the next one (gravity not included).</summary>
    public Vector2 totalForce => _totalForce;

    internal void ClearTotalForce() => _totalForce = Vector2.Zero;

    public bool IsAwake() => Body?.Awake ?? false;

    public void WakeUp()
    {
        if (Body is { } b) b.Awake = true;
    }

    internal static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    /// <summary>Writes every setting into a fresh body.</summary>
    internal void ApplyDynamics()
    {
        var b = Body;
        b.LinearDamping = _drag;
        b.AngularDamping = _angularDrag;
        b.IgnoreGravity = _gravityScale != 1f;
        b.FixedRotation = _freezeRotation;
        engine.Physics.ApplyMass(slot);
    }

    // --- lifetime ---

    protected internal override void OnAttached() => engine.Physics.AttachRigidbody(this);

    protected internal override void OnActiveChanged(bool active)
    {
        if (slot != null) engine.Physics.RefreshSimulation(slot);
    }

    protected internal override void OnDestroyed() => engine.Physics.DetachRigidbody(this);

    // A copy starts at rest with the same settings and the same shared material object.
    protected internal override Component CloneFor(GameObject target, CloneMap map) => new Rigidbody2D
    {
        _simulated = _simulated,
        _mass = _mass,
        _drag = _drag,
        _angularDrag = _angularDrag,
        _gravityScale = _gravityScale,
        _freezeRotation = _freezeRotation,
        _material = _material,
        _bodyType = _bodyType,
    };
}
