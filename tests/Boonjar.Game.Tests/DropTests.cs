/*
 * Plays the drop from press to landing in a running game: the pointer aims the waiting fruit, the
 * release lets it go, and a timer brings the next one. Each test starts its own GameHarness and
 * reads the outcome from GameManager, whose CurrentFruit is null between a release and the next
 * spawn. Pointer positions are world units, except where a test converts to screen coordinates
 * itself to press a control or to merge a move and a release into one frame.
 */
using System.Numerics;
using Boonjar.Game;
using Boonjar.Testing;
using Xunit;

namespace Boonjar.Game.Tests;

public class DropTests
{
    [Theory]
    [InlineData(10f, 1)]
    [InlineData(-10f, -1)]
    public void A_drag_past_the_wall_holds_the_fruit_inside_the_box(float pointerX, int side)
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        var fruit = gm.CurrentFruit;
        float r = fruit.MyCollider.radius;
        // The centre stops one radius short of the wall at 3.75, so a radius of 0.5 would give
        // 3.25 on the right and -3.25 on the left.
        float limit = side * (3.75f - r);

        h.PointerDown(0, 0);
        h.PointerMove(pointerX, 0);
        Assert.Equal(limit, fruit.transform.position.X, 5);
        Assert.Equal(gm.SpawnY, fruit.transform.position.Y);
        Assert.Equal(limit, gm.AimLine.transform.position.X, 5); // the line follows the clamped x, not the pointer

        h.PointerUp(pointerX, 0);
        Assert.Null(gm.CurrentFruit);
        Assert.True(fruit.MyRigidbody2D.simulated);
        Assert.Equal(30 - (int)fruit.MyType, fruit.MySpriteRenderer.sortingOrder);
        Assert.Equal(1, gm.CurrentDropCount);
        Assert.False(gm.AimLine.gameObject.activeSelf);

        // The next fruit waits at the same x, clamped for its own radius.
        Assert.True(h.RunUntil(() => gm.CurrentFruit != null, 2f));
        float r2 = gm.CurrentFruit.MyCollider.radius;
        Assert.Equal(side * (3.75f - r2), gm.CurrentFruit.transform.position.X, 5);
        Assert.True(gm.AimLine.gameObject.activeSelf);
    }

    [Fact]
    public void A_press_and_a_later_release_drop_at_the_release_point()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        var fruit = gm.CurrentFruit;
        h.PointerDown(-1f, 0);
        // Position and release go into the same pending input, so the single step sees the pointer
        // jump from -1 to 1.5 as the button goes up; the drop must use the new position.
        h.Backend.Pending.MousePosition = h.WorldToScreen(1.5f, 0);
        h.Backend.Pending.MouseUp = true;
        h.Backend.Pending.MouseHeld = false;
        h.Step();
        Assert.Null(gm.CurrentFruit);
        // One physics step may have passed: x is kept, y falls from the spawn height.
        Assert.Equal(1.5f, fruit.transform.position.X, 2);
        Assert.True(fruit.MyRigidbody2D.velocity.Y < 0);
    }

    [Fact]
    public void A_press_on_a_control_neither_aims_nor_drops()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        var fruit = gm.CurrentFruit;
        var button = gm.MainUI_ButtonSetting.GetComponent<Boonjar.Platform.UI.RectTransform>();
        var at = Boonjar.Platform.UI.UISystem.ScreenCenterOf(button);
        // The gesture begins on the button, so its later move and release at x = 2 must not count
        // either, although they happen over the field.
        h.PointerDownAtScreen(at);
        h.PointerMove(2f, 0);
        h.PointerUp(2f, 0);
        Assert.Same(fruit, gm.CurrentFruit);
        Assert.Equal(0f, fruit.transform.position.X);
        Assert.Equal(0, gm.CurrentDropCount);
    }

    [Fact]
    public void A_drag_begun_with_no_fruit_waiting_takes_over_the_next_one()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        Field.DropAt(h, 0f, waitForNext: false);
        Assert.Null(gm.CurrentFruit);
        h.PointerDown(-2f, 0);
        Assert.True(h.RunUntil(() => gm.CurrentFruit != null, 2f));
        // The button went down before this fruit existed, yet the fruit follows the move without a
        // new press.
        h.PointerMove(-2.5f, 0);
        Assert.Equal(-2.5f, gm.CurrentFruit.transform.position.X, 4);
    }

    [Fact]
    public void A_dropped_fruit_falls_and_settles_on_the_floor()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        var fruit = gm.CurrentFruit;
        Field.DropAt(h, 1f);
        h.Run(2f);
        float r = fruit.MyCollider.radius;
        // The floor is at -5.4 and a resting centre is one radius above it; comparing one decimal
        // tolerates a small offset left by the physics.
        Assert.Equal(-5.4f + r, fruit.transform.position.Y, 1);
        Assert.True(fruit.SpawnElapsedTime > gm.SpawnDelayTime);
        // The start face gave way to the normal one; the first wink is at least 5 s away.
        Assert.Same(fruit.NormalSprite, fruit.MySpriteRenderer.sprite);
        Assert.True(fruit.IsInvoking("DoWink"));
    }
}
