/*
 * Receives the outcome of IVelmoAds.Initialize: completion, or an error with its message.
 */
namespace Boonjar.Platform.Services.VelmoAds;

public interface IVelmoAdsInitializationListener
{
    void OnInitializationComplete();

    void OnInitializationFailed(VelmoAdsInitializationError error, string message);
}
