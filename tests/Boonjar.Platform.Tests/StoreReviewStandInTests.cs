/*
 * Tests the desktop store review by running it as a game would, in a coroutine that waits for the
 * request and then for the launch. Start builds a host whose settings name the error to simulate,
 * and the routine logs each step it passes. Tests then advance the host's frames and compare that
 * log, the open overlays and the recorded ratings. The last two tests skip the routine and call
 * the service and its setting parser directly.
 */
using System.Collections;
using Boonjar.Platform.Services;
using Boonjar.Platform.Services.Review;
using Boonjar.Testing;
using Xunit;

namespace Boonjar.Platform.Tests;

public class StoreReviewStandInTests
{
    /// <summary>The flow as a game runs it: a routine that waits for each operation.</summary>
    private sealed class Flow : GameBehaviour
    {
        public readonly List<string> Steps = new();
        public int Thread;

        /// <summary>
        /// Each yield holds the routine until the operation is done, so Error and GetResult are
        /// read only after completion. A failed request ends the routine before a launch is tried.
        /// </summary>
        public IEnumerator Run(IStoreReviewService service)
        {
            var manager = service.CreateReviewManager();
            var request = manager.RequestReviewFlow();
            Steps.Add("asked");
            yield return request;
            Thread = Environment.CurrentManagedThreadId;
            Steps.Add("request " + request.Error);
            if (request.Error != ReviewErrorCode.NoError) yield break;
            var launch = manager.LaunchReviewFlow(request.GetResult());
            yield return launch;
            Steps.Add("launch " + launch.Error);
        }
    }

    /// <summary>
    /// Writes the error into the settings by its name, which the service parses back. The routine
    /// runs up to its first yield inside StartCoroutine, so "asked" is already logged on return.
    /// The caller must dispose the host.
    /// </summary>
    private static (ServiceHost, Flow) Start(ReviewErrorCode failWith)
    {
        var s = new ServiceHost(b => b.With(ServiceSettings.StoreReviewError, failWith.ToString()));
        var flow = new GameObject("Store Review").AddComponent<Flow>();
        s.Step();
        flow.StartCoroutine(flow.Run(s.Services.StoreReview));
        return (s, flow);
    }

    [Theory]
    [InlineData(ReviewErrorCode.ErrorRequestingFlow)]
    [InlineData(ReviewErrorCode.StoreNotFound)]
    public void A_request_error_ends_the_flow_at_the_request_with_no_prompt(ReviewErrorCode error)
    {
        var (s, flow) = Start(error);
        using (s)
        {
            s.Run(1f);
            Assert.Equal(new[] { "asked", "request " + error }, flow.Steps);
            // The routine stopping is not enough: no prompt may be left on the screen either.
            Assert.Empty(s.Engine.Overlays.Open);
        }
    }

    [Fact]
    public void A_launch_error_ends_the_flow_without_a_prompt()
    {
        var (s, flow) = Start(ReviewErrorCode.ErrorLaunchingFlow);
        using (s)
        {
            s.Run(1f);
            // The configured error belongs to the launch, so the request before it must still
            // succeed.
            Assert.Equal(new[] { "asked", "request NoError", "launch ErrorLaunchingFlow" }, flow.Steps);
            Assert.Empty(s.Engine.Overlays.Open);
        }
    }

    [Theory]
    [InlineData("back")]
    [InlineData(ReviewPromptOverlay.NotNowId)]
    [InlineData("beside")]
    [InlineData(ReviewPromptOverlay.SubmitId)]
    public void The_launch_shows_a_prompt_and_ends_when_the_player_leaves_it(string how)
    {
        var (s, flow) = Start(ReviewErrorCode.NoError);
        using (s)
        {
            var h = s.Harness;
            Assert.Equal(new[] { "asked" }, flow.Steps);
            // The prompt appears some frames after the start, so the test waits for it, for one
            // second at most, instead of counting frames.
            Assert.True(h.RunUntil(() => s.Engine.Overlays.Find<ReviewPromptOverlay>() != null, 1f));
            Assert.Equal(new[] { "asked", "request NoError" }, flow.Steps);
            Assert.Equal(Environment.CurrentManagedThreadId, flow.Thread);
            var prompt = s.Engine.Overlays.Find<ReviewPromptOverlay>();
            // The prompt must not close by itself: only the player ends it.
            s.Run(2f);
            Assert.True(prompt.IsOpen);

            // Submit needs a star first.
            h.TapOverlay(ReviewPromptOverlay.SubmitId);
            Assert.True(prompt.IsOpen);
            // The star is picked in all four cases, so those that do not submit also show that a
            // chosen rating is dropped.
            h.TapOverlay("star-4");
            Assert.Equal(4, prompt.Rating);
            switch (how)
            {
                case "back": h.PressBack(); break;
                case "beside":
                    // A point near the screen's corner, outside the prompt's card.
                    h.PointerDownAtScreen(new(5, 5));
                    h.PointerUpAtScreen(new(5, 5));
                    break;
                default: h.TapOverlay(how); break;
            }
            Assert.False(prompt.IsOpen);
            // The prompt is closed at once, but the waiting routine needs one more frame to resume
            // and log the launch.
            s.Step();
            Assert.Equal(new[] { "asked", "request NoError", "launch NoError" }, flow.Steps);
            var review = Assert.IsType<DesktopStoreReview>(s.Services.StoreReview);
            // Each finished launch adds one entry: 4 after Submit, 0 when the player left in
            // another way despite having picked four stars.
            Assert.Equal(new[] { how == ReviewPromptOverlay.SubmitId ? 4 : 0 }, review.Ratings);
            Assert.Equal((0, 0), (s.Game.Presses, s.Game.Backs));
        }
    }

    [Fact]
    public void A_launch_needs_the_information_of_its_own_request()
    {
        using var s = new ServiceHost();
        var service = s.Services.StoreReview;
        var first = service.CreateReviewManager();
        var request = first.RequestReviewFlow();
        s.Run(1f);
        Assert.NotNull(request.GetResult());
        // The information is valid but came from the first manager's request, so a second manager
        // must refuse it. Passing null to the right manager fails in the same way.
        var other = service.CreateReviewManager().LaunchReviewFlow(request.GetResult());
        var none = first.LaunchReviewFlow(null);
        // Even a refusal that could be known at once is reported a frame later, so callers can
        // treat it like any other operation.
        Assert.False(other.IsDone);
        s.Step();
        Assert.Equal((true, ReviewErrorCode.ErrorLaunchingFlow), (other.IsDone, other.Error));
        Assert.Equal(ReviewErrorCode.ErrorLaunchingFlow, none.Error);
        Assert.Empty(s.Engine.Overlays.Open);
    }

    [Theory]
    [InlineData("StoreNotFound", ReviewErrorCode.StoreNotFound)]
    [InlineData("errorrequestingflow", ReviewErrorCode.ErrorRequestingFlow)]
    [InlineData("NoError", ReviewErrorCode.NoError)]
    [InlineData("", ReviewErrorCode.NoError)]
    [InlineData("7", ReviewErrorCode.NoError)]
    [InlineData("nonsense", ReviewErrorCode.NoError)]
    public void The_error_setting_names_a_code_and_anything_else_means_none(string setting, ReviewErrorCode expected) =>
        Assert.Equal(expected, DesktopStoreReview.ParseError(setting));
}
