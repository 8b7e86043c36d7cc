/*
 * Validates a parsed scene before the game uses it, throwing at the first bad value instead of
 * collecting a list. Check walks the sections in a fixed order, fetching each through the
 * DataCheck it is given before testing the fields inside, and later tests lean on values already
 * passed, such as the box's half-width bounding the fruit radii. CheckSprites is a second pass
 * that compares picture names with the asset list; it dereferences sections without null tests, so
 * it needs a scene that Check has accepted. Both passes hand the window part to WindowDataRules at
 * the end. No state is kept between calls.
 */
using Boonjar.Game;

namespace Boonjar.Scene;

/// <summary>
/// What scene.json must hold for the game to run: every section present, every number finite and
/// within bounds that still make a playable game, and a fruit list of every kind in order. The
/// first value outside them stops the launch, named by its field.
/// </summary>
internal static class SceneDataRules
{
    /// <summary>Positions, sizes and speeds beyond this are no part of a game on one screen.</summary>
    private const float Far = 1000f;
    /// <summary>
    /// Upper bound for the merge and spawn delays and for both numbers of an effect's life.
    /// </summary>
    private const float LongestDelay = 60f;

    /// <summary>
    /// GetNames returns the names ordered by enum value, so index i is the kind expected at
    /// fruits[i]. The length also fixes how many fruits and scores the file must hold: a new enum
    /// member makes an older scene.json fail until both lists grow.
    /// </summary>
    private static readonly string[] Kinds = Enum.GetNames<Fruit.FruitType>();

    /// <summary>The fireworks the game lights when two watermelons meet.</summary>
    public const int Fireworks = 5;

    public static void Check(SceneData d, DataCheck c)
    {
        var p = c.Present(d.physics, "physics");
        // With aboveMin the lower bound itself is refused: 0.02 passes, 0 does not, since a step
        // of zero would never advance the simulation.
        c.Number(p.fixedStep, "physics.fixedStep", 0f, 0.1f, aboveMin: true);
        c.Number(p.gravity, "physics.gravity", -Far, Far);
        c.Number(p.fruitGravityScale, "physics.fruitGravityScale", 0f, 100f);
        c.Whole(p.maxStepsPerFrame, "physics.maxStepsPerFrame", 1, 64);

        var cam = c.Present(d.camera, "camera");
        c.Number(cam.orthographicSize, "camera.orthographicSize", 0f, Far, aboveMin: true);
        c.Numbers(cam.background, "camera.background", 3, 0f, 1f);

        var box = c.Present(d.box, "box");
        c.Number(box.innerHalfWidth, "box.innerHalfWidth", 0f, Far, aboveMin: true);
        c.Number(box.floorTop, "box.floorTop", -Far, Far);
        c.Number(box.wallThickness, "box.wallThickness", 0f, Far, aboveMin: true);
        // Both wall tops are measured against floorTop, so floorTop has to be checked first. With
        // the default floor of -5.4, a top of 4.4 passes and one of -5.4 fails.
        Above(c, box.wallTop, "box.wallTop", box.floorTop, "box.floorTop");
        Above(c, box.visibleWallTop, "box.visibleWallTop", box.floorTop, "box.floorTop");
        c.Number(box.visibleWallWidth, "box.visibleWallWidth", 0f, Far);
        c.Number(box.visibleFloorHeight, "box.visibleFloorHeight", 0f, Far);

        var g = c.Present(d.game, "game");
        c.Number(g.CamSize, "game.CamSize", 0f, Far, aboveMin: true);
        c.Number(g.SpawnY, "game.SpawnY", -Far, Far);
        c.Number(g.DeadY, "game.DeadY", -Far, Far);
        c.Number(g.MergeDelayTime, "game.MergeDelayTime", 0f, LongestDelay);
        c.Number(g.SpawnDelayTime, "game.SpawnDelayTime", 0f, LongestDelay);
        c.Number(g.DropSpeed, "game.DropSpeed", 0f, Far);
        var scores = c.Present(g.FruitScore, "game.FruitScore");
        c.Count(scores.Count, "game.FruitScore", Kinds.Length, "scores (one for each fruit kind)");
        for (int i = 0; i < scores.Count; i++)
            c.Whole(scores[i], $"game.FruitScore[{i}]", 0, 1_000_000);

        // The half-width was checked above, so it can serve here as the upper limit for every
        // radius.
        CheckFruits(c.Present(d.fruits, "fruits"), box.innerHalfWidth, c);

        var dead = c.Present(d.deadLine, "deadLine");
        c.Number(dead.width, "deadLine.width", 0f, Far);
        c.Number(dead.height, "deadLine.height", 0f, Far);
        c.Number(dead.alpha, "deadLine.alpha", 0f, 1f);

        var aim = c.Present(d.aimLine, "aimLine");
        c.Number(aim.width, "aimLine.width", 0f, Far);
        c.Number(aim.bottom, "aimLine.bottom", -Far, Far);
        Above(c, aim.top, "aimLine.top", aim.bottom, "aimLine.bottom");
        c.Number(aim.alpha, "aimLine.alpha", 0f, 1f);

        var area = c.Present(d.dropArea, "dropArea");
        c.Numbers(area.center, "dropArea.center", 2, -Far, Far);
        var size = c.Numbers(area.size, "dropArea.size", 2, 0f, 100 * Far);
        // The call before this admits zero, as its range starts at 0; this loop refuses it for
        // each side. A size of {40, 0} gets through the first check and is faulted here as
        // dropArea.size[1].
        for (int i = 0; i < 2; i++)
            c.Number(size[i], $"dropArea.size[{i}]", 0f, 100 * Far, aboveMin: true);

        var fx = c.Present(d.effects, "effects");
        CheckEffect(c.Present(fx.small, "effects.small"), "effects.small", c);
        CheckEffect(c.Present(fx.mid, "effects.mid"), "effects.mid", c);
        CheckEffect(c.Present(fx.big, "effects.big"), "effects.big", c);
        var fireworks = c.Present(fx.fireworks, "effects.fireworks");
        c.Count(fireworks.Count, "effects.fireworks", Fireworks, "fireworks");
        for (int i = 0; i < fireworks.Count; i++)
        {
            string at = $"effects.fireworks[{i}]";
            var fw = c.Present(fireworks[i], at);
            c.Numbers(fw.position, at + ".position", 2, -Far, Far);
            c.Numbers(fw.color, at + ".color", 3, 0f, 1f);
        }

        var ads = c.Present(d.adManager, "adManager");
        c.Name(ads._androidInterstitialAdUnitId, "adManager._androidInterstitialAdUnitId");
        c.Name(ads._iOsInterstitialAdUnitId, "adManager._iOsInterstitialAdUnitId");
        c.Name(ads._androidBannerAdUnitId, "adManager._androidBannerAdUnitId");
        // Null is a legal value that keeps the build's setting, so only a given identifier is
        // tested.
        if (ads._androidGameId != null) c.Name(ads._androidGameId, "adManager._androidGameId");
        // The JSON string-enum converter also accepts plain integers, so a number that matches no
        // member can reach this point without a parse error.
        if (!Enum.IsDefined(ads._bannerPosition))
            throw c.Fault("adManager._bannerPosition", "is no banner position");
        c.Number(ads.NextBannerLoadTime, "adManager.NextBannerLoadTime", 0f, 100_000f);
        c.Whole(ads.ADLoadFailedCount, "adManager.ADLoadFailedCount", 0, 1_000_000);

        foreach (var (key, item) in c.Present(d.ui, "ui"))
            CheckUi(c.Present(item, $"ui.{key}"), $"ui.{key}", c);

        foreach (var (key, range) in c.Present(d.sliders, "sliders"))
        {
            string at = $"sliders.{key}";
            c.Numbers(range, at, 2, -100 * Far, 100 * Far);
            // Reading both ends relies on the pair check just above. Equal ends pass, so {1, 1} is
            // accepted while {1, 0} is not.
            if (range[1] < range[0])
                throw c.Fault(at, $"runs from {range[0]} down to {range[1]}; its first number is the lower end");
        }

        WindowDataRules.Check(d, c);
    }

    /// <summary>Every picture the scene names must be in the sprite list, when the game has one.</summary>
    public static void CheckSprites(SceneData d, AssetLibrary assets, DataCheck c)
    {
        // Without a manifest there is nothing to compare names with, so the whole pass, windows
        // included, is skipped.
        if (!assets.HasManifest)
            return;
        for (int i = 0; i < d.fruits.Count; i++)
        {
            // A fruit's sprite is only the middle of a picture name: "plum" would need
            // fruit_plum_normal, fruit_plum_wink and so on, all five. The fault points at the
            // sprite field, because that is the value to edit in scene.json.
            foreach (string face in new[] { "normal", "wink", "start", "gameover", "chart" })
            {
                string name = $"fruit_{d.fruits[i].sprite}_{face}";
                if (!assets.Has(name))
                    throw c.Fault($"fruits[{i}].sprite", $"is {DataCheck.Quote(d.fruits[i].sprite)}, but {SpriteManifest.FileName} has no {name}");
            }
        }
        // Unlike a fruit's, an effect's sprite is the full picture name and is looked up
        // unchanged, as with the default "fx_soft".
        foreach (var (field, effect) in new[] { ("effects.small", d.effects.small), ("effects.mid", d.effects.mid), ("effects.big", d.effects.big) })
        {
            if (!assets.Has(effect.sprite))
                throw c.Fault(field + ".sprite", $"is {DataCheck.Quote(effect.sprite)}, which {SpriteManifest.FileName} does not list");
        }
        WindowDataRules.CheckSprites(d, assets, c);
    }

    // The merges climb the list one kind at a time, so it must hold every kind, smallest first.
    private static void CheckFruits(List<SceneData.FruitData> fruits, float halfWidth, DataCheck c)
    {
        // The count is settled before the loop, which keeps Kinds[i] within range.
        c.Count(fruits.Count, "fruits", Kinds.Length, "fruits (one for each kind, Cherry to WaterMelon)");
        for (int i = 0; i < fruits.Count; i++)
        {
            string at = $"fruits[{i}]";
            var f = c.Present(fruits[i], at);
            string kind = c.Present(f.kind, at + ".kind");
            if (kind != Kinds[i])
            {
                // IndexOf separates two mistakes: a name that is no kind at all, and a real kind
                // in the wrong place. The match is case-sensitive, so a wrongly capitalised name
                // gets the first message.
                throw c.Fault(at + ".kind", Array.IndexOf(Kinds, kind) < 0
                    ? $"is {DataCheck.Quote(kind)}, which is no fruit kind ({string.Join(", ", Kinds)})"
                    : $"is {DataCheck.Quote(kind)}; the list runs from {Kinds[0]} to {Kinds[^1]} in order, so this one is {Kinds[i]}");
            }
            // A fruit wider than the box could never be dropped into it.
            c.Number(f.radius, at + ".radius", 0f, halfWidth, aboveMin: true);
            c.Name(f.sprite, at + ".sprite");
        }
    }

    /// <summary>
    /// The pairs are bounded number by number, with no rule on their order: the default size {0.3,
    /// 0.05} runs downwards and is valid. A count of 0 is accepted too.
    /// </summary>
    private static void CheckEffect(SceneData.EffectData e, string at, DataCheck c)
    {
        c.Whole(e.count, at + ".count", 0, 1000);
        c.Numbers(e.speed, at + ".speed", 2, -Far, Far);
        c.Numbers(e.life, at + ".life", 2, 0f, LongestDelay);
        c.Numbers(e.size, at + ".size", 2, 0f, Far);
        c.Number(e.gravity, at + ".gravity", -Far, Far);
        c.Numbers(e.color, at + ".color", 3, 0f, 1f);
        c.Name(e.sprite, at + ".sprite");
    }

    // Anchors, positions and sizes may be left out (the builder has defaults); given, they must be sane.
    private static void CheckUi(SceneData.UiItem item, string at, DataCheck c)
    {
        if (item.anchor != null)
            c.Numbers(item.anchor, at + ".anchor", 2, 0f, 1f);
        if (item.position != null)
            c.Numbers(item.position, at + ".position", 2, -100 * Far, 100 * Far);
        if (item.size != null)
        {
            c.Numbers(item.size, at + ".size", 2, 0f, 100 * Far);
            for (int i = 0; i < 2; i++)
                c.Number(item.size[i], $"{at}.size[{i}]", 0f, 100 * Far, aboveMin: true);
        }
        // Zero has to pass, because it is what an item without a fontSize holds.
        c.Number(item.fontSize, at + ".fontSize", 0f, Far);
    }

    /// <summary>
    /// Tests the value's own range first, then its place over another field, which the caller
    /// should already have checked. The comparison is strict, and its negated form also rejects a
    /// NaN on either side, which a plain "value &lt;= floor" would let through.
    /// </summary>
    private static void Above(DataCheck c, float value, string field, float floor, string floorField)
    {
        c.Number(value, field, -Far, Far);
        if (!(value > floor))
            throw c.Fault(field, $"is {value}; it must be above {floorField} ({floor})");
    }
}
