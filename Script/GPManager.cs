using Boonjar.Platform;

namespace Boonjar.Game;

/// <summary>Game-services sign-in, the four leaderboards and the screenshot share.</summary>
public class GPManager : GameBehaviour
{
    public GameManager MyGM;

    public void Login()
    {
        // Filled in with the game services.
    }

    public void ReportLeaderboard(int NewScore, int Type)
    {
        // Filled in with the game services.
    }
}
