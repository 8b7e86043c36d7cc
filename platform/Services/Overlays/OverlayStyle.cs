using System.Drawing;

namespace Boonjar.Platform.Services.Overlays;

/// <summary>The stand-ins' shared look: one palette and one size unit, so every overlay matches.</summary>
public static class OverlayStyle
{
    public static readonly Color Backdrop = new(0.08f, 0.07f, 0.1f, 0.55f);
    public static readonly Color Card = new(1f, 1f, 1f, 1f);
    public static readonly Color CardBorder = new(0f, 0f, 0f, 0.08f);
    public static readonly Color Ink = new(0.16f, 0.14f, 0.2f, 1f);
    public static readonly Color SoftInk = new(0.42f, 0.4f, 0.47f, 1f);
    public static readonly Color Accent = new(0.96f, 0.55f, 0.2f, 1f);
    public static readonly Color AccentInk = new(1f, 1f, 1f, 1f);
    public static readonly Color Quiet = new(0.93f, 0.92f, 0.95f, 1f);
    public static readonly Color Rule = new(0f, 0f, 0f, 0.07f);
    public static readonly Color AdBadge = new(0.98f, 0.8f, 0.2f, 1f);
    public static readonly Color AdBadgeInk = new(0.25f, 0.19f, 0.02f, 1f);

    /// <summary>Pixels per layout unit: 1 at the 540 x 960 window, following the shorter way of the screen.</summary>
    public static float Unit(float width, float height) =>
        Math.Clamp(MathF.Min(width / 540f, height / 960f), 0.6f, 2.4f);

    /// <summary>A card of at most the given size in units, centred, kept inside the screen with a margin.</summary>
    public static RectangleF CenteredCard(float width, float height, float u, float cardW, float cardH)
    {
        float margin = 16f * u;
        float w = MathF.Min(cardW * u, width - 2f * margin);
        float h = MathF.Min(cardH * u, height - 2f * margin);
        return new RectangleF((width - w) * 0.5f, (height - h) * 0.5f, MathF.Max(w, 1f), MathF.Max(h, 1f));
    }

    public static void StylePanel(OverlayElement e, float u)
    {
        e.Fill = Card;
        e.Border = CardBorder;
        e.BorderWidth = MathF.Max(1f, u);
        e.Corner = 18f * u;
    }

    public static void StyleButton(OverlayElement e, float u, bool primary, float fontSize)
    {
        e.Fill = primary ? Accent : Quiet;
        e.TextColor = primary ? AccentInk : Ink;
        e.Corner = 12f * u;
        e.FontSize = fontSize;
    }

    /// <summary>Text sizes never go below what stays readable on a small window.</summary>
    public static float Font(float size, float u) => MathF.Max(12f, size * u);
}
