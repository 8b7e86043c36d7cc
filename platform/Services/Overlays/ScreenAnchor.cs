namespace Boonjar.Platform.Services.Overlays;

/// <summary>Where on the screen a small overlay such as a banner sits.</summary>
public enum ScreenAnchor
{
    TopLeft,
    TopCenter,
    TopRight,
    Center,
    BottomLeft,
    BottomCenter,
    BottomRight,
}
