/*
 * Checks what happens when two fruits of one kind meet, through two routes: contacts found by the
 * physics steps, and direct calls to GameManager.MergeFruit. The direct calls use fruits placed
 * with simulation off, so positions stay exact and only the merge itself is measured. The results
 * are read from state shared through GameManager: the fruit pool, the score and counters, the
 * effect pools and the sounds. A harness starts with a waiting fruit already in the pool, so
 * searches for a merged fruit exclude CurrentFruit where it could interfere.
 */
using System.Numerics;
using Boonjar.Game;
using Boonjar.Testing;
using Xunit;
using static Boonjar.Game.Fruit.FruitType;

namespace Boonjar.Game.Tests;

public class MergeTests
{
    [Fact]
    public void Touching_pair_merges_into_the_next_kind_at_the_midpoint_with_the_pair_points()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        float r = Field.Radius(h, Grape);
        // Adding the radius puts the lowest point of the fruit at y = -5.4.
        var a = Field.Place(h, Grape, -1f, -5.4f + r);
        // The centres are 2r - 0.01 apart, an overlap of 0.01, so the pair is in contact from the
        // first step.
        var b = Field.Place(h, Grape, -1f + 2 * r - 0.01f, -5.4f + r);
        int before = gm.CurrentScore;

        h.Step(2);

        Assert.False(a.bActive);
        Assert.False(b.bActive);
        var merged = gm.FruitPool.Single(f => f.bActive && f != gm.CurrentFruit && f.MyType == Nasi);
        Assert.Equal(before + gm.FruitScore[(int)Grape], gm.CurrentScore);
        Assert.Equal(gm.CurrentScore.ToString(), gm.UIText_Score.text);
        // The exact midpoint is -1 + r - 0.005 and physics may shift the pair a little, hence only
        // one decimal.
        Assert.Equal(-1f + r, merged.transform.position.X, 1);
        // The expected order is computed from Grape, the kind that was consumed, not from the new
        // kind.
        Assert.Equal(29 - (int)Grape, merged.MySpriteRenderer.sortingOrder);
        Assert.Equal(Field.Radius(h, Nasi), merged.MyCollider.radius);
        Assert.True(merged.MyRigidbody2D.simulated);
        Assert.True(merged.IsInvoking("DoWink"));
    }

    [Fact]
    public void Touching_fruits_wait_until_both_are_older_than_the_merge_delay()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        float r = Field.Radius(h, Cherry);
        // Age 0 makes the pair newly spawned. The other physics test leaves the age at its
        // default, which is old enough to merge within two steps.
        var a = Field.Place(h, Cherry, 0f, -5.4f + r, age: 0f);
        var b = Field.Place(h, Cherry, 2 * r - 0.01f, -5.4f + r, age: 0f);
        h.Step(4); // about 0.06 s: touching, but too young
        Assert.True(a.SpawnElapsedTime < gm.MergeDelayTime);
        Assert.True(a.bActive && b.bActive);
        // The fruits have stayed in contact, so passing the merge delay is enough; no new touch is
        // needed.
        h.Run(0.3f);
        Assert.False(a.bActive || b.bActive);
        Assert.Single(gm.FruitPool, f => f.bActive && f != gm.CurrentFruit && f.MyType == Strawberry);
    }

    /// <summary>
    /// Each row gives the kind merged, the index of the effect pool (small, mid, big), the sound,
    /// and the three counter values expected after one merge. The first four rows leave all the
    /// counters at zero.
    /// </summary>
    [Theory]
    [InlineData(Cherry, 0, "SFX_SmallMerge", 0, 0, 0)]
    [InlineData(Nasi, 0, "SFX_SmallMerge", 0, 0, 0)]
    [InlineData(Orange, 1, "SFX_BigMerge", 0, 0, 0)]
    [InlineData(Pear, 1, "SFX_BigMerge", 0, 0, 0)]
    [InlineData(Peach, 1, "SFX_BigMerge", 1, 0, 0)]
    [InlineData(Pineapple, 1, "SFX_BigMerge", 0, 1, 0)]
    [InlineData(Melon, 2, "SFX_BigMerge", 0, 0, 1)]
    public void Merge_table_by_kind(Fruit.FruitType kind, int effectType, string sound, int melon, int pineapple, int watermelon)
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        var em = gm.MyEffectManager;
        var a = Field.Place(h, kind, -1f, 0f, simulated: false);
        var b = Field.Place(h, kind, 1f, 1f, simulated: false);
        var src = sound == "SFX_SmallMerge" ? gm.SFX_SmallMerge : gm.SFX_BigMerge;
        // Compared as a difference, so plays from the start-up do not matter.
        int plays = src.PlayCount;

        gm.MergeFruit(a, b);

        var pools = new[] { em.EffectList_Small, em.EffectList_Mid, em.EffectList_Big };
        // One effect in the expected pool and none in the other two, so a merge that fires two
        // sizes fails.
        for (int t = 0; t < 3; t++)
            Assert.Equal(t == effectType ? 1 : 0, pools[t].Count(p => p.gameObject.activeSelf));
        var fx = pools[effectType].First(p => p.gameObject.activeSelf);
        // The effect is sized by the fruit being created, at three quarters of its radius, and not
        // by the pair.
        float rn = gm.FruitData[(int)kind + 1].MyCollider.radius;
        Assert.Equal(rn * 0.75f, fx.transform.localScale.X, 5);
        // Halfway between (-1, 0) and (1, 1), which is (0, 0.5); the new fruit below must appear
        // at the same point.
        Assert.Equal(new Vector3(0, 0.5f, 0), fx.transform.position);
        Assert.Equal(plays + 1, src.PlayCount);
        Assert.Equal((melon, pineapple, watermelon), (gm.CurrentMelonCount, gm.CurrentPineappleCount, gm.CurrentWatermelonCount));
        Assert.Equal(gm.FruitScore[(int)kind], gm.CurrentScore);

        var n = gm.FruitPool.Single(f => f.bActive && f != gm.CurrentFruit && f.MyType == kind + 1);
        Assert.Equal(new Vector3(0, 0.5f, 0), n.transform.position);
        // The new fruit grows from 0.2 to full size in 0.15 s.
        Assert.Equal(0.2f, n.transform.localScale.X, 5);
        h.Run(0.2f);
        Assert.Equal(1f, n.transform.localScale.X, 5);
    }

    [Fact]
    public void Watermelon_pair_fires_fireworks_dips_the_music_and_leaves_nothing()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        var em = gm.MyEffectManager;
        var a = Field.Place(h, WaterMelon, -2f, 0f, simulated: false);
        var b = Field.Place(h, WaterMelon, 2f, 0f, simulated: false);
        int active = Field.ActiveCount(h);
        int bigPlays = gm.SFX_BigMerge.PlayCount, fwPlays = gm.SFX_Firework.PlayCount;

        gm.MergeFruit(a, b);

        // An ordinary merge removes two fruits and adds one. The watermelon is the last kind, so
        // here the count falls by the full two.
        Assert.Equal(active - 2, Field.ActiveCount(h));
        Assert.Equal(gm.FruitScore[10], gm.CurrentScore);
        Assert.Equal((0, 0, 0), (gm.CurrentMelonCount, gm.CurrentPineappleCount, gm.CurrentWatermelonCount));
        Assert.Equal(bigPlays + 1, gm.SFX_BigMerge.PlayCount);
        Assert.Equal(fwPlays + 1, gm.SFX_Firework.PlayCount);
        Assert.Equal(1, em.EffectList_Big.Count(p => p.gameObject.activeSelf));
        // With no next kind to take a radius from, the effect uses a fixed 2, giving a scale of
        // 1.5.
        Assert.Equal(2f * 0.75f, em.EffectList_Big.First(p => p.gameObject.activeSelf).transform.localScale.X, 5);

        // Volleys: 0 and 3 at once, 2 and 1 after 0.1 s, 4 after 0.35 s.
        var fw = em.EffectList_Firework;
        Assert.Equal(new[] { 1, 0, 0, 1, 0 }, fw.Select(p => p.PlayCount).ToArray());
        h.Run(0.12f);
        Assert.Equal(new[] { 1, 1, 1, 1, 0 }, fw.Select(p => p.PlayCount).ToArray());
        // Now 0.42 s after the merge, past the last volley at 0.35 s, while the music is still at
        // its low point.
        h.Run(0.3f);
        Assert.Equal(new[] { 1, 1, 1, 1, 1 }, fw.Select(p => p.PlayCount).ToArray());

        // The music dips to 0.4 and comes back to full volume 0.8 s later.
        Assert.Equal(0.4f, gm.BGM.volume, 2);
        // The next two runs reach 0.92 s, where the volume is rising, and 1.42 s, where it is back
        // at full.
        h.Run(0.5f);
        Assert.True(gm.BGM.volume > 0.4f);
        h.Run(0.5f);
        Assert.Equal(1f, gm.BGM.volume, 3);
    }

    [Fact]
    public void Merge_after_game_over_or_of_a_consumed_fruit_is_ignored()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        var a = Field.Place(h, Apple, -1f, 0f, simulated: false);
        var b = Field.Place(h, Apple, 1f, 0f, simulated: false);
        var c = Field.Place(h, Apple, 0f, 1f, simulated: false);
        gm.MergeFruit(a, b);
        // Taken after the valid merge, so both refused merges below must leave this value
        // unchanged.
        int score = gm.CurrentScore;
        gm.MergeFruit(c, a); // a is no longer in play
        Assert.Equal(score, gm.CurrentScore);
        // A refused merge must not consume the partner that is still in play.
        Assert.True(c.bActive);

        gm.GameOver();
        // Placed after the game over, so both fruits are active and of one kind, and only the
        // ended game can be the reason for the refusal.
        var d = Field.Place(h, Apple, 2f, 1f, simulated: false);
        gm.MergeFruit(c, d);
        Assert.Equal(score, gm.CurrentScore);
    }

    [Fact]
    public void A_full_pool_scores_and_counts_but_creates_nothing()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        while (gm.FruitPool.Any(f => !f.bActive)) Field.Place(h, Cherry, 40f, 0f, simulated: false);
        // With the pool filled by cherries, any two entries can serve; they are turned into
        // peaches in place because no free entry is left to place new ones.
        var a = gm.FruitPool[10];
        var b = gm.FruitPool[11];
        a.MyType = b.MyType = Peach;
        gm.MergeFruit(a, b);
        Assert.Equal(gm.FruitScore[(int)Peach], gm.CurrentScore);
        Assert.Equal(1, gm.CurrentMelonCount);
        Assert.Equal(75, Field.ActiveCount(h));
        Assert.DoesNotContain(gm.FruitPool, f => f.bActive && f.MyType == Pineapple);
    }

    [Fact]
    public void The_new_fruit_takes_the_first_free_entry_after_the_pair()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        gm.GameOver(); // keep the waiting fruit out of the way: restart below
        gm.ResetGame();
        var waiting = gm.CurrentFruit; // entry 0
        var a = Field.Place(h, Grape, -1f, 0f, simulated: false); // entry 1
        var b = Field.Place(h, Grape, 1f, 0f, simulated: false);  // entry 2
        Assert.Same(gm.FruitPool[1], a);
        gm.MergeFruit(a, b);
        // Entries 1 and 2 were consumed by this merge, yet the new fruit goes to entry 3: the
        // search must not hand out the pair's own entries.
        Assert.Same(gm.FruitPool[3], gm.FruitPool.Single(f => f.bActive && f.MyType == Nasi));
        Assert.Same(waiting, gm.CurrentFruit);
    }
}
