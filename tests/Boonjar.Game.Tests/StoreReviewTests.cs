/*
 * Runs the real game in a harness against a scripted store and checks when a game over asks for a
 * review and what is left afterwards. The helpers bring a run to the review gate, and the tests
 * then read three traces: the scripted store's counts, the harness log and the "Store Review" root
 * object. The StoreReview preference is read back from the data directory through a new store, so
 * it shows what reached the disk, not what the running game holds in memory. Tests that need one
 * installation across launches pass their own directory and delete it afterwards.
 */
using System.Collections;
using System.Reflection;
using Boonjar.Game;
using Boonjar.Platform.Diagnostics;
using Boonjar.Platform.Services.Review;
using Boonjar.Platform.Storage;
using Boonjar.Testing;
using Xunit;

namespace Boonjar.Game.Tests;

public class StoreReviewTests
{
    private const string AlreadyAsked = "이미 리뷰 평점 요청을 한 적이 있습니다.";

    private static string NewDataDir() => Path.Combine(Path.GetTempPath(), "boonjar-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>The preference as a fresh launch would read it from disk.</summary>
    private static int StoredPreference(string dataDir)
    {
        // The default of -1 stands for a key that was not stored, which keeps it apart from a
        // stored 0 or 1.
        using var log = new DiagnosticLog(null, false);
        return new PreferenceStore(dataDir, log).GetInt("StoreReview", -1);
    }

    /// <summary>
    /// A destroyed object may still be in the root list, so IsDestroyed is checked as well as the
    /// name.
    /// </summary>
    private static bool ReviewObjectExists(GameHarness h) =>
        h.Engine.RootObjects.Any(o => o.name == "Store Review" && !o.IsDestroyed);

    /// <summary>A game over with a pineapple total of at least 1, through to the review gate 2.7 s later.</summary>
    private static void GameOverWithPineapples(GameHarness h)
    {
        var gm = h.Get<GameManager>();
        // The count is set directly, so no fruits have to be merged. It must come before GameOver
        // for the gate to see it.
        gm.CurrentPineappleCount = 1;
        gm.GameOver();
        // A little more than 2.7 s, so that frame rounding can't leave the run just short of the
        // gate.
        h.Run(2.75f);
    }

    private static int Count(GameHarness h, string message, LogLevel level) =>
        h.Log.Count(e => e.Message == message && e.Level == level);

    [Fact]
    public void The_review_is_asked_once_per_installation_across_relaunches()
    {
        var dir = NewDataDir();
        try
        {
            var s = new ScriptedServices();
            // Holds the store's answers until FinishRequests and FinishLaunches, which lets the
            // test look at the state between the request and the launch.
            s.StoreReview.WaitForTest = true;
            using var h = GameHarness.Start(new HarnessOptions { DataDir = dir, Services = s.Attach });

            // No pineapple pair ever made: no review.
            h.Get<GameManager>().GameOver();
            h.Run(2.75f);
            Assert.Equal(0, s.StoreReview.ManagersMade);
            Assert.Equal(-1, StoredPreference(dir));

            // A new round in the same launch: the first game over did not use up the one request.
            h.Get<GameManager>().ResetGame();
            GameOverWithPineapples(h);
            Assert.Equal(1, s.StoreReview.RequestCount);
            // Stored before the store answers, so a flow cut short still counts.
            Assert.Equal(1, StoredPreference(dir));
            Assert.True(ReviewObjectExists(h));

            s.StoreReview.FinishRequests();
            h.Step(2);
            // The launch follows the finished request without a further call from the test, and
            // the object must outlive it until the launch has finished too.
            Assert.Equal(1, s.StoreReview.LaunchCount);
            Assert.NotNull(s.StoreReview.LaunchedWith[0]);
            Assert.True(ReviewObjectExists(h));
            s.StoreReview.FinishLaunches();
            h.Step(2);
            Assert.Equal(1, Count(h, "Open Review Popup", LogLevel.Info));
            Assert.False(ReviewObjectExists(h));

            // The next game over of this run, and of every later run, only logs the Korean line.
            h.Get<GameManager>().ResetGame();
            GameOverWithPineapples(h);
            // Still the one manager from the first request: the stored preference stops the flow
            // before another is made.
            Assert.Equal(1, s.StoreReview.ManagersMade);
            Assert.Equal(1, Count(h, AlreadyAsked, LogLevel.Info));

            // Relaunching keeps the data directory but starts the scripted counts over, so 0
            // managers here means that this launch made none.
            h.Relaunch();
            GameOverWithPineapples(h);
            Assert.Equal(0, s.StoreReview.ManagersMade);
            Assert.Equal(1, Count(h, AlreadyAsked, LogLevel.Info));
            Assert.False(ReviewObjectExists(h));
            Assert.Equal(1, StoredPreference(dir));
        }
        finally
        {
            // The harness is declared inside the try, so it is disposed before this delete. A file
            // that is still held must not turn into a failure that hides the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(ReviewErrorCode.StoreNotFound)]
    [InlineData(ReviewErrorCode.ErrorRequestingFlow)]
    public void A_request_error_ends_the_flow_without_a_launch(ReviewErrorCode error)
    {
        var s = new ScriptedServices();
        s.StoreReview.RequestError = error;
        using var h = GameHarness.Start(new HarnessOptions { Services = s.Attach });
        GameOverWithPineapples(h);
        h.Step(2);
        // The game joins the text and the code without a separator, as in
        // "requestFlowOperationStoreNotFound".
        Assert.Equal(1, Count(h, "requestFlowOperation" + error, LogLevel.Error));
        Assert.Equal(0, s.StoreReview.LaunchCount);
        Assert.False(ReviewObjectExists(h));
        // The failed request still counts as asked, because the preference is written before the
        // store answers.
        Assert.Equal(1, StoredPreference(h.DataDir));
        Assert.DoesNotContain(h.Log, e => e.Message == "Open Review Popup");
    }

    [Fact]
    public void A_launch_error_is_logged_and_the_object_still_goes()
    {
        var s = new ScriptedServices();
        s.StoreReview.LaunchError = ReviewErrorCode.ErrorLaunchingFlow;
        using var h = GameHarness.Start(new HarnessOptions { Services = s.Attach });
        GameOverWithPineapples(h);
        h.Step(3);
        Assert.Equal(1, s.StoreReview.LaunchCount);
        // Unlike the request error, this message has a colon and a space before the code.
        Assert.Equal(1, Count(h, "launchFlowOperation: ErrorLaunchingFlow", LogLevel.Error));
        Assert.False(ReviewObjectExists(h));
        Assert.Equal(1, StoredPreference(h.DataDir));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(-7)]
    public void Any_preference_but_one_counts_as_not_asked(int stored)
    {
        var dir = NewDataDir();
        try
        {
            // The log and store live in their own block and the value is saved before the harness
            // starts, so the game reads it as an earlier launch's.
            using (var log = new DiagnosticLog(null, false))
            {
                var prefs = new PreferenceStore(dir, log);
                prefs.SetInt("StoreReview", stored);
                Assert.True(prefs.Save());
            }
            var s = new ScriptedServices();
            using var h = GameHarness.Start(new HarnessOptions { DataDir = dir, Services = s.Attach });
            GameOverWithPineapples(h);
            Assert.Equal(1, s.StoreReview.RequestCount);
            // The stored value is overwritten with 1, for example -7 becomes 1, so the next launch
            // will not ask.
            Assert.Equal(1, StoredPreference(dir));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void One_run_leaves_nothing_behind_for_the_next_installation()
    {
        // Two installations one after the other on this thread: the first's flag must not carry over.
        var s = new ScriptedServices();
        // The first harness must be disposed before the second starts, since the test is about
        // state that could survive on the thread between them.
        using (var first = GameHarness.Start(new HarnessOptions { Services = s.Attach }))
        {
            GameOverWithPineapples(first);
            Assert.Equal(1, s.StoreReview.RequestCount);
        }
        using var second = GameHarness.Start(new HarnessOptions { Services = s.Attach });
        GameOverWithPineapples(second);
        // The same script object is attached again and its count starts over, so 1 is the second
        // installation's own request; a flag carried over would give 0.
        Assert.Equal(1, s.StoreReview.RequestCount);
        Assert.DoesNotContain(second.Log, e => e.Message == AlreadyAsked);
        second.Step(3);
        Assert.False(ReviewObjectExists(second));
    }

    [Fact]
    public void The_flow_routine_cannot_be_reset()
    {
        // The method is private and static, so it is found by its name as a string: renaming it
        // makes GetMethod return null and breaks this test at run time, not at build time.
        var make = typeof(StoreReview).GetMethod("RequestGooglePlayStoreReviewCoroutine", BindingFlags.NonPublic | BindingFlags.Static)!;
        var routine = (IEnumerator)make.Invoke(null, new object[] { null })!;
        // Enumerators made by a C# iterator method throw on Reset, so a new run needs a new
        // enumerator.
        Assert.Throws<NotSupportedException>(() => routine.Reset());
    }
}
