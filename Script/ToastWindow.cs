using Boonjar.Platform;
using Boonjar.Platform.Tweening;
using Boonjar.Platform.UI;

namespace Boonjar.Game;

/// <summary>A short message that fades in, stays a moment and fades out by itself.</summary>
public class ToastWindow : GameBehaviour
{
    private const float FadeTime = 0.2f;
    private const float ShownTime = 1.0f;
    private const float BackgroundAlpha = 0.7f;

    public GameObject MyWindow;
    public GameManager MyGM;
    public Image BG;
    public Text ToastMessage_Text;

    private Action _hideWindow;

    public void ShowToast(int LocaleID)
    {
        SetToastLocaleText(LocaleID);
        MyWindow.SetActive(true);

        // Only the alphas move: the scene's colours stay.
        Tweens.Kill(ToastMessage_Text);
        ToastMessage_Text.color = ToastMessage_Text.color.WithAlpha(0f);
        ToastMessage_Text.TweenFade(1f, FadeTime).SetEase(Ease.InCirc);

        // Stopping a fade-out here also drops its hide, so the toast stays up.
        Tweens.Kill(BG);
        BG.color = BG.color.WithAlpha(0f);
        BG.TweenFade(BackgroundAlpha, FadeTime).SetEase(Ease.InCirc);

        CancelInvoke("HideToast");
        Invoke("HideToast", ShownTime);
    }

    public void SetToastLocaleText(int LocaleID)
    {
        ToastMessage_Text.text = MyGM.GetLocaleText(LocaleID);
        ToastMessage_Text.font = MyGM.LocaleFont();
    }

    public void HideToast()
    {
        Tweens.Kill(ToastMessage_Text);
        ToastMessage_Text.color = ToastMessage_Text.color.WithAlpha(1f);
        ToastMessage_Text.TweenFade(0f, FadeTime).SetEase(Ease.InCirc);

        Tweens.Kill(BG);
        BG.color = BG.color.WithAlpha(BackgroundAlpha);
        BG.TweenFade(0f, FadeTime).SetEase(Ease.InCirc).OnComplete(_hideWindow ??= HideWindow);
    }

    public void HideWindow()
    {
        MyWindow.SetActive(false);
    }
}
