/*
 * Checks the work GameManager does from frame to frame by changing one input, such as screen size,
 * key, fruit age or focus, stepping the harness and reading the result. Private fields of the
 * manager are read through Field.Private, so renaming CachedOrthSize or ClickCount breaks these
 * tests. Values are often placed just on either side of a limit, which makes the limits part of
 * what is tested.
 */
using System.Numerics;
using Boonjar.Game;
using Boonjar.Platform;
using Boonjar.Testing;
using Xunit;
using static Boonjar.Game.Fruit.FruitType;

namespace Boonjar.Game.Tests;

/// <summary>The per-frame upkeep: screen fit, back key, dead-line warning, focus.</summary>
public class UpkeepTests
{
    /// <summary>
    /// The computed size is 4.5 x height / width: 4.5 x 1920 / 1080 = 8.0, and 4.5 x 1024 / 1280 =
    /// 3.6, which is then shown as 6.2.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 8.0f, 8.0f, 0f, true)]      // a phone: tall
    [InlineData(540, 960, 8.0f, 8.0f, 0f, true)]
    [InlineData(1000, 1000, 4.5f, 6.2f, 0.25f, false)]  // square: wide, floored at 6.2
    [InlineData(1280, 1024, 3.6f, 6.2f, 0.25f, false)]
    public void Screen_fit_by_aspect(int w, int h, float computed, float ortho, float camY, bool tall)
    {
        using var g = GameHarness.Start(new HarnessOptions { ScreenWidth = w, ScreenHeight = h });
        var gm = g.Get<GameManager>();
        // The cached value is the size before the floor, which is why it can differ from the
        // camera's.
        Assert.Equal(computed, Field.Private<float>(gm, "CachedOrthSize"), 4);
        Assert.Equal(ortho, gm.CachedCamera.orthographicSize, 4);
        Assert.Equal(camY, gm.MyCam.transform.position.Y, 4);
        Assert.Equal(-10f, gm.MyCam.transform.position.Z);
        Assert.Equal(tall, gm.Chart_0.activeSelf);
        Assert.Equal(!tall, gm.Chart_1.activeSelf);
    }

    [Theory]
    [InlineData(7.9f, 7.9f, 0f, true)]   // exactly 7.9 counts as tall
    [InlineData(5f, 6.2f, 0.25f, false)] // 5 shows 6.2 but remembers 5
    public void Screen_fit_edges(float camSize, float ortho, float camY, bool tall)
    {
        using var g = GameHarness.Start(new HarnessOptions { ScreenWidth = 1000, ScreenHeight = 1000 });
        var gm = g.Get<GameManager>();
        // On a square screen the computed size equals CamSize, so the limits can be set exactly.
        gm.CamSize = camSize;
        g.Step();
        Assert.Equal(ortho, gm.CachedCamera.orthographicSize);
        Assert.Equal(camY, gm.MyCam.transform.position.Y);
        Assert.Equal(camSize, Field.Private<float>(gm, "CachedOrthSize"));
        Assert.Equal(tall, gm.Chart_0.activeSelf);
        // Unchanged aspect: the fit does not run again.
        gm.CachedCamera.orthographicSize = 1f;
        g.Step();
        // The 1 serves as a marker: a second fit would have overwritten it with 6.2 or 7.9.
        Assert.Equal(1f, gm.CachedCamera.orthographicSize);
    }

    [Fact]
    public void A_resized_window_is_fitted_again_and_a_zero_width_is_skipped()
    {
        using var g = GameHarness.Start();
        var gm = g.Get<GameManager>();
        // The aspect divides by the width, so a zero width must leave the last fit in place.
        g.Backend.ScreenWidth = 0;
        g.Step();
        Assert.Equal(8f, gm.CachedCamera.orthographicSize, 4);
        g.Backend.ScreenWidth = 1920;
        g.Backend.ScreenHeight = 1080;
        g.Step();
        // 4.5 x 1080 / 1920 is about 2.5, so the floor of 6.2 applies.
        Assert.Equal(6.2f, gm.CachedCamera.orthographicSize, 4);
    }

    [Fact]
    public void Back_key_twice_within_a_second_quits()
    {
        using var g = GameHarness.Start();
        var gm = g.Get<GameManager>();
        g.PressBack();
        // The pending invoke is the open window for a second press; when it runs, the click count
        // goes back to 0.
        Assert.True(gm.IsInvoking("BackBtnDoubleClick"));
        Assert.False(g.Engine.QuitRequested);
        g.Run(0.5f);
        g.PressBack();
        Assert.True(g.Engine.QuitRequested);
        // The second press also cancels the pending reset.
        Assert.False(gm.IsInvoking("BackBtnDoubleClick"));
    }

    [Fact]
    public void Back_key_after_the_window_counts_as_a_first_press()
    {
        using var g = GameHarness.Start();
        var gm = g.Get<GameManager>();
        g.PressBack();
        g.Run(1.5f);
        Assert.Equal(0, Field.Private<int>(gm, "ClickCount"));
        g.PressBack();
        Assert.False(g.Engine.QuitRequested);
        Assert.Equal(1, Field.Private<int>(gm, "ClickCount"));
        Assert.True(gm.IsInvoking("BackBtnDoubleClick"));
    }

    /// <summary>
    /// The two distances lie on either side of the warning's reach below the dead line.
    /// </summary>
    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(1.7f, false)]
    public void Dead_line_warns_for_a_settled_fruit_near_it(float below, bool warns)
    {
        using var g = GameHarness.Start();
        var gm = g.Get<GameManager>();
        // The age is just over the spawn delay, so distance alone decides the outcome.
        Field.Place(g, Grape, 0f, gm.DeadY - below, simulated: false, age: gm.SpawnDelayTime + 0.1f);
        g.Step();
        Assert.Equal(warns, gm.bDeadLineActive);
        // Gives the line time to fade in, as its alpha follows the flag gradually.
        g.Run(0.5f);
        Assert.Equal(warns, gm.DeadLine.color.a > 0.01f);
    }

    [Fact]
    public void Dead_line_ignores_young_fruits_and_fades_out_after_a_restart()
    {
        using var g = GameHarness.Start();
        var gm = g.Get<GameManager>();
        // At 0.5 below the line the fruit is well within reach, so its age is what holds the
        // warning back.
        var young = Field.Place(g, Grape, 0f, gm.DeadY - 0.5f, simulated: false, age: gm.SpawnDelayTime);
        g.Step();
        Assert.False(gm.bDeadLineActive); // exactly the delay is not older
        young.SpawnElapsedTime = gm.SpawnDelayTime + 0.01f;
        g.Step();
        Assert.True(gm.bDeadLineActive);
        g.Run(1f);
        gm.ResetGame();
        g.Step();
        Assert.False(gm.bDeadLineActive);
        // The flag clears in one step, but the alpha needs this time to reach 0.
        g.Run(0.6f);
        Assert.Equal(0f, gm.DeadLine.color.a, 3);
    }

    [Fact]
    public void Focus_pauses_and_resumes_the_music()
    {
        using var g = GameHarness.Start();
        var gm = g.Get<GameManager>();
        Assert.True(gm.BGM.isPlaying);
        g.SetFocus(false);
        // Losing focus pauses the track and does not stop it, so it can resume.
        Assert.True(gm.BGM.isPaused);
        g.SetFocus(true);
        Assert.True(gm.BGM.isPlaying);
    }
}
