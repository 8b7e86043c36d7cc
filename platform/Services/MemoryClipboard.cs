namespace Boonjar.Platform.Services;

/// <summary>A clipboard of this run only, for hosts without a window (and for tests to read).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public bool SetText(string text)
    {
        _text = text ?? "";
        return true;
    }

    public string GetText() => _text;
}
