namespace Boonjar.Platform.Services.VelmoAds;

/// <summary>What a banner load tells: loaded, or an error with the SDK's message.</summary>
public sealed class BannerLoadOptions
{
    public Action LoadCallback;
    public Action<string> ErrorCallback;
}
