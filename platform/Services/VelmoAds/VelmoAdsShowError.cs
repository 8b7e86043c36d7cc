namespace Boonjar.Platform.Services.VelmoAds;

/// <summary>Why a placement could not be shown; the name is what the game logs.</summary>
public enum VelmoAdsShowError
{
    Unknown,
    NotInitialized,
    NotReady,
    VideoPlayerError,
    InvalidArgument,
    NoConnection,
    AlreadyShowing,
    InternalError,
}
