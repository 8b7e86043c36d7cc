namespace Boonjar.Platform;

/// <summary>
/// A scene whose files have been read, ready to be built once the engine exists. A host can make it
/// off the main thread while its window opens, and decode there the pictures and fonts it names: the
/// ones the scene shows from its first frame.
/// </summary>
public sealed class PreparedScene
{
    public PreparedScene(Action<Engine> build, IReadOnlyList<Sprite> firstPictures, IReadOnlyList<FontAsset> firstFonts)
    {
        Build = build ?? throw new ArgumentNullException(nameof(build));
        FirstPictures = firstPictures ?? Array.Empty<Sprite>();
        FirstFonts = firstFonts ?? Array.Empty<FontAsset>();
    }

    public Action<Engine> Build { get; }
    public IReadOnlyList<Sprite> FirstPictures { get; }
    public IReadOnlyList<FontAsset> FirstFonts { get; }
}
