namespace Boonjar.Platform.Services.VelmoAds;

/// <summary>Where the fallback network's banners appear.</summary>
public enum BannerPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
    Center,
}
