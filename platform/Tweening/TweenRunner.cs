// Placeholder: being written by the tween work. Public surface only.
namespace Boonjar.Platform.Tweening;
public sealed class TweenRunner
{
    public TweenRunner(Engine engine) { }
    internal void Update(float dt) { }
    /// <summary>Kills every tween whose target belongs to obj or any object below it, without completing them.</summary>
    internal void KillUnder(GameObject obj) { }
}
