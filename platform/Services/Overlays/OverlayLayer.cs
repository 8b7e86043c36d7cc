namespace Boonjar.Platform.Services.Overlays;

/// <summary>
/// The overlays the stand-in services show over the game, in drawing order (banners under modal ones).
/// Each frame, before the game sees any input, the layer lays them out, updates them and routes the
/// pointer: a press that starts while a modal overlay is open goes to the topmost modal one, a press on
/// a banner goes to the banner, and either is held back from the game until its release. The back key
/// goes to the topmost modal overlay. A press the game already had when an overlay opened stays the game's.
/// Overlays are laid out on the whole window; the game's screen is the window less the strip a bottom
/// banner may keep for itself (see <see cref="ReservesBannerStrip"/>), and shares its top-left corner.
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

    /// <summary>The game's screen, in pixels.</summary>
    public int ScreenWidth => _engine.ScreenWidth;
    public int ScreenHeight => _engine.ScreenHeight;

    /// <summary>The whole window the overlays are laid out on, in pixels.</summary>
    public int WindowWidth => _engine.Backend.ScreenWidth;
    public int WindowHeight => _engine.Backend.ScreenHeight;

    /// <summary>
    /// Whether, on a window of this width and height, a banner at the bottom edge gets a strip of the
    /// window to itself, so that the game's screen is the rest and nothing of the game lies under the
    /// banner. The scene knows which window shapes leave no room for one. Null: banners lie over the game.
    /// </summary>
    public Func<int, int, bool> ReservesBannerStrip { get; set; }

    /// <summary>Pixels along the window's bottom edge kept for a banner in this frame.</summary>
    public int BottomStrip { get; private set; }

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
        overlay.Layout(WindowWidth, WindowHeight);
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
    /// Settles the banner strip for the frame about to run, before its input is read: the game sees
    /// one screen size for the whole frame.
    /// </summary>
    internal void UpdateStrip()
    {
        int w = WindowWidth, h = WindowHeight, strip = 0;
        if (_open.Count > 0 && w > 0 && h > 0 && ReservesBannerStrip != null && ReservesBannerStrip(w, h))
        {
            for (int i = 0; i < _open.Count; i++) strip = Math.Max(strip, _open[i].BottomStrip(w, h));
        }
        // However small the window, the game keeps most of it.
        BottomStrip = Math.Min(strip, h / 4);
    }

    /// <summary>
    /// Runs at the start of a frame with its input: lays out, updates, routes the pointer and the back key,
    /// and removes from the input what the overlays took. Returns whether the game is to be held this frame.
    /// </summary>
    internal bool Process(InputState input, float deltaTime)
    {
        if (_open.Count == 0 && _pressOwner == null && !_pressIsOverlays) return false;
        int h = ScreenHeight;
        LayoutAll(WindowWidth, WindowHeight);

        // Overlays may close themselves, or open others, from their hooks.
        _walk.Clear();
        _walk.AddRange(_open);
        for (int i = 0; i < _walk.Count; i++)
            if (_walk[i].IsOpen) _walk[i].Update(deltaTime);

        var modal = TopModal;
        // The input is the game's screen's, whose top-left corner is the window's.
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
