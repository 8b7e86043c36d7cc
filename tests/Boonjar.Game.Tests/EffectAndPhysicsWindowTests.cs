/*
 * Covers the particle effect pools, the physics settings window and the repeatability of a whole
 * game. The effect tests read pool sizes, active copies and play counts after calls to
 * EffectManager. The window tests tap the real controls and compare three places that can differ:
 * the sliders, the engine's save cache and the file on disk. The replay test plays one list of
 * drops twice with the same seed and compares the end states. Every test starts its own harness,
 * so pools and settings do not carry over.
 */
using System.Numerics;
using Boonjar.Game;
using Boonjar.Platform;
using Boonjar.Testing;
using Xunit;
using static Boonjar.Game.Fruit.FruitType;

namespace Boonjar.Game.Tests;

public class EffectTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void An_unknown_effect_type_plays_nothing(int type)
    {
        using var h = GameHarness.Start();
        var em = h.Get<EffectManager>();
        em.PlayEffect(Vector3.Zero, 1f, type);
        // The types 3 and -1 lie on either side of the accepted range; a copy switched on in any
        // of the three pools would mean that one was mapped to a valid size.
        Assert.DoesNotContain(em.EffectList_Small.Concat(em.EffectList_Mid).Concat(em.EffectList_Big), p => p.gameObject.activeSelf);
    }

    [Fact]
    public void A_full_pool_drops_further_effects_and_frees_itself_when_done()
    {
        using var h = GameHarness.Start();
        var em = h.Get<EffectManager>();
        // The small pool holds 20 copies, so the 21st call finds none free and must return without
        // an exception.
        for (int i = 0; i < 21; i++) em.PlayEffect(new Vector3(i * 0.1f, 0, 0), 2f, 0);
        Assert.All(em.EffectList_Small, p => Assert.True(p.gameObject.activeSelf));
        // The requested size of 2 arrives as a scale of 1.5, so it is not passed through
        // unchanged.
        Assert.Equal(1.5f, em.EffectList_Small[0].transform.localScale.X);
        em.PlayEffect(Vector3.Zero, 1f, 1);
        Assert.Single(em.EffectList_Mid, p => p.gameObject.activeSelf);
        // The particles end and the copies switch themselves off again.
        h.Run(2f);
        Assert.DoesNotContain(em.EffectList_Small, p => p.gameObject.activeSelf);
        em.PlayEffect(Vector3.Zero, 1f, 0);
        // Exactly one active copy shows that the finished ones are free again and that a new
        // effect can take one of them.
        Assert.Single(em.EffectList_Small, p => p.gameObject.activeSelf);
    }

    [Fact]
    public void Init_twice_leaves_fresh_pools_of_6_12_and_20()
    {
        using var h = GameHarness.Start();
        var em = h.Get<EffectManager>();
        var old = em.EffectList_Small.ToList();
        // The harness has already filled the pools, so each call has an earlier set to clear away
        // before it builds its own.
        em.Init();
        em.Init();
        Assert.Equal((6, 12, 20), (em.EffectList_Big.Count, em.EffectList_Mid.Count, em.EffectList_Small.Count));
        Assert.All(old, p => Assert.True(p.IsDestroyed));
        // Copies wait parked at x = 30, so searching the engine there would also find leftovers
        // that are no longer in a list; 6 + 12 + 20 = 38 means there are none.
        int copies = h.Engine.FindObjectsOfType<ParticleSystem>().Count(p => p.transform.position.X == 30f);
        Assert.Equal(38, copies);
    }

    [Fact]
    public void Two_watermelon_merges_each_fire_their_own_volleys_without_sound_when_off()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        var em = gm.MyEffectManager;
        gm.isSFXOn = false;
        em.PlayFirework();
        h.Run(0.05f);
        // The second call comes 0.05 s after the first; two plays for each of the five fireworks
        // show that it neither cancels nor swallows the earlier volley.
        em.PlayFirework();
        h.Run(0.5f);
        Assert.Equal(new[] { 2, 2, 2, 2, 2 }, em.EffectList_Firework.Select(p => p.PlayCount).ToArray());
        Assert.Equal(0, gm.SFX_Firework.PlayCount);
    }
}

public class PhysicsWindowTests
{
    [Fact]
    public void Assign_before_the_window_was_shown_does_nothing()
    {
        using var h = GameHarness.Start();
        var pm = h.Get<PhysicsManager>();
        var gm = h.Get<GameManager>();
        Assert.False(pm.MyWindow.activeSelf);
        pm.OnClickAssign();
        // The missing key shows that Assign returned before saving, as showing the window is what
        // prepares the sliders.
        Assert.False(h.Engine.Save.HasKey("KAVO_Friction", gm.settings));
    }

    [Fact]
    public void Assign_after_showing_writes_the_sliders_and_gives_fruits_in_play_a_new_material()
    {
        // The texts follow the current culture's decimal separator; pin one for the expected strings.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        // The culture stays with the running thread, so it is put back even when an assertion
        // throws; otherwise later tests could format numbers differently.
        try { AssignAfterShowing(); }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }

    private static void AssignAfterShowing()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        var pm = h.Get<PhysicsManager>();
        var inPlay = new[] { Field.Place(h, Cherry, -2, 0), Field.Place(h, Grape, 0, 0), Field.Place(h, Apple, 2, 0) };
        // A fruit outside play serves as the control: it must still have its old material at the
        // end, while the three placed fruits share a new one.
        var free = gm.FruitPool.First(f => !f.bActive);
        var oldMaterial = free.MyRigidbody2D.sharedMaterial;

        h.Tap("PhysicsManager.OpenWinodw");
        Assert.True(pm.MyWindow.activeInHierarchy);
        Assert.Equal("0.265", pm.Text_Friction.text);
        Assert.Equal("0.020", pm.Text_Bouncing.text);
        Assert.Equal("124.130", pm.Text_MergeImpact.text);
        Assert.Equal("0.000", pm.Text_LinearDrag.text);

        pm.Slider_Friction.value = 0.5f;
        h.Tap(nameof(PhysicsManager.OnClickAssign));

        // The entered 0.5 reaches the save cache, while the slider, its text and the new material
        // all stand at 0.265 after the tap.
        Assert.Equal(0.5f, h.Engine.Save.Read("KAVO_Friction", 0f, gm.settings));
        Assert.Equal(0.265f, pm.Slider_Friction.value);
        Assert.Equal("0.265", pm.Text_Friction.text);
        var material = inPlay[0].MyRigidbody2D.sharedMaterial;
        Assert.NotSame(oldMaterial, material);
        Assert.All(inPlay, f =>
        {
            Assert.Same(material, f.MyRigidbody2D.sharedMaterial);
            Assert.Same(material, f.MyCollider.sharedMaterial);
            Assert.Equal(1f, f.MyRigidbody2D.mass);
            Assert.Equal(0f, f.MyRigidbody2D.drag);
        });
        Assert.Equal(0.265f, material.friction);
        Assert.Same(oldMaterial, free.MyRigidbody2D.sharedMaterial);

        // The file is not stored by assigning.
        Assert.Equal(-1f, ReadStoredFloat(h, "KAVO_Friction"));

        h.Tap("PhysicsManager.OpenWinodw"); // a second press hides it again
        Assert.False(pm.MyWindow.activeSelf);
        Assert.True(pm.bInit);
    }

    /// <summary>
    /// Reads through a second store on the same data directory, which sees what is on disk and not
    /// what the running engine holds in its cache. A missing key gives -1.
    /// </summary>
    private static float ReadStoredFloat(GameHarness h, string key)
    {
        var store = new Boonjar.Platform.Storage.SaveStore(h.DataDir, new Boonjar.Platform.Diagnostics.DiagnosticLog(null, false));
        store.Cache("SaveFile");
        return store.Read(key, -1f, new Boonjar.Platform.Storage.SaveSettings("SaveFile"));
    }
}

public class DeterminismTests
{
    /// <summary>
    /// Plays the scripted drops with one seed and returns the score with a snapshot of the fruits
    /// in play. Both are compared by value, so two runs match only if kinds, positions and pool
    /// order agree.
    /// </summary>
    private static (int score, string positions) Play(int seed)
    {
        using var h = GameHarness.Start(new HarnessOptions { Seed = seed });
        var gm = h.Get<GameManager>();
        float[] xs = { -3f, 2.5f, 0.4f, -1.2f, 3.3f, 1.1f, -2.2f, 0f, 2f, -0.7f, 1.6f, -3.4f, 0.9f, -1.9f, 2.9f, 0.2f, -2.8f, 1.3f, -0.4f, 2.2f };
        foreach (var x in xs)
        {
            // Once the game is over no further fruit is spawned, and each remaining DropAt would
            // only wait out its time limits.
            if (gm.CurrentGameState != GameManager.GameState.GameState_Play) break;
            Field.DropAt(h, x);
        }
        h.Run(2f);
        var sb = new System.Text.StringBuilder();
        // Positions are written as raw float bits, so a difference in the last bit fails the
        // comparison without any rounding in between.
        foreach (var f in gm.FruitPool)
            if (f.bActive) sb.Append($"{(int)f.MyType}:{BitConverter.SingleToInt32Bits(f.transform.position.X)}:{BitConverter.SingleToInt32Bits(f.transform.position.Y)};");
        return (gm.CurrentScore, sb.ToString());
    }

    [Fact]
    public void A_scripted_game_replays_exactly()
    {
        var first = Play(7);
        var second = Play(7);
        Assert.Equal(first, second);
        // Two runs without a single merge could be equal too, so a score above 0 makes sure that
        // merging was part of the replay.
        Assert.True(first.score > 0, "the script should merge something");
    }
}
