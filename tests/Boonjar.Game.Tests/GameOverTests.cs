/*
 * Checks which fruit above the line ends the game, what the ending freezes, hides and saves, and
 * what a restart builds anew. The test for the end looks at a fruit's bottom edge, its centre
 * minus its radius, against DeadY and at its vertical speed. Most fruits here are placed by
 * Field.Place with an age of 10 s, so they count as long dropped, while the waiting fruit keeps an
 * age of 0. GameOver adds the counts of the finished game to the cached totals, so it must take
 * effect only once per game.
 */
using System.Numerics;
using Boonjar.Game;
using Boonjar.Platform;
using Boonjar.Testing;
using Xunit;
using static Boonjar.Game.Fruit.FruitType;

namespace Boonjar.Game.Tests;

public class GameOverTests
{
    [Fact]
    public void A_settled_fruit_above_the_line_ends_the_game_once()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        var waiting = gm.CurrentFruit;
        // Despite their names the cached best values are running totals: 5 + 2 = 7 watermelons and
        // 0 + 1 = 1 pineapple are expected below.
        gm.CurrentWatermelonCount = 2;
        gm.CachedBestWatermelon = 5;
        gm.CurrentPineappleCount = 1;
        float r = Field.Radius(h, Apple);
        // Rests on a fruit held above the line: its bottom is above DeadY and it is not falling.
        var culprit = Field.Place(h, Apple, 0f, gm.DeadY + r + 0.05f);
        // With gravity on, the fruit would soon fall faster than 0.1 and no longer count as
        // settled.
        culprit.MyRigidbody2D.gravityScale = 0;

        h.Step(2);

        Assert.Equal(GameManager.GameState.GameState_GameOver, gm.CurrentGameState);
        Assert.False(waiting.gameObject.activeSelf);
        // The waiting fruit is only hidden; it stays CurrentFruit, so a reference that is not null
        // does not mean that a drop is possible.
        Assert.Same(waiting, gm.CurrentFruit);
        Assert.False(gm.AimLine.gameObject.activeSelf);
        Assert.False(gm.MainUI_ButtonSetting.activeSelf);
        Assert.False(gm.MainUI_ButtonRanking.activeSelf);
        Assert.All(gm.FruitPool, f => Assert.False(f.MyRigidbody2D.simulated));
        Assert.All(gm.FruitPool, f => Assert.False(f.IsInvoking("DoWink") || f.IsInvoking("StopWink")));
        Assert.Same(culprit.GameOverSprite, culprit.MySpriteRenderer.sprite);
        Assert.Equal(7, gm.CachedBestWatermelon);
        Assert.Equal(1, gm.CachedBestPineapple);
        Assert.Equal(0, gm.CachedBestMelon);
        Assert.Equal(7, h.Engine.Save.Read("KAVO_Best_Cnt_Watermelon", 0, gm.settings));
        Assert.Equal(1, h.Engine.Save.Read("KAVO_Best_Cnt_Pineapple", 0, gm.settings));
        Assert.False(h.Engine.Save.HasKey("KAVO_Best_Cnt_Melon", gm.settings)); // a zero count leaves its key alone
        Assert.True(gm.IsInvoking("ShowRestartWindow"));

        // A second call changes nothing: the totals grow once.
        gm.GameOver();
        Assert.Equal(7, gm.CachedBestWatermelon);

        // The fruit that ended it blinks red; the field stays frozen where it lies.
        var pos = culprit.transform.position;
        h.Run(0.5f);
        var c = culprit.MySpriteRenderer.color;
        // Red stays full while green and blue are lowered, which tints the sprite instead of
        // darkening it.
        Assert.Equal(1f, c.r);
        Assert.True(c.g < 1f && c.b < 1f);
        // This makes 3 s since the game over, past the 2.5 s after which the restart window call
        // fires.
        h.Run(2.5f);
        Assert.Equal(pos, culprit.transform.position);
        Assert.False(gm.IsInvoking("ShowRestartWindow"));
    }

    /// <summary>
    /// The game ends when the bottom is strictly above the line and the vertical speed strictly
    /// greater than -0.1. The first case has a speed of -0.05, which would pass, so height alone
    /// decides it; the second is high enough and fails on speed alone.
    /// </summary>
    [Theory]
    [InlineData(0.0f, -0.05f, false)]  // bottom exactly at the line
    [InlineData(0.02f, -0.1f, false)]  // falling at exactly -0.1
    [InlineData(0.02f, -0.09f, true)]
    [InlineData(0.02f, 2f, true)]      // rising through the line ends it as readily
    public void The_game_over_test_is_strict(float aboveLine, float vy, bool ends)
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        float r = Field.Radius(h, Cherry);
        // Adding r and subtracting it again can miss DeadY by a rounding step, so the case exactly
        // on the line has to search for its height.
        float y = gm.DeadY + r + aboveLine;
        if (aboveLine == 0f)
        {
            // Find the height whose bottom edge is exactly the line in 32-bit arithmetic.
            while (y - r > gm.DeadY) y = MathF.BitDecrement(y);
            while (y - r < gm.DeadY) y = MathF.BitIncrement(y);
        }
        var f = Field.Place(h, Cherry, 0f, y);
        f.MyRigidbody2D.gravityScale = 0;
        f.MyRigidbody2D.velocity = new Vector2(0, vy);
        // Check in the very next physics step, before the body has moved far.
        h.Engine.FixedDeltaTime = 0.0001f;
        h.Step(1);
        Assert.Equal(ends, gm.CurrentGameState == GameManager.GameState.GameState_GameOver);
    }

    [Fact]
    public void The_waiting_fruit_never_ends_the_game()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        h.Run(3f);
        Assert.Equal(GameManager.GameState.GameState_Play, gm.CurrentGameState);
        // Age does not grow while a fruit waits, even over 3 s; it starts to count after the drop.
        Assert.Equal(0f, gm.CurrentFruit.SpawnElapsedTime);
    }

    [Fact]
    public void Restart_after_game_over_rebuilds_the_field()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        // The list is copied because the restart refills the pool; the copy keeps the old fruits
        // within reach to show that they were destroyed and not reused.
        var oldPool = gm.FruitPool.ToList();
        gm.CurrentScore = 40;
        gm.GameOver();
        h.Run(0.5f);
        gm.ResetGame();

        Assert.Equal(GameManager.GameState.GameState_Play, gm.CurrentGameState);
        Assert.Equal(77, gm.FruitPool.Count);
        Assert.All(oldPool, f => Assert.True(f.IsDestroyed));
        Assert.Equal(0, gm.CurrentScore);
        Assert.Equal("0", gm.UIText_Score.text);
        Assert.True(gm.MainUI_ButtonSetting.activeSelf && gm.MainUI_ButtonRanking.activeSelf);
        Assert.False(gm.IsInvoking("ShowRestartWindow"));
        Assert.Same(gm.FruitPool[0], gm.CurrentFruit);
        Assert.Equal(0f, gm.CurrentFruit.transform.position.X);
        // The first entry is the new waiting fruit and is skipped; the others must be white, with
        // nothing left of the red blink.
        Assert.All(gm.FruitPool.Skip(1), f => Assert.Equal(Color.white, f.MySpriteRenderer.color));
    }

    [Fact]
    public void A_full_pool_leaves_no_waiting_fruit_but_still_shows_the_next_kind()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        // The drop leaves a spawn pending. Filling the pool before it fires, with cherries far
        // outside the box at x = 40, leaves the spawn no free fruit to take.
        Field.DropAt(h, 0f, waitForNext: false);
        while (gm.FruitPool.Any(f => !f.bActive)) Field.Place(h, Cherry, 40f, 0f, simulated: false);
        h.Run(1.5f);
        Assert.Null(gm.CurrentFruit);
        // The next kind still lies in the range 0 to 4 although no fruit could be put up for it.
        Assert.InRange((int)gm.NextFruitType, 0, 4);
    }
}
