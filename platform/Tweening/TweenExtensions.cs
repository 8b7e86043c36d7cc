using System.Numerics;
using Boonjar.Platform.UI;

namespace Boonjar.Platform.Tweening;

/// <summary>
/// Starts tweens on scene objects. Each tween starts from the target's value at the moment it is
/// made, runs with <see cref="Tween.DefaultEase"/> unless told otherwise, and advances in the
/// tween step of the frames that follow.
/// </summary>
public static class TweenExtensions
{
    public static Tween TweenLocalMove(this Transform transform, Vector3 to, float duration)
    {
        var t = Begin(transform, TweenKind.LocalPosition, duration);
        var p = transform.localPosition;
        t.from = new Vector4(p, 0f);
        t.to = new Vector4(to, 0f);
        return t;
    }

    public static Tween TweenLocalMoveX(this Transform transform, float to, float duration)
    {
        var t = Begin(transform, TweenKind.LocalPositionX, duration);
        t.from = new Vector4(transform.localPosition.X, 0f, 0f, 0f);
        t.to = new Vector4(to, 0f, 0f, 0f);
        return t;
    }

    public static Tween TweenLocalMoveY(this Transform transform, float to, float duration)
    {
        var t = Begin(transform, TweenKind.LocalPositionY, duration);
        t.from = new Vector4(transform.localPosition.Y, 0f, 0f, 0f);
        t.to = new Vector4(to, 0f, 0f, 0f);
        return t;
    }

    public static Tween TweenScale(this Transform transform, Vector3 to, float duration)
    {
        var t = Begin(transform, TweenKind.LocalScale, duration);
        t.from = new Vector4(transform.localScale, 0f);
        t.to = new Vector4(to, 0f);
        return t;
    }

    /// <summary>
    /// Shakes the object around where it is now and brings it back there exactly. About
    /// <paramref name="vibrato"/> shakes a second, each up to <paramref name="strength"/> world units
    /// away in x-y; with <paramref name="fadeOut"/> they shrink linearly to nothing.
    /// <paramref name="randomness"/> (degrees, 0-180) is how far a harmonic shake may turn away
    /// from the opposite side of the last one; full randomness picks every direction afresh.
    /// <paramref name="snapping"/> rounds the position to whole units.
    /// </summary>
    public static Tween TweenShakePosition(this Transform transform, float duration, float strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true, ShakeRandomnessMode mode = ShakeRandomnessMode.Full)
    {
        var t = Begin(transform, TweenKind.ShakePosition, duration);
        t.from = new Vector4(transform.localPosition, 0f);
        t.to = t.from;
        t.snapping = snapping;
        t.runner.PlanShake(t, strength, vibrato, randomness, fadeOut, mode);
        return t;
    }

    public static Tween TweenColor(this SpriteRenderer renderer, Color to, float duration)
    {
        var t = Begin(renderer, TweenKind.SpriteColor, duration);
        t.sprite = renderer;
        t.from = AsVector(renderer.color);
        t.to = AsVector(to);
        return t;
    }

    /// <summary>Tweens only the alpha; red, green and blue stay whatever they are meanwhile.</summary>
    public static Tween TweenFade(this SpriteRenderer renderer, float alpha, float duration)
    {
        var t = Begin(renderer, TweenKind.SpriteAlpha, duration);
        t.sprite = renderer;
        t.from = new Vector4(renderer.color.a, 0f, 0f, 0f);
        t.to = new Vector4(alpha, 0f, 0f, 0f);
        return t;
    }

    /// <summary>Tweens the colour of an image, a text or any other widget.</summary>
    public static Tween TweenColor(this Graphic graphic, Color to, float duration)
    {
        var t = Begin(graphic, TweenKind.GraphicColor, duration);
        t.graphic = graphic;
        t.from = AsVector(graphic.color);
        t.to = AsVector(to);
        return t;
    }

    /// <summary>Tweens only the alpha; red, green and blue stay whatever they are meanwhile.</summary>
    public static Tween TweenFade(this Graphic graphic, float alpha, float duration)
    {
        var t = Begin(graphic, TweenKind.GraphicAlpha, duration);
        t.graphic = graphic;
        t.from = new Vector4(graphic.color.a, 0f, 0f, 0f);
        t.to = new Vector4(alpha, 0f, 0f, 0f);
        return t;
    }

    public static Tween TweenVolume(this AudioSource source, float to, float duration)
    {
        var t = Begin(source, TweenKind.AudioVolume, duration);
        t.audio = source;
        t.from = new Vector4(source.volume, 0f, 0f, 0f);
        t.to = new Vector4(to, 0f, 0f, 0f);
        return t;
    }

    private static Vector4 AsVector(Color c) => new(c.r, c.g, c.b, c.a);

    private static Tween Begin(Transform transform, TweenKind kind, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var obj = transform.gameObject;
        var t = obj.engine.Tweens.Create(kind, obj, duration);
        t.transform = transform;
        return t;
    }

    private static Tween Begin(Component component, TweenKind kind, float duration)
    {
        ArgumentNullException.ThrowIfNull(component);
        var obj = component.gameObject ?? throw new ArgumentException("The component is on no object.", nameof(component));
        return obj.engine.Tweens.Create(kind, obj, duration);
    }
}

/// <summary>Stops and looks up the tweens of a target (a Transform, SpriteRenderer, Graphic or AudioSource).</summary>
public static class Tweens
{
    /// <summary>
    /// Kills every tween whose target is <paramref name="target"/> and returns how many. Without
    /// complete their values stay where they are and no completion runs; with complete each jumps
    /// to its end and runs its completion.
    /// </summary>
    public static int Kill(object target, bool complete = false) => RunnerOf(target)?.Kill(target, complete) ?? 0;

    public static bool IsTweening(object target) => RunnerOf(target)?.IsTweening(target) ?? false;

    private static TweenRunner RunnerOf(object target) => target switch
    {
        null => null,
        Transform t => t.gameObject.engine.Tweens,
        Component { gameObject: not null } c => c.gameObject.engine.Tweens,
        _ => Engine.Current?.Tweens,
    };
}
