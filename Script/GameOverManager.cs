using Boonjar.Platform;

namespace Boonjar.Game;

/// <summary>The game-over window with the final score, a picture of the field and the retry control.</summary>
public class GameOverManager : GameBehaviour
{
    public GameManager MyGM;

    public void OpenWinodw()
    {
        // Filled in with the game-over window.
    }

    public void CloseWinodw()
    {
        // Filled in with the game-over window.
    }
}
