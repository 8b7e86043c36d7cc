/*
 * Compares what the running scene refers to with the files under the asset root: pictures and
 * sounds must exist, the first frames may show only pictures that FirstPictures lists, and each
 * fruit face must be as large as its collider. The text tests need no running game: they load a
 * text table, and ReadCmap takes each font's characters straight from its bytes so that every text
 * can be looked up. The searches for missing files and glyphs collect what they find and assert an
 * empty list at the end, so one run reports them all.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Boonjar.Game;
using Boonjar.Platform;
using Boonjar.Platform.UI;
using Boonjar.Scene;
using Boonjar.Testing;
using Xunit;

namespace Boonjar.Game.Tests;

/// <summary>The scene's files: every picture it names exists, and every text can be drawn in its language's font.</summary>
public class SceneAssetsTests
{
    private static string Assets => AssetLibrary.DefaultRoot;

    [Fact]
    public void Every_picture_and_sound_the_scene_uses_is_a_real_file()
    {
        using var h = GameHarness.Start();
        var missing = new List<string>();
        // A null path counts as missing too, so an object without its file is reported by name
        // instead of throwing here.
        void Check(string what, string path)
        {
            if (path == null || !File.Exists(path)) missing.Add($"{what}: {path ?? "(none)"}");
        }
        // Renderers and images may have no sprite and are then passed over. Particle systems and
        // audio sources get no such exception: without a sprite or clip their path is null and
        // they are reported.
        foreach (var sr in h.Engine.FindObjectsOfType<SpriteRenderer>())
            if (sr.sprite != null) Check(sr.gameObject.name, sr.sprite.Path);
        foreach (var img in h.Engine.FindObjectsOfType<Image>())
            if (img.sprite != null) Check(img.gameObject.name, img.sprite.Path);
        foreach (var ps in h.Engine.FindObjectsOfType<ParticleSystem>())
            Check(ps.gameObject.name, ps.sprite?.Path);
        foreach (var src in h.Engine.FindObjectsOfType<AudioSource>())
            Check(src.gameObject.name, src.clip?.Path);
        var gm = h.Get<GameManager>();
        // The faces are read from the fruit data because one that nothing shows at the start would
        // not turn up on any renderer above.
        foreach (var t in gm.FruitData)
            foreach (var s in new[] { t.NormalSprite, t.WinkSprite, t.StartSprite, t.GameOverSprite })
                Check(t.gameObject.name, s?.Path);
        Assert.Empty(missing);
    }

    /// <summary>
    /// The pictures decoded while the window opens are all the game's own, and they hold everything
    /// the first frames show, whatever the first fruits are: nothing is left for the first frame to load.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_pictures_read_ahead_are_the_ones_the_first_frames_show(int seed)
    {
        var (data, assets) = SceneFiles.Load(AppContext.BaseDirectory);
        var ahead = SceneBuilder.FirstPictures(data, assets).Select(s => s.Name).ToHashSet();
        Assert.All(ahead, name => Assert.True(assets.Has(name), $"{name} is not in the sprite list"));

        using var h = GameHarness.Start(new HarnessOptions { Seed = seed, ScreenWidth = 540, ScreenHeight = 960 });
        var shown = new HashSet<string>();
        // The step runs after each look, so the first look sees the state as the harness starts it
        // and the third sees it two steps later.
        for (int frame = 0; frame < 3; frame++, h.Step(1))
        {
            // Inactive and fully transparent objects draw nothing, so their pictures need not be
            // read ahead.
            foreach (var sr in h.Engine.FindObjectsOfType<SpriteRenderer>(includeInactive: false))
                if (sr.sprite != null && sr.color.a > 0f) shown.Add(sr.sprite.Name);
            foreach (var img in h.Engine.FindObjectsOfType<Image>(includeInactive: false))
                if (img.sprite != null && img.color.a > 0f) shown.Add(img.sprite.Name);
        }
        // The check goes one way: pictures read ahead but not shown are fine, since one seed
        // brings up only some of the possible fruits.
        Assert.Empty(shown.Except(ahead));
    }

    [Fact]
    public void Every_face_of_a_kind_is_drawn_at_the_size_of_its_collider()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        using var manifest = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Assets, "sprites", "sprites.json")));
        // Only sprites that state a body radius get in. A face without one makes the lookup below
        // throw, which fails the test as well.
        var bodyPx = new Dictionary<string, float>();
        foreach (var e in manifest.RootElement.GetProperty("sprites").EnumerateArray())
            if (e.TryGetProperty("bodyRadiusPx", out var r)) bodyPx[e.GetProperty("name").GetString()!] = r.GetSingle();
        foreach (var t in gm.FruitData)
        {
            float radius = t.MyCollider.radius;
            // Pixels divided by pixels per unit give world units: a body of 50 px at 100 px per
            // unit is 0.5, which must equal the collider's radius to four decimals.
            foreach (var s in new[] { t.NormalSprite, t.WinkSprite, t.StartSprite, t.GameOverSprite })
                Assert.Equal(radius, bodyPx[s.Name] / s.PixelsPerUnit, 4);
        }
    }

    [Fact]
    public void Every_text_has_a_glyph_in_the_font_its_language_uses()
    {
        var rows = SceneBuilder.LoadTexts(Path.Combine(AppContext.BaseDirectory, "texts.json"));
        // Pins the size of the table, so adding or removing a text means changing this number. It
        // also keeps an empty table from passing the loops below unchecked.
        Assert.Equal(33, rows.Count);
        // Two sets per font: the characters the file has glyphs for, and those the library lists
        // for loading. A character must be in both, as a glyph in the file is no use if it is not
        // loaded.
        var fonts = new Dictionary<string, (HashSet<int> cmap, HashSet<int> loaded)>();
        foreach (var name in new[] { "NormalFont", "JPFont", "ZHFont" })
        {
            var font = new AssetLibrary(Assets).Font(name);
            fonts[name] = (ReadCmap(File.ReadAllBytes(font.Path)), font.Codepoints.ToHashSet());
        }

        var gaps = new List<string>();
        for (int lang = 0; lang < 7; lang++)
        {
            // Chinese and Japanese have fonts of their own; every other language uses the normal one.
            string font = lang == 3 ? "ZHFont" : lang == 2 ? "JPFont" : "NormalFont";
            var (cmap, loaded) = fonts[font];
            for (int e = 0; e < rows.Count; e++)
            {
                // Runes, not chars: a character stored as a surrogate pair comes out as one code
                // point, which is what both sets hold.
                foreach (var rune in rows[e][lang].EnumerateRunes())
                {
                    if (rune.Value == ' ') continue;
                    if (!cmap.Contains(rune.Value)) gaps.Add($"{font} has no glyph for U+{rune.Value:X4} (entry {e}, language {lang})");
                    if (!loaded.Contains(rune.Value)) gaps.Add($"{font} is not loaded with U+{rune.Value:X4} (entry {e}, language {lang})");
                }
            }
            // Digits are checked on their own because the table need not contain each of them.
            // Languages that share a font repeat the check, so one missing digit can be listed
            // several times.
            foreach (var c in "0123456789")
                if (!cmap.Contains(c)) gaps.Add($"{font} has no digit {c}");
        }
        Assert.Empty(gaps);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"languages\": []}")]
    [InlineData("{\"entries\": [[\"Settings\", 5], 7]}")]
    [InlineData("")]
    public void A_damaged_text_table_gives_empty_texts_instead_of_a_crash(string content)
    {
        var path = Path.Combine(Path.GetTempPath(), "boonjar-texts-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, content);
        try
        {
            var log = new Boonjar.Platform.Diagnostics.DiagnosticLog(null, false);
            var rows = SceneBuilder.LoadTexts(path, log);
            // Both checks also hold for an empty list, so the reader may drop damaged rows or fill
            // them in; a row it does return needs seven texts, none of them null.
            Assert.All(rows, r => Assert.Equal(7, r.Length));
            Assert.All(rows, r => Assert.All(r, t => Assert.NotNull(t)));
            var data = new Boonjar.Game.GameData();
            data.SetLocaleInfo(rows);
            Assert.Equal(7, data.LocaleList.Count);
        }
        finally
        {
            File.Delete(path);
        }
    }

    // The character map of an OpenType font: formats 4 and 12 of its cmap table.
    private static HashSet<int> ReadCmap(byte[] f)
    {
        var set = new HashSet<int>();
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            // The table directory follows a 12-byte header in records of 16 bytes: the tag comes
            // first and the table's offset 8 bytes in. Record 1 starts at byte 28 and has its
            // offset at 36.
            int rec = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(f, rec, 4) == "cmap")
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8));
        }
        Assert.True(cmap >= 0, "the font has no character map");
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap + 2));
        for (int i = 0; i < subtables; i++)
        {
            // Subtable offsets count from the start of the cmap table, not of the file. Characters
            // from all subtables go into one set; formats other than the two below are passed
            // over.
            int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(cmap + 4 + i * 8 + 4));
            int format = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(off));
            if (format == 4)
            {
                int segX2 = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(off + 6));
                // The header field holds twice the segment count, which is the byte length of each
                // array of 16-bit values. Two padding bytes follow the ends: with 3 segments the
                // arrays start at 14, 22, 28 and 34 from the subtable.
                int ends = off + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
                for (int s = 0; s < segX2 / 2; s++)
                {
                    int end = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(ends + 2 * s));
                    int start = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(starts + 2 * s));
                    short delta = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(deltas + 2 * s));
                    int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(ranges + 2 * s));
                    // The counter is an int, so it cannot wrap at the top of the 16-bit range.
                    // 0xFFFF only closes the segment list and is not counted as a character.
                    for (int c = start; c <= end && c != 0xFFFF; c++)
                    {
                        int glyph;
                        if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                        else
                        {
                            // The range offset counts bytes from its own place in the array. For
                            // segment 2 with offset 6 and the fourth character, the glyph is at
                            // ranges + 4 + 6 + 6.
                            int at = ranges + 2 * s + rangeOffset + 2 * (c - start);
                            glyph = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));
                            // Zero means no glyph and must stay zero; adding the delta would make
                            // a missing character look present.
                            if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                        }
                        if (glyph != 0) set.Add(c);
                    }
                }
            }
            else if (format == 12)
            {
                int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(off + 12));
                for (int g = 0; g < groups; g++)
                {
                    int rec = off + 16 + g * 12;
                    int start = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec));
                    int end = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 4));
                    int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8));
                    // A group maps a run of characters to consecutive glyphs: if the first has
                    // glyph 500, the third has 502. Glyph 0 again counts as missing.
                    for (int c = start; c <= end; c++) if (glyph + (c - start) != 0) set.Add(c);
                }
            }
        }
        return set;
    }
}
