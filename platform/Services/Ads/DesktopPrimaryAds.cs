using Boonjar.Platform.Services.Overlays;

namespace Boonjar.Platform.Services.Ads;

/// <summary>
/// The desktop's stand-in for the primary ad network. It reaches no server: a load answers
/// <see cref="LoadSeconds"/> game seconds later with a placeholder ad, or fails when the ad unit
/// identifier is empty or the build's <c>primary_ads_fail</c> switch is on.
/// </summary>
public sealed class DesktopPrimaryAds : IPrimaryAds
{
    public const float LoadSeconds = 0.6f;
    public const float InitializeSeconds = 0.2f;
    public const string NetworkName = "primary network";

    private readonly MainThreadQueue _mainThread;
    private readonly OverlayLayer _overlays;
    private int _served;

    public DesktopPrimaryAds(MainThreadQueue mainThread, OverlayLayer overlays, bool loadsFail = false)
    {
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _overlays = overlays ?? throw new ArgumentNullException(nameof(overlays));
        LoadsFail = loadsFail;
    }

    /// <summary>When set, every banner and interstitial load fails with no fill.</summary>
    public bool LoadsFail { get; set; }

    internal MainThreadQueue MainThread => _mainThread;
    internal OverlayLayer Overlays => _overlays;

    public void Initialize(Action<InitializationStatus> onInitialized)
    {
        if (onInitialized == null) return;
        _mainThread.Post(() => onInitialized(new InitializationStatus(true, "Desktop stand-in ready; it serves placeholder ads")), InitializeSeconds);
    }

    public AdSize GetAnchoredAdaptiveBannerSize(int width)
    {
        float w = _overlays.WindowWidth, h = _overlays.WindowHeight;
        var r = BannerOverlay.Place(w, h, ScreenAnchor.BottomCenter);
        int asked = width == AdSize.FullWidth || width <= 0 ? (int)w : width;
        return new AdSize(Math.Min(asked, (int)r.Width), (int)r.Height, isAdaptive: true);
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) =>
        new DesktopBannerView(this, adUnitId, size, position);

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd, LoadAdError> onLoaded)
    {
        if (onLoaded == null) return;
        _mainThread.Post(() =>
        {
            var error = LoadErrorFor(adUnitId);
            if (error != null) onLoaded(null, error);
            else onLoaded(new DesktopInterstitialAd(this, adUnitId, NextResponse()), null);
        }, LoadSeconds);
    }

    /// <summary>Why a load for the ad unit fails now, or null when it is served.</summary>
    internal LoadAdError LoadErrorFor(string adUnitId)
    {
        if (string.IsNullOrWhiteSpace(adUnitId))
            return new LoadAdError(LoadAdError.InvalidRequest, "Invalid request: no ad unit identifier was given.");
        if (LoadsFail)
            return new LoadAdError(LoadAdError.NoFill, "No fill: this build is set to fail primary ad loads (primary_ads_fail).");
        return null;
    }

    internal ResponseInfo NextResponse() => new("desktop-" + (++_served).ToString(System.Globalization.CultureInfo.InvariantCulture), "desktop placeholder");

    internal static ScreenAnchor AnchorOf(AdPosition position) => position switch
    {
        AdPosition.Top => ScreenAnchor.TopCenter,
        AdPosition.TopLeft => ScreenAnchor.TopLeft,
        AdPosition.TopRight => ScreenAnchor.TopRight,
        AdPosition.BottomLeft => ScreenAnchor.BottomLeft,
        AdPosition.BottomRight => ScreenAnchor.BottomRight,
        AdPosition.Center => ScreenAnchor.Center,
        _ => ScreenAnchor.BottomCenter,
    };
}
