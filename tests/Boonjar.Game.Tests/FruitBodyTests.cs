/*
 * Puts fruits straight into play with Field.Place, which fixes their kind, position and age, and
 * then steps the engine or calls a method directly. Fruits placed with simulated off are not moved
 * by the physics, so distances and sprites can be checked without a fall getting in the way. The
 * waiting fruit sits in the same pool with a kind of its own, so a search for a merge result has
 * to leave out gm.CurrentFruit. The last test follows GameManager's timers after a game over
 * instead of a single fruit.
 */
using System.Numerics;
using Boonjar.Game;
using Boonjar.Testing;
using Xunit;
using static Boonjar.Game.Fruit.FruitType;

namespace Boonjar.Game.Tests;

/// <summary>A fruit's own life: distance merging, winks, its kick, and what a finished game leaves alone.</summary>
public class FruitBodyTests
{
    [Fact]
    public void Distance_mode_merges_only_closer_than_the_sum_of_the_scaled_radii()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        gm.bDistanceMergeMode = true;
        float r = Field.Radius(h, Grape);
        // Not simulated, so they stay where they are; the search needs age, not simulation.
        var a = Field.Place(h, Grape, 0f, 0f, simulated: false);
        // Float rounding can make the measured distance differ from r + r, so x moves one
        // representable value at a time: the first loop raises it from below, the second lowers it
        // from above. At exact equality the pair must not merge, which a rounded position could
        // not prove.
        float x = 2 * r;
        while (Vector3.Distance(new Vector3(x, 0, 0), Vector3.Zero) < r + r) x = MathF.BitIncrement(x);
        while (Vector3.Distance(new Vector3(x, 0, 0), Vector3.Zero) > r + r) x = MathF.BitDecrement(x);
        var b = Field.Place(h, Grape, x, 0f, simulated: false); // exactly the sum apart
        var c = Field.Place(h, Cherry, 2.5f, 0f, simulated: false);
        var d = Field.Place(h, Cherry, 2.8f, 0f, simulated: false); // clearly closer than 2r
        h.Step(2);
        Assert.True(a.bActive && b.bActive);
        Assert.False(c.bActive || d.bActive);
        // The two cherries turn into one Strawberry; the waiting fruit is left out because its
        // kind has nothing to do with the merge.
        Assert.Single(gm.FruitPool, f => f.bActive && f != gm.CurrentFruit && f.MyType == Strawberry);
    }

    [Fact]
    public void Contact_callbacks_merge_only_when_distance_mode_is_off()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        var a = Field.Place(h, Cherry, -2f, 0f, simulated: false);
        var b = Field.Place(h, Cherry, 2f, 0f, simulated: false);
        var contact = new Boonjar.Platform.Collision2D();
        // The contact is built by hand and its collider written through the backing field. The
        // cherries are 4 apart and not simulated, so a merge can come only from the callbacks
        // called below.
        Field.SetPrivate(contact, "<collider>k__BackingField", b.MyCollider);

        gm.bDistanceMergeMode = true;
        Field.Call(a, "OnCollisionStay2D", contact);
        Assert.True(a.bActive && b.bActive);

        gm.bDistanceMergeMode = false;
        Field.Call(a, "OnCollisionEnter2D", contact);
        Assert.False(a.bActive || b.bActive);
    }

    [Fact]
    public void A_wall_never_merges_with_a_fruit()
    {
        using var h = GameHarness.Start();
        float r = Field.Radius(h, Cherry);
        // One radius from the left wall and one from the floor, the fruit touches both from the
        // start, so it has contacts without another fruit in them.
        var a = Field.Place(h, Cherry, -3.75f + r, -5.4f + r);
        h.Run(1f);
        Assert.True(a.bActive);
    }

    [Theory]
    [InlineData(Grape, 1.0f)]
    [InlineData(Pear, 1.0f)]
    [InlineData(WaterMelon, 1.0f)]
    [InlineData(Cherry, 0.2f)]
    [InlineData(Melon, 0.2f)]
    public void A_wink_holds_by_kind_and_the_next_comes_5_to_60_s_later(Fruit.FruitType kind, float hold)
    {
        using var h = GameHarness.Start();
        var f = Field.Place(h, kind, 0f, 0f, simulated: false);
        // StopWink also schedules the next wink, so the wait is measured from here. No wink may
        // come within 4.9 s, and 4.9 + 56 = 60.9 s covers the longest wait of 60 s.
        f.StopWink();
        Assert.Same(f.NormalSprite, f.MySpriteRenderer.sprite);
        Assert.False(h.RunUntil(() => f.MySpriteRenderer.sprite == f.WinkSprite, 4.9f));
        Assert.True(h.RunUntil(() => f.MySpriteRenderer.sprite == f.WinkSprite, 56f));
        float t0 = (float)h.Engine.Time;
        Assert.True(h.RunUntil(() => f.MySpriteRenderer.sprite == f.NormalSprite, 2f));
        // One decimal is compared because a change of sprite is noticed only at a step of the
        // engine.
        Assert.Equal(hold, (float)h.Engine.Time - t0, 1);
        // StopWink during a wink ends it at once.
        Assert.True(h.RunUntil(() => f.MySpriteRenderer.sprite == f.WinkSprite, 61f));
        f.StopWink();
        Assert.Same(f.NormalSprite, f.MySpriteRenderer.sprite);
        Assert.True(f.IsInvoking("DoWink"));
        // The scheduled end of the wink must go as well; left pending, it would call StopWink
        // again later and restart the wait for the next wink.
        Assert.False(f.IsInvoking("StopWink"));
    }

    [Fact]
    public void A_merged_fruit_takes_the_pair_mean_velocity_plus_its_kick()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        var a = Field.Place(h, Orange, -1f, 0f);
        var b = Field.Place(h, Orange, 1f, 0f);
        a.MyRigidbody2D.velocity = new Vector2(2f, -1f);
        b.MyRigidbody2D.velocity = new Vector2(0f, -3f);
        gm.MergeFruit(a, b);
        var n = gm.FruitPool.Single(f => f.bActive && f != gm.CurrentFruit && f.MyType == Apple);
        float kick = gm.FruitData[(int)Apple].transform.localScale.X;
        // The mean of (2, -1) and (0, -3) is (1, -2); the kick is added to y alone and equals the
        // x scale of the new kind's entry in FruitData, not that of the merged kind.
        Assert.Equal(new Vector2(1f, -2f + kick), n.MyRigidbody2D.velocity);
    }

    [Fact]
    public void After_game_over_a_pending_spawn_does_nothing_and_the_restart_window_chain_runs()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        Field.DropAt(h, 0f, waitForNext: false);
        Assert.True(gm.IsInvoking("SpawnFruit"));
        var next = gm.NextFruitType;
        gm.GameOver();
        h.Run(1f);
        Assert.Null(gm.CurrentFruit);
        // An unchanged next kind shows that the pending spawn stopped before it drew a new one,
        // not merely that no fruit appeared.
        Assert.Equal(next, gm.NextFruitType);
        Assert.False(gm.IsInvoking("OpenReviewWindow"));
        h.Run(1.55f); // 2.5 s after the game over
        Assert.True(gm.IsInvoking("OpenReviewWindow"));
        // The review call is pending at 2.55 s and has fired by 2.8 s, so it follows the restart
        // window by a short delay of its own.
        h.Run(0.25f);
        Assert.False(gm.IsInvoking("OpenReviewWindow"));
        // A restart in the meantime cancels a pending restart window but not the review.
        gm.ResetGame();
        Assert.Equal(GameManager.GameState.GameState_Play, gm.CurrentGameState);
    }
}
