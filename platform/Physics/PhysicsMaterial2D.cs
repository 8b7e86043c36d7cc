namespace Boonjar.Platform;

/// <summary>
/// Friction and bounciness shared by every body and collider that carries it. Changing a value in place
/// reaches all of them at the next physics step.
/// </summary>
public sealed class PhysicsMaterial2D
{
    private float _friction = 0.4f;
    private float _bounciness;

    /// <summary>Bumped on every change, so colliders know to push the new values into their fixtures.</summary>
    internal int version;

    public string name { get; set; }

    public PhysicsMaterial2D() { }

    public PhysicsMaterial2D(string name) { this.name = name; }

    public float friction
    {
        get => _friction;
        set
        {
            if (value == _friction) return;
            _friction = value;
            version++;
        }
    }

    public float bounciness
    {
        get => _bounciness;
        set
        {
            if (value == _bounciness) return;
            _bounciness = value;
            version++;
        }
    }

    public override string ToString() => $"PhysicsMaterial2D({name})";
}
