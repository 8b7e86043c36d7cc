/*
 * Receives what becomes of IVelmoAds.Show: a failure, or else a start, clicks and a completion
 * state.
 */
namespace Boonjar.Platform.Services.VelmoAds;

public interface IVelmoAdsShowListener
{
    void OnVelmoAdsShowFailure(string adUnitId, VelmoAdsShowError error, string message);

    void OnVelmoAdsShowStart(string adUnitId);

    void OnVelmoAdsShowClick(string adUnitId);

    void OnVelmoAdsShowComplete(string adUnitId, VelmoAdsShowCompletionState showCompletionState);
}
