using Boonjar.Platform.Services.Ads;
using Boonjar.Platform.Services.GameServices;
using Boonjar.Platform.Services.Review;
using Boonjar.Platform.Services.Share;
using Boonjar.Platform.Services.VelmoAds;

namespace Boonjar.Platform.Services;

/// <summary>The desktop's stand-ins for the phone services, set up from the settings of the build.</summary>
public static class DesktopServices
{
    /// <summary>Gives every service the run has not been given its desktop stand-in.</summary>
    public static void FillMissing(Engine engine, PlatformServices services)
    {
        var settings = engine.Settings;
        var overlays = engine.Overlays;
        var mainThread = engine.MainThread;
        services.GameServices ??= new DesktopGameServicesClient(mainThread, overlays,
            new LeaderboardFile(engine.DataDir, engine.Log), LeaderboardBoard.FromSettings(settings), () => engine.Now,
            settings.GetBool(ServiceSettings.GameServicesSignInFails));
        services.PrimaryAds ??= new DesktopPrimaryAds(mainThread, overlays, settings.GetBool(ServiceSettings.PrimaryAdsFail));
        services.VelmoAds ??= new DesktopVelmoAds(mainThread, overlays, IsFallbackAdsPlatform(engine.Options.Platform))
        {
            InitializationFails = settings.GetBool(ServiceSettings.FallbackAdsInitializationFails),
            LoadsFail = settings.GetBool(ServiceSettings.FallbackAdsFail),
        };
        services.ShareSheet ??= new DesktopShareSheet(mainThread, overlays,
            engine.Backend as IClipboard ?? new MemoryClipboard(), path => FileOpener.Open(path, engine.Log));
        services.StoreReview ??= new DesktopStoreReview(mainThread, overlays,
            DesktopStoreReview.ParseError(settings.Get(ServiceSettings.StoreReviewError)));
    }

    /// <summary>The fallback network runs on both phone systems the game is built for.</summary>
    public static bool IsFallbackAdsPlatform(RuntimePlatform platform) =>
        platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
}
