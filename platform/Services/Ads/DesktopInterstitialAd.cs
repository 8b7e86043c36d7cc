/*
 * Holds one loaded placeholder interstitial and lets it be shown a single time, by handing a new
 * InterstitialOverlay to the network's overlay layer.
 */
namespace Boonjar.Platform.Services.Ads;

/// <summary>A placeholder interstitial of the desktop primary network.</summary>
public sealed class DesktopInterstitialAd : IInterstitialAd
{
    private readonly DesktopPrimaryAds _network;
    private readonly ResponseInfo _response;

    internal DesktopInterstitialAd(DesktopPrimaryAds network, string adUnitId, ResponseInfo response)
    {
        _network = network;
        AdUnitId = adUnitId;
        _response = response;
    }

    public string AdUnitId { get; }
    public bool IsShown { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Also refuses while another interstitial overlay is found, so two never stack; that refusal
    /// is temporary, whereas IsShown and IsDestroyed are never reset.
    /// </summary>
    public bool CanShowAd() => !IsShown && !IsDestroyed && _network.Overlays.Find<InterstitialOverlay>() == null;

    public void Show()
    {
        if (!CanShowAd()) return;
        IsShown = true;
        _network.Overlays.Show(new InterstitialOverlay(DesktopPrimaryAds.NetworkName, AdUnitId, null));
    }

    public void Destroy() => IsDestroyed = true;

    public ResponseInfo GetResponseInfo() => _response;
}
