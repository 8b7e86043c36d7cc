namespace Boonjar.Platform.Services.Ads;

/// <summary>
/// The primary ad network's SDK, addressed by ad unit identifiers: an adaptive banner view and
/// interstitials. Every call returns at once; events and completions arrive later on the main thread.
/// </summary>
public interface IPrimaryAds
{
    /// <summary>Starts the SDK; the completion gets the SDK's state. Loads need not wait for it.</summary>
    void Initialize(Action<InitializationStatus> onInitialized);

    /// <summary>The anchored adaptive banner size for the screen's current orientation at a width in pixels
    /// (<see cref="AdSize.FullWidth"/> for the whole width).</summary>
    AdSize GetAnchoredAdaptiveBannerSize(int width);

    /// <summary>A banner view for the ad unit at a position; it shows each ad it loads there.</summary>
    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);

    /// <summary>Loads an interstitial; the completion gets the ad, or none and the error.</summary>
    void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd, LoadAdError> onLoaded);
}
