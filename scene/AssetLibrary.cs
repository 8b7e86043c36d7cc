using Boonjar.Platform;

namespace Boonjar.Scene;

/// <summary>The game's art, sounds and fonts as the host's asset objects, found beside the executable.</summary>
public sealed class AssetLibrary
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _bodyRadiusPx = new(StringComparer.Ordinal);
    public string Root { get; }

    /// <summary>The assets under <paramref name="root"/>; its sprite list is read and checked when there is one.</summary>
    public AssetLibrary(string root)
        : this(root, File.Exists(ManifestPath(root)) ? SpriteManifest.Load(ManifestPath(root)) : null)
    {
    }

    /// <summary>The assets under <paramref name="root"/> with a sprite list already read (or none).</summary>
    public AssetLibrary(string root, SpriteManifest manifest)
    {
        Root = root;
        if (manifest != null) AddSprites(manifest, Path.Combine(root, "sprites"));
    }

    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    private static string ManifestPath(string root) => Path.Combine(root, "sprites", SpriteManifest.FileName);

    /// <summary>True when the pictures came with their list; then every name the scene asks for should be in it.</summary>
    public bool HasManifest { get; private set; }

    /// <summary>True when the list names this picture.</summary>
    public bool Has(string name) => HasManifest && name != null && _listed.Contains(name);

    private readonly HashSet<string> _listed = new(StringComparer.Ordinal);

    private void AddSprites(SpriteManifest manifest, string folder)
    {
        HasManifest = true;
        foreach (var e in manifest.sprites)
        {
            var sprite = new Sprite
            {
                Name = e.name,
                Path = Path.Combine(folder, e.file),
                Width = e.width,
                Height = e.height,
            };
            if (e.bodyRadiusPx is float r) _bodyRadiusPx[e.name] = r;
            if (e.pivotX is float px && e.pivotY is float py)
            {
                // The pivot sits on the body's centre so that stems and crowns do not shift the fruit.
                // The manifest measures from the top; sprites measure from the bottom.
                sprite.PivotX = px;
                sprite.PivotY = 1f - py;
            }
            if (e.slice is { Length: 4 } sl)
                sprite.Slice = (int[])sl.Clone();
            if (e.mipmaps is int levels)
                sprite.Mipmaps = levels;
            _sprites[e.name] = sprite;
            _listed.Add(e.name);
        }
    }

    /// <summary>The named sprite; a blank stand-in when the art is missing, so headless runs need no files.</summary>
    public Sprite Sprite(string name)
    {
        if (!_sprites.TryGetValue(name, out var s))
        {
            s = new Sprite { Name = name, Width = 64, Height = 64 };
            _sprites[name] = s;
        }
        return s;
    }

    /// <summary>A fruit sprite sized so that its body circle is exactly the collider's radius.</summary>
    public Sprite FruitSprite(string name, float radius)
    {
        var s = Sprite(name);
        float bodyPx = _bodyRadiusPx.TryGetValue(name, out var px) ? px : s.Width * 0.5f;
        s.PixelsPerUnit = bodyPx / radius;
        return s;
    }

    public AudioClip Sound(string file, bool music = false) => new()
    {
        Name = Path.GetFileNameWithoutExtension(file),
        Path = Path.Combine(Root, "sounds", file),
        IsMusic = music,
    };

    private readonly Dictionary<string, FontAsset> _fonts = new(StringComparer.Ordinal);

    /// <summary>The named font, one object per name, so that what was loaded for it is shared.</summary>
    public FontAsset Font(string name)
    {
        if (_fonts.TryGetValue(name, out var font)) return font;
        var cpFile = Path.Combine(Root, "fonts", $"codepoints-{name}.txt");
        var codepoints = new List<int>();
        if (File.Exists(cpFile))
        {
            foreach (var line in File.ReadLines(cpFile))
            {
                var hex = line.Split('\t', ' ')[0].Trim();
                if (hex.StartsWith("U+", StringComparison.OrdinalIgnoreCase)) hex = hex[2..];
                if (hex.StartsWith("0x", StringComparison.OrdinalIgnoreCase)) hex = hex[2..];
                if (int.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out int cp)) codepoints.Add(cp);
            }
        }
        font = new FontAsset { Name = name, Path = Path.Combine(Root, "fonts", name + ".otf"), Codepoints = codepoints.ToArray() };
        _fonts[name] = font;
        return font;
    }
}
