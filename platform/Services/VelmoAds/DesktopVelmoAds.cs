/*
 * Simulates an ad SDK by keeping two sets of loaded placement names, one for interstitials and one
 * for banners, and drawing placeholders through the overlay layer. An initialisation must have
 * succeeded before a load can add a name to either set, and a show without that name is refused.
 * Initialisation and load checks run inside the posted action, so they see the state and switches
 * at answer time, while Show checks at once and posts only the outcome. An interstitial's name is
 * used up by its show; a banner's name stays.
 */
using Boonjar.Platform.Services.Ads;
using Boonjar.Platform.Services.Overlays;

namespace Boonjar.Platform.Services.VelmoAds;

/// <summary>
/// The desktop's stand-in for the fallback ad network. It reaches no server: initialisation and loads
/// answer a moment later, on the main thread; a loaded placement can be shown once, as a placeholder
/// interstitial that holds the game; a loaded banner shows as a small placeholder at the banner position.
/// The build's switches make the initialisation or every load fail.
/// </summary>
public sealed class DesktopVelmoAds : IVelmoAds
{
    public const float InitializeSeconds = 0.5f;
    public const float LoadSeconds = 0.5f;
    public const string NetworkName = "fallback network";

    private readonly MainThreadQueue _mainThread;
    private readonly OverlayLayer _overlays;
    /// <summary>
    /// Ordinal comparison makes "Main" and "main" different placements. Being a set, it gives one
    /// show even when the same placement was loaded twice beforehand.
    /// </summary>
    private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loadedBanners = new(StringComparer.Ordinal);
    private BannerPosition _bannerPosition = BannerPosition.BottomCenter;
    /// <summary>
    /// Still refers to the last overlay after that has closed, so read Banner to learn whether one
    /// is open.
    /// </summary>
    private BannerOverlay _banner;
    /// <summary>
    /// Replaced by each accepted ShowBanner; the open overlay's click handler reads it at click
    /// time.
    /// </summary>
    private BannerOptions _bannerOptions;

    public DesktopVelmoAds(MainThreadQueue mainThread, OverlayLayer overlays, bool supported = true)
    {
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _overlays = overlays ?? throw new ArgumentNullException(nameof(overlays));
        IsSupported = supported;
    }

    public bool IsInitialized { get; private set; }
    public bool IsSupported { get; set; }
    /// <summary>When set, every initialisation fails.</summary>
    public bool InitializationFails { get; set; }
    /// <summary>When set, every interstitial and banner load fails with no fill.</summary>
    public bool LoadsFail { get; set; }
    public BannerPosition BannerPosition => _bannerPosition;
    /// <summary>The shown banner, or null.</summary>
    public BannerOverlay Banner => _banner is { IsOpen: true } ? _banner : null;

    /// <summary>
    /// The order of the checks decides the answer: once initialised, a further call reports
    /// completion whatever its game identifier or the failure switches say.
    /// </summary>
    public void Initialize(string gameId, bool testMode, IVelmoAdsInitializationListener listener)
    {
        _mainThread.Post(() =>
        {
            if (IsInitialized)
                listener?.OnInitializationComplete();
            else if (!IsSupported)
                listener?.OnInitializationFailed(VelmoAdsInitializationError.Unknown, "The fallback network does not run on this platform.");
            else if (InitializationFails)
                listener?.OnInitializationFailed(VelmoAdsInitializationError.InternalError,
                    "This build is set to fail the fallback network's initialisation (fallback_ads_initialization_fails).");
            else if (!IsGameId(gameId))
                listener?.OnInitializationFailed(VelmoAdsInitializationError.InvalidArgument,
                    "The game identifier must be decimal digits, not \"" + (gameId ?? "") + "\".");
            else
            {
                // Set before the listener is told, so a listener that calls Show from its callback
                // already passes the initialisation check.
                IsInitialized = true;
                listener?.OnInitializationComplete();
            }
        }, InitializeSeconds);
    }

    /// <summary>
    /// Accepts ASCII digits only: "1234567" passes, while null, "", "-5" and "12a" fail.
    /// </summary>
    private static bool IsGameId(string id)
    {
        if (string.IsNullOrEmpty(id)) return false;
        foreach (char c in id)
            if (!char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>Why a load of the placement fails now, or null when it is served.</summary>
    private string LoadProblem(string placementId, out VelmoAdsLoadError error)
    {
        // Only a placeholder for the out parameter; the error has meaning only when a message is
        // returned.
        error = VelmoAdsLoadError.Unknown;
        if (!IsInitialized)
        {
            error = VelmoAdsLoadError.InitializeFailed;
            return "The fallback network is not initialised.";
        }
        if (string.IsNullOrWhiteSpace(placementId))
        {
            error = VelmoAdsLoadError.InvalidArgument;
            return "No placement was given.";
        }
        if (LoadsFail)
        {
            error = VelmoAdsLoadError.NoFill;
            return "No fill: this build is set to fail the fallback network's loads (fallback_ads_fail).";
        }
        return null;
    }

    public void Load(string placementId, IVelmoAdsLoadListener listener)
    {
        _mainThread.Post(() =>
        {
            // Checked after the delay, so a load requested before initialisation finished still
            // succeeds if that has completed by now.
            string problem = LoadProblem(placementId, out var error);
            if (problem != null)
            {
                listener?.OnVelmoAdsFailedToLoad(placementId, error, problem);
                return;
            }
            _loaded.Add(placementId);
            listener?.OnVelmoAdsAdLoaded(placementId);
        }, LoadSeconds);
    }

    public void Show(string placementId, IVelmoAdsShowListener listener)
    {
        VelmoAdsShowError error;
        string problem;
        // The first failing check names the error. A refusal leaves the loaded set alone, so a
        // placement turned down because another ad is open can be shown later without a new load.
        if (!IsInitialized)
            (error, problem) = (VelmoAdsShowError.NotInitialized, "The fallback network is not initialised.");
        else if (_overlays.Find<InterstitialOverlay>() != null)
            (error, problem) = (VelmoAdsShowError.AlreadyShowing, "Another ad is being shown.");
        else if (placementId == null || !_loaded.Contains(placementId))
            (error, problem) = (VelmoAdsShowError.NotReady, "Placement " + (placementId ?? "") + " is not ready.");
        else
            (error, problem) = (VelmoAdsShowError.Unknown, null);

        if (problem != null)
        {
            _mainThread.Post(() => listener?.OnVelmoAdsShowFailure(placementId, error, problem));
            return;
        }
        // Uses up the load: a second Show of this placement answers NotReady until Load succeeds
        // again.
        _loaded.Remove(placementId);
        _overlays.Show(new InterstitialOverlay(NetworkName, placementId,
            completed => _mainThread.Post(() => listener?.OnVelmoAdsShowComplete(placementId,
                completed ? VelmoAdsShowCompletionState.Completed : VelmoAdsShowCompletionState.Skipped)),
            () => _mainThread.Post(() => listener?.OnVelmoAdsShowClick(placementId))));
        // Posted without waiting for the overlay's own callbacks, which report clicks and the end
        // of the show separately.
        _mainThread.Post(() => listener?.OnVelmoAdsShowStart(placementId));
    }

    public void SetBannerPosition(BannerPosition position)
    {
        _bannerPosition = position;
        // Moves an existing banner at once; without one, the stored position is used when the next
        // is created.
        if (_banner != null) _banner.Anchor = AnchorOf(position);
    }

    public void LoadBanner(string placementId, BannerLoadOptions options)
    {
        _mainThread.Post(() =>
        {
            // The error code is dropped because ErrorCallback carries only the message.
            string problem = LoadProblem(placementId, out _);
            if (problem != null)
            {
                options?.ErrorCallback?.Invoke(problem);
                return;
            }
            _loadedBanners.Add(placementId);
            options?.LoadCallback?.Invoke();
        }, LoadSeconds);
    }

    public void ShowBanner(string placementId, BannerOptions options)
    {
        // The SDK shows only what it has loaded.
        if (placementId == null || !_loadedBanners.Contains(placementId)) return;
        // Stored even when a banner is already open, so later clicks go to the newest options.
        _bannerOptions = options;
        // Tests the property rather than the field, so a closed overlay is replaced by a new one
        // and an open one is reused.
        if (Banner == null)
        {
            _banner = new BannerOverlay(AnchorOf(_bannerPosition), NetworkName,
                () => { var click = _bannerOptions?.ClickCallback; if (click != null) _mainThread.Post(click); });
            _overlays.Show(_banner);
        }
        // Posted for a reused banner too.
        var shown = options?.ShowCallback;
        if (shown != null) _mainThread.Post(shown);
    }

    /// <summary>
    /// The last arm serves BottomCenter and also any undefined value, such as (BannerPosition)99.
    /// </summary>
    internal static ScreenAnchor AnchorOf(BannerPosition position) => position switch
    {
        BannerPosition.TopLeft => ScreenAnchor.TopLeft,
        BannerPosition.TopCenter => ScreenAnchor.TopCenter,
        BannerPosition.TopRight => ScreenAnchor.TopRight,
        BannerPosition.BottomLeft => ScreenAnchor.BottomLeft,
        BannerPosition.BottomRight => ScreenAnchor.BottomRight,
        BannerPosition.Center => ScreenAnchor.Center,
        _ => ScreenAnchor.BottomCenter,
    };
}
