using Boonjar.Platform;

namespace Boonjar.Game;

/// <summary>The local day, week and all-time score lists and their window.</summary>
public class RankingManager : GameBehaviour
{
    public GameManager MyGM;

    public void CloseWinodw()
    {
        // Filled in with the ranking window.
    }

    public void SetNewScore(int NewScore)
    {
        // Filled in with the local rankings.
    }
}
