namespace Boonjar.Platform.Services.Ads;

/// <summary>One ad request of the primary network, with default content.</summary>
public sealed class AdRequest
{
}
