using System.Numerics;
using Boonjar.Platform;
using Boonjar.Platform.Tweening;
using Boonjar.Platform.UI;

namespace Boonjar.Game;

/// <summary>
/// The one way the sliding windows open and close: the panel slides in from the side (the popup
/// from below) over a black backdrop that darkens the field, and slides out again. Each window
/// keeps its own open, close and hide operations; they share these steps and constants.
/// </summary>
public static class WindowSlide
{
    public const float OffScreenX = 1200f;
    public const float OffScreenY = -1000f;
    public const float SlideInTime = 0.4f;
    public const float SlideOutTime = 0.2f;
    /// <summary>The backdrop at rest: the field stays visible, darkened, behind the panel.</summary>
    public const float BackdropAlpha = 0.6f;

    /// <summary>Starts the slide-in from the off-screen position and shows the window.</summary>
    public static void SlideIn(GameObject window, GameObject panel, Image backdrop, bool vertical)
    {
        var t = panel.transform;
        // A killed tween never completes, so a slide-out caught here never hides the window.
        Tweens.Kill(t);
        t.localPosition = vertical ? new Vector3(0f, OffScreenY, 0f) : new Vector3(OffScreenX, 0f, 0f);
        var move = vertical ? t.TweenLocalMoveY(0f, SlideInTime) : t.TweenLocalMoveX(0f, SlideInTime);
        move.SetEase(Ease.OutExpo);

        Tweens.Kill(backdrop);
        backdrop.color = new Color(0f, 0f, 0f, 0f);
        // No ease of its own: the tweens' default.
        backdrop.TweenFade(BackdropAlpha, SlideInTime);

        window.SetActive(true);
    }

    /// <summary>Slides the panel out from wherever it is now; <paramref name="hide"/> runs when it is out.</summary>
    public static void SlideOut(GameObject panel, Image backdrop, bool vertical, Action hide)
    {
        var t = panel.transform;
        Tweens.Kill(t);
        var move = vertical ? t.TweenLocalMoveY(OffScreenY, SlideOutTime) : t.TweenLocalMoveX(OffScreenX, SlideOutTime);
        move.SetEase(Ease.InCirc).OnComplete(hide);

        Tweens.Kill(backdrop);
        backdrop.TweenFade(0f, SlideOutTime).SetEase(Ease.InCirc);
    }
}
