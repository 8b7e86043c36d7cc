using System.Numerics;

namespace Boonjar.Platform.Services.Overlays;

/// <summary>
/// Something a stand-in service shows over the game: a banner, an interstitial, a share sheet,
/// a prompt. It is a list of elements laid out in screen pixels; the host routes the pointer and
/// the back key to it and the window backend draws it on top of everything (headless draws nothing).
/// </summary>
public abstract class Overlay
{
    private readonly List<OverlayElement> _elements = new();

    public IReadOnlyList<OverlayElement> Elements => _elements;

    /// <summary>The layer it is shown on; null once closed.</summary>
    public OverlayLayer Layer { get; internal set; }

    public bool IsOpen => Layer != null;

    /// <summary>A modal overlay takes every press and the back key while it is open.</summary>
    public abstract bool IsModal { get; }

    /// <summary>While an overlay that holds the game is open, the game's frame loop stands still.</summary>
    public virtual bool HoldsGame => false;

    protected OverlayElement Add(OverlayElementKind kind)
    {
        var e = new OverlayElement(kind);
        _elements.Add(e);
        return e;
    }

    protected OverlayElement AddLabel(string text, Color color)
    {
        var e = Add(OverlayElementKind.Label);
        e.Text = text;
        e.TextColor = color;
        return e;
    }

    protected OverlayElement AddButton(string id, string text)
    {
        var e = Add(OverlayElementKind.Button);
        e.Id = id;
        e.Text = text;
        return e;
    }

    /// <summary>The element with this id, or null.</summary>
    public OverlayElement Find(string id)
    {
        for (int i = 0; i < _elements.Count; i++)
            if (_elements[i].Id == id) return _elements[i];
        return null;
    }

    /// <summary>Places every element for a screen of this size (called every frame, so it must not allocate).</summary>
    protected internal abstract void Layout(float width, float height);

    /// <summary>Every frame while open, with the frame's real time (it runs while the game is held).</summary>
    protected internal virtual void Update(float deltaTime) { }

    /// <summary>A press and release on the same element that takes clicks; null when both were on none.</summary>
    protected internal virtual void OnClick(OverlayElement element) { }

    protected internal virtual void OnBack() { }

    /// <summary>Once, when it leaves the layer.</summary>
    protected internal virtual void OnClosed() { }

    /// <summary>
    /// The strip along the bottom of a window of this size that it would keep for itself where the
    /// layer reserves one (a bottom banner); 0 for none.
    /// </summary>
    protected internal virtual int BottomStrip(float windowWidth, float windowHeight) => 0;

    /// <summary>Whether a press at this point lands on it (a modal overlay takes every press anyway).</summary>
    protected internal virtual bool Covers(float x, float y)
    {
        for (int i = 0; i < _elements.Count; i++)
            if (_elements[i].Contains(x, y)) return true;
        return false;
    }

    /// <summary>The topmost enabled element at the point that takes clicks, or null.</summary>
    internal OverlayElement HitTest(float x, float y)
    {
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (e.TakesClicks && e.Enabled && e.Contains(x, y)) return e;
        }
        return null;
    }

    public void Close() => Layer?.Close(this);

    /// <summary>The centre of an element as a point of the game's input (pixels, origin bottom-left), for tests and tools.</summary>
    public Vector2 InputPointOf(OverlayElement e)
    {
        float h = Layer?.ScreenHeight ?? 0;
        return new Vector2(e.Rect.X + e.Rect.Width * 0.5f, h - (e.Rect.Y + e.Rect.Height * 0.5f));
    }
}
