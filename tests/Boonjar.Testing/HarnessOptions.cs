using Boonjar.Platform;
using Boonjar.Platform.Services;

namespace Boonjar.Testing;

/// <summary>How a headless run starts. Anything left unset gets a sensible test default.</summary>
public sealed class HarnessOptions
{
    /// <summary>The data folder; a fresh temporary folder when none.</summary>
    public string DataDir;
    /// <summary>A culture name such as "ko-KR".</summary>
    public string SystemLanguage = "en-US";
    public string DeviceModel = "Desktop";
    public RuntimePlatform Platform = RuntimePlatform.Android;
    public int Seed = 1;
    public int ScreenWidth = 1080;
    public int ScreenHeight = 1920;
    /// <summary>The settings of the build; the game's own settings.json when null.</summary>
    public BuildSettings Settings;
    /// <summary>Makes the phone services (scripted ones in tests); the host's default stand-ins when null.</summary>
    public Func<Engine, PlatformServices> Services;
    /// <summary>Opens a web address; by default the harness only records it (see GameHarness.OpenedUrls).</summary>
    public Func<string, bool> OpenUrl;
    /// <summary>The local time the clock starts at.</summary>
    public DateTime Now = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Local);
}
