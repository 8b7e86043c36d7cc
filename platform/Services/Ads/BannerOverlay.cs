using System.Drawing;
using Boonjar.Platform.Services.Overlays;
using Boonjar.Platform.UI;

namespace Boonjar.Platform.Services.Ads;

/// <summary>
/// A loaded banner of a stand-in ad network: a small card plainly marked as an ad placeholder, kept
/// at an edge of the window. It is not modal: the game plays on, and only presses on the card itself
/// are the banner's. At the bottom edge of a window whose scene asks for it, the banner keeps a strip
/// of the window to itself, below the game's screen, and presses anywhere on that strip are its own.
/// </summary>
public sealed class BannerOverlay : Overlay
{
    private static readonly Color StripFill = new(0.94f, 0.93f, 0.95f, 1f);

    private readonly OverlayElement _strip, _stripRule, _card, _badge, _badgeText, _caption;
    private readonly Action _onClick;

    public BannerOverlay(ScreenAnchor anchor, string network, Action onClick = null)
    {
        Anchor = anchor;
        _onClick = onClick;
        _strip = Add(OverlayElementKind.Panel);
        _strip.Fill = StripFill;
        _stripRule = Add(OverlayElementKind.Panel);
        _stripRule.Fill = OverlayStyle.Rule;
        _card = Add(OverlayElementKind.Panel);
        _card.TakesClicks = true;
        _card.Id = "banner";
        _badge = Add(OverlayElementKind.Panel);
        _badge.Fill = OverlayStyle.AdBadge;
        _badgeText = AddLabel("AD", OverlayStyle.AdBadgeInk);
        _caption = AddLabel("Ad placeholder \u00B7 " + network, OverlayStyle.SoftInk);
        _caption.Align = TextAlign.Left;
    }

    public ScreenAnchor Anchor { get; set; }

    /// <summary>The banner's rectangle on the screen, in pixels from the top-left.</summary>
    public RectangleF Bounds => _card.Rect;

    public override bool IsModal => false;

    private bool AtBottom => Anchor is ScreenAnchor.BottomLeft or ScreenAnchor.BottomCenter or ScreenAnchor.BottomRight;

    /// <summary>The gap between a banner and the window's edge.</summary>
    private static float Margin(float width, float height) => MathF.Round(4f * OverlayStyle.Unit(width, height));

    /// <summary>Where a banner sits on a window of this size: small, at the anchor, clear of the edges.</summary>
    public static RectangleF Place(float width, float height, ScreenAnchor anchor)
    {
        float u = OverlayStyle.Unit(width, height);
        float h = Math.Clamp(MathF.Round(40f * u), 28f, 60f);
        float w = MathF.Max(1f, MathF.Min(width - 16f, MathF.Round(h * 7.5f)));
        float margin = Margin(width, height);
        float x = anchor switch
        {
            ScreenAnchor.TopLeft or ScreenAnchor.BottomLeft => margin,
            ScreenAnchor.TopRight or ScreenAnchor.BottomRight => width - w - margin,
            _ => MathF.Round((width - w) * 0.5f),
        };
        float y = anchor switch
        {
            ScreenAnchor.TopLeft or ScreenAnchor.TopCenter or ScreenAnchor.TopRight => margin,
            ScreenAnchor.Center => MathF.Round((height - h) * 0.5f),
            _ => height - h - margin,
        };
        return new RectangleF(x, y, w, h);
    }

    /// <summary>The banner and its margin above and below.</summary>
    protected internal override int BottomStrip(float windowWidth, float windowHeight) =>
        AtBottom ? (int)MathF.Ceiling(Place(windowWidth, windowHeight, Anchor).Height + 2f * Margin(windowWidth, windowHeight)) : 0;

    /// <summary>Whether the layer keeps a strip of the window for this banner in this frame.</summary>
    private bool InStrip => AtBottom && Layer is { BottomStrip: > 0 };

    protected internal override void Layout(float width, float height)
    {
        float strip = InStrip ? Layer.BottomStrip : 0f;
        _strip.Visible = _stripRule.Visible = strip > 0f;
        _strip.Rect = new RectangleF(0f, height - strip, width, strip);
        _stripRule.Rect = new RectangleF(0f, height - strip, width, 1f);

        var r = Place(width, height, Anchor);
        float u = r.Height / 40f;
        _card.Rect = r;
        _card.Fill = new Color(0.97f, 0.97f, 0.98f, 1f);
        _card.Border = new Color(0f, 0f, 0f, 0.16f);
        _card.BorderWidth = MathF.Max(1f, u);
        _card.Corner = 8f * u;
        float pad = 7f * u;
        var badge = new RectangleF(r.X + pad, r.Y + pad, 30f * u, r.Height - 2f * pad);
        _badge.Rect = badge;
        _badge.Corner = 5f * u;
        _badgeText.Rect = badge;
        _badgeText.FontSize = MathF.Max(10f, 14f * u);
        _caption.Rect = new RectangleF(badge.Right + pad, r.Y, r.Right - badge.Right - 2f * pad, r.Height);
        _caption.FontSize = MathF.Max(11f, 15f * u);
    }

    protected internal override bool Covers(float x, float y) => _card.Contains(x, y) || _strip.Contains(x, y);

    protected internal override void OnClick(OverlayElement element)
    {
        if (element == _card) _onClick?.Invoke();
    }
}
