using System.Collections;
using Boonjar.Platform;
using Boonjar.Platform.Services.GameServices;

namespace Boonjar.Game;

/// <summary>Game-services sign-in, the four leaderboards and the screenshot share.</summary>
public class GPManager : GameBehaviour
{
    public const int LeaderboardTypeCount = 4;

    // The board identifiers are settings of the build, by leaderboard type.
    private static readonly string[] BoardSettings =
    {
        "leaderboard_score", "leaderboard_watermelon", "leaderboard_pineapple", "leaderboard_melon",
    };

    public GameManager MyGM;

    // One completion per leaderboard type, made at its first report and reused after.
    private readonly Action<bool>[] _reported = new Action<bool>[LeaderboardTypeCount];

    private static IGameServicesClient Client => Engine.Current.Services.GameServices;

    /// <summary>Whether the local player is signed in; asked of the client at every read.</summary>
    public static bool Authenticated => Client.IsAuthenticated;

    /// <summary>The board identifier of a leaderboard type (0 best score, 1 watermelon, 2 pineapple, 3 melon).</summary>
    public static string LeaderboardId(int Type) => Engine.Current.Settings.Get(BoardSettings[Type]);

    public void Login()
    {
        var client = Client;
        client.Activate();
        // The game goes on at once; the outcome is not waited for.
        client.Authenticate(ProcessAuthentication);
    }

    private void ProcessAuthentication(bool bLogin)
    {
        // The game plays the same with or without game services: nothing to tell, nothing to retry.
    }

    public void ShowLeaderboard()
    {
        if (Authenticated) Client.ShowLeaderboardUI();
    }

    public void ReportLeaderboard(int NewScore, int Type)
    {
        // Signed out, the score is dropped: the running totals and the local lists keep it anyway.
        if (!Authenticated) return;
        if (Type < 0 || Type >= LeaderboardTypeCount) return;

        var done = _reported[Type] ??= ReportDone;
        Client.ReportScore((long)NewScore, LeaderboardId(Type), done);
    }

    private static void ReportDone(bool success)
    {
        // A failed report changes nothing in the game.
    }

    public void Share()
    {
        // Filled in with the screenshot share.
    }

    public IEnumerator TakeScreenshotAndShare()
    {
        // Filled in with the screenshot share.
        yield break;
    }
}
