namespace Boonjar.Platform.Services.Overlays;

/// <summary>The few symbols the overlays draw without a picture file.</summary>
public enum OverlayIcon
{
    None,
    Close,
    Star,
    StarOutline,
    Picture,
    Link,
    Trophy,
}
