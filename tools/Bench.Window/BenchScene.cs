/*
 * Builds a fixed, repeatable scene from the game's engine types and also hands out its fruit
 * files, fruit places and font separately. Build makes the camera and the box first, then the
 * fruits by joining FruitPlaces to FruitFiles through the kind index, then the particle bursts and
 * last the canvas. Art is looked up by name: SpritePath takes the repository's picture when it
 * exists and otherwise has Placeholder write one, while Font gives null without its files. The
 * asset folder is searched for once and kept in a static field. Ticker and Starter act after
 * Build, when the engine runs their Update and Start.
 */
using System.Globalization;
using System.Numerics;
using Boonjar.Platform;
using Boonjar.Platform.UI;

namespace Boonjar.Tools.BenchWindow;

/// <summary>
/// A still frame of a busy game: 77 fruits in a box, three bursts of particles and a canvas with a few
/// pictures and labels. Uses the game's art when the repository has it, else pictures made here.
/// </summary>
public static class BenchScene
{
    public const float OrthoSize = 7.3f;
    /// <summary>
    /// Null means not searched yet; an empty string means searched and not found, so a failed
    /// search is not repeated either.
    /// </summary>
    private static string _assets;

    private static string Assets
    {
        get
        {
            if (_assets != null) return _assets;
            // Climbs from the program's folder towards the root. A folder counts only if it holds
            // both the solution file and scene/assets, so one with just the solution file is
            // passed over.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                string a = Path.Combine(d.FullName, "scene", "assets");
                if (File.Exists(Path.Combine(d.FullName, "Boonjar.slnx")) && Directory.Exists(a)) return _assets = a;
            }
            return _assets = "";
        }
    }

    /// <summary>
    /// Falls back picture by picture, so one missing file gets a placeholder while the rest keep
    /// the real art.
    /// </summary>
    private static string SpritePath(string name)
    {
        string p = Assets.Length > 0 ? Path.Combine(Assets, "sprites", name + ".png") : "";
        return File.Exists(p) ? p : Placeholder(name);
    }

    /// <summary>
    /// The order matters: a kind number from FruitPlaces indexes this list, the array from
    /// FruitFiles and the sprites in Build.
    /// </summary>
    private static readonly string[] Kinds =
        { "cherry", "strawberry", "grape", "nasi", "orange", "apple", "pear", "peach", "pineapple", "melon", "watermelon" };

    public static string[] FruitFiles() => Kinds.Select(k => SpritePath("fruit_" + k + "_normal")).ToArray();

    /// <summary>Kind, world position and width in units of each fruit, the same every run.</summary>
    public static (int kind, Vector2 pos, float size)[] FruitPlaces()
    {
        // The fixed seed repeats the kinds, with one draw per fruit in index order; an extra draw
        // in the loop would change the kinds that follow.
        var rng = new Random(77);
        var list = new (int, Vector2, float)[77];
        for (int i = 0; i < list.Length; i++)
        {
            // The upper bound is exclusive, so kinds run from 0 to 6 and widths from 0.45 to 1.41.
            int kind = rng.Next(0, 7);
            float size = 0.45f + kind * 0.16f;
            // Eleven columns by seven rows: fruit 12 is column 1, row 1, at (-2.56, -3.0). The
            // steps of 0.64 and 0.8 are smaller than the larger fruits, so neighbours overlap.
            list[i] = (kind, new Vector2(-3.2f + (i % 11) * 0.64f, -3.8f + (i / 11) * 0.8f), size);
        }
        return list;
    }

    public static void Build(Engine engine)
    {
        var camGo = new GameObject("Main Camera");
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = OrthoSize;
        cam.backgroundColor = new Color(0.98f, 0.93f, 0.86f, 1f);

        // The sorting orders put the back (-50) behind the fruits (10), and the walls (60) and
        // floor (61) in front of them.
        World("BoxBack", "box_back", new Vector2(0, -0.6f), new Vector2(7.5f, 7.2f), -50, new[] { 48, 48, 48, 48 });
        World("WallL", "box_wall", new Vector2(-3.9f, -0.8f), new Vector2(0.3f, 7.6f), 60, new[] { 0, 32, 0, 32 });
        World("WallR", "box_wall", new Vector2(3.9f, -0.8f), new Vector2(0.3f, 7.6f), 60, new[] { 0, 32, 0, 32 });
        World("Floor", "box_floor", new Vector2(0, -4.5f), new Vector2(8.1f, 0.45f), 61, new[] { 32, 0, 32, 0 });

        var files = FruitFiles();
        var sprites = new Sprite[files.Length];
        for (int i = 0; i < files.Length; i++)
        {
            var (w, h) = PngSize(files[i]);
            // Pixels per unit equal to the picture's own width makes it one unit wide whatever its
            // resolution, so the scale set on a fruit below is its width in units.
            sprites[i] = new Sprite { Name = Kinds[i], Path = files[i], Width = w, Height = h, PixelsPerUnit = w };
        }
        foreach (var (kind, pos, size) in FruitPlaces())
        {
            var go = new GameObject("Fruit");
            go.transform.position = new Vector3(pos, 0);
            // The tilt follows the column, from -128 to 128 degrees, so the fruits are drawn at
            // varied angles that repeat each run.
            go.transform.localEulerZ = pos.X * 40f;
            go.transform.localScale = new Vector3(size, size, 1);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = sprites[kind];
            sr.sortingOrder = 10;
        }

        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("Sparks");
            go.transform.position = new Vector3(-2f + i * 2f, 1.5f, 0);
            var ps = go.AddComponent<ParticleSystem>();
            ps.burstCount = 20;
            // The very long life, with no gravity and no switching off at the end, keeps the
            // particles present and close to their start colour, so the load does not fade as
            // frames pass.
            ps.lifeMin = ps.lifeMax = 1e6f;
            ps.gravity = 0f;
            ps.drag = 4f;
            ps.disableWhenFinished = false;
            ps.colorStart = new Color(1f, 0.8f, 0.3f, 1f);
            ps.colorEnd = new Color(1f, 0.8f, 0.3f, 0f);
            go.AddComponent<Starter>();
        }

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        var font = Font();
        var plate = Widget(canvasGo, new Vector2(0, 1), new Vector2(230, -110), new Vector2(400, 140));
        plate.AddComponent<Image>().sprite = UiSprite("score_plate", new[] { 110, 70, 110, 70 });
        // The score changes every frame (from ready-made strings), as it may in play.
        var score = Label(plate, font, "12345", 72);
        plate.AddComponent<Ticker>().Label = score;
        var next = Widget(canvasGo, new Vector2(1, 1), new Vector2(-130, -130), new Vector2(160, 160));
        next.AddComponent<Image>().sprite = UiSprite("panel_next", new[] { 64, 64, 64, 64 });
        var nextFruit = Widget(next, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));
        var img = nextFruit.AddComponent<Image>();
        img.sprite = sprites[3];
        img.preserveAspect = true;
        var settings = Widget(canvasGo, new Vector2(0, 0), new Vector2(110, 110), new Vector2(130, 130));
        settings.AddComponent<Image>().sprite = UiSprite("btn_settings", null);
        settings.AddComponent<Button>();
        var ranking = Widget(canvasGo, new Vector2(1, 0), new Vector2(-110, 110), new Vector2(130, 130));
        ranking.AddComponent<Image>().sprite = UiSprite("btn_ranking", null);
        var caption = Widget(canvasGo, new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(900, 80));
        Label(caption, font, "Best 98765 · Next", 56).shadow = true;
        // Comes last, once all widgets and labels are attached.
        engine.UI.InvalidateCanvases();
    }

    private sealed class Ticker : GameBehaviour
    {
        private static readonly string[] Scores = Enumerable.Range(0, 64).Select(i => (12345 + i * 7).ToString(CultureInfo.InvariantCulture)).ToArray();
        public Text Label;
        private int _i;

        /// <summary>
        /// The mask wraps the index over the 64 strings, 12345 to 12786, and stays in range even
        /// when the counter overflows to negative. It works only while the count is 64. Label must
        /// be set before the first update.
        /// </summary>
        protected override void Update() => Label.text = Scores[_i++ & 63];
    }

    private sealed class Starter : GameBehaviour
    {
        protected override void Start() => GetComponent<ParticleSystem>().Play();
    }

    private static void World(string name, string sprite, Vector2 pos, Vector2 size, int order, int[] slice)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(pos, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = UiSprite(sprite, slice);
        sr.drawSize = size;
        sr.sortingOrder = order;
    }

    /// <summary>
    /// Leaves the pixel size unset, unlike the fruit sprites: the drawn size comes from drawSize in
    /// the world or sizeDelta on the canvas. A null slice is passed for pictures without slicing.
    /// </summary>
    private static Sprite UiSprite(string name, int[] slice)
    {
        string path = SpritePath(name);
        var s = new Sprite { Name = name, Path = path, Slice = slice };
        return s;
    }

    private static GameObject Widget(GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject("Widget", parent.transform);
        var rt = go.AddComponent<RectTransform>();
        rt.anchor = anchor;
        rt.sizeDelta = size;
        go.transform.localPosition = new Vector3(pos, 0);
        return go;
    }

    private static Text Label(GameObject parent, FontAsset font, string s, float size)
    {
        // Centred on the parent and given its size, read once here, so the parent needs a
        // RectTransform with its size already set.
        var go = Widget(parent, new Vector2(0.5f, 0.5f), Vector2.Zero, parent.GetComponent<RectTransform>().sizeDelta);
        var t = go.AddComponent<Text>();
        t.font = font;
        t.text = s;
        t.fontSize = size;
        t.color = new Color(0.35f, 0.2f, 0.1f, 1f);
        return t;
    }

    public static FontAsset Font()
    {
        if (Assets.Length == 0) return null;
        string path = Path.Combine(Assets, "fonts", "NormalFont.otf"), cps = Path.Combine(Assets, "fonts", "codepoints-NormalFont.txt");
        if (!File.Exists(path) || !File.Exists(cps)) return null;
        var list = new List<int>();
        foreach (var line in File.ReadAllLines(cps))
        {
            int tab = line.IndexOf('\t');
            // Each line starts with a hexadecimal code point, optionally followed by a tab and
            // other text: "0041", a tab and "A" gives 65. Lines that do not parse are skipped.
            if (int.TryParse(tab < 0 ? line : line[..tab], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int cp)) list.Add(cp);
        }
        return new FontAsset { Name = "NormalFont", Path = path, Codepoints = list.ToArray() };
    }

    /// <summary>
    /// Reads width and height from the PNG header, where they are big-endian at bytes 16 and 20,
    /// without decoding the picture: 0, 0, 0, 128 gives 128. A file shorter than 24 bytes throws.
    /// </summary>
    private static (int, int) PngSize(string path)
    {
        var head = new byte[24];
        using (var f = File.OpenRead(path)) f.ReadExactly(head);
        return ((head[16] << 24) | (head[17] << 16) | (head[18] << 8) | head[19], (head[20] << 24) | (head[21] << 16) | (head[22] << 8) | head[23]);
    }

    // A soft disc of a colour taken from the name, written once to the temp folder.
    private static string Placeholder(string name)
    {
        string dir = Path.Combine(Path.GetTempPath(), "boonjar-bench-window-art");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name + ".png");
        // An existing file is reused as it is, so a change to the drawing below shows only after
        // the old file is deleted.
        if (File.Exists(path)) return path;
        const int n = 128;
        var tex = new Texture2D(n, n, TextureFormat.RGBA32);
        int h = name.GetHashCode(StringComparison.Ordinal);
        // Seven bits of the hash on top of 80 keep each channel between 80 and 207, neither near
        // black nor near white.
        byte r = (byte)(80 + (h & 127)), g = (byte)(80 + ((h >> 8) & 127)), b = (byte)(80 + ((h >> 16) & 127));
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
            // Alpha falls from 1 to 0 across the last pixel before the rim: half a pixel inside it
            // the distance is 0.992 and alpha is 0.5. The clamp keeps the inside opaque and the
            // corners clear.
            float a = Math.Clamp((1f - MathF.Sqrt(dx * dx + dy * dy)) * n * 0.5f, 0f, 1f);
            int i = (y * n + x) * 4;
            tex.Pixels[i] = r; tex.Pixels[i + 1] = g; tex.Pixels[i + 2] = b; tex.Pixels[i + 3] = (byte)(a * 255);
        }
        File.WriteAllBytes(path, tex.EncodeToPNG());
        return path;
    }
}
