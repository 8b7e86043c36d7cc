using Boonjar.Platform.Services.GameServices;

namespace Boonjar.Platform.Services;

/// <summary>The phone services the game reaches through the host. The desktop has stand-ins; tests script their own.</summary>
public sealed class PlatformServices
{
    public IGameServicesClient GameServices;
}
