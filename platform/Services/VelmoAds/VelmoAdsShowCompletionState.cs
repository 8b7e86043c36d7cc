namespace Boonjar.Platform.Services.VelmoAds;

/// <summary>How a show ended: watched to its end, or closed early.</summary>
public enum VelmoAdsShowCompletionState
{
    Unknown,
    Skipped,
    Completed,
}
