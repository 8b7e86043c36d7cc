using Boonjar.Platform.Services.Ads;

namespace Boonjar.Testing;

/// <summary>
/// A primary ad network whose loads the test answers. By default every load waits: call
/// <see cref="ScriptedBannerView.Succeed"/> / <see cref="ScriptedBannerView.Fail"/> or
/// <see cref="InterstitialLoad.Succeed"/> / <see cref="InterstitialLoad.Fail"/>, then step a frame to
/// have the game told. <see cref="Banners"/> and <see cref="Interstitials"/> make loads answer by themselves.
/// </summary>
public sealed class ScriptedPrimaryAds : ScriptedService, IPrimaryAds
{
    public sealed class InterstitialLoad
    {
        internal ScriptedPrimaryAds Network;
        public string AdUnitId;
        public Action<IInterstitialAd, LoadAdError> Completion;
        public bool Answered { get; private set; }

        /// <summary>Delivers a loaded interstitial; returns it so the test can watch it.</summary>
        public ScriptedInterstitialAd Succeed()
        {
            var ad = new ScriptedInterstitialAd(AdUnitId, new ResponseInfo("scripted-" + (++Network._served), "scripted"));
            Answer(ad, null);
            return ad;
        }

        public void Fail(string message = "scripted failure", int code = LoadAdError.NoFill) =>
            Answer(null, new LoadAdError(code, message, "scripted"));

        /// <summary>Delivers exactly this pair (none and none, for instance).</summary>
        public void Answer(IInterstitialAd ad, LoadAdError error)
        {
            if (Answered) return;
            Answered = true;
            var done = Completion;
            if (done != null) Network.Deliver(() => done(ad, error));
        }
    }

    private int _served;
    private readonly List<Action<InitializationStatus>> _initializations = new();

    /// <summary>How banner loads answer by themselves.</summary>
    public ScriptedOutcome Banners { get; set; } = ScriptedOutcome.Wait;
    /// <summary>How interstitial loads answer by themselves.</summary>
    public ScriptedOutcome Interstitials { get; set; } = ScriptedOutcome.Wait;

    public int InitializeCalls => _initializations.Count;
    public List<ScriptedBannerView> BannerViews { get; } = new();
    public List<InterstitialLoad> InterstitialLoads { get; } = new();
    public AdSize AdaptiveSize { get; set; } = new(320, 50, isAdaptive: true);

    /// <summary>The one banner view not yet destroyed, or null.</summary>
    public ScriptedBannerView LiveBannerView => BannerViews.FindLast(v => !v.IsDestroyed);

    /// <summary>The interstitial loads not answered yet.</summary>
    public List<InterstitialLoad> PendingInterstitialLoads => InterstitialLoads.FindAll(l => !l.Answered);

    protected override void Reset()
    {
        _initializations.Clear();
        BannerViews.Clear();
        InterstitialLoads.Clear();
    }

    public void Initialize(Action<InitializationStatus> onInitialized)
    {
        _initializations.Add(onInitialized);
        if (onInitialized != null) Deliver(() => onInitialized(new InitializationStatus(true, "scripted")));
    }

    public AdSize GetAnchoredAdaptiveBannerSize(int width) => AdaptiveSize;

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        var view = new ScriptedBannerView(this, adUnitId, size, position);
        BannerViews.Add(view);
        return view;
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd, LoadAdError> onLoaded)
    {
        var load = new InterstitialLoad { Network = this, AdUnitId = adUnitId, Completion = onLoaded };
        InterstitialLoads.Add(load);
        if (Interstitials == ScriptedOutcome.Succeed) load.Succeed();
        else if (Interstitials == ScriptedOutcome.Fail) load.Fail();
    }
}
