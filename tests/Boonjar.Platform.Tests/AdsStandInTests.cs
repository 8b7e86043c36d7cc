using Boonjar.Platform.Services;
using Boonjar.Platform.Services.Ads;
using Boonjar.Platform.Services.Overlays;
using Boonjar.Platform.Services.VelmoAds;
using Boonjar.Testing;
using Xunit;

namespace Boonjar.Platform.Tests;

public class AdsStandInTests
{
    private const string BannerUnit = "boonjar-banner-bottom", InterstitialUnit = "boonjar-interstitial-restart";

    /// <summary>The fallback SDK's three listeners, writing down what they are told and on which thread.</summary>
    private sealed class Listener : IVelmoAdsInitializationListener, IVelmoAdsLoadListener, IVelmoAdsShowListener
    {
        /// <summary>
        /// In order of arrival, since the tests compare whole sequences.
        /// </summary>
        public readonly List<string> Heard = new();
        /// <summary>
        /// Not cleared between phases, so it covers every call the listener has had.
        /// </summary>
        public readonly HashSet<int> Threads = new();

        private void Note(string what)
        {
            Heard.Add(what);
            Threads.Add(Environment.CurrentManagedThreadId);
        }

        public void OnInitializationComplete() => Note("initialized");
        public void OnInitializationFailed(VelmoAdsInitializationError error, string message) => Note("init failed " + error);
        public void OnVelmoAdsAdLoaded(string adUnitId) => Note("loaded " + adUnitId);
        public void OnVelmoAdsFailedToLoad(string adUnitId, VelmoAdsLoadError error, string message) => Note($"load failed {adUnitId} {error}");
        public void OnVelmoAdsShowFailure(string adUnitId, VelmoAdsShowError error, string message) => Note($"show failed {adUnitId} {error}");
        public void OnVelmoAdsShowStart(string adUnitId) => Note("start " + adUnitId);
        public void OnVelmoAdsShowClick(string adUnitId) => Note("click " + adUnitId);
        public void OnVelmoAdsShowComplete(string adUnitId, VelmoAdsShowCompletionState state) => Note($"complete {adUnitId} {state}");
    }

    /// <summary>
    /// Each With result is passed on to the next call, so the settings add up; without settings the
    /// host runs on its defaults.
    /// </summary>
    private static ServiceHost Host(params (string Name, string Value)[] settings) =>
        new(b =>
        {
            foreach (var (name, value) in settings) b = b.With(name, value);
            return b;
        });

    [Fact]
    public void A_primary_banner_shows_at_the_bottom_centre_a_moment_after_its_load()
    {
        using var s = Host();
        var ads = s.Services.PrimaryAds;
        // Creating the view opens no overlay yet; the banner appears once the load has succeeded.
        var view = ads.CreateBannerView(BannerUnit, ads.GetAnchoredAdaptiveBannerSize(AdSize.FullWidth), AdPosition.Bottom);
        var heard = new List<string>();
        double start = s.Engine.Time, loadedAt = 0;
        view.OnBannerAdLoaded += () => { heard.Add("loaded"); loadedAt = s.Engine.Time; };
        view.OnBannerAdLoadFailed += e => heard.Add("failed " + e);
        view.LoadAd(new AdRequest());
        // Nothing may be raised inside LoadAd itself, so handlers added just after the call would
        // still hear the result.
        Assert.Empty(heard);
        Assert.Null(s.Engine.Overlays.Find<BannerOverlay>());

        s.Run(1f);
        Assert.Equal(new[] { "loaded" }, heard);
        // The margins allow for time moving in whole frames, which can place the event slightly
        // beside the nominal delay.
        Assert.InRange(loadedAt - start, DesktopPrimaryAds.LoadSeconds - 0.02, DesktopPrimaryAds.LoadSeconds + 0.05);
        var banner = s.Engine.Overlays.Find<BannerOverlay>();
        Assert.False(banner.IsModal);
        Assert.Equal(banner.Bounds.Height, view.GetHeightInPixels());
        // With a screen height of 960, the banner must end within the screen and begin in its last
        // 80 pixels.
        Assert.True(banner.Bounds.Bottom <= 960 && banner.Bounds.Top > 880, banner.Bounds.ToString());

        // A reload keeps the one banner.
        view.LoadAd(new AdRequest());
        s.Run(1f);
        Assert.Single(s.Engine.Overlays.Open);

        view.Destroy();
        Assert.Empty(s.Engine.Overlays.Open);
        // A destroyed view reports no height, so a layout that reserves room for it gets that room
        // back.
        Assert.Equal(0f, view.GetHeightInPixels());
    }

    /// <summary>
    /// The switch gives "Code: 3" even with valid units, while an empty unit gives "Code: 1" with
    /// the switch off.
    /// </summary>
    [Theory]
    [InlineData(true, BannerUnit, InterstitialUnit, "Code: 3")]
    [InlineData(false, "", "", "Code: 1")]
    public void Primary_loads_fail_with_the_switch_on_or_without_an_ad_unit(bool failSwitch, string bannerUnit, string interstitialUnit, string code)
    {
        using var s = Host((ServiceSettings.PrimaryAdsFail, failSwitch ? "true" : "false"));
        var ads = s.Services.PrimaryAds;
        var view = ads.CreateBannerView(bannerUnit, ads.GetAnchoredAdaptiveBannerSize(AdSize.FullWidth), AdPosition.Bottom);
        string bannerError = null;
        bool bannerLoaded = false;
        view.OnBannerAdLoaded += () => bannerLoaded = true;
        view.OnBannerAdLoadFailed += e => bannerError = e.ToString();
        view.LoadAd(new AdRequest());
        (IInterstitialAd Ad, LoadAdError Error)? interstitial = null;
        // The nullable tuple tells a callback that has not run from one that ran with a null ad;
        // reading Value below throws in the first case.
        ads.LoadInterstitial(interstitialUnit, new AdRequest(), (ad, error) => interstitial = (ad, error));
        s.Run(1f);

        Assert.False(bannerLoaded);
        Assert.StartsWith(code, bannerError);
        Assert.Null(interstitial.Value.Ad);
        Assert.StartsWith(code, interstitial.Value.Error.ToString());
        Assert.Empty(s.Engine.Overlays.Open);
    }

    [Fact]
    public void A_banner_view_destroyed_during_its_load_reports_nothing()
    {
        using var s = Host();
        var ads = s.Services.PrimaryAds;
        var view = ads.CreateBannerView(BannerUnit, ads.GetAnchoredAdaptiveBannerSize(AdSize.FullWidth), AdPosition.Bottom);
        int told = 0;
        view.OnBannerAdLoaded += () => told++;
        // Both outcomes raise the same counter, so 0 proves that neither was reported.
        view.OnBannerAdLoadFailed += _ => told++;
        view.LoadAd(new AdRequest());
        // Destroyed before a frame has run, so the load is still pending and must be dropped.
        view.Destroy();
        s.Run(1f);
        Assert.Equal(0, told);
        Assert.Empty(s.Engine.Overlays.Open);
    }

    [Fact]
    public void A_primary_interstitial_loads_later_shows_once_and_holds_the_game_while_shown()
    {
        using var s = Host();
        IInterstitialAd ad = null;
        // The callback gets either an ad or an error, and here the error must be null.
        s.Services.PrimaryAds.LoadInterstitial(InterstitialUnit, new AdRequest(), (a, e) => { Assert.Null(e); ad = a; });
        Assert.Null(ad);
        s.Run(1f);
        Assert.True(ad.CanShowAd());
        Assert.StartsWith("Response ID: ", ad.GetResponseInfo().ToString());

        int updates = s.Game.Updates;
        ad.Show();
        // The second call must be ignored, which the single open overlay below confirms.
        ad.Show();
        Assert.False(ad.CanShowAd());
        var shown = Assert.Single(s.Engine.Overlays.Open);
        Assert.True(shown.HoldsGame);
        s.Run(2f);
        // The game's update count stands still for the 2 s, although the engine keeps running the
        // overlay.
        Assert.Equal(updates, s.Game.Updates);
        Assert.True(s.Harness.RunUntil(() => s.Engine.Overlays.Open.Count == 0, InterstitialOverlay.Duration));
        // The game needs one frame after the overlay has closed before its updates count up again.
        s.Step();
        Assert.True(s.Game.Updates > updates);
    }

    [Fact]
    public void The_fallback_network_loads_and_shows_only_once_initialised_and_tells_its_listeners_later()
    {
        using var s = Host();
        var ads = s.Services.VelmoAds;
        var l = new Listener();
        ads.Load("Interstitial_Android", l);
        ads.Show("Interstitial_Android", l);
        Assert.Empty(l.Heard);
        s.Run(1f);
        // The show failure arrives before the load failure although Load was called first, so
        // callers can't count on answers coming in call order.
        Assert.Equal(new[] { "show failed Interstitial_Android NotInitialized", "load failed Interstitial_Android InitializeFailed" }, l.Heard);

        l.Heard.Clear();
        Assert.False(ads.IsInitialized);
        ads.Initialize("4721906", false, l);
        s.Run(1f);
        Assert.True(ads.IsInitialized);
        // Initialised but not yet loaded, so this show is refused with NotReady, while the load
        // after it succeeds.
        ads.Show("Interstitial_Android", l);
        ads.Load("Interstitial_Android", l);
        s.Run(1f);
        Assert.Equal(new[] { "initialized", "show failed Interstitial_Android NotReady", "loaded Interstitial_Android" }, l.Heard);

        l.Heard.Clear();
        ads.Show("Interstitial_Android", l);
        // The overlay opens within Show itself; the listener hears of the start later.
        var shown = s.Engine.Overlays.Find<InterstitialOverlay>();
        Assert.NotNull(shown);
        s.Harness.TapOverlay("ad");
        // The close control takes a tap only after this delay, so tapping it sooner would not end
        // the ad.
        s.Run(InterstitialOverlay.CloseDelay);
        s.Harness.TapOverlay(InterstitialOverlay.CloseId);
        s.Step();
        // Closing by hand ends in Skipped, and the click on the ad does not close it.
        Assert.Equal(new[] { "start Interstitial_Android", "click Interstitial_Android", "complete Interstitial_Android Skipped" }, l.Heard);

        // A loaded placement is shown once; watched to the end it completes.
        l.Heard.Clear();
        // The earlier show used up the loaded ad, so the placement must be loaded again first.
        ads.Show("Interstitial_Android", l);
        ads.Load("Interstitial_Android", l);
        s.Run(1f);
        ads.Show("Interstitial_Android", l);
        // Four entries are the refused show, the load, the start and the completion; the extra
        // second covers the last callback's delay.
        s.Harness.RunUntil(() => l.Heard.Count == 4, InterstitialOverlay.Duration + 1f);
        Assert.Equal(new[] { "show failed Interstitial_Android NotReady", "loaded Interstitial_Android", "start Interstitial_Android", "complete Interstitial_Android Completed" }, l.Heard);
        // One thread id, the test's own: callbacks arrive on the thread that runs the engine, so
        // listeners may touch game state without locking.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, l.Threads);
    }

    /// <summary>
    /// Each row breaks one condition: the switch, an empty id, an id with a character that is not a
    /// digit, and the platform.
    /// </summary>
    [Theory]
    [InlineData(true, false, "4721906", "init failed InternalError")]
    [InlineData(false, false, "", "init failed InvalidArgument")]
    [InlineData(false, false, "47-21", "init failed InvalidArgument")]
    [InlineData(false, true, "4721906", "init failed Unknown")]
    public void The_fallback_initialisation_fails_on_the_switch_a_bad_game_id_or_an_unsupported_platform(bool failSwitch, bool unsupported, string gameId, string heard)
    {
        using var s = Host((ServiceSettings.FallbackAdsInitializationFails, failSwitch ? "true" : "false"));
        // The platform flag belongs to the desktop class and not to the interface, hence the cast
        // through IsType. It must be set before Initialize.
        var ads = Assert.IsType<DesktopVelmoAds>(s.Services.VelmoAds);
        ads.IsSupported = !unsupported;
        var l = new Listener();
        ads.Initialize(gameId, false, l);
        s.Run(1f);
        Assert.Equal(new[] { heard }, l.Heard);
        Assert.False(ads.IsInitialized);
    }

    [Fact]
    public void The_fallback_banner_shows_where_it_was_placed_and_tells_its_callbacks()
    {
        using var s = Host();
        var ads = s.Services.VelmoAds;
        var l = new Listener();
        var heard = new List<string>();
        ads.Initialize("4721906", false, l);
        s.Run(1f);
        ads.SetBannerPosition(BannerPosition.TopCenter);
        // Shown before its load, so this call must do nothing: "shown" is missing from the list
        // below and no overlay opens.
        ads.ShowBanner("Banner_Android", new BannerOptions { ShowCallback = () => heard.Add("shown") });
        // The position set above is kept until the banner is shown, although the load comes in
        // between.
        ads.LoadBanner("Banner_Android", new BannerLoadOptions { LoadCallback = () => heard.Add("loaded"), ErrorCallback = m => heard.Add("error") });
        s.Run(1f);
        Assert.Equal(new[] { "loaded" }, heard);
        Assert.Empty(s.Engine.Overlays.Open);

        ads.ShowBanner("Banner_Android", new BannerOptions
        {
            ShowCallback = () => heard.Add("shown"), ClickCallback = () => heard.Add("clicked"), HideCallback = () => heard.Add("hidden"),
        });
        s.Step();
        var banner = s.Engine.Overlays.Find<BannerOverlay>();
        Assert.Equal(ScreenAnchor.TopCenter, banner.Anchor);
        // Bounds count downwards from the top edge, so a small Top means near the top of the
        // screen.
        Assert.True(banner.Bounds.Top < 20, banner.Bounds.ToString());
        s.Harness.TapOverlay("banner");
        s.Step();
        Assert.Equal(new[] { "loaded", "shown", "clicked" }, heard);
    }

    [Fact]
    public void With_the_fallback_switch_on_its_loads_fail_with_no_fill()
    {
        // This switch makes loads fail but leaves initialisation working, unlike the separate
        // switch for failing initialisation.
        using var s = Host((ServiceSettings.FallbackAdsFail, "true"));
        var ads = s.Services.VelmoAds;
        var l = new Listener();
        string bannerError = null;
        ads.Initialize("4721906", false, l);
        s.Run(1f);
        ads.Load("Interstitial_Android", l);
        ads.LoadBanner("Banner_Android", new BannerLoadOptions { ErrorCallback = m => bannerError = m });
        s.Run(1f);
        Assert.Equal(new[] { "initialized", "load failed Interstitial_Android NoFill" }, l.Heard);
        // The message names the setting that caused the failure, so a forced failure can be
        // recognised in a log.
        Assert.Contains("fallback_ads_fail", bannerError);
    }
}
