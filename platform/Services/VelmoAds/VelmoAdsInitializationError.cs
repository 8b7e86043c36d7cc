namespace Boonjar.Platform.Services.VelmoAds;

/// <summary>Why the fallback SDK could not start; the name is what the game logs.</summary>
public enum VelmoAdsInitializationError
{
    Unknown,
    InternalError,
    InvalidArgument,
    AdBlockerDetected,
}
