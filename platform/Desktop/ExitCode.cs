namespace Boonjar.Platform.Desktop;

/// <summary>What the desktop executable's exit code means (listed in the README).</summary>
public static class ExitCode
{
    public const int Ok = 0;
    public const int DataFolderUnusable = 1;
    public const int BadCommandLine = 2;
    public const int DamagedGameFiles = 3;
    public const int NoDisplay = 4;
    public const int DataFolderInUse = 5;
    public const int ScreenshotFailed = 6;
    /// <summary>Frames kept failing, one after another, until the host gave up.</summary>
    public const int KeptFailing = 7;
}
