/*
 * Follows the window from the end of a game to the retry. GameOver starts a wait of 2.5 s, after
 * which GameOverManager shows MyWindow, fills in the score and lets its camera draw into MyRT; a
 * part of that goes into MyTex, whose Version counts the pictures taken. The camera goes off on a
 * short timer of its own. Closing slides the window out, so it stays active for a moment and the
 * tests run about 0.3 s before they expect it gone.
 */
using Boonjar.Game;
using Boonjar.Platform;
using Boonjar.Platform.UI;
using Boonjar.Testing;
using Xunit;
using static Boonjar.Game.Fruit.FruitType;

namespace Boonjar.Game.Tests;

/// <summary>The game-over window: its score, the retry colour, the picture of the field and the retry.</summary>
public class GameOverWindowTests
{
    private static readonly Color RetryColor = new(1f, 0.784f, 0.317f, 1f);

    /// <summary>
    /// Ends the game by a direct call, so no fruit has to cross the line. The score is set first,
    /// so that it is in place when the game over is handled.
    /// </summary>
    private static void EndGame(GameHarness h, int score)
    {
        var gm = h.Get<GameManager>();
        gm.CurrentScore = score;
        gm.GameOver();
    }

    [Fact]
    public void The_window_comes_up_2_5_s_after_the_game_over_with_the_score_the_colour_and_the_picture()
    {
        using var h = GameHarness.Start();
        var gom = h.Get<GameOverManager>();
        var picture = h.Engine.FindObjectsOfType<RawImage>().Single(r => r.texture == gom.MyTex);
        // Starting from white, the retry colour found later must have been set by opening the
        // window.
        gom.RetryBtnImage.color = Color.white;
        EndGame(h, 1234);

        // The two waits enclose the delay: still closed at 2.45 s and open by 2.55 s.
        h.Run(2.45f);
        Assert.False(gom.MyWindow.activeSelf);
        Assert.True(h.RunUntil(() => gom.MyWindow.activeSelf, 0.1f));
        Assert.Equal("1234", gom.ScoreText.text);
        Assert.Equal(RetryColor, gom.RetryBtnImage.color);

        // The picture: the camera drew into its target, the 1080 x 1024 corner went into the picture.
        Assert.Same(gom.MyRT, gom.MyCam.targetTexture);
        Assert.Equal(1, gom.MyTex.Version);
        Assert.Equal((2048, 2048, TextureFormat.RGB24, false), (gom.MyTex.width, gom.MyTex.height, gom.MyTex.format, gom.MyTex.mipChain));
        // The picture is square but only its corner is filled, so the image shows 1080 / 2048 =
        // 0.527 of the width and 1024 / 2048 = 0.5 of the height.
        Assert.Equal(new UIRect(0, 0, 1080f / 2048, 1024f / 2048).ToString(), picture.uvRect.ToString());

        // The camera is switched off again right after.
        Assert.True(gom.MyCam.gameObject.activeSelf);
        h.Step();
        Assert.False(gom.MyCam.gameObject.activeSelf);
        Assert.False(Camera.main == gom.MyCam);
    }

    [Fact]
    public void The_score_is_that_of_the_game_that_ended()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        var gom = h.Get<GameOverManager>();
        float r = Field.Radius(h, Apple);
        var culprit = Field.Place(h, Apple, 0f, gm.DeadY + r + 0.05f);
        culprit.MyRigidbody2D.gravityScale = 0;
        // The merge scores before the steps that end the game, so the window must show 1 and not
        // the 0 from the start.
        gm.MergeFruit(Field.Place(h, Cherry, -3, -4), Field.Place(h, Cherry, -2.5f, -4)); // 1 point
        h.Step(2);
        Assert.Equal(GameManager.GameState.GameState_GameOver, gm.CurrentGameState);
        h.Run(2.6f);
        Assert.Equal(gm.CurrentScore.ToString(), gom.ScoreText.text);
        Assert.Equal("1", gom.ScoreText.text);
    }

    [Fact]
    public void Opening_a_shown_window_closes_it_and_takes_no_picture()
    {
        using var h = GameHarness.Start();
        var gom = h.Get<GameOverManager>();
        EndGame(h, 50);
        h.Run(2.7f);
        gom.RetryBtnImage.color = Color.red;
        // Score and colour are changed while the window is shown; a second run of the opening
        // would show 999, repaint the button and raise Version to 2.
        h.Get<GameManager>().CurrentScore = 999;

        gom.OpenWinodw();
        Assert.Equal(1, gom.MyTex.Version);
        Assert.Equal("50", gom.ScoreText.text);
        Assert.Equal(Color.red, gom.RetryBtnImage.color);
        Assert.False(gom.MyCam.gameObject.activeSelf);
        h.Run(0.3f);
        Assert.False(gom.MyWindow.activeSelf);
    }

    [Fact]
    public void A_second_game_over_reuses_the_target_and_the_picture_even_after_the_window_was_resized()
    {
        using var h = GameHarness.Start(new HarnessOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var gm = h.Get<GameManager>();
        var gom = h.Get<GameOverManager>();
        // Without a target of the scene's, the first picture makes one at the screen's size of that moment.
        gom.MyRT = null;
        gom.MyTex = null;
        EndGame(h, 10);
        h.Run(2.7f);
        var target = gom.MyRT;
        var picture = gom.MyTex;
        // The target takes the screen's size, while the picture is 2048 x 2048 whatever the
        // screen.
        Assert.Equal((540, 960, 24), (target.width, target.height, target.depth));
        Assert.Equal((2048, 2048, TextureFormat.RGB24), (picture.width, picture.height, picture.format));

        // The new size differs in both directions, so a target made again for the second picture
        // would show up as 1200 x 800.
        h.Backend.ScreenWidth = 1200;
        h.Backend.ScreenHeight = 800;
        h.Tap("GameManager.ResetGame");
        h.Run(0.5f);
        Assert.False(gom.MyWindow.activeSelf);
        gom.RetryBtnImage.color = Color.white;
        EndGame(h, 20);
        h.Run(2.7f);

        Assert.Same(target, gom.MyRT);
        Assert.Equal((540, 960), (gom.MyRT.width, gom.MyRT.height));
        Assert.Same(picture, gom.MyTex);
        // The same texture at Version 2 means that it was drawn a second time, not merely kept.
        Assert.Equal(2, picture.Version);
        Assert.Equal(RetryColor, gom.RetryBtnImage.color);
        Assert.Equal("20", gom.ScoreText.text);
    }

    [Fact]
    public void The_camera_goes_off_0_016_s_after_each_opening_also_when_the_window_closes_before()
    {
        using var h = GameHarness.Start();
        var gom = h.Get<GameOverManager>();
        EndGame(h, 5);
        Assert.True(h.RunUntil(() => gom.MyWindow.activeSelf, 3f));
        // The window is closed before the camera's timer has fired. The camera is still on right
        // after the close and off one step later, so closing neither switches it off nor cancels
        // the timer.
        gom.CloseWinodw();
        Assert.True(gom.MyCam.gameObject.activeSelf);
        h.Step();
        Assert.False(gom.MyCam.gameObject.activeSelf);
    }

    [Fact]
    public void Retry_starts_a_fresh_game_and_slides_the_window_out()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        var gom = h.Get<GameOverManager>();
        // This leaves a dropped fruit and a waiting one in the pool, so the count of 1 at the end
        // proves that the field was cleared and a single new fruit put up.
        Field.DropAt(h, 0f);
        EndGame(h, 77);
        h.Run(3f);
        Assert.True(gom.MyWindow.activeSelf);
        Assert.False(gm.MainUI_ButtonSetting.activeSelf);

        h.Tap("GameManager.ResetGame");
        Assert.Equal(GameManager.GameState.GameState_Play, gm.CurrentGameState);
        Assert.Equal(0, gm.CurrentScore);
        Assert.True(gm.MainUI_ButtonSetting.activeSelf && gm.MainUI_ButtonRanking.activeSelf);
        h.Run(0.3f);
        // The game is already running again while the window slides out, so its state is checked
        // at once and the window only after 0.3 s.
        Assert.False(gom.MyWindow.activeSelf);
        Assert.Equal(1, gm.FruitPool.Count(f => f.bActive));
    }

    [Fact]
    public void The_share_control_calls_the_share()
    {
        using var h = GameHarness.Start();
        EndGame(h, 5);
        // 3 s cover the 2.5 s delay and leave the window time to come in, so its control can be
        // tapped.
        h.Run(3f);
        var share = h.FindControl("GPManager.Share");
        Assert.NotNull(share);
        Assert.True(share.gameObject.activeInHierarchy);
        h.Tap("GPManager.Share");
        // Sharing must leave the window open, so that a retry is still possible afterwards.
        Assert.True(h.Get<GameOverManager>().MyWindow.activeSelf);
    }
}
