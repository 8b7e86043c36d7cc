/*
 * Plays the ad network in tests by turning each request from the game into a call object that
 * keeps the arguments and can later answer the listener it came with. Initialize, Load, Show and
 * LoadBanner build that object, add it to its list, then have it succeed, fail or stay open as the
 * matching outcome property says. Answers go back through the inherited Deliver, so a test that
 * waits takes the object from its list, calls Complete or Fail on it, and then steps a frame.
 * ShowBanner has no outcome to choose and delivers its show callback unasked.
 */
using Boonjar.Platform.Services.VelmoAds;

namespace Boonjar.Testing;

/// <summary>
/// A fallback ad network whose answers the test decides. Initialisations, loads, shows and banner
/// loads are recorded; each answers by itself as its outcome property says, or waits for the test
/// to call one of its answers (then step a frame to have the game told).
/// </summary>
public sealed class ScriptedVelmoAds : ScriptedService, IVelmoAds
{
    public sealed class InitializeCall
    {
        internal ScriptedVelmoAds Network;
        public string GameId;
        public bool TestMode;
        public IVelmoAdsInitializationListener Listener;

        /// <summary>
        /// The flag is set inside the delivered action, just before the listener hears of it, so
        /// IsInitialized changes when that action runs and not when Complete is called. With a null
        /// listener the flag is still set.
        /// </summary>
        public void Complete() => Network.Deliver(() =>
        {
            Network.IsInitialized = true;
            Listener?.OnInitializationComplete();
        });

        /// <summary>
        /// Tells the listener only; IsInitialized keeps the value it had.
        /// </summary>
        public void Fail(VelmoAdsInitializationError error = VelmoAdsInitializationError.InternalError, string message = "scripted failure") =>
            Network.Deliver(() => Listener?.OnInitializationFailed(error, message));
    }

    public sealed class LoadCall
    {
        internal ScriptedVelmoAds Network;
        public string Placement;
        public IVelmoAdsLoadListener Listener;

        public void Complete() => Network.Deliver(() => Listener?.OnVelmoAdsAdLoaded(Placement));

        public void Fail(VelmoAdsLoadError error = VelmoAdsLoadError.NoFill, string message = "scripted failure") =>
            Network.Deliver(() => Listener?.OnVelmoAdsFailedToLoad(Placement, error, message));
    }

    public sealed class ShowCall
    {
        internal ScriptedVelmoAds Network;
        public string Placement;
        public IVelmoAdsShowListener Listener;

        /// <summary>
        /// A failed show reports the failure alone, with no start before it.
        /// </summary>
        public void Fail(VelmoAdsShowError error = VelmoAdsShowError.NotReady, string message = "scripted failure") =>
            Network.Deliver(() => Listener?.OnVelmoAdsShowFailure(Placement, error, message));

        /// <summary>Start, then the end of the show.</summary>
        public void Complete(VelmoAdsShowCompletionState state = VelmoAdsShowCompletionState.Completed) => Network.Deliver(() =>
        {
            // Both events share one delivered action, so the start comes right before the
            // completion, in the same delivery.
            Listener?.OnVelmoAdsShowStart(Placement);
            Listener?.OnVelmoAdsShowComplete(Placement, state);
        });
    }

    public sealed class BannerLoadCall
    {
        internal ScriptedVelmoAds Network;
        public string Placement;
        public BannerLoadOptions Options;

        /// <summary>
        /// The callback is looked up when the delivered action runs, so null options or a missing
        /// callback simply mean nobody is told.
        /// </summary>
        public void Complete() => Network.Deliver(() => Options?.LoadCallback?.Invoke());

        public void Fail(string message = "scripted failure") => Network.Deliver(() => Options?.ErrorCallback?.Invoke(message));
    }

    /// <summary>
    /// Holds no network and no answers, unlike the other calls, because ShowBanner delivers the
    /// callback itself.
    /// </summary>
    public sealed class BannerShowCall
    {
        public string Placement;
        public BannerOptions Options;
    }

    /// <summary>How an initialisation answers by itself.</summary>
    public ScriptedOutcome Initializations { get; set; } = ScriptedOutcome.Wait;
    /// <summary>How interstitial loads answer by themselves.</summary>
    public ScriptedOutcome Loads { get; set; } = ScriptedOutcome.Wait;
    /// <summary>How shows answer by themselves (Succeed: start and complete).</summary>
    public ScriptedOutcome Shows { get; set; } = ScriptedOutcome.Wait;
    /// <summary>How banner loads answer by themselves.</summary>
    public ScriptedOutcome BannerLoads { get; set; } = ScriptedOutcome.Wait;

    /// <summary>
    /// Load, Show and the banner methods do not consult this flag, so they record and answer even
    /// while it is false; a test may also set it directly.
    /// </summary>
    public bool IsInitialized { get; set; }
    public bool IsSupported { get; set; } = true;
    /// <summary>
    /// Null until the game calls SetBannerPosition, which tells "never placed" apart from any real
    /// position.
    /// </summary>
    public BannerPosition? BannerPosition { get; private set; }

    public List<InitializeCall> InitializeCalls { get; } = new();
    public List<LoadCall> LoadCalls { get; } = new();
    public List<ShowCall> ShowCalls { get; } = new();
    public List<BannerLoadCall> BannerLoadCalls { get; } = new();
    public List<BannerShowCall> BannerShowCalls { get; } = new();

    /// <summary>
    /// Forgets the recorded calls and the state the game caused, but keeps what the test
    /// configured: the four outcomes and IsSupported stay as they were set.
    /// </summary>
    protected override void Reset()
    {
        IsInitialized = false;
        BannerPosition = null;
        InitializeCalls.Clear();
        LoadCalls.Clear();
        ShowCalls.Clear();
        BannerLoadCalls.Clear();
        BannerShowCalls.Clear();
    }

    public void Initialize(string gameId, bool testMode, IVelmoAdsInitializationListener listener)
    {
        var call = new InitializeCall { Network = this, GameId = gameId, TestMode = testMode, Listener = listener };
        InitializeCalls.Add(call);
        // The call is already in its list here, so it can be found whichever way it ends. With
        // Wait neither branch runs and it stays open for the test.
        if (Initializations == ScriptedOutcome.Succeed) call.Complete();
        else if (Initializations == ScriptedOutcome.Fail) call.Fail();
    }

    public void Load(string placementId, IVelmoAdsLoadListener listener)
    {
        var call = new LoadCall { Network = this, Placement = placementId, Listener = listener };
        LoadCalls.Add(call);
        // For example, with Loads set to Fail, one Load leaves one entry in LoadCalls and delivers
        // NoFill with "scripted failure" to the listener.
        if (Loads == ScriptedOutcome.Succeed) call.Complete();
        else if (Loads == ScriptedOutcome.Fail) call.Fail();
    }

    public void Show(string placementId, IVelmoAdsShowListener listener)
    {
        var call = new ShowCall { Network = this, Placement = placementId, Listener = listener };
        ShowCalls.Add(call);
        if (Shows == ScriptedOutcome.Succeed) call.Complete();
        else if (Shows == ScriptedOutcome.Fail) call.Fail();
    }

    public void SetBannerPosition(BannerPosition position) => BannerPosition = position;

    public void LoadBanner(string placementId, BannerLoadOptions options)
    {
        var call = new BannerLoadCall { Network = this, Placement = placementId, Options = options };
        BannerLoadCalls.Add(call);
        if (BannerLoads == ScriptedOutcome.Succeed) call.Complete();
        else if (BannerLoads == ScriptedOutcome.Fail) call.Fail();
    }

    public void ShowBanner(string placementId, BannerOptions options)
    {
        BannerShowCalls.Add(new BannerShowCall { Placement = placementId, Options = options });
        // Read now rather than at delivery, so a later change to the options does not alter which
        // callback is told.
        var shown = options?.ShowCallback;
        if (shown != null) Deliver(shown);
    }
}
