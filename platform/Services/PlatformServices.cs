using Boonjar.Platform.Services.Ads;
using Boonjar.Platform.Services.GameServices;
using Boonjar.Platform.Services.Review;
using Boonjar.Platform.Services.Share;
using Boonjar.Platform.Services.VelmoAds;

namespace Boonjar.Platform.Services;

/// <summary>
/// The phone services the game reaches through the host. The desktop has stand-ins (the default for
/// whatever is left unset); tests script their own.
/// </summary>
public sealed class PlatformServices
{
    public IGameServicesClient GameServices;
    /// <summary>The primary ad network, addressed by ad unit identifiers.</summary>
    public IPrimaryAds PrimaryAds;
    /// <summary>The fallback ad network, addressed by a game identifier and placements.</summary>
    public IVelmoAds VelmoAds;
    public IShareSheet ShareSheet;
    public IStoreReviewService StoreReview;
}
