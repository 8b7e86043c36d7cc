/*
 * Runs a whole game on scripted platform services and checks how their answers travel. The test
 * sets an outcome or fires an event on the scripted side, steps the harness, and reads what the
 * game side heard. A relaunch at the end keeps the same service objects but must clear what they
 * recorded.
 */
using Boonjar.Platform.Services.Ads;
using Boonjar.Platform.Services.Review;
using Boonjar.Platform.Services.Share;
using Boonjar.Testing;
using Xunit;

namespace Boonjar.Platform.Tests;

public class ScriptedServicesTests
{
    [Fact]
    public void Scripted_answers_reach_the_game_at_the_next_frame_and_a_relaunch_starts_afresh()
    {
        var scripted = new ScriptedServices();
        using var h = GameHarness.StartWith(new HarnessOptions { Services = scripted.Attach }, _ => { });
        var ads = h.Engine.Services.PrimaryAds;
        Assert.Same(scripted.PrimaryAds, ads);

        var view = ads.CreateBannerView("unit", ads.GetAnchoredAdaptiveBannerSize(AdSize.FullWidth), AdPosition.Bottom);
        var heard = new List<string>();
        // Held in a variable so that the later removal names the same delegate that was added.
        Action loaded = () => heard.Add("loaded");
        view.OnBannerAdLoaded += loaded;
        view.OnBannerAdLoadFailed += e => heard.Add("failed " + e.Message);
        view.LoadAd(new AdRequest());
        var banner = scripted.PrimaryAds.LiveBannerView;
        Assert.Equal((1, 1, 1), (banner.Loads, banner.LoadedHandlers, banner.FailedHandlers));
        view.OnBannerAdLoaded -= loaded;
        Assert.Equal(0, banner.LoadedHandlers);
        // The failure is only queued here: the list stays empty until the next Step delivers it.
        banner.Fail("no fill");
        Assert.Empty(heard);
        h.Step();
        Assert.Equal(new[] { "failed no fill" }, heard);

        // With Wait the sign-in stays unanswered, even over five frames, until CompleteSignIn
        // supplies the answer, which again needs a frame to arrive.
        scripted.GameServices.SignIn = ScriptedOutcome.Wait;
        bool? signedIn = null;
        h.Engine.Services.GameServices.Authenticate(ok => signedIn = ok);
        h.Step(5);
        Assert.Null(signedIn);
        scripted.GameServices.CompleteSignIn(true);
        h.Step();
        Assert.True(signedIn);

        scripted.StoreReview.RequestError = ReviewErrorCode.StoreNotFound;
        var request = h.Engine.Services.StoreReview.CreateReviewManager().RequestReviewFlow();
        h.Step();
        Assert.Equal((true, ReviewErrorCode.StoreNotFound), (request.IsDone, request.Error));

        new ShareRequest(h.Engine.Services.ShareSheet).SetText("hi").Share();
        Assert.Equal("hi", Assert.Single(scripted.ShareSheet.Sheets).Text);

        h.Relaunch();
        // The same instance survives, so the empty lists below show a reset and not a new object.
        Assert.Same(scripted.PrimaryAds, h.Engine.Services.PrimaryAds);
        Assert.Empty(scripted.PrimaryAds.BannerViews);
        Assert.Empty(scripted.ShareSheet.Sheets);
        Assert.False(scripted.GameServices.IsAuthenticated);
        Assert.Equal(0, scripted.StoreReview.RequestCount);
    }
}
