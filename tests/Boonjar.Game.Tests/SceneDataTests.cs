/*
 * Feeds damaged copies of the scene, the sprite list and the build settings to their readers as
 * byte arrays. Refusal turns the InvalidDataException of a refused scene or sprite list into its
 * message and lets any other exception through, so a crash cannot pass for a refusal. The message
 * then goes to AssertOneLineNaming, and for a known edit to AssertRefused, which also checks the
 * field; files that were taken can go to Play, which builds the scene and runs it. The shipped
 * bytes are read once and shared by the tests, also across threads, so each helper must work on a
 * copy.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Boonjar.Platform.Services;
using Boonjar.Scene;
using Boonjar.Testing;
using Xunit;

namespace Boonjar.Game.Tests;

/// <summary>
/// Damaged copies of the scene's data files: each either loads into a game that plays, or stops the
/// launch with one line naming the file and the field. No third outcome (a crash, a frozen game).
/// </summary>
public class SceneDataTests
{
    private static readonly byte[] Scene = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, SceneData.FileName));
    private static readonly byte[] Sprites = File.ReadAllBytes(Path.Combine(AssetLibrary.DefaultRoot, "sprites", SpriteManifest.FileName));
    private static readonly byte[] Settings = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName));

    private static (SceneData, AssetLibrary) Read(byte[] scene, byte[] sprites) =>
        SceneFiles.Read(scene, sprites, AssetLibrary.DefaultRoot);

    /// <summary>The one line a refused file gives, or null when the files were taken.</summary>
    private static string Refusal(byte[] scene, byte[] sprites, out (SceneData, AssetLibrary) loaded)
    {
        // The out value must be set before the read, which may throw. After a refusal it stays at
        // its default, so callers look at the returned message first.
        loaded = default;
        try
        {
            loaded = Read(scene, sprites);
            return null;
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }
    }

    private static void AssertOneLineNaming(string message, string file, string what)
    {
        Assert.StartsWith(file + ": ", message);
        Assert.DoesNotContain('\n', message);
        // The limit catches a message that pastes in a large piece of the damaged file.
        Assert.True(message.Length < 300, $"{what}: an overlong message: {message}");
    }

    // Taken files must give a game that starts, takes a drop and keeps playing.
    private static void Play((SceneData Scene, AssetLibrary Assets) loaded, string what)
    {
        // The clock also covers starting the harness and building the scene, not just the frames.
        var clock = Stopwatch.StartNew();
        // The builder passed in makes the harness run the loaded data instead of the shipped
        // scene.
        using var h = GameHarness.StartWith(new HarnessOptions { Settings = new BuildSettings() },
            engine => SceneBuilder.Build(engine, loaded.Scene, loaded.Assets));
        h.Step(20);
        h.PointerDown(0f, 0f);
        h.PointerUp(0.5f, 0f);
        h.Step(40);
        // Real time is limited because values can load and still make each frame very slow, for
        // instance physics numbers that call for a great many steps. Any exception on the way
        // fails the test too.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"{what}: the game crawled ({clock.Elapsed.TotalSeconds:0.0} s for 60 frames)");
    }

    private static byte[] Edit(byte[] json, Action<JsonNode> change)
    {
        // The parser rejects comments by default, so they are skipped here. The copy is written
        // out anew without them and with other spacing, but its values differ only where the
        // change touched them.
        var node = JsonNode.Parse(json, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        change(node);
        return Encoding.UTF8.GetBytes(node.ToJsonString());
    }

    [Fact]
    public void The_shipped_files_are_taken()
    {
        // The base for the refusal tests: they prove something only if the same files are taken
        // when nothing is edited.
        Assert.Null(Refusal(Scene, Sprites, out var loaded));
        Play(loaded, "the shipped files");
    }

    /// <summary>
    /// Each row breaks one value. The last column is the place the reader reports, which need not
    /// be the edited path: renaming a wired widget deep in a window is reported at windows[0], and
    /// size=[0,140] at size[0]. NaN is written as a string because JSON has no such number.
    /// </summary>
    public static TheoryData<string, string, string> BadSceneValues() => new()
    {
        // what, JSON path = value (as JSON), the field the message must name
        { "a kind that does not exist", "fruits[3].kind=\"Banana\"", "fruits[3].kind" },
        { "kinds out of order", "fruits[1].kind=\"Grape\"", "fruits[1].kind" },
        { "a section set to null", "physics=null", "physics" },
        { "another section set to null", "effects=null", "effects" },
        { "an empty fruit list", "fruits=[]", "fruits" },
        { "the ad manager's fields set to null", "adManager=null", "adManager" },
        { "an empty placement name", "adManager._androidBannerAdUnitId=\"\"", "adManager._androidBannerAdUnitId" },
        { "a banner position that does not exist", "adManager._bannerPosition=\"Sideways\"", "adManager._bannerPosition" },
        { "a negative banner countdown", "adManager.NextBannerLoadTime=-1", "adManager.NextBannerLoadTime" },
        { "a window that does not exist", "windows[0].name=\"Shop\"", "windows[0].name" },
        { "no windows at all", "windows=null", "windows" },
        { "a label of a negative entry", "windows[0].children[1].children[0].children[3].entry=-1", "windows[0].children[1].children[0].children[3].entry" },
        { "a control bound to a handler that does not exist", "ui.buttonSetting.onClick=\"SettingWindow.Explode\"", "ui.buttonSetting.onClick" },
        { "a control bound to no component", "ui.buttonRanking.onClick=\"OpenWinodw\"", "ui.buttonRanking.onClick" },
        { "a picture of no pixels", "picture.texture=0", "picture.texture" },
        { "a window's wired widget renamed", "windows[0].children[1].children[0].children[3].name=\"BG\"", "windows[0]" },
        { "a fixed step of 0", "physics.fixedStep=0", "physics.fixedStep" },
        { "a fixed step of NaN", "physics.fixedStep=\"NaN\"", "physics.fixedStep" },
        { "a negative fixed step", "physics.fixedStep=-0.02", "physics.fixedStep" },
        { "a step cap of 0", "physics.maxStepsPerFrame=0", "physics.maxStepsPerFrame" },
        { "a fractional step cap", "physics.maxStepsPerFrame=2.5", "physics.maxStepsPerFrame" },
        { "a huge number", "physics.gravity=1e300", "physics.gravity" },
        { "a text where a number goes", "box.innerHalfWidth=\"wide\"", "box.innerHalfWidth" },
        { "a number where a section goes", "box=3", "box" },
        { "a fruit of radius 0", "fruits[0].radius=0", "fruits[0].radius" },
        { "a fruit wider than the box", "fruits[10].radius=9", "fruits[10].radius" },
        { "a fruit set to null", "fruits[4]=null", "fruits[4]" },
        { "a sprite name that leaves its folder", "fruits[2].sprite=\"../../x\"", "fruits[2].sprite" },
        { "a sprite the list does not have", "fruits[2].sprite=\"banana\"", "fruits[2].sprite" },
        { "too few scores", "game.FruitScore=[1,2,3]", "game.FruitScore" },
        { "a negative score", "game.FruitScore[5]=-4", "game.FruitScore[5]" },
        { "a colour of two parts", "camera.background=[1,1]", "camera.background" },
        { "a colour part above 1", "effects.mid.color[1]=3", "effects.mid.color[1]" },
        { "an aim line of no height", "aimLine.top=-5.4", "aimLine.top" },
        { "a wall top under the floor", "box.wallTop=-9", "box.wallTop" },
        { "four fireworks", "effects.fireworks=[{},{},{},{}]", "effects.fireworks" },
        { "a burst of a million", "effects.big.count=1000000", "effects.big.count" },
        { "a slider of one end", "sliders.Friction=[0]", "sliders.Friction" },
        { "a slider upside down", "sliders.Friction=[1,0]", "sliders.Friction" },
        { "a widget of no width", "ui.scorePlate.size=[0,140]", "ui.scorePlate.size[0]" },
        { "an anchor off the screen", "ui.nextPanel.anchor=[2,1]", "ui.nextPanel.anchor[0]" },
        { "a label's font that does not exist", "windows[0].children[1].children[0].children[8].children[0].font=\"J@Font\"", "windows[0].children[1].children[0].children[8].children[0].font" },
        { "a label of a negative entry", "windows[0].children[1].children[0].children[0].entry=-1", "windows[0].children[1].children[0].children[0].entry" },
        { "a window without its children", "windows[2].children=null", "windows[2].children" },
    };

    /// <summary>
    /// The sprite list goes in as shipped, so the refusal can only come from the edited scene.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSceneValues))]
    public void A_bad_value_in_scene_json_is_refused_by_file_and_field(string what, string edit, string field) =>
        AssertRefused(Edit(Scene, root => Set(root, edit)), Sprites, "scene.json", field, what);

    /// <summary>
    /// Some rows lean on the shipped list: two slices of 60 make 120 pixels, which is too wide only
    /// while the first sprite is narrower than that, and the repeated name must already belong to
    /// another entry. Changing those sprites can call for new numbers here.
    /// </summary>
    public static TheoryData<string, string, string> BadSpriteValues() => new()
    {
        { "a fractional pixel size", "sprites[0].width=110.5", "sprites[0].width" },
        { "a width of 0", "sprites[3].width=0", "sprites[3].width" },
        { "a picture too large for any card", "sprites[3].height=100000", "sprites[3].height" },
        { "the list set to null", "sprites=null", "sprites" },
        { "an empty list", "sprites=[]", "sprites" },
        { "an entry set to null", "sprites[7]=null", "sprites[7]" },
        { "a name listed twice", "sprites[1].name=\"fruit_cherry_normal\"", "sprites[1].name" },
        { "a file outside the folder", "sprites[2].file=\"../../../etc/passwd.png\"", "sprites[2].file" },
        { "a file that is no PNG", "sprites[2].file=\"cherry.exe\"", "sprites[2].file" },
        { "no file", "sprites[2].file=null", "sprites[2].file" },
        { "a body larger than the picture", "sprites[0].bodyRadiusPx=5000", "sprites[0].bodyRadiusPx" },
        { "a pivot off the picture", "sprites[0].pivotY=1.5", "sprites[0].pivotY" },
        { "a slice of three borders", "sprites[0].slice=[1,2,3]", "sprites[0].slice" },
        { "slices wider than the picture", "sprites[0].slice=[60,0,60,0]", "sprites[0].slice" },
        { "a text where a number goes", "sprites[5].height=\"tall\"", "sprites[5].height" },
        { "no mipmap level at all", "sprites[0].mipmaps=0", "sprites[0].mipmaps" },
        { "more mipmap levels than the picture halves", "sprites[0].mipmaps=12", "sprites[0].mipmaps" },
        { "a fractional mipmap count", "sprites[0].mipmaps=2.5", "sprites[0].mipmaps" },
    };

    [Theory]
    [MemberData(nameof(BadSpriteValues))]
    public void A_bad_value_in_sprites_json_is_refused_by_file_and_field(string what, string edit, string field) =>
        AssertRefused(Scene, Edit(Sprites, root => Set(root, edit)), "sprites.json", field, what);

    private static void AssertRefused(byte[] scene, byte[] sprites, string file, string field, string what)
    {
        string message = Refusal(scene, sprites, out _);

        // Null means the files were taken, so the damage went unnoticed.
        Assert.NotNull(message);
        AssertOneLineNaming(message, file, what);
        // The space after the field makes the match exact. Without it, a message about sprites[7]
        // would also satisfy a row that expects sprites.
        Assert.StartsWith($"{file}: {field} ", message);
    }

    /// <summary>
    /// Covers empty input, valid JSON that is no object, a cut document, an escaped half of a
    /// surrogate pair and stray characters before the braces. No single field is to blame in these,
    /// so only the file name is checked.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"physics\": {\"fixedStep\": 0.02,")]
    [InlineData("{\"fruits\": [{\"kind\": \"Ch\\ud800\"}]}")]
    [InlineData("\u00ff\u00fe{}")]
    public void A_scene_json_that_is_not_the_scene_is_refused(string content)
    {
        string message = Refusal(Encoding.UTF8.GetBytes(content), Sprites, out _);
        Assert.NotNull(message);
        AssertOneLineNaming(message, "scene.json", content);
    }

    /// <summary>
    /// Every truncation of both files, a few hundred single-bit flips of each and of the settings
    /// file: each is taken (and then plays) or refused in one line; nothing throws anything else.
    /// </summary>
    [Fact]
    public void Truncated_and_bit_flipped_copies_are_taken_or_refused_in_one_line()
    {
        // The fixed seed gives the same flips on every run, so a failure can be repeated. The
        // scene, sprite and settings flips draw from this one sequence in turn, and an extra draw
        // changes all the later ones.
        var random = new Random(8);
        var copies = new List<(string What, byte[] Scene, byte[] Sprites)>();
        // The cuts run from 0 bytes to one byte short, so the whole file is never among the
        // damaged copies.
        for (int n = 0; n < Scene.Length; n++)
            copies.Add(($"scene.json cut to {n} bytes", Scene[..n], Sprites));
        for (int n = 0; n < Sprites.Length; n++)
            copies.Add(($"sprites.json cut to {n} bytes", Scene, Sprites[..n]));
        for (int i = 0; i < 300; i++)
        {
            var (scene, at, bit) = Flip(Scene, random);
            copies.Add(($"scene.json with bit {bit} of byte {at} flipped", scene, Sprites));
            var (sprites, at2, bit2) = Flip(Sprites, random);
            copies.Add(($"sprites.json with bit {bit2} of byte {at2} flipped", Scene, sprites));
        }

        // Reading is all in memory and shares nothing: the copies are read side by side.
        var outcomes = new (string Refusal, (SceneData, AssetLibrary) Loaded, string Crash)[copies.Count];
        // Each pass writes only the array element of its own index, so no lock is needed, and the
        // results are read after the loop has ended.
        Parallel.For(0, copies.Count, i =>
        {
            try
            {
                outcomes[i].Refusal = Refusal(copies[i].Scene, copies[i].Sprites, out outcomes[i].Loaded);
            }
            catch (Exception e)
            {
                // Kept as text so that one crash does not end the loop, and the check below can
                // name the copy that caused it.
                outcomes[i].Crash = $"{e.GetType().Name}: {e.Message}";
            }
        });

        int refused = 0, taken = 0;
        for (int i = 0; i < copies.Count; i++)
        {
            string what = copies[i].What;
            var (message, loaded, crash) = outcomes[i];
            // This must come before the message is looked at: a crashed copy has no message either
            // and would be counted as taken.
            Assert.True(crash == null, $"{what}: {crash} instead of a refusal");
            if (message != null)
            {
                refused++;
                // Either file may be named, whichever was damaged: a flipped bit in a sprite's
                // name can leave the scene asking for a sprite the list lacks, which is refused
                // under scene.json.
                Assert.True(message.StartsWith("scene.json: ") || message.StartsWith("sprites.json: "), $"{what}: {message}");
                // The text before the first colon is the file name just checked, so this adds the
                // tests for a single line and for length.
                AssertOneLineNaming(message, message[..message.IndexOf(':')], what);
                continue;
            }
            // Playing every taken copy would be slow; a sample of them shows they play.
            if (taken++ % 8 == 0)
                Play(loaded, what);
        }

        // The build settings: read whole or refused, whatever the damage.
        for (int i = 0; i < 300 + Settings.Length; i++)
        {
            // The first indexes cut the file, from 0 bytes up to one short of the whole; the last
            // 300 flip one bit each.
            byte[] settings = i < Settings.Length ? Settings[..i] : Flip(Settings, random).Bytes;
            try
            {
                // The result is not needed: the read must either return or throw
                // InvalidDataException, and anything else fails the test by escaping.
                BuildSettings.Read(settings, BuildSettings.FileName);
            }
            catch (InvalidDataException e)
            {
                AssertOneLineNaming(e.Message, BuildSettings.FileName, "settings.json");
            }
        }

        // These two limits keep the test from passing for the wrong reason. Cuts of scene.json
        // alone number Scene.Length, so a reader that takes nearly everything fails the first, and
        // one that refuses everything fails the second. With at least 11 copies taken, at least
        // two were played, the first and the ninth.
        Assert.True(refused > Scene.Length, $"only {refused} copies were refused");
        Assert.True(taken > 10, $"only {taken} copies were taken");
    }

    private static (byte[] Bytes, int At, int Bit) Flip(byte[] original, Random random)
    {
        // The original is shared by all the tests, so the bit is flipped in a clone. The array
        // must not be empty, or there is no byte to flip.
        var copy = (byte[])original.Clone();
        int at = random.Next(copy.Length), bit = random.Next(8);
        // XOR with a single set bit always changes the byte: bit 5 turns 0x61 into 0x41.
        copy[at] ^= (byte)(1 << bit);
        return (copy, at, bit);
    }

    // "a.b[3].c=JSON": sets one value of the document.
    private static void Set(JsonNode root, string edit)
    {
        // Splits at the first equals sign, so the value may contain more of them.
        int eq = edit.IndexOf('=');
        string path = edit[..eq];
        // Parsing the JSON word null gives a C# null, and assigning that below stores a JSON null
        // in the document.
        JsonNode value = JsonNode.Parse(edit[(eq + 1)..]);
        // Dropping the closing brackets lets one split handle names and indexes: fruits[3].kind
        // becomes fruits, 3 and kind.
        var parts = path.Replace("]", "").Split('.', '[');
        JsonNode node = root;
        // Stops at the parent of the last part, because a value is set through its container. A
        // part that reads as a number is an index, so a property with a numeric name cannot be
        // reached. A missing step on the way throws, so an outdated path fails the test.
        for (int i = 0; i < parts.Length - 1; i++)
            node = int.TryParse(parts[i], out int index) ? node![index] : node![parts[i]];
        string last = parts[^1];
        if (int.TryParse(last, out int at))
            node![at] = value;
        else
            node![last] = value;
    }
}
