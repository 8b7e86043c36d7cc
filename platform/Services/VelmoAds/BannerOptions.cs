namespace Boonjar.Platform.Services.VelmoAds;

/// <summary>What a shown banner tells: clicked, hidden, shown.</summary>
public sealed class BannerOptions
{
    public Action ClickCallback;
    public Action HideCallback;
    public Action ShowCallback;
}
