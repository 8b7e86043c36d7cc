using System.Text.Json;
using Boonjar.Platform;

namespace Boonjar.Scene;

/// <summary>The game's art, sounds and fonts as the host's asset objects, found beside the executable.</summary>
public sealed class AssetLibrary
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _bodyRadiusPx = new(StringComparer.Ordinal);
    public string Root { get; }

    public AssetLibrary(string root)
    {
        Root = root;
        var manifest = Path.Combine(root, "sprites", "sprites.json");
        if (File.Exists(manifest)) LoadManifest(manifest);
    }

    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    private void LoadManifest(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var list = doc.RootElement.ValueKind == JsonValueKind.Array
            ? doc.RootElement
            : doc.RootElement.GetProperty("sprites");
        foreach (var e in list.EnumerateArray())
        {
            string name = e.GetProperty("name").GetString();
            string file = e.GetProperty("file").GetString();
            var sprite = new Sprite
            {
                Name = name,
                Path = Path.Combine(Path.GetDirectoryName(path)!, file),
                Width = e.GetProperty("width").GetInt32(),
                Height = e.GetProperty("height").GetInt32(),
            };
            if (e.TryGetProperty("bodyRadiusPx", out var r)) _bodyRadiusPx[name] = r.GetSingle();
            if (e.TryGetProperty("pivotX", out var px) && e.TryGetProperty("pivotY", out var py))
            {
                // The pivot sits on the body's centre so that stems and crowns do not shift the fruit.
                // The manifest measures from the top; sprites measure from the bottom.
                sprite.PivotX = px.GetSingle();
                sprite.PivotY = 1f - py.GetSingle();
            }
            if (e.TryGetProperty("slice", out var sl) && sl.GetArrayLength() == 4)
                sprite.Slice = new[] { sl[0].GetInt32(), sl[1].GetInt32(), sl[2].GetInt32(), sl[3].GetInt32() };
            _sprites[name] = sprite;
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

    public FontAsset Font(string name)
    {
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
        return new FontAsset { Name = name, Path = Path.Combine(Root, "fonts", name + ".otf"), Codepoints = codepoints.ToArray() };
    }
}
