using Boonjar.Platform;

namespace Boonjar.Game;

/// <summary>The settings window: music, sound, language, rankings and the privacy page.</summary>
public class SettingWindow : GameBehaviour
{
    public GameManager MyGM;

    public void CloseWinodw()
    {
        // Filled in with the settings window.
    }
}
