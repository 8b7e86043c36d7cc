/*
 * Checks UI widgets on a headless host: canvas scaling and anchoring, when a button fires, and how
 * a slider limits its value. The canvas and button tests build the same small scene through Scene,
 * and clicks are faked by Press, which writes mouse state to the backend and runs frames so that
 * the UI sees it. The slider test needs no canvas or input. Each test makes its own HostScene
 * before any objects and disposes it at the end.
 */
using System.Numerics;
using Boonjar.Platform;
using Boonjar.Platform.UI;
using Xunit;

namespace Boonjar.Platform.Tests;

public class WidgetTests
{
    /// <summary>
    /// Receives the button's click by method name and counts it, so a test can tell no click from
    /// one or several.
    /// </summary>
    private sealed class Handler : GameBehaviour
    {
        public int Clicks;
        public void OnClickThing() => Clicks++;
    }

    /// <summary>
    /// Builds a canvas with one 200 by 100 button, anchored to the top left corner with its centre
    /// 150 to the right and 100 down. The canvases are invalidated last, once the whole tree is in
    /// place.
    /// </summary>
    private static (Canvas canvas, Button button, Handler handler) Scene(HostScene s)
    {
        var canvasObj = new GameObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<RectTransform>();
        var handler = new GameObject("h").AddComponent<Handler>();
        var btnObj = new GameObject("Button", canvasObj.transform);
        var rt = btnObj.AddComponent<RectTransform>();
        rt.anchor = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(200, 100);
        btnObj.transform.localPosition = new Vector3(150, -100, 0);
        btnObj.AddComponent<Image>();
        var button = btnObj.AddComponent<Button>();
        button.Bind(handler, nameof(Handler.OnClickThing));
        s.Engine.UI.InvalidateCanvases();
        return (canvas, button, handler);
    }

    /// <summary>
    /// Takes two frames, one with the button going down and one with it released. The pointer moves
    /// to its second position in the same frame as the release, which allows a press on one spot
    /// and a release on another.
    /// </summary>
    private static void Press(HostScene s, Vector2 down, Vector2 up)
    {
        s.Backend.Pending.MousePosition = down;
        s.Backend.Pending.MouseDown = true;
        s.Backend.Pending.MouseHeld = true;
        s.Frames(1);
        s.Backend.Pending.MousePosition = up;
        s.Backend.Pending.MouseUp = true;
        s.Backend.Pending.MouseHeld = false;
        s.Frames(1);
    }

    [Fact]
    public void Canvas_scales_the_reference_to_fit_and_anchors_to_its_corners()
    {
        using var s = new HostScene();
        s.Backend.ScreenWidth = 540;
        s.Backend.ScreenHeight = 960;
        var (canvas, button, _) = Scene(s);
        // 540 by 960 pixels at 0.5 is a canvas of 1080 by 1920 units.
        Assert.Equal(0.5f, canvas.ScaleFactor);
        var r = button.GetComponent<RectTransform>().GetCanvasRect();
        // The left edge is 150 - 200/2 = 50. Vertically the centre is 100 below the top at 1920
        // and the lower edge another 50 down, so y is 1920 - 150 = 1770.
        Assert.Equal(50, r.x, 3);
        Assert.Equal(1920 - 150, r.y, 3);

        // A wide window: the canvas keeps the reference height and grows in width.
        s.Backend.ScreenWidth = 1600;
        s.Backend.ScreenHeight = 960;
        Assert.Equal(0.5f, canvas.ScaleFactor);
        // The height still gives 960 / 1920 = 0.5, and the width becomes 1600 / 0.5 = 3200 units.
        // No frame runs in between, so the canvas must pick up the new window size when read.
        Assert.Equal(3200, canvas.Size.X, 3);
    }

    [Theory]
    [InlineData(true, true, 1)]   // pressed and released on the control
    [InlineData(true, false, 0)]  // pressed on it, released elsewhere
    [InlineData(false, true, 0)]  // pressed elsewhere, released on it
    public void A_control_fires_only_when_pressed_and_released_on_it(bool downOn, bool upOn, int clicks)
    {
        using var s = new HostScene();
        var (_, button, handler) = Scene(s);
        var on = UISystem.ScreenCenterOf(button.GetComponent<RectTransform>());
        var off = new Vector2(540, 900);
        Press(s, downOn ? on : off, upOn ? on : off);
        Assert.Equal(clicks, handler.Clicks);
        // Confirms that the two chosen points really lie on and off the button; otherwise the rows
        // expecting no click could pass for the wrong reason.
        Assert.True(s.Engine.UI.IsPointerOverControl(on));
        Assert.False(s.Engine.UI.IsPointerOverControl(off));
    }

    [Fact]
    public void A_hidden_control_neither_blocks_nor_fires()
    {
        using var s = new HostScene();
        var (canvas, button, handler) = Scene(s);
        // Taken while the button is still visible, so the press lands exactly where the control
        // used to be.
        var on = UISystem.ScreenCenterOf(button.GetComponent<RectTransform>());
        button.gameObject.SetActive(false);
        Assert.False(s.Engine.UI.IsPointerOverControl(on));
        Press(s, on, on);
        Assert.Equal(0, handler.Clicks);
    }

    [Theory]
    [InlineData(0f, 1f, 0.265f, 0.265f)]
    [InlineData(0f, 1f, 2f, 1f)]
    [InlineData(0f, 100f, 124.13f, 100f)]
    [InlineData(0.1f, 1f, 0f, 0.1f)]
    public void A_slider_holds_its_value_inside_its_range(float min, float max, float set, float expected)
    {
        using var s = new HostScene();
        var slider = new GameObject("s").AddComponent<Slider>();
        // The range is set before the value, so the value is judged against its final limits:
        // 124.13 in 0 to 100 becomes 100, 0 in 0.1 to 1 becomes 0.1, and 0.265 passes unchanged.
        slider.minValue = min;
        slider.maxValue = max;
        slider.value = set;
        Assert.Equal(expected, slider.value);
    }
}
