namespace Boonjar.Platform.Services.VelmoAds;

/// <summary>Why a placement did not load; the name is what the game logs.</summary>
public enum VelmoAdsLoadError
{
    Unknown,
    InitializeFailed,
    InternalError,
    InvalidArgument,
    NoFill,
    Timeout,
}
