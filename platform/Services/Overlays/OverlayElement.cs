using System.Drawing;
using Boonjar.Platform.UI;

namespace Boonjar.Platform.Services.Overlays;

/// <summary>
/// One drawn part of an overlay. Its rectangle is in screen pixels with the origin at the top-left,
/// set by the overlay's layout each frame; elements are made once, so a shown overlay allocates nothing.
/// </summary>
public sealed class OverlayElement
{
    public readonly OverlayElementKind Kind;
    public RectangleF Rect;
    public bool Visible = true;

    /// <summary>Fill of a panel, button or bar track; colour of an icon.</summary>
    public Color Fill = Color.white;
    public Color Border = Color.clear;
    public float BorderWidth;
    /// <summary>Corner radius in pixels.</summary>
    public float Corner;

    public string Text;
    /// <summary>Text height in pixels.</summary>
    public float FontSize = 16f;
    public Color TextColor = Color.black;
    public TextAlign Align = TextAlign.Center;

    /// <summary>A picture element's file.</summary>
    public string PicturePath;
    public OverlayIcon Icon;
    /// <summary>A bar's filled part, 0..1, drawn in <see cref="BarColor"/>.</summary>
    public float Progress;
    public Color BarColor = Color.white;

    /// <summary>Whether a click on it reaches the overlay (buttons take clicks unless disabled).</summary>
    public bool TakesClicks;
    public bool Enabled = true;
    /// <summary>What a click on it means to its overlay.</summary>
    public string Id;
    /// <summary>True while the pointer that pressed it is held.</summary>
    public bool Pressed { get; internal set; }

    /// <summary>The backend's own cache for drawing it (text bytes, a loaded picture).</summary>
    public object DrawCache;

    public OverlayElement(OverlayElementKind kind)
    {
        Kind = kind;
        TakesClicks = kind == OverlayElementKind.Button;
    }

    public bool Contains(float x, float y) =>
        Visible && x >= Rect.X && x <= Rect.Right && y >= Rect.Y && y <= Rect.Bottom;

    public override string ToString() => $"{Kind} {Id ?? Text} {Rect}";
}
