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
    /// <summary>The local time the clock starts at.</summary>
    public DateTime Now = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Local);
}
