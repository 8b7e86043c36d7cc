/*
 * Checks that GPManager.Share takes a picture of the screen, writes it as a PNG in the cache
 * folder and opens a share sheet with the picture, a message and the store link. Share only starts
 * the work, and the sheet appears once a frame has run, so the tests step the harness before
 * looking at ScriptedServices.ShareSheet. That object records the sheets and plays the player's
 * answer. Start builds the scripted services and the harness together.
 */
using Boonjar.Game;
using Boonjar.Platform.Diagnostics;
using Boonjar.Platform.Services;
using Boonjar.Platform.Services.Share;
using Boonjar.Testing;
using StbImageSharp;
using Xunit;

namespace Boonjar.Game.Tests;

/// <summary>The screenshot share of the game-over window, against a scripted share sheet.</summary>
public class ShareTests
{
    private const string Message = "Boonjar! #Boonjar";

    /// <summary>
    /// The script runs before the harness starts, so scripted outcomes such as a failed sign-in are
    /// already in place when the game first asks for them. The caller disposes the harness.
    /// </summary>
    private static (GameHarness h, ScriptedServices s) Start(int width = 540, int height = 960, Action<ScriptedServices> script = null)
    {
        var s = new ScriptedServices();
        script?.Invoke(s);
        return (GameHarness.Start(new HarnessOptions { ScreenWidth = width, ScreenHeight = height, Services = s.Attach }), s);
    }

    private static string SharedFile(GameHarness h) => Path.Combine(h.DataDir, "cache", "shared img.png");

    private static string StoreLink(GameHarness h) => h.Engine.Settings.Get(ServiceSettings.StorePageUrl);

    /// <summary>
    /// Default asks for no channel conversion, and SourceComp then tells how many channels the file
    /// itself has.
    /// </summary>
    private static ImageResult Decode(byte[] png) => ImageResult.FromMemory(png, ColorComponents.Default);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1200, 800)]
    public void The_share_control_sends_a_picture_of_the_whole_screen_with_the_message_and_the_store_link(int w, int h)
    {
        var (g, s) = Start(w, h);
        using var _ = g;
        g.Get<GameManager>().GameOver();
        // The window does not open in the same call as GameOver, so the test waits up to 3 seconds
        // for it and then lets it slide to rest before tapping its control.
        Assert.True(g.RunUntil(() => g.Get<GameOverManager>().MyWindow.activeSelf, 3f));
        g.Run(0.5f);

        g.Tap("GPManager.Share");

        // The sheet opened at the end of the frame of the tap.
        var sheet = Assert.Single(s.ShareSheet.Sheets);
        Assert.Equal(new[] { SharedFile(g) }, sheet.Files);
        Assert.Equal(Message, sheet.Text);
        Assert.Equal(StoreLink(g), sheet.Url);
        // The comparison above would also pass with two empty links, and this rules that out.
        Assert.False(string.IsNullOrEmpty(sheet.Url));
        Assert.NotNull(sheet.Request.Callback);

        // The file is a PNG as large as the screen, three channels without alpha.
        var picture = Decode(sheet.FileBytes);
        Assert.Equal((w, h), (picture.Width, picture.Height));
        Assert.Equal(ColorComponents.RedGreenBlue, picture.SourceComp);
        Assert.Equal(sheet.FileBytes, File.ReadAllBytes(SharedFile(g)));
    }

    /// <summary>
    /// The codes cover both ends of the range, 0 and 6, and the first values beyond them, -1 and 7.
    /// </summary>
    [Theory]
    [InlineData(0, Message)]
    [InlineData(1, Message)]
    [InlineData(3, Message)]
    [InlineData(6, Message)]
    [InlineData(7, "")]
    [InlineData(-1, "")]
    public void The_message_follows_the_language_code_and_is_empty_outside_the_seven_languages(int langCode, string expected)
    {
        var (g, s) = Start();
        using var _ = g;
        g.Get<GameManager>().LangCode = langCode;

        g.Get<GPManager>().Share();
        g.Step();

        // Without a message the picture and the link still go.
        var sheet = Assert.Single(s.ShareSheet.Sheets);
        Assert.Equal(expected, sheet.Text);
        Assert.Equal(StoreLink(g), sheet.Url);
        Assert.Equal(new[] { SharedFile(g) }, sheet.Files);
        Assert.NotNull(sheet.FileBytes);
    }

    [Fact]
    public void Two_shares_in_one_frame_each_write_the_file_and_open_a_sheet_with_one_completion()
    {
        var (g, s) = Start();
        using var _ = g;
        // Each sheet takes the file away as it opens: the second sheet can only find one that its own share wrote.
        s.ShareSheet.Opened = sheet => File.Delete(sheet.Files[0]);
        var gp = g.Get<GPManager>();

        gp.Share();
        gp.Share();
        // Neither call opens a sheet by itself. Both wait for the frame, so the second starts
        // before the first has written its file.
        Assert.Empty(s.ShareSheet.Sheets);
        g.Step();

        Assert.Equal(2, s.ShareSheet.Sheets.Count);
        Assert.All(s.ShareSheet.Sheets, sheet =>
        {
            Assert.Equal(new[] { SharedFile(g) }, sheet.Files);
            Assert.NotNull(sheet.FileBytes);
        });
        // Both requests carry the very same callback object, so a share does not make a new one.
        Assert.Same(s.ShareSheet.Sheets[0].Request.Callback, s.ShareSheet.Sheets[1].Request.Callback);

        // A later share reuses the same completion too.
        s.ShareSheet.Opened = null;
        g.Step(10);
        gp.Share();
        g.Step();
        Assert.Equal(3, s.ShareSheet.Sheets.Count);
        Assert.Same(s.ShareSheet.Sheets[0].Request.Callback, s.ShareSheet.Sheets[2].Request.Callback);
        Assert.True(File.Exists(SharedFile(g)));
    }

    [Fact]
    public void The_completion_logs_the_outcome_and_the_picked_app_and_does_nothing_else()
    {
        // The answer comes half a second after Complete: nothing may be logged after 0.2 seconds,
        // and both lines must be there after 0.2 + 0.4 = 0.6.
        var (g, s) = Start(script: s => s.ShareSheet.AnswerDelay = 0.5f);
        using var _ = g;
        var gp = g.Get<GPManager>();
        gp.Share();
        gp.Share();
        g.Step();
        s.ShareSheet.Sheets[0].Complete(ShareResult.Shared, "desktop.clipboard");
        s.ShareSheet.Sheets[1].Complete(ShareResult.NotShared);
        // Remembers the length of the log, so the check below looks only at entries added while
        // the answers are pending.
        int before = g.Log.Count;
        g.Run(0.2f);
        Assert.DoesNotContain(g.Log.Skip(before), e => e.Message.StartsWith("Share result", StringComparison.Ordinal));

        g.Run(0.4f);
        var lines = g.Log.Where(e => e.Message.StartsWith("Share result", StringComparison.Ordinal)).ToList();
        // An answer without an app leaves the end of the line empty, but the label and the space
        // after the colon remain.
        Assert.Equal(new[] { "Share result: Shared, selected app: desktop.clipboard", "Share result: NotShared, selected app: " },
            lines.Select(e => e.Message));
        Assert.All(lines, e => Assert.Equal(LogLevel.Info, e.Level));
        // No retry: the sheet is not asked again.
        g.Run(1f);
        Assert.Equal(2, s.ShareSheet.Sheets.Count);
    }

    [Fact]
    public void A_picture_that_cannot_be_written_opens_no_sheet_and_the_next_share_works()
    {
        var (g, s) = Start();
        using var _ = g;
        // A folder where the picture should go: the file cannot be written.
        Directory.CreateDirectory(SharedFile(g));
        var gp = g.Get<GPManager>();

        gp.Share();
        g.Step(3);

        Assert.Empty(s.ShareSheet.Sheets);
        Assert.Contains(g.Log, e => e.Level == LogLevel.Error && e.Message.Contains("shared img.png", StringComparison.Ordinal));
        // The failure is only logged, and the game itself stays in play.
        Assert.Equal(GameManager.GameState.GameState_Play, g.Get<GameManager>().CurrentGameState);

        // Without the recursive flag this works only on an empty folder, so it would throw if
        // something had been written inside.
        Directory.Delete(SharedFile(g));
        gp.Share();
        g.Step();
        Assert.NotNull(Assert.Single(s.ShareSheet.Sheets).FileBytes);
    }

    [Fact]
    public void A_share_works_while_signed_out_of_game_services()
    {
        var (g, s) = Start(script: s => s.GameServices.SignIn = ScriptedOutcome.Fail);
        using var _ = g;
        // Gives the scripted sign-in time to fail, so that the share is tried in a settled
        // signed-out state.
        g.Run(1f);
        Assert.False(GPManager.Authenticated);

        g.Get<GPManager>().Share();
        g.Step();

        var sheet = Assert.Single(s.ShareSheet.Sheets);
        Assert.Equal(Message, sheet.Text);
        Assert.NotNull(sheet.FileBytes);
    }

    [Fact]
    public void The_share_routine_waits_to_be_started_and_cannot_be_reset()
    {
        var (g, s) = Start();
        using var _ = g;
        // Calling a C# iterator only creates it. Its body runs once something advances it, so
        // three frames pass without a file or a sheet.
        var routine = g.Get<GPManager>().TakeScreenshotAndShare();
        g.Step(3);
        Assert.Empty(s.ShareSheet.Sheets);
        Assert.False(File.Exists(SharedFile(g)));

        // Iterators written with yield do not support Reset and throw this exception.
        Assert.Throws<NotSupportedException>(() => routine.Reset());
    }
}
