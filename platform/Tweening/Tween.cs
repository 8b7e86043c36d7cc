using System.Numerics;
using Boonjar.Platform.UI;

namespace Boonjar.Platform.Tweening;

/// <summary>What a tween does after each pass when it loops.</summary>
public enum LoopType
{
    /// <summary>Every pass runs from the start value to the end value.</summary>
    Restart,
    /// <summary>Passes alternate: forth, then back along the same motion.</summary>
    Yoyo,
}

/// <summary>How a position shake picks its directions.</summary>
public enum ShakeRandomnessMode
{
    /// <summary>Every shake goes in its own random direction in the x-y plane.</summary>
    Full,
    /// <summary>Every shake swings to the opposite side, turned by a random angle of up to the randomness.</summary>
    Harmonic,
}

/// <summary>What a tween writes to, and so which target it has.</summary>
internal enum TweenKind
{
    LocalPosition,
    LocalPositionX,
    LocalPositionY,
    LocalScale,
    ShakePosition,
    SpriteColor,
    SpriteAlpha,
    GraphicColor,
    GraphicAlpha,
    AudioVolume,
}

/// <summary>
/// One running change of a value over game time. Made by the extension methods of
/// <see cref="TweenExtensions"/>; the settings are chained right after:
/// <c>t.TweenScale(Vector3.One, 0.4f).SetEase(Ease.OutBack)</c>.
/// Tweens are reused once they end: keep a reference only while <see cref="IsActive"/>.
/// </summary>
public sealed class Tween
{
    /// <summary>The ease of a tween that sets none.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    internal enum Phase : byte { Pooled, Running, Dead }

    internal readonly TweenRunner runner;
    internal Phase phase;
    internal TweenKind kind;

    // The target, by kind; owner is the object that carries it.
    internal GameObject owner;
    internal Transform transform;
    internal SpriteRenderer sprite;
    internal Graphic graphic;
    internal AudioSource audio;

    // Start and end value: a position, a scale, a colour (x, y, z, w = r, g, b, a) or one number in x.
    internal Vector4 from, to;

    internal float duration;
    internal float delayLeft;
    internal float cycleTime;
    internal long cycle;
    internal int loops;
    internal LoopType loopType;
    internal Ease ease;
    internal Action onComplete;

    // Shake: offsets in world units, points[0] and points[pointCount - 1] are zero.
    internal Vector2[] points;
    internal int pointCount;
    internal bool snapping;

    internal Tween(TweenRunner runner) { this.runner = runner; }

    /// <summary>True from creation until the tween completes or is killed.</summary>
    public bool IsActive => phase == Phase.Running;

    /// <summary>Seconds of one pass, not counting the delay or the loops.</summary>
    public float Duration => duration;

    public Ease Ease => ease;

    /// <summary>Number of passes; -1 for endless.</summary>
    public int Loops => loops;

    public LoopType LoopType => loopType;

    /// <summary>
    /// What the tween runs on: the Transform for moves, scales and shakes; the SpriteRenderer or
    /// the Graphic for colours and fades; the AudioSource for volume.
    /// </summary>
    public object Target => kind switch
    {
        TweenKind.SpriteColor or TweenKind.SpriteAlpha => sprite,
        TweenKind.GraphicColor or TweenKind.GraphicAlpha => graphic,
        TweenKind.AudioVolume => audio,
        _ => transform,
    };

    public Tween SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    /// <summary>Runs the tween <paramref name="count"/> times in all; -1 (or any negative) loops forever, 0 counts as 1.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count < 0 ? -1 : Math.Max(1, count);
        loopType = type;
        return this;
    }

    /// <summary>Called once when every pass is done (never for endless loops), or by <see cref="Kill"/> with complete.</summary>
    public Tween OnComplete(Action action)
    {
        onComplete = action;
        return this;
    }

    /// <summary>Waits this many game seconds before the first pass; the start value stays the one taken at creation.</summary>
    public Tween SetDelay(float seconds)
    {
        delayLeft = seconds > 0f && float.IsFinite(seconds) ? seconds : 0f;
        return this;
    }

    /// <summary>
    /// Stops the tween. Without complete the value stays where it is and the completion never runs;
    /// with complete the value jumps to where the last pass ends and the completion runs.
    /// </summary>
    public void Kill(bool complete = false) => runner.Kill(this, complete);

    internal void Reset(TweenKind k, GameObject obj, float seconds)
    {
        phase = Phase.Running;
        kind = k;
        owner = obj;
        duration = seconds > 0f && float.IsFinite(seconds) ? seconds : 0f;
        delayLeft = 0f;
        cycleTime = 0f;
        cycle = 0;
        loops = 1;
        loopType = LoopType.Restart;
        ease = DefaultEase;
        onComplete = null;
        pointCount = 0;
        snapping = false;
    }

    internal void Clear()
    {
        phase = Phase.Pooled;
        owner = null;
        transform = null;
        sprite = null;
        graphic = null;
        audio = null;
        onComplete = null;
    }

    public override string ToString() => $"Tween({kind}, {duration}s, {ease}, {(IsActive ? "active" : "ended")})";
}
