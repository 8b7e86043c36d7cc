namespace Boonjar.Platform.Services.Share;

/// <summary>The desktop share sheet's targets, by the identifier the completion gets.</summary>
public static class ShareTarget
{
    /// <summary>Opens the picture in the system's image viewer.</summary>
    public const string ImageViewer = "desktop.image-viewer";
    /// <summary>Copies the link to the clipboard.</summary>
    public const string Clipboard = "desktop.clipboard";
}
