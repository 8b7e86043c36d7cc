/*
 * Tests the desktop share sheet from the request down to the target that acts, and the file opener
 * behind its picture button. The nested fixture starts a headless host whose sheet writes to an
 * in-memory clipboard and records opened paths instead of starting a program. Each sheet test
 * shares, drives the overlay through the harness as a player would, then compares the recorded
 * results, clipboard and opened files. The last tests call the opener directly with a fake
 * launcher, so no process starts there either.
 */
using System.Diagnostics;
using Boonjar.Platform.Diagnostics;
using Boonjar.Platform.Services;
using Boonjar.Platform.Services.Share;
using Boonjar.Testing;
using Xunit;

namespace Boonjar.Platform.Tests;

public class ShareSheetStandInTests
{
    private sealed class Sheet : IDisposable
    {
        public readonly MemoryClipboard Clipboard = new();
        public readonly List<string> Opened = new();
        /// <summary>
        /// The thread id is stored with each result so that a test can check that the callback ran
        /// on the thread that drives the harness.
        /// </summary>
        public readonly List<(ShareResult Result, string App, int Thread)> Results = new();
        public bool OpenWorks = true;
        public readonly ServiceHost Host;
        public readonly string Picture;

        public Sheet()
        {
            // The opener lambda reads OpenWorks when it is called, not when it is built. That is
            // why an object initializer, which runs after this constructor, can still make opening
            // fail.
            Host = new ServiceHost(services: e => new PlatformServices
            {
                ShareSheet = new DesktopShareSheet(e.MainThread, e.Overlays, Clipboard, path => { Opened.Add(path); return OpenWorks; }),
            });
            // Needs the running host, because the cache folder lies under the engine's data
            // folder. The name has a space in it, so the path also tests that it is passed on
            // whole.
            Picture = Path.Combine(FileService.TemporaryCachePath(Host.Engine.DataDir), "shared img.png");
            File.WriteAllBytes(Picture, new Texture2D(8, 8).EncodeToPNG());
        }

        /// <summary>
        /// Opens a sheet and returns the overlay. When an earlier sheet is still open, the one
        /// returned is the new sheet.
        /// </summary>
        public ShareSheetOverlay Share(string text = "Boonjar! #Boonjar", string url = "https://boonjar.example.com/store", bool withPicture = true)
        {
            var request = new ShareRequest(Host.Services.ShareSheet).SetText(text).SetUrl(url)
                .SetCallback((r, app) => Results.Add((r, app, Environment.CurrentManagedThreadId)));
            if (withPicture) request.AddFile(Picture);
            request.Share();
            return Host.Engine.Overlays.Find<ShareSheetOverlay>();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_sheet_shows_the_picture_the_message_and_the_link_and_an_empty_message_stays_empty()
    {
        using var t = new Sheet();
        var sheet = t.Share();
        Assert.True(sheet.IsModal);
        Assert.Contains(sheet.Elements, e => e.PicturePath == t.Picture && e.Visible);
        Assert.Contains(sheet.Elements, e => e.Text == "Boonjar! #Boonjar" && e.Visible);
        Assert.Contains(sheet.Elements, e => e.Text == "https://boonjar.example.com/store" && e.Visible);
        sheet.Close();

        sheet = t.Share(text: "");
        // An empty message must not leave a visible blank label behind, while the picture is still
        // shown.
        Assert.DoesNotContain(sheet.Elements, e => e.Kind == Services.Overlays.OverlayElementKind.Label && e.Visible && e.Text == "");
        Assert.Contains(sheet.Elements, e => e.PicturePath == t.Picture && e.Visible);
    }

    [Theory]
    [InlineData(ShareSheetOverlay.OpenPictureId, true, ShareResult.Shared, ShareTarget.ImageViewer)]
    [InlineData(ShareSheetOverlay.OpenPictureId, false, ShareResult.NotShared, ShareTarget.ImageViewer)]
    [InlineData(ShareSheetOverlay.CopyLinkId, true, ShareResult.Shared, ShareTarget.Clipboard)]
    [InlineData(ShareSheetOverlay.CancelId, true, ShareResult.NotShared, "")]
    public void A_picked_target_really_acts_and_its_outcome_reaches_the_completion(string control, bool openWorks, ShareResult result, string app)
    {
        // A picture that fails to open still reports ImageViewer as the target, but with
        // NotShared. Cancel reports NotShared with an empty target name.
        using var t = new Sheet { OpenWorks = openWorks };
        t.Share();
        t.Host.Harness.TapOverlay(control);
        Assert.Null(t.Host.Engine.Overlays.TopModal);
        Assert.Equal((result, app, Environment.CurrentManagedThreadId), Assert.Single(t.Results));
        // Checks both directions: the picked target acted, and the other one was left alone.
        Assert.Equal(control == ShareSheetOverlay.OpenPictureId ? new[] { t.Picture } : Array.Empty<string>(), t.Opened);
        Assert.Equal(control == ShareSheetOverlay.CopyLinkId ? "https://boonjar.example.com/store" : "", t.Clipboard.GetText());
        // The tap lands on the overlay, so the game below must not count it as a press of its own.
        Assert.Equal(0, t.Host.Game.Presses);
    }

    [Fact]
    public void The_back_key_or_a_click_beside_the_sheet_cancels_it()
    {
        using var t = new Sheet();
        t.Share();
        t.Host.Harness.PressBack();
        t.Share();
        // On the 540 x 960 screen this is the horizontal middle, 10 units from one end of the
        // height, which misses the card.
        t.Host.Harness.PointerDownAtScreen(new(270, 950));
        t.Host.Harness.PointerUpAtScreen(new(270, 950));
        // A click on the card itself keeps it open.
        var sheet = t.Share();
        // Relies on the order of the elements: the card is the second one in the sheet.
        var card = sheet.Elements[1];
        // The offset is 0.45 of the card's height, less than half, so measured from the centre the
        // point stays on the card near its edge.
        var onCard = sheet.InputPointOf(card) + new System.Numerics.Vector2(0, card.Rect.Height * 0.45f);
        t.Host.Harness.PointerDownAtScreen(onCard);
        t.Host.Harness.PointerUpAtScreen(onCard);
        Assert.True(sheet.IsOpen);
        t.Host.Step();
        // Three sheets were opened but only two results are expected, from the back key and the
        // click beside. The third sheet is still open and must not have reported.
        Assert.Equal(new[] { (ShareResult.NotShared, ""), (ShareResult.NotShared, "") }, t.Results.Select(r => (r.Result, r.App)));
        Assert.Equal((0, 0), (t.Host.Game.Presses, t.Host.Game.Backs));
    }

    [Fact]
    public void Two_shares_open_two_sheets_one_above_the_other()
    {
        using var t = new Sheet();
        var first = t.Share();
        var second = t.Share();
        Assert.NotSame(first, second);
        Assert.Same(second, t.Host.Engine.Overlays.TopModal);
        // Both sheets have a control with this id. The tap must reach the upper sheet, which
        // closes and uncovers the first.
        t.Host.Harness.TapOverlay(ShareSheetOverlay.CopyLinkId);
        Assert.Same(first, t.Host.Engine.Overlays.TopModal);
        t.Host.Harness.TapOverlay(ShareSheetOverlay.CancelId);
        t.Host.Step();
        // Results come in the order the sheets close, not the order they opened: the second
        // sheet's copy precedes the first sheet's cancel.
        Assert.Equal(new[] { ShareResult.Shared, ShareResult.NotShared }, t.Results.Select(r => r.Result));
    }

    [Fact]
    public void Without_a_picture_or_a_link_those_targets_cannot_be_picked()
    {
        using var t = new Sheet();
        var sheet = t.Share(url: "", withPicture: false);
        Assert.False(sheet.Find(ShareSheetOverlay.OpenPictureId).Enabled);
        Assert.False(sheet.Find(ShareSheetOverlay.CopyLinkId).Enabled);
        // A tap on a disabled control must neither act nor close the sheet.
        t.Host.Harness.TapOverlay(ShareSheetOverlay.OpenPictureId);
        Assert.True(sheet.IsOpen);
        Assert.Empty(t.Opened);
    }

    [Theory]
    [InlineData("shared img.png")]
    [InlineData("it's \"quoted\"; rm -rf ~ $(touch pwned).png")]
    [InlineData("-rf.png")]
    public void A_file_is_opened_by_starting_the_opener_directly_with_its_full_path_as_one_argument(string name)
    {
        string dir = Path.Combine(Path.GetTempPath(), "boonjar-open-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, name);
            File.WriteAllBytes(path, new byte[] { 1 });
            ProcessStartInfo started = null;
            // The launcher delegate takes the place of the process start. It keeps the start
            // information for the checks below and reports success.
            Assert.True(FileOpener.Open(path, null, psi => { started = psi; return true; }));
            Assert.False(started.UseShellExecute);
            Assert.Equal(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", started.FileName);
            // As a single ArgumentList entry the path needs no quoting, whatever spaces, quotes or
            // shell signs it holds. The full path also starts with its folder, so a name such as
            // -rf.png cannot be read as an option.
            Assert.Equal(new[] { Path.GetFullPath(path) }, started.ArgumentList);
            Assert.Equal("", started.Arguments);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_missing_file_or_an_opener_that_fails_is_logged_not_thrown()
    {
        using var log = new DiagnosticLog(null, false);
        bool launched = false;
        // The launcher would return true, so a false result together with an unset flag shows that
        // the path was refused before any launch.
        Assert.False(FileOpener.Open(Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N") + ".png"), log, _ => launched = true));
        Assert.False(FileOpener.Open("", log, _ => launched = true));
        Assert.False(launched);
        // GetTempFileName creates the file, so the next two calls get past the existence check and
        // fail in the launcher itself.
        string file = Path.GetTempFileName();
        try
        {
            Assert.False(FileOpener.Open(file, log, _ => throw new System.ComponentModel.Win32Exception("no such program")));
            Assert.False(FileOpener.Open(file, log, _ => false));
        }
        finally
        {
            File.Delete(file);
        }
        // One error for each refused call: missing file, empty path, throwing launcher and
        // launcher returning false.
        Assert.Equal(4, log.ErrorCount);
    }
}
