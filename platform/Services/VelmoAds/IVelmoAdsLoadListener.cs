/*
 * Receives the outcome of IVelmoAds.Load, with the placement name as adUnitId.
 */
namespace Boonjar.Platform.Services.VelmoAds;

public interface IVelmoAdsLoadListener
{
    void OnVelmoAdsAdLoaded(string adUnitId);

    void OnVelmoAdsFailedToLoad(string adUnitId, VelmoAdsLoadError error, string message);
}
