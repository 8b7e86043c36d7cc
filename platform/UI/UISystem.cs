using System.Numerics;

namespace Boonjar.Platform.UI;

/// <summary>Hit-testing and press routing for the widgets of every canvas.</summary>
public sealed class UISystem
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private Button _pressedButton;
    private Slider _draggedSlider;

    internal UISystem(Engine engine) { _engine = engine; }

    /// <summary>Every canvas of the scene, in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            RefreshIfChanged();
            return _canvases;
        }
    }

    private int _seenComponents = -1;

    private void RefreshIfChanged()
    {
        if (_seenComponents == _engine.ComponentsVersion) return;
        Refresh();
    }

    private void Refresh()
    {
        _seenComponents = _engine.ComponentsVersion;
        _canvases.RemoveAll(static c => c.IsDestroyed);
        foreach (var c in _engine.FindObjectsOfType<Canvas>())
            if (!_canvases.Contains(c)) _canvases.Add(c);
        _canvases.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
    }

    /// <summary>Call after adding or removing canvases (the scene builder does).</summary>
    public void InvalidateCanvases() => Refresh();

    /// <summary>Screen pixels (origin bottom-left) to canvas units of a canvas.</summary>
    public static Vector2 ScreenToCanvas(Canvas canvas, Vector2 screen) => screen / canvas.ScaleFactor;

    /// <summary>The topmost raycast target under the screen point, or null.</summary>
    public Graphic Raycast(Vector2 screen)
    {
        Graphic hit = null;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsDestroyed || !canvas.gameObject.activeInHierarchy) continue;
            var p = ScreenToCanvas(canvas, screen);
            RaycastTree(canvas.transform, p, ref hit);
        }
        return hit;
    }

    // Depth first, in drawing order: the last hit is the one drawn on top.
    private static void RaycastTree(Transform t, Vector2 p, ref Graphic hit)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.raycastTarget && g.rectTransform is { } rt && rt.GetCanvasRect().Contains(p))
                hit = g;
        }
        for (int i = 0; i < t.childCount; i++) RaycastTree(t.GetChild(i), p, ref hit);
    }

    /// <summary>Whether the screen point is over a widget that takes presses.</summary>
    public bool IsPointerOverControl(Vector2 screen) => Raycast(screen) != null;

    /// <summary>By finger id for a touch; -1 (or no such touch) means the mouse pointer.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1)
    {
        var input = _engine.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.fingerId == pointerId) return IsPointerOverControl(t.position);
        }
        return IsPointerOverControl(input.MousePosition);
    }

    private static T FindUp<T>(Graphic g) where T : Component
    {
        for (var t = g?.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<T>() is { } c) return c;
        return null;
    }

    /// <summary>Presses and releases of the primary pointer: a control fires when pressed and released on it.</summary>
    internal void ProcessPointer()
    {
        RefreshIfChanged();
        var input = _engine.Input;
        if (input.MouseDown)
        {
            var hit = Raycast(input.MousePosition);
            _pressedButton = FindUp<Button>(hit);
            _draggedSlider = FindUp<Slider>(hit);
            if (_pressedButton != null) _pressedButton.IsPressed = true;
        }
        if (_draggedSlider != null && input.MouseHeld && !_draggedSlider.IsDestroyed)
            DragSlider(_draggedSlider, input.MousePosition);
        if (input.MouseUp)
        {
            var pressed = _pressedButton;
            _pressedButton = null;
            _draggedSlider = null;
            if (pressed != null)
            {
                pressed.IsPressed = false;
                var hit = Raycast(input.MousePosition);
                if (FindUp<Button>(hit) == pressed && pressed.gameObject.activeInHierarchy) pressed.Click();
            }
        }
    }

    private void DragSlider(Slider slider, Vector2 screen)
    {
        var rt = slider.GetComponent<RectTransform>();
        var canvas = CanvasOf(slider.transform);
        if (rt == null || canvas == null) return;
        var r = rt.GetCanvasRect();
        if (r.width <= 0) return;
        var p = ScreenToCanvas(canvas, screen);
        float t = Math.Clamp((p.X - r.x) / r.width, 0f, 1f);
        slider.value = slider.minValue + t * (slider.maxValue - slider.minValue);
    }

    public static Canvas CanvasOf(Transform t)
    {
        for (; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    /// <summary>The centre of a widget in screen pixels (origin bottom-left).</summary>
    public static Vector2 ScreenCenterOf(RectTransform rt)
    {
        var canvas = CanvasOf(rt.transform);
        return rt.GetCanvasRect().center * (canvas?.ScaleFactor ?? 1f);
    }
}
