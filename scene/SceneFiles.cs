namespace Boonjar.Scene;

/// <summary>
/// The scene's data files, read and checked together before anything is built: scene.json, the
/// sprite list, and that every picture the scene names is in that list. A damaged or out-of-range
/// value throws <see cref="InvalidDataException"/> with one line naming the file and the field.
/// </summary>
public static class SceneFiles
{
    /// <summary>The files beside the executable (or in another folder laid out the same way).</summary>
    public static (SceneData Scene, AssetLibrary Assets) Load(string folder)
    {
        var scene = SceneData.Load(Path.Combine(folder, SceneData.FileName));
        var assets = new AssetLibrary(Path.Combine(folder, "assets"));
        SceneDataRules.CheckSprites(scene, assets, new DataCheck(SceneData.FileName));
        return (scene, assets);
    }

    /// <summary>The content of both files, with the pictures looked for under <paramref name="assetsRoot"/>.</summary>
    public static (SceneData Scene, AssetLibrary Assets) Read(byte[] sceneJson, byte[] spritesJson, string assetsRoot)
    {
        var scene = SceneData.Read(sceneJson);
        var assets = new AssetLibrary(assetsRoot, SpriteManifest.Read(spritesJson));
        SceneDataRules.CheckSprites(scene, assets, new DataCheck(SceneData.FileName));
        return (scene, assets);
    }
}
