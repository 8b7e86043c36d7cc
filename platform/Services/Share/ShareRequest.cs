namespace Boonjar.Platform.Services.Share;

/// <summary>
/// One share: files, a text, a link and a completion, built up call by call and then shown.
/// The completion gets the outcome and the identifier of the target the player picked (empty when none).
/// </summary>
public sealed class ShareRequest
{
    private readonly IShareSheet _sheet;
    private readonly List<string> _files = new();

    public ShareRequest(IShareSheet sheet)
    {
        _sheet = sheet ?? throw new ArgumentNullException(nameof(sheet));
    }

    public IReadOnlyList<string> Files => _files;
    public string Text { get; private set; } = "";
    public string Url { get; private set; } = "";
    public Action<ShareResult, string> Callback { get; private set; }

    /// <summary>Adds a file by its path; without a MIME type the target guesses it from the name.</summary>
    public ShareRequest AddFile(string path, string mimeType = null)
    {
        if (!string.IsNullOrEmpty(path)) _files.Add(path);
        return this;
    }

    public ShareRequest SetText(string text)
    {
        Text = text ?? "";
        return this;
    }

    public ShareRequest SetUrl(string url)
    {
        Url = url ?? "";
        return this;
    }

    public ShareRequest SetCallback(Action<ShareResult, string> callback)
    {
        Callback = callback;
        return this;
    }

    /// <summary>Opens the share sheet with this request.</summary>
    public void Share() => _sheet.Show(this);
}
