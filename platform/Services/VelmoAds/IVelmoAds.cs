namespace Boonjar.Platform.Services.VelmoAds;

/// <summary>
/// The fallback ad network's SDK, addressed by a game identifier and placement names: interstitials
/// through listeners, and a banner through callbacks. Every call returns at once; listeners and
/// callbacks are told later, on the main thread.
/// </summary>
public interface IVelmoAds
{
    bool IsInitialized { get; }

    /// <summary>Whether the SDK works on this platform at all.</summary>
    bool IsSupported { get; }

    void Initialize(string gameId, bool testMode, IVelmoAdsInitializationListener listener);

    /// <summary>Loads an interstitial placement; the SDK keeps the loaded ad for a later show.</summary>
    void Load(string placementId, IVelmoAdsLoadListener listener);

    /// <summary>Shows a placement; whether it could is told through the listener.</summary>
    void Show(string placementId, IVelmoAdsShowListener listener);

    /// <summary>Where banners appear from now on.</summary>
    void SetBannerPosition(BannerPosition position);

    void LoadBanner(string placementId, BannerLoadOptions options);

    /// <summary>Shows a loaded banner placement at the banner position; it stays until the run ends.</summary>
    void ShowBanner(string placementId, BannerOptions options);
}
