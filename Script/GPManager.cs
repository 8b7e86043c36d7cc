using System.Collections;
using Boonjar.Platform;
using Boonjar.Platform.Services;
using Boonjar.Platform.Services.GameServices;
using Boonjar.Platform.Services.Share;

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

    private const string SharedFileName = "shared img.png";

    public GameManager MyGM;

    /// <summary>The share's message by language code (scene data); a code without one shares an empty text.</summary>
    public string[] ShareMessages;

    // One completion per leaderboard type, made at its first report and reused after.
    private readonly Action<bool>[] _reported = new Action<bool>[LeaderboardTypeCount];
    // Made at the first share and reused by every later one.
    private Action<ShareResult, string> _shared;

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
        StartCoroutine(TakeScreenshotAndShare());
    }

    /// <summary>
    /// One share, not yet started: at the end of the frame, the screen as drawn goes to the share sheet
    /// with the message and the store link. It runs once; it cannot be reset.
    /// </summary>
    public IEnumerator TakeScreenshotAndShare()
    {
        // Only once the whole frame is drawn does the screen hold what the player sees.
        yield return WaitForEndOfFrame.Instance;

        var ss = new Texture2D(Screen.width, Screen.height, TextureFormat.RGB24, false);
        ss.ReadPixels(new RectInt(0, 0, Screen.width, Screen.height), 0, 0);
        ss.Apply();

        string filePath = Path.Combine(FileService.TemporaryCachePath(engine.DataDir), SharedFileName);
        bool written = FileService.WriteAllBytes(filePath, ss.EncodeToPNG(), engine.Log);
        ss.Destroy();
        // The failure is in the log already; without the picture there is nothing to share.
        if (!written) yield break;

        new ShareRequest(engine.Services.ShareSheet)
            .AddFile(filePath)
            .SetText(ShareMessage(MyGM.LangCode))
            .SetUrl(engine.Settings.Get(ServiceSettings.StorePageUrl))
            .SetCallback(_shared ??= ShareDone)
            .Share();
    }

    private string ShareMessage(int langCode) =>
        ShareMessages != null && langCode >= 0 && langCode < ShareMessages.Length ? ShareMessages[langCode] ?? "" : "";

    private void ShareDone(ShareResult result, string selectedApp)
    {
        // What the player did in the sheet is only worth a line in the log.
        engine.Log.Info("Share result: " + result + ", selected app: " + selectedApp);
    }
}
