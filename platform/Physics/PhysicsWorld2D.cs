// Placeholder: being written by the physics work. Public surface only.
using System.Numerics;
namespace Boonjar.Platform.Physics;

public sealed class PhysicsWorld2D : IDisposable
{
    public PhysicsWorld2D(Engine engine) { }
    public Vector2 Gravity { get; set; } = new(0, -9.81f);
    /// <summary>One physics step: sync moved objects into bodies, step, write bodies back, send contacts.</summary>
    internal void Step(float dt) { }
    /// <summary>Routes the primary pointer's press, hold and release to collider objects' drag and release hooks.</summary>
    internal void ProcessPointer() { }
    public void Dispose() { }
}
