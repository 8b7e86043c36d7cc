namespace Boonjar.Platform.Services.Ads;

/// <summary>A loaded interstitial of the primary network. It can be shown once.</summary>
public interface IInterstitialAd
{
    /// <summary>Whether it can be shown now: loaded, not shown yet and not destroyed.</summary>
    bool CanShowAd();

    /// <summary>Covers the game with the ad until it ends or the player closes it.</summary>
    void Show();

    void Destroy();

    ResponseInfo GetResponseInfo();
}
