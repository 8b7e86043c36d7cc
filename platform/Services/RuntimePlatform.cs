namespace Boonjar.Platform.Services;

/// <summary>The phone system the game believes it runs on; the desktop host plays one of them.</summary>
public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
}
