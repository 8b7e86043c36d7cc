using System.Globalization;
using Boonjar.Platform;
using Boonjar.Platform.UI;

namespace Boonjar.Game;

/// <summary>The game-over window with the final score, a picture of the field and the retry control.</summary>
public class GameOverManager : GameBehaviour
{
    private const int PictureSize = 2048;
    private const int CopyWidth = 1080, CopyHeight = 1024;
    private const float CameraOnTime = 0.016f;
    private static readonly Color RetryColor = new(1f, 0.784f, 0.317f, 1f);

    public Camera MyCam;
    public Texture2D MyTex;
    public RenderTexture MyRT;
    public GameManager MyGM;
    public GameObject MyWindow;
    public GameObject BG;
    public Image BG_Black;
    public Image RetryBtnImage;
    public Text ScoreText;

    private Action _hide;

    public void OpenWinodw()
    {
        // Open already: close it, with no new picture and no new text.
        if (MyWindow.activeInHierarchy)
        {
            CloseWinodw();
            return;
        }
        WindowSlide.SlideIn(MyWindow, BG, BG_Black, vertical: false);

        ScoreText.text = MyGM.CurrentScore.ToString(CultureInfo.InvariantCulture);
        RetryBtnImage.color = RetryColor;
        UpdateScreenShot();
    }

    public void CloseWinodw()
    {
        if (!MyWindow.activeInHierarchy) return;
        WindowSlide.SlideOut(BG, BG_Black, vertical: false, _hide ??= HideWinodw);
    }

    public void HideWinodw()
    {
        MyWindow.SetActive(false);
    }

    private void UpdateScreenShot()
    {
        MyCam.gameObject.SetActive(true);
        // Made once, at the screen's size of that moment; later pictures reuse it whatever the screen does.
        MyRT ??= new RenderTexture(Screen.width, Screen.height, 24);
        MyCam.targetTexture = MyRT;
        MyTex ??= new Texture2D(PictureSize, PictureSize, TextureFormat.RGB24, false);

        MyCam.Render();
        MyTex.ReadPixels(new RectInt(0, 0, CopyWidth, CopyHeight), 0, 0, MyRT);
        MyTex.Apply();

        // Not cancelled first: every picture switches the camera off again shortly after.
        Invoke("OffCam", CameraOnTime);
    }

    private void OffCam()
    {
        MyCam.gameObject.SetActive(false);
    }
}
