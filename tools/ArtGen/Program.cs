using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Boonjar.ArtGen;

/// <summary>
/// Draws every sprite of the game from code and writes the PNGs plus sprites.json.
/// Usage: ArtGen [outDir=scene/assets/sprites] [--sheet docs/art.png]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string outDir = "scene/assets/sprites", sheetPath = "docs/art.png", uiSheetPath = null, mockPath = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--sheet" && i + 1 < args.Length) sheetPath = args[++i];
            else if (args[i] == "--ui-sheet" && i + 1 < args.Length) uiSheetPath = args[++i];
            else if (args[i] == "--mock" && i + 1 < args.Length) mockPath = args[++i];
            else outDir = args[i];
        }
        Directory.CreateDirectory(outDir);
        var clock = Stopwatch.StartNew();
        var entries = new List<SpriteEntry>();

        var fruits = new FruitPainter();
        var faces = Enum.GetValues<FruitFace>();
        var sheetCells = new Canvas[FruitPainter.Kinds.Length, faces.Length];
        for (int k = 0; k < FruitPainter.Kinds.Length; k++)
        {
            var kind = FruitPainter.Kinds[k];
            var body = fruits.PaintBody(kind, out var lay);
            for (int f = 0; f < faces.Length; f++)
            {
                var img = fruits.PaintFace(body, kind, lay, faces[f]);
                string name = $"fruit_{kind.Name.ToLowerInvariant()}_{FaceName(faces[f])}";
                // The next-fruit preview shows the winking faces of the kinds the game hands out far smaller.
                bool small = faces[f] == FruitFace.Wink && k <= NextKinds;
                int? levels = Save(img, Path.Combine(outDir, name + ".png"), small);
                sheetCells[k, f] = img;
                entries.Add(new SpriteEntry
                {
                    Name = name, File = name + ".png", Width = lay.Width, Height = lay.Height,
                    Kind = kind.Name, KindIndex = k, Face = FaceName(faces[f]),
                    ColliderRadius = kind.ColliderRadius, BodyRadiusPx = lay.R,
                    CenterX = lay.Cx, CenterY = lay.Cy,
                    PivotX = lay.Cx / lay.Width, PivotY = lay.Cy / lay.Height,
                    Mipmaps = levels,
                });
            }
        }

        // The chart of kinds under the box: each kind's normal face made small (the whole picture, so it
        // keeps the field's proportions), all with one body radius and mipmap levels for the smaller kinds.
        for (int k = 0; k < FruitPainter.Kinds.Length; k++)
        {
            var kind = FruitPainter.Kinds[k];
            var lay = FruitPainter.Layout(kind);
            var full = sheetCells[k, (int)FruitFace.Normal];
            float scale = FruitPainter.ChartRadiusPx / (float)lay.R;
            var img = full.Resized(Math.Max(1, (int)MathF.Round(full.Width * scale)), Math.Max(1, (int)MathF.Round(full.Height * scale)));
            string name = $"fruit_{kind.Name.ToLowerInvariant()}_chart";
            int? levels = Save(img, Path.Combine(outDir, name + ".png"), mipmaps: true);
            float kx = img.Width / (float)full.Width, ky = img.Height / (float)full.Height;
            entries.Add(new SpriteEntry
            {
                Name = name, File = name + ".png", Width = img.Width, Height = img.Height,
                Kind = kind.Name, KindIndex = k, Face = "chart",
                ColliderRadius = kind.ColliderRadius, BodyRadiusPx = lay.R * kx,
                CenterX = lay.Cx * kx, CenterY = lay.Cy * ky,
                PivotX = lay.Cx / lay.Width, PivotY = lay.Cy / lay.Height,
                Mipmaps = levels,
            });
        }

        var uiSprites = new List<UiSprite>();
        foreach (var sprite in new UiPainter().PaintAll())
        {
            uiSprites.Add(sprite);
            int? levels = Save(sprite.Image, Path.Combine(outDir, sprite.Name + ".png"), sprite.Mipmaps);
            entries.Add(new SpriteEntry
            {
                Name = sprite.Name, File = sprite.Name + ".png", Width = sprite.Image.Width, Height = sprite.Image.Height,
                Slice = sprite.Slice, Mipmaps = levels,
            });
        }

        WriteManifest(Path.Combine(outDir, "sprites.json"), entries);

        if (!string.IsNullOrEmpty(sheetPath))
        {
            var dir = Path.GetDirectoryName(sheetPath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            ContactSheet(sheetCells).SavePng(sheetPath);
        }

        if (!string.IsNullOrEmpty(uiSheetPath)) UiSheet(uiSprites).SavePng(uiSheetPath);
        if (!string.IsNullOrEmpty(mockPath)) Mock(uiSprites, sheetCells).SavePng(mockPath);

        long bytes = 0;
        foreach (var e in entries) bytes += new FileInfo(Path.Combine(outDir, e.File)).Length;
        Console.WriteLine($"{entries.Count} sprites, {bytes / 1024.0 / 1024.0:F2} MB, {clock.Elapsed.TotalSeconds:F1} s -> {outDir}");
        return 0;
    }

    /// <summary>
    /// Writes the picture; with mipmaps, each level (an area average of the one before, down to one
    /// pixel) goes into the same file, stacked on the picture's right, so the game loads them as they
    /// are instead of making them at every start. Returns the number of levels, or null for a plain picture.
    /// </summary>
    static int? Save(Canvas img, string path, bool mipmaps)
    {
        if (!mipmaps)
        {
            img.SavePng(path);
            return null;
        }
        var levels = new List<Canvas> { img };
        while (levels[^1].Width > 1 || levels[^1].Height > 1)
        {
            var last = levels[^1];
            levels.Add(last.Resized(Math.Max(1, last.Width / 2), Math.Max(1, last.Height / 2)));
        }
        var strip = new Canvas(img.Width + levels[1].Width, img.Height);
        strip.Draw(img, 0, 0);
        int y = 0;
        for (int l = 1; l < levels.Count; l++)
        {
            strip.Draw(levels[l], img.Width, y);
            y += levels[l].Height;
        }
        strip.SavePng(path);
        return levels.Count;
    }

    /// <summary>The last kind the game hands out (Orange), and so shows in its next-fruit preview.</summary>
    const int NextKinds = 4;

    static string FaceName(FruitFace f) => f switch
    {
        FruitFace.Normal => "normal",
        FruitFace.Wink => "wink",
        FruitFace.Start => "start",
        _ => "gameover",
    };

    static void WriteManifest(string path, List<SpriteEntry> entries)
    {
        var doc = new Manifest { PixelsPerUnit = FruitPainter.PixelsPerUnit, Sprites = entries };
        var opts = new JsonSerializerOptions
        {
            WriteIndented = true,
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        };
        File.WriteAllText(path, JsonSerializer.Serialize(doc, opts) + "\n");
    }

    /// <summary>
    /// Reviewer sheet: one row per kind with its four faces at one size, then a row with the
    /// eleven kinds at their true relative size.
    /// </summary>
    static Canvas ContactSheet(Canvas[,] cells)
    {
        const int cell = 150, gap = 10;
        int kinds = cells.GetLength(0), faces = cells.GetLength(1);
        int cols = faces * 2; // two kinds side by side per row keeps the sheet compact
        int rows = (kinds + 1) / 2;
        int relH = 230;
        int w = gap + cols * (cell + gap);
        int h = gap + rows * (cell + gap) + relH + gap;
        var sheet = new Canvas(w, h);
        sheet.Fill(Shapes.Box(0, 0, w, h, 0), new LinearPaint(new Vector2(0, 0), new Vector2(0, h),
            new Gradient((0f, Rgba.Hex("#FFF4E2")), (1f, Rgba.Hex("#FFE2CF")))));
        for (int k = 0; k < kinds; k++)
        {
            for (int f = 0; f < faces; f++)
            {
                int col = (k % 2) * faces + f, row = k / 2;
                float x = gap + col * (cell + gap), y = gap + row * (cell + gap);
                sheet.Fill(Shapes.Box(x, y, cell, cell, 18), Rgba.White.WithAlpha(0.55f));
                Place(sheet, cells[k, f], x + 6, y + 6, cell - 12, cell - 12);
            }
        }

        // True relative sizes: scale so the largest fruit fills the row height.
        float y0 = gap + rows * (cell + gap);
        sheet.Fill(Shapes.Box(gap, y0, w - 2 * gap, relH, 18), Rgba.White.WithAlpha(0.55f));
        float maxH = 0, totalW = 0;
        for (int k = 0; k < kinds; k++) { maxH = Math.Max(maxH, cells[k, 0].Height); totalW += cells[k, 0].Width; }
        float scale = Math.Min((relH - 20) / maxH, (w - 2 * gap - 20 - kinds * 4) / totalW);
        float cx = gap + 10;
        for (int k = 0; k < kinds; k++)
        {
            var img = cells[k, 0];
            int sw = Math.Max(1, (int)(img.Width * scale)), sh = Math.Max(1, (int)(img.Height * scale));
            sheet.Draw(img.Resized(sw, sh), (int)cx, (int)(y0 + relH - 10 - sh));
            cx += sw + 4;
        }
        return sheet;
    }

    /// <summary>Optional review sheet of the field and window art on a checker, each scaled to fit a cell.</summary>
    static Canvas UiSheet(List<UiSprite> sprites)
    {
        const int cell = 220, gap = 8, cols = 6;
        int rows = (sprites.Count + cols - 1) / cols;
        int w = gap + cols * (cell + gap), h = gap + rows * (cell + gap);
        var sheet = new Canvas(w, h);
        sheet.Fill(Shapes.Box(0, 0, w, h, 0), Rgba.Hex("#8C7B70"));
        for (int i = 0; i < sprites.Count; i++)
        {
            float x = gap + i % cols * (cell + gap), y = gap + i / cols * (cell + gap);
            sheet.Fill(Shapes.Box(x, y, cell, cell, 0), Rgba.Hex("#A89A90"));
            Place(sheet, sprites[i].Image, x + 4, y + 4, cell - 8, cell - 8);
        }
        return sheet;
    }

    /// <summary>
    /// Optional rough play-field mock at the game's scale (144 px per unit): fruits dropped
    /// into the box one by one, each stopping at its first contact. Only for judging the look.
    /// </summary>
    static Canvas Mock(List<UiSprite> ui, Canvas[,] fruits)
    {
        Canvas Get(string n) => ui.Find(u => u.Name == n).Image;
        const float ppu = 144f, scale = ppu / FruitPainter.PixelsPerUnit;
        var c = Get("bg").Resized(1100, 1800);
        int left = 90, right = 990, floor = 1620, top = 560;
        c.Draw(Get("box_back").Resized(right - left, floor - top), left, top);
        c.Draw(Get("deadline").Resized(right - left, 24), left, top + 40);
        var placed = new List<(Vector2 p, float r, int k)>();
        var rnd = new Random(2);
        for (int n = 0; n < 26; n++)
        {
            int k = n < 3 ? 10 - n * 2 : rnd.Next(0, 8);
            float r = FruitPainter.Kinds[k].ColliderRadius * ppu;
            float x = left + 40 + r + (float)rnd.NextDouble() * (right - left - 80 - 2 * r);
            float y = top;
            for (; y < floor - r; y += 2)
            {
                bool hit = false;
                foreach (var q in placed) if (Vector2.Distance(q.p, new Vector2(x, y + 2)) < q.r + r) { hit = true; break; }
                if (hit) break;
            }
            placed.Add((new Vector2(x, y), r, k));
        }
        foreach (var (p, r, k) in placed)
        {
            var lay = FruitPainter.Layout(FruitPainter.Kinds[k]);
            var img = fruits[k, (int)(p.X + p.Y) % 4 == 0 ? 1 : 0];
            int w = (int)(img.Width * scale), h = (int)(img.Height * scale);
            c.Draw(img.Resized(w, h), (int)(p.X - lay.Cx * scale), (int)(p.Y - lay.Cy * scale));
        }
        c.Draw(Get("box_wall").Resized(64, floor - top + 40), left - 44, top);
        c.Draw(Get("box_wall").Resized(64, floor - top + 40), right - 20, top);
        c.Draw(Get("box_floor").Resized(right - left + 88, 64), left - 44, floor - 6);
        var cur = fruits[3, 2];
        var lay3 = FruitPainter.Layout(FruitPainter.Kinds[3]);
        c.Draw(Get("aimline").Resized(16, 700), 532, 420);
        c.Draw(cur.Resized((int)(cur.Width * scale), (int)(cur.Height * scale)), (int)(540 - lay3.Cx * scale), (int)(380 - lay3.Cy * scale));
        c.Draw(Get("score_plate"), 240, 120);
        c.Draw(Get("panel_next").Resized(200, 200), 840, 130);
        c.Draw(Get("btn_settings").Resized(150, 150), 40, 150);
        c.Draw(Get("btn_ranking").Resized(150, 150), 40, 310);
        return c;
    }

    static void Place(Canvas sheet, Canvas img, float x, float y, float w, float h)
    {
        float scale = Math.Min(w / img.Width, h / img.Height);
        int sw = Math.Max(1, (int)(img.Width * scale)), sh = Math.Max(1, (int)(img.Height * scale));
        sheet.Draw(img.Resized(sw, sh), (int)(x + (w - sw) / 2), (int)(y + (h - sh) / 2));
    }
}

public sealed class Manifest
{
    /// <summary>Pixels per world unit the fruit art was drawn for (bodyRadiusPx / colliderRadius, rounded up).</summary>
    public float PixelsPerUnit { get; set; }
    public List<SpriteEntry> Sprites { get; set; }
}

public sealed class SpriteEntry
{
    public string Name { get; set; }
    public string File { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    public string Kind { get; set; }
    public int? KindIndex { get; set; }
    public string Face { get; set; }
    public float? ColliderRadius { get; set; }
    public float? BodyRadiusPx { get; set; }
    /// <summary>Body circle centre in pixels from the top-left corner.</summary>
    public float? CenterX { get; set; }
    public float? CenterY { get; set; }
    /// <summary>The same centre as a fraction of the size, for origin/pivot settings.</summary>
    public float? PivotX { get; set; }
    public float? PivotY { get; set; }
    /// <summary>Nine-slice insets (left, top, right, bottom) for art meant to be stretched.</summary>
    public int[] Slice { get; set; }
    /// <summary>Mipmap levels in the file, the picture included (see Program.Save).</summary>
    public int? Mipmaps { get; set; }
}
