using Boonjar.Platform;
using Boonjar.Platform.UI;

namespace Boonjar.Game;

/// <summary>A message popup that shows one text entry on a panel sliding up from below.</summary>
public class PopupWindow : GameBehaviour
{
    public GameObject MyWindow;
    public GameManager MyGM;
    public GameObject BG;
    public Image BG_Black;
    public Text PopupMessage_Text;

    private Action _hide;

    public void ShowPopup(int LocaleID)
    {
        SetPopupLocaleText(LocaleID);
        // Hidden first, so an open or closing popup slides in again with the new text.
        MyWindow.SetActive(false);
        OpenWinodw();
    }

    public void SetPopupLocaleText(int LocaleID)
    {
        PopupMessage_Text.text = MyGM.GetLocaleText(LocaleID);
        PopupMessage_Text.font = MyGM.LocaleFont();
    }

    public void OpenWinodw()
    {
        if (MyWindow.activeInHierarchy)
        {
            CloseWinodw();
            return;
        }
        WindowSlide.SlideIn(MyWindow, BG, BG_Black, vertical: true);
    }

    public void CloseWinodw()
    {
        if (!MyWindow.activeInHierarchy) return;
        WindowSlide.SlideOut(BG, BG_Black, vertical: true, _hide ??= HideWinodw);
    }

    public void HideWinodw()
    {
        MyWindow.SetActive(false);
    }
}
