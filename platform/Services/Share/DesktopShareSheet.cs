using Boonjar.Platform.Services.Overlays;

namespace Boonjar.Platform.Services.Share;

/// <summary>
/// The desktop's share sheet: an overlay with the picture, the message and the link, and targets that
/// really work here: the picture opened in the system's image viewer, the link copied to the clipboard,
/// or cancel. Its outcome and the picked target reach the request's completion on the main thread.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    private readonly MainThreadQueue _mainThread;
    private readonly OverlayLayer _overlays;
    private readonly IClipboard _clipboard;
    private readonly Func<string, bool> _openFile;

    /// <param name="openFile">Opens a file in the system's viewer; false when it could not.</param>
    public DesktopShareSheet(MainThreadQueue mainThread, OverlayLayer overlays, IClipboard clipboard, Func<string, bool> openFile)
    {
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _overlays = overlays ?? throw new ArgumentNullException(nameof(overlays));
        _clipboard = clipboard ?? new MemoryClipboard();
        _openFile = openFile ?? (_ => false);
    }

    public void Show(ShareRequest request)
    {
        if (request == null) return;
        _overlays.Show(new ShareSheetOverlay(request, target => Picked(request, target)));
    }

    private void Picked(ShareRequest request, string target)
    {
        bool done = target switch
        {
            ShareTarget.ImageViewer => request.Files.Count > 0 && _openFile(request.Files[0]),
            ShareTarget.Clipboard => request.Url.Length > 0 && _clipboard.SetText(request.Url),
            _ => false,
        };
        var result = done ? ShareResult.Shared : ShareResult.NotShared;
        var callback = request.Callback;
        if (callback != null) _mainThread.Post(() => callback(result, target ?? ""));
    }
}
