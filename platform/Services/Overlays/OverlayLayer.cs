namespace Boonjar.Platform.Services.Overlays;

/// <summary>
/// The overlays the stand-in services show over the game, in drawing order (banners under modal ones).
/// Each frame, before the game sees any input, the layer lays them out, updates them and routes the
/// pointer: a press that starts while a modal overlay is open goes to the topmost modal one, a press on
/// a banner goes to the banner, and either is held back from the game until its release. The back key
/// goes to the topmost modal overlay. A press the game already had when an overlay opened stays the game's.
/// </summary>
public sealed class OverlayLayer
{
    private readonly Engine _engine;
    private readonly List<Overlay> _open = new();
    private readonly List<Overlay> _walk = new();
    private Overlay _pressOwner;
    private OverlayElement _pressed;
    private bool _pressIsOverlays;

    internal OverlayLayer(Engine engine)
    {
        _engine = engine;
        string font = engine.Settings.Get(ServiceSettings.ServicesFont);
        // Its largest text is 26 units of 2 pixels in a 1080 x 1920 window.
        if (!string.IsNullOrEmpty(font)) Font = new FontAsset { Name = "Services", Path = font, Codepoints = FontCodepoints(), PixelSize = 52 };
    }

    /// <summary>The font the backend draws overlay text in; its built-in font when null.</summary>
    public FontAsset Font { get; set; }

    /// <summary>Open overlays, bottom first.</summary>
    public IReadOnlyList<Overlay> Open => _open;

    public int ScreenWidth => _engine.ScreenWidth;
    public int ScreenHeight => _engine.ScreenHeight;

    /// <summary>The topmost modal overlay, or null.</summary>
    public Overlay TopModal
    {
        get
        {
            for (int i = _open.Count - 1; i >= 0; i--)
                if (_open[i].IsModal) return _open[i];
            return null;
        }
    }

    /// <summary>Whether an open overlay holds the game's frame loop.</summary>
    public bool HoldsGame
    {
        get
        {
            for (int i = 0; i < _open.Count; i++)
                if (_open[i].HoldsGame) return true;
            return false;
        }
    }

    /// <summary>The topmost open overlay of a type, or null.</summary>
    public T Find<T>() where T : Overlay
    {
        for (int i = _open.Count - 1; i >= 0; i--)
            if (_open[i] is T t) return t;
        return null;
    }

    public void Show(Overlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (overlay.Layer == this) return;
        overlay.Layer?.Close(overlay);
        int at = _open.Count;
        if (!overlay.IsModal)
        {
            // Banners stay under every modal overlay, whenever they arrive.
            at = 0;
            while (at < _open.Count && !_open[at].IsModal) at++;
        }
        _open.Insert(at, overlay);
        overlay.Layer = this;
        overlay.Layout(ScreenWidth, ScreenHeight);
    }

    public void Close(Overlay overlay)
    {
        if (overlay == null || overlay.Layer != this) return;
        _open.Remove(overlay);
        overlay.Layer = null;
        if (_pressOwner == overlay) ReleasePress();
        overlay.OnClosed();
    }

    internal void LayoutAll(int width, int height)
    {
        for (int i = 0; i < _open.Count; i++) _open[i].Layout(width, height);
    }

    /// <summary>
    /// Runs at the start of a frame with its input: lays out, updates, routes the pointer and the back key,
    /// and removes from the input what the overlays took. Returns whether the game is to be held this frame.
    /// </summary>
    internal bool Process(InputState input, float deltaTime)
    {
        if (_open.Count == 0 && _pressOwner == null && !_pressIsOverlays) return false;
        int w = ScreenWidth, h = ScreenHeight;
        LayoutAll(w, h);

        // Overlays may close themselves, or open others, from their hooks.
        _walk.Clear();
        _walk.AddRange(_open);
        for (int i = 0; i < _walk.Count; i++)
            if (_walk[i].IsOpen) _walk[i].Update(deltaTime);

        var modal = TopModal;
        float x = input.MousePosition.X, y = h - input.MousePosition.Y;
        if (input.MouseDown)
        {
            ReleasePress();
            var owner = modal;
            if (owner == null)
            {
                for (int i = _open.Count - 1; i >= 0 && owner == null; i--)
                    if (_open[i].Covers(x, y)) owner = _open[i];
            }
            if (owner != null)
            {
                _pressIsOverlays = true;
                _pressOwner = owner;
                _pressed = owner.HitTest(x, y);
                if (_pressed != null) _pressed.Pressed = true;
            }
        }

        bool overlaysHavePointer = _pressIsOverlays;
        if (input.MouseUp && _pressIsOverlays)
        {
            var owner = _pressOwner;
            var pressed = _pressed;
            ReleasePress();
            if (owner != null && owner.IsOpen && owner.HitTest(x, y) == pressed) owner.OnClick(pressed);
        }

        if (overlaysHavePointer)
        {
            input.MouseDown = input.MouseUp = input.MouseHeld = false;
        }
        var top = TopModal;
        if (top != null)
        {
            if (input.BackDown)
            {
                input.BackDown = false;
                top.OnBack();
            }
            input.TouchCount = 0;
        }
        return HoldsGame;
    }

    private void ReleasePress()
    {
        if (_pressed != null) _pressed.Pressed = false;
        _pressed = null;
        _pressOwner = null;
        _pressIsOverlays = false;
    }

    /// <summary>The overlay text's code points: printable Latin-1 and common punctuation.</summary>
    internal static int[] FontCodepoints()
    {
        var cps = new List<int>(200);
        for (int c = 0x20; c <= 0x7E; c++) cps.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) cps.Add(c);
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026 });
        return cps.ToArray();
    }
}
