using Boonjar.Platform;

namespace Boonjar.Game;

/// <summary>A short message that fades in, stays a moment and fades out by itself.</summary>
public class ToastWindow : GameBehaviour
{
    public GameManager MyGM;

    public void ShowToast(int LocaleID)
    {
        // Filled in with the toast.
    }
}
