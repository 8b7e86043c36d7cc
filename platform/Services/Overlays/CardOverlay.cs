using System.Drawing;

namespace Boonjar.Platform.Services.Overlays;

/// <summary>A modal overlay of one card over a backdrop that covers the game: the shape of every sheet and prompt.</summary>
public abstract class CardOverlay : Overlay
{
    protected readonly OverlayElement Backdrop, Card;

    protected CardOverlay(Color backdrop)
    {
        Backdrop = Add(OverlayElementKind.Panel);
        Backdrop.Fill = backdrop;
        Card = Add(OverlayElementKind.Panel);
        // Clicks on the card land on it, not beside it.
        Card.TakesClicks = true;
    }

    public override bool IsModal => true;

    /// <summary>
    /// Lays the backdrop over the screen and the card, at most the given size in units, in the middle
    /// (or, when <paramref name="riseFromBottom"/> and the window is tall, along its bottom edge as phones show sheets).
    /// </summary>
    protected RectangleF PlaceCard(float width, float height, float u, float cardWidth, float cardHeight, bool riseFromBottom = false)
    {
        Backdrop.Rect = new RectangleF(0, 0, width, height);
        var card = OverlayStyle.CenteredCard(width, height, u, cardWidth, cardHeight);
        if (riseFromBottom && height > width) card.Y = height - card.Height - 12f * u;
        Card.Rect = card;
        OverlayStyle.StylePanel(Card, u);
        return card;
    }
}
