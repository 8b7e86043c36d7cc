namespace Boonjar.Platform.Storage;

/// <summary>
/// The handle passed to every read, write and store: it names the save file whose memory
/// cache they use. The game makes exactly one and keeps it for the whole run.
/// </summary>
public sealed class SaveSettings
{
    public SaveSettings(string fileName)
    {
        if (!IsValidFileName(fileName))
            throw new ArgumentException("A save file name is a plain, non-empty file name, not a path: " + fileName, nameof(fileName));
        FileName = fileName;
    }

    /// <summary>The file name without folder or extension, e.g. "SaveFile".</summary>
    public string FileName { get; }

    public override string ToString() => FileName;

    internal static bool IsValidFileName(string fileName) =>
        !string.IsNullOrWhiteSpace(fileName)
        && fileName.IndexOfAny(InvalidNameChars) < 0
        && fileName != "."
        && fileName != "..";

    // Both separators on every system, so a name means the same file everywhere.
    private static readonly char[] InvalidNameChars = ['/', '\\', '\0', ':'];
}
