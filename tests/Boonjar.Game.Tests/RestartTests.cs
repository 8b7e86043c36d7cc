using Boonjar.Game;
using Boonjar.Testing;
using Xunit;

namespace Boonjar.Game.Tests;

public class RestartTests
{
    private static void Drops(GameHarness h, int n)
    {
        var gm = h.Get<GameManager>();
        for (int i = 0; i < n; i++)
        {
            // Drop straight through the controller and clear the fruit away: the count matters here, not the pile.
            Assert.True(h.RunUntil(() => gm.CurrentFruit != null, 2f));
            var f = gm.CurrentFruit;
            gm.Drop(new System.Numerics.Vector3(-3f + (i % 7), gm.SpawnY, 0));
            f.bActive = false;
            f.gameObject.SetActive(false);
        }
    }

    [Fact]
    public void Interstitial_rule_over_restarts_and_launches()
    {
        var dir = Path.Combine(Path.GetTempPath(), "boonjar-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Every interstitial loads at once and a show only counts, so the game never waits on one.
            var services = new ScriptedServices();
            services.PrimaryAds.Interstitials = ScriptedOutcome.Succeed;
            using var h = GameHarness.Start(new HarnessOptions { DataDir = dir, Services = services.Attach });
            var gm = h.Get<GameManager>();
            int Shown() => h.Log.Count(e => e.Message == "Showing interstitial ad.");
            Assert.Equal(1, Field.StoredInt(h, "KAVO_ADFreeCoupon", 2));

            // The first retry uses the last coupon, whatever the drop count.
            Drops(h, 25);
            gm.ResetGame();
            Assert.Equal(0, Field.StoredInt(h, "KAVO_ADFreeCoupon", 2));
            Assert.Equal(25, gm.CurrentDropCount);
            Assert.Equal(0, Shown());

            // Coupons gone: 25 drops since the last interstitial are enough.
            gm.ResetGame();
            Assert.Equal(0, gm.CurrentDropCount);
            Assert.Equal(1, Shown());
            Assert.Equal(0f, gm.BGM.volume);
            h.Run(0.25f);
            Assert.True(gm.BGM.volume > 0f);
            h.Run(0.5f);
            Assert.Equal(1f, gm.BGM.volume, 3);

            // 20 drops give none; counted across games: 10 + 11 give one.
            Drops(h, 20);
            gm.ResetGame();
            Assert.Equal(20, gm.CurrentDropCount);
            Assert.Equal(1f, gm.BGM.volume);
            Assert.Equal(1, Shown());
            Drops(h, 1);
            gm.ResetGame();
            Assert.Equal(0, gm.CurrentDropCount);
            Assert.Equal(2, Shown());

            Drops(h, 10);
            gm.ResetGame();
            Drops(h, 11);
            gm.ResetGame();
            Assert.Equal(0, gm.CurrentDropCount);
            Assert.Equal(3, Shown());

            // Not across launches: the count lives in memory only.
            Drops(h, 15);
            h.Relaunch();
            gm = h.Get<GameManager>();
            Assert.Equal(0, gm.CurrentDropCount);
            Drops(h, 15);
            gm.ResetGame();
            Assert.Equal(15, gm.CurrentDropCount);
            Assert.Equal(0, Shown());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Interstitial_with_music_off_leaves_the_volume_alone()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        gm.ResetGame(); // uses the last coupon
        gm.isBGMOn = false;
        Drops(h, 21);
        gm.ResetGame();
        Assert.Equal(0, gm.CurrentDropCount);
        Assert.Equal(1f, gm.BGM.volume);
        Assert.False(gm.IsInvoking("ResumeBGM"));
    }

    [Fact]
    public void Preview_and_score_follow_the_kinds()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        float r = gm.FruitData[(int)gm.NextFruitType].MyCollider.radius;
        var size = gm.UIImage_NextFruit.GetComponent<Boonjar.Platform.UI.RectTransform>().sizeDelta;
        var panel = gm.UIImage_NextFruitPanel.GetComponent<Boonjar.Platform.UI.RectTransform>().sizeDelta;
        Assert.Equal(200 * r, size.X, 3);
        Assert.Equal(250 * r + 25, panel.Y, 3);
        // The score's picture pulses from 0.9 back to 1.
        Assert.True(gm.UIImg_Score.transform.localScale.X < 1f);
        h.Run(0.8f);
        Assert.Equal(1f, gm.UIImg_Score.transform.localScale.X, 3);
    }
}
