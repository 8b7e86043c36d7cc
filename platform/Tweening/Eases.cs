namespace Boonjar.Platform.Tweening;

/// <summary>How a tween's progress maps to its value.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InCirc,
    OutCirc,
    InOutCirc,
    InExpo,
    OutExpo,
    InOutExpo,
    /// <summary>One smooth flash: the same curve as <see cref="InOutFlash"/>.</summary>
    Flash,
    /// <summary>The first half of a flash: starts flat and speeds up.</summary>
    InFlash,
    /// <summary>The second half of a flash: starts fast and settles.</summary>
    OutFlash,
    /// <summary>A symmetric smooth in-out: flat at both ends.</summary>
    InOutFlash,
}

/// <summary>The ease curves. Every curve gives exactly 0 at t = 0 and exactly 1 at t = 1.</summary>
public static class Eases
{
    /// <summary>Overshoot of the back curves: about 10 % past the end for OutBack.</summary>
    public const float BackOvershoot = 1.70158f;
    /// <summary>Period of the elastic curves, as a fraction of the tween (amplitude 1).</summary>
    public const float ElasticPeriod = 0.3f;

    private const float HalfPi = MathF.PI * 0.5f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>The eased progress for t in [0, 1]; t outside is clamped, NaN counts as 0.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The ends are forced so that a finished tween lands on its value exactly.
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;

        switch (ease)
        {
            case Ease.Linear: return t;

            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);

            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic:
                if (t < 0.5f) return 4f * t * t * t;
                { float u = 1f - t; return 1f - 4f * u * u * u; }

            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return 0.5f - 0.5f * MathF.Cos(t * MathF.PI);

            case Ease.InBack: return InBack(t, BackOvershoot);
            case Ease.OutBack: return 1f - InBack(1f - t, BackOvershoot);
            case Ease.InOutBack:
            {
                const float s = BackOvershoot * 1.525f;
                return t < 0.5f ? 0.5f * InBack(2f * t, s) : 1f - 0.5f * InBack(2f - 2f * t, s);
            }

            case Ease.InElastic: return InElastic(t);
            case Ease.OutElastic: return 1f - InElastic(1f - t);

            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = 1f - t; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                if (t < 0.5f) return 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t));
                { float u = 2f - 2f * t; return 0.5f * (1f + MathF.Sqrt(1f - u * u)); }

            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f
                    ? 0.5f * MathF.Pow(2f, 20f * t - 10f)
                    : 1f - 0.5f * MathF.Pow(2f, 10f - 20f * t);

            // The flashes are pieces of one smootherstep curve S (flat at both ends, S(1/2) = 1/2):
            // the whole curve is the in-out flash, its first half stretched is the in flash, its second the out flash.
            case Ease.Flash:
            case Ease.InOutFlash: return Smoother(t);
            case Ease.InFlash: return 2f * Smoother(0.5f * t);
            case Ease.OutFlash: return 2f * Smoother(0.5f + 0.5f * t) - 1f;

            default: return t;
        }
    }

    private static float InBack(float t, float s) => t * t * ((s + 1f) * t - s);

    private static float InElastic(float t)
    {
        // Amplitude 1: the phase shift is a quarter period.
        const float shift = ElasticPeriod * 0.25f;
        float u = t - 1f;
        return -MathF.Pow(2f, 10f * u) * MathF.Sin((u - shift) * TwoPi / ElasticPeriod);
    }

    private static float Smoother(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);
}
