using System.Numerics;
using Boonjar.Platform.Services;
using Boonjar.Platform.UI;

namespace Boonjar.Platform.Tweening;

/// <summary>
/// Advances every tween once a frame by the frame's game time. Tweens run whether or not their
/// object is shown; a tween whose object is destroyed ends silently.
/// Ended tweens go back to a free list, so steady play makes no new tween objects.
/// </summary>
public sealed class TweenRunner
{
    private const int MaxShakes = 1024;

    private readonly Engine _engine;
    private readonly List<Tween> _tweens = new(256);
    private readonly Stack<Tween> _free = new(256);
    // Our own draws for shakes: taking them from the game's random source would change its sequence.
    private readonly GameRandom _random;

    // While above zero, someone walks _tweens: ended tweens stay in the list until the walk is over.
    private int _walking;
    private bool _hasDead;
    private int _live;

    public TweenRunner(Engine engine)
    {
        _engine = engine;
        int seed = engine?.Options?.Seed ?? 0;
        _random = new GameRandom(unchecked(seed * -1640531535 + 0x7A3E5B1));
    }

    /// <summary>Tweens that are still running.</summary>
    public int ActiveCount => _live;

    // --- creation ---

    internal Tween Create(TweenKind kind, GameObject owner, float duration)
    {
        var t = _free.Count > 0 ? _free.Pop() : new Tween(this);
        t.Reset(kind, owner, duration);
        _tweens.Add(t);
        _live++;
        return t;
    }

    /// <summary>Lays out the shake's path now, so that its draws do not depend on frame times.</summary>
    internal void PlanShake(Tween t, float strength, int vibrato, float randomness, bool fadeOut, ShakeRandomnessMode mode)
    {
        strength = float.IsFinite(strength) ? MathF.Abs(strength) : 0f;
        randomness = float.IsFinite(randomness) ? Math.Clamp(randomness, 0f, 180f) : 0f;
        float count = MathF.Round(Math.Max(0, vibrato) * t.duration);
        int shakes = count > MaxShakes ? MaxShakes : (int)count;

        int n = shakes + 2;
        if (t.points == null || t.points.Length < n) t.points = new Vector2[Math.Max(n, 32)];
        var points = t.points;
        points[0] = Vector2.Zero;
        points[n - 1] = Vector2.Zero;

        float angle = _random.Range(0f, MathF.Tau);
        float spread = randomness * (MathF.PI / 180f);
        for (int k = 1; k <= shakes; k++)
        {
            if (mode == ShakeRandomnessMode.Harmonic)
                angle += MathF.PI + _random.Range(-spread, spread);
            else if (k > 1)
                angle = _random.Range(0f, MathF.Tau);
            float size = fadeOut ? strength * (shakes + 1 - k) / (shakes + 1) : strength;
            points[k] = new Vector2(MathF.Cos(angle) * size, MathF.Sin(angle) * size);
        }
        t.pointCount = n;
    }

    // --- the frame ---

    /// <summary>Advances every running tween by dt game seconds. Tweens made meanwhile start next frame.</summary>
    internal void Update(float dt)
    {
        if (!(dt > 0f)) dt = 0f;
        else if (dt > float.MaxValue) dt = float.MaxValue;
        _walking++;
        try
        {
            int n = _tweens.Count;
            for (int i = 0; i < n; i++)
            {
                var t = _tweens[i];
                if (t.phase != Tween.Phase.Running) continue;
                if (t.owner.IsDestroyed)
                {
                    MarkDead(t);
                    continue;
                }
                if (Advance(t, dt))
                {
                    MarkDead(t);
                    Apply(t, EndFactor(t));
                    RunCompletion(t);
                }
            }
        }
        finally
        {
            EndWalk();
        }
    }

    // True when the last pass is over.
    private bool Advance(Tween t, float dt)
    {
        if (t.delayLeft > 0f)
        {
            if (dt < t.delayLeft)
            {
                t.delayLeft -= dt;
                return false;
            }
            dt -= t.delayLeft;
            t.delayLeft = 0f;
        }

        if (t.duration <= 0f)
        {
            if (t.loops > 0) return true;
            Apply(t, 1f); // an endless tween of no length just sits on its end value
            return false;
        }

        t.cycleTime += dt;
        if (t.cycleTime >= t.duration)
        {
            double passes = Math.Floor((double)t.cycleTime / t.duration);
            if (t.loops > 0 && t.cycle + passes >= t.loops)
            {
                t.cycle = t.loops;
                return true;
            }
            // Endless loops only need the parity of the pass, so a huge count may wrap harmlessly.
            t.cycle = unchecked(t.cycle + (long)Math.Min(passes, 1e15));
            t.cycleTime = (float)(t.cycleTime - passes * t.duration);
            if (!(t.cycleTime >= 0f)) t.cycleTime = 0f;
            if (t.cycleTime >= t.duration) t.cycleTime = 0f;
        }

        float u = t.cycleTime / t.duration;
        bool back = t.loopType == LoopType.Yoyo && (t.cycle & 1) == 1;
        // The way back replays the way forth in reverse, so the motion is the same both ways.
        Apply(t, back ? Eases.Evaluate(t.ease, 1f - u) : Eases.Evaluate(t.ease, u));
        return false;
    }

    // Where the last pass ends: back at the start after an even number of yo-yo passes.
    private static float EndFactor(Tween t) =>
        t.loopType == LoopType.Yoyo && t.loops > 0 && (t.loops & 1) == 0 ? 0f : 1f;

    private static float Mix(float a, float b, float f) => a * (1f - f) + b * f; // exact at f = 0 and f = 1

    private static Vector3 Mix(Vector4 a, Vector4 b, float f) =>
        new(Mix(a.X, b.X, f), Mix(a.Y, b.Y, f), Mix(a.Z, b.Z, f));

    private static Color MixColor(Vector4 a, Vector4 b, float f) =>
        new(Mix(a.X, b.X, f), Mix(a.Y, b.Y, f), Mix(a.Z, b.Z, f), Mix(a.W, b.W, f));

    private static void Apply(Tween t, float f)
    {
        switch (t.kind)
        {
            case TweenKind.LocalPosition:
                t.transform.localPosition = Mix(t.from, t.to, f);
                break;
            case TweenKind.LocalPositionX:
            {
                var p = t.transform.localPosition;
                p.X = Mix(t.from.X, t.to.X, f);
                t.transform.localPosition = p;
                break;
            }
            case TweenKind.LocalPositionY:
            {
                var p = t.transform.localPosition;
                p.Y = Mix(t.from.X, t.to.X, f);
                t.transform.localPosition = p;
                break;
            }
            case TweenKind.LocalScale:
                t.transform.localScale = Mix(t.from, t.to, f);
                break;
            case TweenKind.ShakePosition:
                ApplyShake(t, f);
                break;
            case TweenKind.SpriteColor:
                t.sprite.color = MixColor(t.from, t.to, f);
                break;
            case TweenKind.SpriteAlpha:
            {
                var c = t.sprite.color;
                c.a = Mix(t.from.X, t.to.X, f);
                t.sprite.color = c;
                break;
            }
            case TweenKind.GraphicColor:
                t.graphic.color = MixColor(t.from, t.to, f);
                break;
            case TweenKind.GraphicAlpha:
            {
                var c = t.graphic.color;
                c.a = Mix(t.from.X, t.to.X, f);
                t.graphic.color = c;
                break;
            }
            case TweenKind.AudioVolume:
                t.audio.volume = Mix(t.from.X, t.to.X, f);
                break;
        }
    }

    // f is how far along the path of shakes; the shake sits around the local start position
    // (so it follows a moving parent) and lands on it exactly.
    private static void ApplyShake(Tween t, float f)
    {
        var tr = t.transform;
        var start = new Vector3(t.from.X, t.from.Y, t.from.Z);
        int segments = t.pointCount - 1;
        if (!(f > 0f) || f >= 1f || segments < 1)
        {
            tr.localPosition = start;
            return;
        }
        float x = f * segments;
        int s = (int)x;
        if (s >= segments) s = segments - 1;
        float w = x - s;
        var offset = t.points[s] * (1f - w) + t.points[s + 1] * w;

        var anchor = tr.parent == null ? start : tr.parent.TransformPoint(start);
        var pos = new Vector3(anchor.X + offset.X, anchor.Y + offset.Y, anchor.Z);
        if (t.snapping) pos = new Vector3(MathF.Round(pos.X), MathF.Round(pos.Y), MathF.Round(pos.Z));
        tr.position = pos;
    }

    // --- ending ---

    private void MarkDead(Tween t)
    {
        t.phase = Tween.Phase.Dead;
        _live--;
        _hasDead = true;
    }

    private void RunCompletion(Tween t)
    {
        var action = t.onComplete;
        t.onComplete = null;
        if (action == null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            _engine?.Log?.Error("A tween's completion failed: " + e);
        }
    }

    private void EndWalk()
    {
        if (--_walking > 0 || !_hasDead) return;
        _hasDead = false;
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.phase == Tween.Phase.Running)
            {
                _tweens[w++] = t;
            }
            else
            {
                t.Clear();
                _free.Push(t);
            }
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
    }

    internal void Kill(Tween t, bool complete)
    {
        if (t.phase != Tween.Phase.Running) return;
        _walking++;
        try
        {
            Finish(t, complete);
        }
        finally
        {
            EndWalk();
        }
    }

    private void Finish(Tween t, bool complete)
    {
        MarkDead(t);
        if (!complete) return;
        if (!t.owner.IsDestroyed) Apply(t, EndFactor(t));
        RunCompletion(t);
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        if (target == null) return 0;
        int killed = 0;
        _walking++;
        try
        {
            // Tweens that a completion starts here are new and stay.
            int n = _tweens.Count;
            for (int i = 0; i < n; i++)
            {
                var t = _tweens[i];
                if (t.phase != Tween.Phase.Running || !ReferenceEquals(t.Target, target)) continue;
                killed++;
                Finish(t, complete);
            }
        }
        finally
        {
            EndWalk();
        }
        return killed;
    }

    /// <summary>True while some tween runs on <paramref name="target"/>.</summary>
    public bool IsTweening(object target)
    {
        if (target == null) return false;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.phase == Tween.Phase.Running && ReferenceEquals(t.Target, target)) return true;
        }
        return false;
    }

    /// <summary>Adds the running tweens on <paramref name="target"/> to <paramref name="into"/>; returns how many.</summary>
    public int GetTweens(object target, List<Tween> into)
    {
        int found = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.phase != Tween.Phase.Running || !ReferenceEquals(t.Target, target)) continue;
            into.Add(t);
            found++;
        }
        return found;
    }

    /// <summary>Kills every tween whose target belongs to obj or any object below it, without completing them.</summary>
    internal void KillUnder(GameObject obj)
    {
        if (obj == null) return;
        var root = obj.transform;
        _walking++;
        try
        {
            for (int i = 0; i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                if (t.phase == Tween.Phase.Running && t.owner.transform.IsChildOf(root)) MarkDead(t);
            }
        }
        finally
        {
            EndWalk();
        }
    }
}
