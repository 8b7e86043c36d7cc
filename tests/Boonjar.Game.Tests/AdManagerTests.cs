/*
 * Tests ADManager through its log, its public state and the calls it makes on two scripted ad
 * networks, primary and fallback. A test starts a game, runs game time until a load is pending,
 * answers it, and steps one frame so that the manager handles the answer. Banner and interstitial
 * failures share one count; a success sets it back to 0, and the eleventh failure in a row moves
 * the manager to the fallback network. Delays are pinned from both sides: a run that ends just
 * short of the delay shows no new load, and a short run past it shows one.
 */
using Boonjar.Game;
using Boonjar.Platform.Diagnostics;
using Boonjar.Platform.Services;
using Boonjar.Platform.Services.VelmoAds;
using Boonjar.Testing;
using Xunit;

namespace Boonjar.Game.Tests;

/// <summary>The ad manager on scripted networks: every load waits until the test answers it.</summary>
public class AdManagerTests
{
    /// <summary>
    /// Count compares whole messages, so this must match the manager's log text to the letter.
    /// </summary>
    private const string NotReady = "Interstitial ad is not ready yet.";

    /// <summary>
    /// A running game with its scripted networks and ad manager. It owns the harness, so a test
    /// holds it in a using declaration.
    /// </summary>
    private sealed class Ads : IDisposable
    {
        /// <summary>
        /// Made before the constructor body runs, so setup can change it before the game starts.
        /// </summary>
        public readonly ScriptedServices S = new();
        public readonly GameHarness H;
        public readonly ADManager Ad;

        /// <summary>
        /// The order matters: start-up already calls the ad networks, so setup has to change the
        /// services before the harness starts.
        /// </summary>
        public Ads(RuntimePlatform platform = RuntimePlatform.Android, Action<ScriptedServices> setup = null)
        {
            setup?.Invoke(S);
            H = GameHarness.Start(new HarnessOptions { Services = S.Attach, Platform = platform });
            Ad = H.Get<ADManager>();
        }

        /// <summary>
        /// Read afresh on each use. A test that looks at the banner after the switch must keep its
        /// own reference from before, as the switch destroys the view.
        /// </summary>
        public ScriptedBannerView Banner => S.PrimaryAds.LiveBannerView;

        /// <summary>Waits (game time) for a load of the kind, 'B' banner or 'I' interstitial, and fails it.</summary>
        public void Fail(char kind)
        {
            // The limits leave one second over the manager's own reload delays: 11 s for a banner,
            // which comes back 10 s after a failure, and 6 s for an interstitial, which comes back
            // after 5 s.
            if (kind == 'B')
            {
                Assert.True(H.RunUntil(() => Banner is { PendingLoads: 1 }, 11f), "no banner load came");
                Banner.Fail();
            }
            else
            {
                Assert.True(H.RunUntil(() => S.PrimaryAds.PendingInterstitialLoads.Count > 0, 6f), "no interstitial load came");
                S.PrimaryAds.PendingInterstitialLoads[0].Fail();
            }
            // One more frame lets the manager handle the failure, so the caller can read the new
            // count at once.
            H.Step();
        }

        /// <summary>
        /// Fails loads in the order of the letters: "BIB" is a banner, an interstitial, then a
        /// banner. Each wait lets game time pass, so reload timers run between failures.
        /// </summary>
        public void FailMany(string kinds)
        {
            foreach (char k in kinds) Fail(k);
        }

        /// <summary>
        /// Without a level, entries of every level count.
        /// </summary>
        public int Count(string message, LogLevel? level = null) =>
            H.Log.Count(e => e.Message == message && (level == null || e.Level == level));

        public bool Logged(string start) => H.Log.Any(e => e.Message.StartsWith(start, StringComparison.Ordinal));

        /// <summary>Switches to the fallback network with one failure, from a count of 10.</summary>
        public void Switch()
        {
            // One failure on top of 10 makes 11, which is the count that switches. This spares a
            // test ten real failures.
            Ad.ADLoadFailedCount = 10;
            Fail('I');
            Assert.True(Ad.bVelmoMode);
        }

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// Covers the first loads at start-up, then one full round of an interstitial: loaded, held,
    /// shown, destroyed and loaded again.
    /// </summary>
    [Fact]
    public void Start_up_loads_a_bottom_banner_and_an_interstitial_with_the_builds_ad_units()
    {
        using var a = new Ads();
        var settings = a.H.Engine.Settings;
        Assert.Equal(1, a.S.PrimaryAds.InitializeCalls);
        var view = Assert.Single(a.S.PrimaryAds.BannerViews);
        Assert.Equal(settings.Get(ServiceSettings.PrimaryAdUnitBanner), view.AdUnitId);
        Assert.Equal(Boonjar.Platform.Services.Ads.AdPosition.Bottom, view.Position);
        Assert.Equal(a.S.PrimaryAds.AdaptiveSize.Height, view.Size.Height);
        Assert.Equal(1, view.Loads);
        var load = Assert.Single(a.S.PrimaryAds.InterstitialLoads);
        Assert.Equal(settings.Get(ServiceSettings.PrimaryAdUnitInterstitial), load.AdUnitId);
        Assert.False(a.Ad.bVelmoMode);
        // The filter is by lower-case word and level, so this pins both the order of the three
        // messages and that no other information line mentions a banner or an interstitial.
        Assert.Equal(new[] { "Creating banner view", "Loading banner ad.", "Loading the interstitial ad." },
            a.H.Log.Where(e => e.Level == LogLevel.Info && (e.Message.Contains("banner") || e.Message.Contains("interstitial")))
                .Select(e => e.Message));

        // An interstitial that loads is held and shown; its reload comes 5 s after the show.
        var ad = load.Succeed();
        // The success reaches the manager only when a frame runs; without this step there would be
        // no ad to show.
        a.H.Step();
        Assert.Equal(1, a.Count("Interstitial ad loaded with response : " + ad.GetResponseInfo(), LogLevel.Info));
        a.Ad.ShowInterstitial_Main();
        Assert.Equal(1, ad.Shows);
        Assert.Equal(1, a.Count("Showing interstitial ad.", LogLevel.Info));
        // 4.9 s and then 0.2 s more put the 5 s reload between the two checks.
        a.H.Run(4.9f);
        Assert.Single(a.S.PrimaryAds.InterstitialLoads);
        a.H.Run(0.2f);
        // The shown ad is gone once its reload has come, so the manager does not hold on to old
        // ads.
        Assert.True(ad.IsDestroyed);
        Assert.Equal(2, a.S.PrimaryAds.InterstitialLoads.Count);
    }

    /// <summary>
    /// Both rows end at six banner and five interstitial failures: the first has 5 + 5 and then a
    /// banner, the second 6 + 4 and then an interstitial. The kind that comes last makes no
    /// difference, only the total of 11.
    /// </summary>
    [Theory]
    [InlineData("BIBIBIBIBI", 'B')]
    [InlineData("BBBBBBIIII", 'I')]
    public void Six_banner_and_five_interstitial_failures_switch_at_the_eleventh_once(string first10, char eleventh)
    {
        using var a = new Ads();
        a.FailMany(first10);
        Assert.Equal(10, a.Ad.ADLoadFailedCount);
        Assert.False(a.Ad.bVelmoMode);
        // Ten failures leave the fallback network untouched; it is not even initialized ahead of
        // time.
        Assert.Empty(a.S.VelmoAds.InitializeCalls);
        Assert.Equal(first10.Count(c => c == 'B'),
            a.Count("Banner view failed to load an ad with error : Code: 3, Domain: scripted, Message: scripted failure", LogLevel.Error));
        Assert.Equal(first10.Count(c => c == 'I'),
            a.Count("interstitial ad failed to load an ad with error : Code: 3, Domain: scripted, Message: scripted failure", LogLevel.Error));

        // Kept from before the switch, so that its destruction and its load count can be checked
        // afterwards.
        var view = a.Banner;
        a.Fail(eleventh);

        Assert.True(a.Ad.bVelmoMode);
        Assert.Equal(11, a.Ad.ADLoadFailedCount);
        var init = Assert.Single(a.S.VelmoAds.InitializeCalls);
        Assert.Equal(a.H.Engine.Settings.Get(ServiceSettings.FallbackAdsGameId), init.GameId);
        Assert.False(init.TestMode);
        // The manager listens for the result of the initialization itself.
        Assert.Same(a.Ad, init.Listener);
        Assert.True(view.IsDestroyed);
        Assert.Equal(1, a.Count("Destroying banner view.", LogLevel.Info));
        Assert.Equal(BannerPosition.BottomCenter, a.S.VelmoAds.BannerPosition);
        // The switch cancels the timers: the interstitial reload armed by a failure never comes.
        foreach (var timer in new[] { "LoadLoadInterstitialAd", "LoadAd", "LoadBanner", "SetupVelmoADS" })
            Assert.False(a.Ad.IsInvoking(timer), timer);
        // Counted after the switch. The 20 s that follow are longer than both the 5 s and the 10 s
        // reload, so a timer left running would show up as an extra load.
        int loads = a.S.PrimaryAds.InterstitialLoads.Count;
        int bannerLoads = view.Loads;
        a.H.Run(20f);
        Assert.Equal(loads, a.S.PrimaryAds.InterstitialLoads.Count);
        // Nor does the banner countdown run any more.
        Assert.Single(a.S.PrimaryAds.BannerViews);
        Assert.Equal(bannerLoads, view.Loads);
        Assert.Single(a.S.VelmoAds.InitializeCalls);
    }

    /// <summary>
    /// One success of either kind clears the failures of both kinds.
    /// </summary>
    [Theory]
    [InlineData('B')]
    [InlineData('I')]
    public void A_success_between_failures_starts_the_count_again(char succeeding)
    {
        using var a = new Ads();
        a.FailMany("BIBIBIBIBI");
        Assert.Equal(10, a.Ad.ADLoadFailedCount);
        if (succeeding == 'B')
        {
            // The failures before this ended with an interstitial, so the next banner load may
            // still be up to 10 s away.
            Assert.True(a.H.RunUntil(() => a.Banner.PendingLoads == 1, 11f));
            a.Banner.Succeed();
        }
        else
        {
            Assert.True(a.H.RunUntil(() => a.S.PrimaryAds.PendingInterstitialLoads.Count == 1, 6f));
            a.S.PrimaryAds.PendingInterstitialLoads[0].Succeed();
        }
        a.H.Step();
        // Back to 0 and not merely one less, so a full eleven failures are needed again.
        Assert.Equal(0, a.Ad.ADLoadFailedCount);

        // Ten more are not enough; the eleventh in a row switches.
        a.FailMany(succeeding == 'B' ? "IIIIIIIIII" : "BBBBBBBBBB");
        // The ten failures are of the other kind, because the kind that succeeded has no reload
        // due soon: a banner waits 3540 s, and an interstitial waits until it is shown.
        Assert.Equal(10, a.Ad.ADLoadFailedCount);
        Assert.False(a.Ad.bVelmoMode);
        a.Fail(succeeding == 'B' ? 'I' : 'B');
        Assert.True(a.Ad.bVelmoMode);
    }

    /// <summary>
    /// Starts one failure short of the switch, so a show that counted as a failure would switch at
    /// once.
    /// </summary>
    [Fact]
    public void A_show_with_nothing_ready_never_counts_and_starts_a_second_load()
    {
        using var a = new Ads();
        a.FailMany("BIBIBIBIBI");
        Assert.True(a.H.RunUntil(() => a.S.PrimaryAds.PendingInterstitialLoads.Count == 1, 6f));
        var first = a.S.PrimaryAds.PendingInterstitialLoads[0];

        // Two shows in a row log two errors but lead to one reload: 5.1 s later there are two
        // pending loads, the first one and a single new one.
        a.Ad.ShowInterstitial_Main();
        a.Ad.ShowInterstitial_Main();
        Assert.Equal(2, a.Count(NotReady, LogLevel.Error));
        Assert.Equal(10, a.Ad.ADLoadFailedCount);
        Assert.False(a.Ad.bVelmoMode);

        // The reload 5 s later starts a new load while the first is still under way.
        a.H.Run(5.1f);
        var pending = a.S.PrimaryAds.PendingInterstitialLoads;
        Assert.Equal(2, pending.Count);
        Assert.Same(first, pending[0]);
        // Both loads succeed before the frame runs, in the order they were started, so the later
        // ad takes the place of the earlier one.
        var early = first.Succeed();
        var late = pending[1].Succeed();
        a.H.Step();
        // Each completion is handled by itself; the later success is the one held and shown.
        a.Ad.ShowInterstitial_Main();
        Assert.Equal(0, early.Shows);
        Assert.Equal(1, late.Shows);
    }

    /// <summary>
    /// The switch stops timers but not a load already sent. Its answer still reaches the manager,
    /// which goes on loading from the primary network without switching a second time.
    /// </summary>
    [Fact]
    public void A_primary_interstitial_load_under_way_at_the_switch_goes_on_reloading_without_counting()
    {
        using var a = new Ads();
        a.FailMany("IBIBIBIBIB");
        // The load must be pending before the banner failure that switches, and it stays
        // unanswered through it.
        Assert.True(a.H.RunUntil(() => a.S.PrimaryAds.PendingInterstitialLoads.Count == 1, 6f));
        var underWay = a.S.PrimaryAds.PendingInterstitialLoads[0];
        a.Fail('B');
        Assert.True(a.Ad.bVelmoMode);
        // Read after the switch, so the one extra error below can only come from the late failure.
        int errors = a.H.Engine.Log.ErrorCount;

        underWay.Fail();
        a.H.Step();
        Assert.Equal(errors + 1, a.H.Engine.Log.ErrorCount);
        // Stays at 11: once in fallback mode, a primary failure is logged but not counted.
        Assert.Equal(11, a.Ad.ADLoadFailedCount);
        Assert.True(a.Ad.IsInvoking("LoadLoadInterstitialAd"));
        a.H.Run(5.1f);
        var next = Assert.Single(a.S.PrimaryAds.PendingInterstitialLoads);
        next.Fail();
        a.H.Step();
        // The second failure brings another load after 5 s as well, so the reloads go on until one
        // succeeds.
        a.H.Run(5.1f);
        Assert.Single(a.S.PrimaryAds.PendingInterstitialLoads).Succeed();
        a.H.Step();
        // A success arms no further reload; the chain ends here.
        Assert.False(a.Ad.IsInvoking("LoadLoadInterstitialAd"));
        Assert.Single(a.S.VelmoAds.InitializeCalls);
        Assert.Equal(1, a.Count("Destroying banner view."));

        // The held primary ad is never shown: the shows go to the fallback network.
        a.Ad.ShowInterstitial_Main();
        // The show goes to the fallback network although its initialization was never answered and
        // it has loaded nothing.
        Assert.Single(a.S.VelmoAds.ShowCalls);
        Assert.Equal(0, a.Count("Showing interstitial ad."));
    }

    /// <summary>
    /// The platform picks the interstitial placement only. The banner placement and the game id are
    /// the same in both rows.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "Interstitial_Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "Interstitial_iOS")]
    public void The_fallback_network_loads_its_placements_two_seconds_after_it_is_ready(RuntimePlatform platform, string interstitial)
    {
        using var a = new Ads(platform);
        a.Switch();
        a.S.VelmoAds.InitializeCalls[0].Complete();
        a.H.Step();
        Assert.Equal(1, a.Count("Velmo Ads initialization complete.", LogLevel.Info));
        // 1.9 s and then 0.2 s more put the 2 s wait between the two checks. Nothing may be loaded
        // before it is over.
        a.H.Run(1.9f);
        Assert.Empty(a.S.VelmoAds.LoadCalls);
        Assert.Empty(a.S.VelmoAds.BannerLoadCalls);
        a.H.Run(0.2f);
        Assert.Equal(interstitial, Assert.Single(a.S.VelmoAds.LoadCalls).Placement);
        Assert.Equal(1, a.Count("Loading Ad: " + interstitial, LogLevel.Info));
        Assert.Equal("Banner_Android", Assert.Single(a.S.VelmoAds.BannerLoadCalls).Placement);
        Assert.Equal(a.H.Engine.Settings.Get(ServiceSettings.FallbackAdsGameId), a.S.VelmoAds.InitializeCalls[0].GameId);

        a.S.VelmoAds.LoadCalls[0].Complete();
        a.S.VelmoAds.BannerLoadCalls[0].Complete();
        a.H.Step();
        Assert.Equal(1, a.Count("Loading Ad OK: " + interstitial, LogLevel.Info));
        Assert.Equal(1, a.Count("Banner loaded", LogLevel.Info));
        // The banner is shown as soon as its load completes, while the interstitial waits for a
        // show call.
        Assert.Equal("Banner_Android", Assert.Single(a.S.VelmoAds.BannerShowCalls).Placement);

        // The restart's interstitial now comes from the fallback network, and a new load 3 s later.
        a.Ad.ShowInterstitial_Main();
        Assert.Equal(interstitial, Assert.Single(a.S.VelmoAds.ShowCalls).Placement);
        Assert.Equal(1, a.Count("Showing Ad: " + interstitial, LogLevel.Info));
        a.S.VelmoAds.ShowCalls[0].Complete();
        // The show was completed at once, so 2.9 s and 0.2 s more put the 3 s reload between the
        // checks.
        a.H.Run(2.9f);
        Assert.Single(a.S.VelmoAds.LoadCalls);
        a.H.Run(0.2f);
        Assert.Equal(2, a.S.VelmoAds.LoadCalls.Count);
        // Every fallback message is information, failures included.
        Assert.DoesNotContain(a.H.Log.SkipWhile(e => !e.Message.StartsWith("Velmo")), e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// A failed initialization is tried again after 5 s, and failed loads after 10 s. The
    /// interstitial and the banner fail separately and each gets its own retry.
    /// </summary>
    [Fact]
    public void Fallback_failures_are_logged_as_information_and_retried()
    {
        using var a = new Ads();
        a.Switch();
        a.S.VelmoAds.InitializeCalls[0].Fail(VelmoAdsInitializationError.AdBlockerDetected, "blocked");
        a.H.Step();
        Assert.Equal(1, a.Count("Velmo Ads initialization failed: AdBlockerDetected - blocked", LogLevel.Info));
        a.H.Run(4.9f);
        Assert.Single(a.S.VelmoAds.InitializeCalls);
        a.H.Run(0.2f);
        // The retried set-up repeats its steps; the primary banner is gone already.
        Assert.Equal(2, a.S.VelmoAds.InitializeCalls.Count);
        // Still one message after the second set-up, so a banner that is already destroyed is not
        // destroyed again.
        Assert.Equal(1, a.Count("Destroying banner view."));
        a.S.VelmoAds.InitializeCalls[1].Complete();
        a.H.Step();
        // Past the 2 s wait after initialization, so both first loads exist for the lines below to
        // fail.
        a.H.Run(2.1f);

        a.S.VelmoAds.LoadCalls[0].Fail(VelmoAdsLoadError.Timeout, "slow");
        a.S.VelmoAds.BannerLoadCalls[0].Fail("no banner");
        a.H.Step();
        Assert.Equal(1, a.Count("Error loading Ad Unit: Interstitial_Android - Timeout - slow", LogLevel.Info));
        Assert.Equal(1, a.Count("Banner Error: no banner", LogLevel.Info));
        a.H.Run(9.9f);
        Assert.Single(a.S.VelmoAds.LoadCalls);
        Assert.Single(a.S.VelmoAds.BannerLoadCalls);
        a.H.Run(0.2f);
        Assert.Equal(2, a.S.VelmoAds.LoadCalls.Count);
        Assert.Equal(2, a.S.VelmoAds.BannerLoadCalls.Count);
        // Still the 11 from the switch: failures on the fallback network do not add to the count.
        Assert.Equal(11, a.Ad.ADLoadFailedCount);
    }

    /// <summary>
    /// With an unsupported network the manager still switches but does not initialize it. No load
    /// follows by itself; only a show arms one.
    /// </summary>
    [Fact]
    public void Where_the_fallback_network_does_not_run_nothing_loads_until_a_show()
    {
        // Support has to be turned off through setup, before the game starts.
        using var a = new Ads(setup: s => s.VelmoAds.IsSupported = false);
        a.Switch();
        Assert.Empty(a.S.VelmoAds.InitializeCalls);
        a.H.Run(30f);
        Assert.Empty(a.S.VelmoAds.LoadCalls);
        Assert.Empty(a.S.VelmoAds.BannerLoadCalls);

        // Through the restart's rule: coupons spent, 21 drops since the last interstitial.
        var gm = a.H.Get<GameManager>();
        // Writes 0 coupons under the game's own save settings, so that ResetGame reads the same
        // entry and no coupon holds the interstitial back.
        a.H.Engine.Save.Write("KAVO_ADFreeCoupon", 0, gm.settings);
        gm.CurrentDropCount = 21;
        gm.ResetGame();
        // The restart asks for a show although nothing was loaded.
        Assert.Single(a.S.VelmoAds.ShowCalls);
        a.H.Run(2.9f);
        Assert.Empty(a.S.VelmoAds.LoadCalls);
        a.H.Run(0.2f);
        Assert.Single(a.S.VelmoAds.LoadCalls);
        a.H.Run(30f);
        // The load is left unanswered, and 30 s bring no second one: the reload after a show comes
        // once and does not repeat.
        Assert.Single(a.S.VelmoAds.LoadCalls);
        Assert.Empty(a.S.VelmoAds.BannerLoadCalls);
    }

    /// <summary>
    /// A show arms a reload 3 s later. A failure that arrives before then must move that reload,
    /// not add a second one.
    /// </summary>
    [Fact]
    public void A_show_failure_within_three_seconds_replaces_the_load_with_one_ten_seconds_later()
    {
        using var a = new Ads();
        a.Switch();
        a.S.VelmoAds.InitializeCalls[0].Complete();
        // Covers the frame that handles the initialization and the 2 s wait, so the first loads
        // are already in the count taken next.
        a.H.Run(2.2f);
        int loads = a.S.VelmoAds.LoadCalls.Count;

        a.Ad.ShowInterstitial_Main();
        // The failure comes 1 s after the show, while the 3 s reload is still waiting.
        a.H.Run(1f);
        a.S.VelmoAds.ShowCalls[0].Fail(VelmoAdsShowError.NotReady, "nothing loaded");
        a.H.Step();
        Assert.Equal(1, a.Count("Error showing Ad Unit Interstitial_Android: NotReady - nothing loaded", LogLevel.Info));
        // Were the first timer still running, its load would come about 2 s after the failure and
        // show up here. The new one is due at 10 s, between 9.8 and 10.1.
        a.H.Run(9.8f);
        Assert.Equal(loads, a.S.VelmoAds.LoadCalls.Count);
        a.H.Run(0.3f);
        Assert.Equal(loads + 1, a.S.VelmoAds.LoadCalls.Count);
        // Long enough for any leftover timer to fire; the count stays at one extra load.
        a.H.Run(15f);
        Assert.Equal(loads + 1, a.S.VelmoAds.LoadCalls.Count);
    }

    /// <summary>
    /// Follows one banner view through a success, the long wait, a failure and the short wait. The
    /// view is kept throughout, and its handlers are attached only while a load is unanswered.
    /// </summary>
    [Fact]
    public void The_banner_reloads_an_hour_less_a_minute_after_a_load_and_ten_seconds_after_a_failure()
    {
        using var a = new Ads();
        var view = a.Banner;
        // Until the first answer the countdown stands at 0 and nothing reloads.
        a.H.Run(30f);
        // 30 s is three times the retry delay, so a load without an answer is not taken for a
        // failure.
        Assert.Equal(1, view.Loads);
        Assert.Equal(0f, a.Ad.NextBannerLoadTime);

        view.Succeed();
        a.H.Step();
        // Both handlers are removed once the answer is in; otherwise each reload would add another
        // pair and one answer would be handled several times.
        Assert.Equal(0, view.LoadedHandlers + view.FailedHandlers);
        // An hour less a minute is 3600 - 60 = 3540 s. The range allows for the time of a frame
        // already taken off.
        Assert.InRange(a.Ad.NextBannerLoadTime, 3539.9f, 3540f);
        // Long frames stand in for most of the hour; the last seconds run frame by frame.
        for (int i = 0; i < 59; i++) a.H.Engine.RunFrame(59.9f);
        // 59 frames of 59.9 s make 3534.1 s, which leaves just under 6 s, so no reload is due yet.
        Assert.Equal(1, view.Loads);
        // Runs to 0.1 s before the countdown ends, whatever the long frames have left of it.
        a.H.Run(a.Ad.NextBannerLoadTime - 0.1f);
        Assert.Equal(1, view.Loads);
        a.H.Run(0.2f);
        Assert.Equal(2, view.Loads);
        // Back at 0, which here means that a load is under way and the countdown stands still.
        Assert.Equal(0f, a.Ad.NextBannerLoadTime);
        Assert.Same(view, a.Banner);
        // Exactly one of each, attached again for the new load.
        Assert.Equal(1, view.LoadedHandlers);
        Assert.Equal(1, view.FailedHandlers);

        view.Fail();
        a.H.Step();
        // A failure removes the handlers just as a success does.
        Assert.Equal(0, view.LoadedHandlers + view.FailedHandlers);
        // 9.9 s and then 0.2 s more put the 10 s retry between the two checks.
        a.H.Run(9.9f);
        Assert.Equal(2, view.Loads);
        a.H.Run(0.2f);
        Assert.Equal(3, view.Loads);
        Assert.Single(a.S.PrimaryAds.BannerViews);

        // A failure without an error object logs the bare text.
        view.Fail(withoutError: true);
        a.H.Step();
        Assert.Equal(1, a.Count("Banner view failed to load an ad with error : ", LogLevel.Error));
    }

    /// <summary>
    /// Builds the game from the real scene.json with the ad manager's fields changed in memory, and
    /// follows each value to the network call that uses it.
    /// </summary>
    [Fact]
    public void The_scene_can_give_the_stored_fields_other_values()
    {
        var data = Boonjar.Scene.SceneData.Load(Path.Combine(AppContext.BaseDirectory, "scene.json"));
        data.adManager._androidGameId = "1234";
        data.adManager._androidInterstitialAdUnitId = "Int_A";
        data.adManager._androidBannerAdUnitId = "Ban_A";
        data.adManager._bannerPosition = BannerPosition.TopCenter;
        // Set to true on purpose, to show that set-up puts the mode back to the primary network.
        data.adManager.bVelmoMode = true;
        data.adManager.ADLoadFailedCount = 5;
        var s = new ScriptedServices();
        using var h = GameHarness.StartWith(new HarnessOptions { Services = s.Attach },
            e => Boonjar.Scene.SceneBuilder.Build(e, data, new Boonjar.Scene.AssetLibrary(Boonjar.Scene.AssetLibrary.DefaultRoot)));
        var ad = h.Get<ADManager>();
        // Set-up starts on the primary network whatever the scene holds.
        Assert.False(ad.bVelmoMode);
        Assert.Single(s.PrimaryAds.BannerViews);
        // Unlike the mode, the stored count is kept, so 5 + 6 failures reach the 11 that switch.
        Assert.Equal(5, ad.ADLoadFailedCount);
        for (int i = 0; i < 6; i++)
        {
            Assert.True(h.RunUntil(() => s.PrimaryAds.PendingInterstitialLoads.Count > 0, 6f));
            s.PrimaryAds.PendingInterstitialLoads[0].Fail();
            h.Step();
        }
        Assert.True(ad.bVelmoMode);
        // The ids and the banner position from the scene are what the fallback network receives.
        Assert.Equal("1234", s.VelmoAds.InitializeCalls[0].GameId);
        Assert.Equal(BannerPosition.TopCenter, s.VelmoAds.BannerPosition);
        s.VelmoAds.InitializeCalls[0].Complete();
        // Just over the 2 s wait after initialization, so both loads have been made.
        h.Run(2.1f);
        Assert.Equal("Int_A", s.VelmoAds.LoadCalls[0].Placement);
        Assert.Equal("Ban_A", s.VelmoAds.BannerLoadCalls[0].Placement);
    }
}
