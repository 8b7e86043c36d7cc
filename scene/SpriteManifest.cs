namespace Boonjar.Scene;

/// <summary>The list of the game's pictures, read from sprites.json beside them (written by the art tool).</summary>
public sealed class SpriteManifest
{
    public const string FileName = "sprites.json";

    public List<SpriteEntry> sprites { get; set; }

    public sealed class SpriteEntry
    {
        public string name { get; set; }
        /// <summary>The PNG's file name, in the folder of the list.</summary>
        public string file { get; set; }
        public int width { get; set; }
        public int height { get; set; }
        /// <summary>For fruits: the radius of the fruit's body in the picture, in pixels.</summary>
        public float? bodyRadiusPx { get; set; }
        /// <summary>For fruits: the body's centre, as a share of the width and of the height from the top.</summary>
        public float? pivotX { get; set; }
        public float? pivotY { get; set; }
        /// <summary>Nine-slice borders in pixels: left, top, right, bottom.</summary>
        public int[] slice { get; set; }
        /// <summary>Mipmap levels the file holds beside the picture (1 or none: a plain picture).</summary>
        public int? mipmaps { get; set; }
    }

    /// <summary>Reads and checks the file; a damaged or out-of-range value throws <see cref="InvalidDataException"/> naming the field.</summary>
    public static SpriteManifest Load(string path) => Read(DataCheck.ReadFile(path));

    public static SpriteManifest Read(byte[] json)
    {
        var manifest = DataCheck.ReadJson(json, FileName, SceneJson.Default.SpriteManifest);
        SpriteManifestRules.Check(manifest, new DataCheck(FileName));
        return manifest;
    }
}
