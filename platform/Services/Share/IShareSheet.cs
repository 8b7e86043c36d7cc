namespace Boonjar.Platform.Services.Share;

/// <summary>The system's share sheet. It opens at once; the request's completion is called later, on the main thread.</summary>
public interface IShareSheet
{
    void Show(ShareRequest request);
}
