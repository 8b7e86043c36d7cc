using Boonjar.Platform;
using Boonjar.Platform.Services;

namespace Boonjar.Testing;

/// <summary>
/// Scripted stand-ins for every phone service, for tests that decide what the services answer and
/// when. Pass <see cref="Attach"/> as <see cref="HarnessOptions.Services"/>; the same objects serve
/// every relaunch of the run (each relaunch forgets the calls before it).
/// </summary>
public sealed class ScriptedServices
{
    public ScriptedGameServicesClient GameServices { get; } = new();
    public ScriptedPrimaryAds PrimaryAds { get; } = new();
    public ScriptedVelmoAds VelmoAds { get; } = new();
    public ScriptedShareSheet ShareSheet { get; } = new();
    public ScriptedStoreReview StoreReview { get; } = new();

    public PlatformServices Attach(Engine engine)
    {
        GameServices.Bind(engine.MainThread);
        PrimaryAds.Bind(engine.MainThread);
        VelmoAds.Bind(engine.MainThread);
        ShareSheet.Bind(engine.MainThread);
        StoreReview.Bind(engine.MainThread);
        return new PlatformServices
        {
            GameServices = GameServices,
            PrimaryAds = PrimaryAds,
            VelmoAds = VelmoAds,
            ShareSheet = ShareSheet,
            StoreReview = StoreReview,
        };
    }
}
