/*
 * Makes its elements once in the constructor, then places them on every Layout from the window
 * size and the current Rating. A star click sets Rating and enables Submit; submitting or
 * dismissing closes the overlay. Each way of closing ends in OnClosed, which alone reports to the
 * callback.
 */
using System.Drawing;
using Boonjar.Platform.Services.Overlays;

namespace Boonjar.Platform.Services.Review;

/// <summary>
/// The store's review prompt, as the desktop shows it: a small card with five stars, "Not now" and
/// "Submit" (once a star is picked). "Not now", a click beside the card or the back key dismiss it.
/// </summary>
public sealed class ReviewPromptOverlay : CardOverlay
{
    public const int Stars = 5;
    public const string NotNowId = "not-now", SubmitId = "submit";

    private static readonly string[] StarIds = { "star-1", "star-2", "star-3", "star-4", "star-5" };

    private readonly OverlayElement _title, _subtitle, _note, _notNow, _submit;
    private readonly OverlayElement[] _stars = new OverlayElement[Stars];
    private readonly Action<int> _onClosed;

    /// <param name="onClosed">Gets the rating given, 1 to 5, or 0 when the player dismissed the prompt.</param>
    public ReviewPromptOverlay(Action<int> onClosed) : base(OverlayStyle.Backdrop)
    {
        _onClosed = onClosed;
        _title = AddLabel("Enjoying the game?", OverlayStyle.Ink);
        _subtitle = AddLabel("Rate it on the store", OverlayStyle.SoftInk);
        for (int i = 0; i < Stars; i++)
        {
            var s = AddButton(StarIds[i], null);
            s.Icon = OverlayIcon.StarOutline;
            s.Fill = Color.clear;
            _stars[i] = s;
        }
        _notNow = AddButton(NotNowId, "Not now");
        _submit = AddButton(SubmitId, "Submit");
        // HitTest skips a disabled element, so until a star is picked a click here lands on the
        // card beneath and is ignored.
        _submit.Enabled = false;
        _note = AddLabel("Store review stand-in of the desktop build", OverlayStyle.SoftInk);
    }

    /// <summary>The stars picked so far, 0 for none.</summary>
    public int Rating { get; private set; }

    public bool Submitted { get; private set; }

    protected internal override void Layout(float width, float height)
    {
        float u = OverlayStyle.Unit(width, height);
        var card = PlaceCard(width, height, u, 380f, 270f);
        float pad = 22f * u, inner = card.Width - 2f * pad, x = card.X + pad;
        _title.Rect = new RectangleF(x, card.Y + pad, inner, 32f * u);
        _title.FontSize = OverlayStyle.Font(24f, u);
        _subtitle.Rect = new RectangleF(x, _title.Rect.Bottom + 2f * u, inner, 24f * u);
        _subtitle.FontSize = OverlayStyle.Font(17f, u);
        // Stars shrink to fit a narrow card. At u = 1 with a 380 wide card, inner is 336, so a
        // star is min(48, 67.2) = 48 and the row starts (380 - 240) / 2 = 70 from the card's left.
        float star = MathF.Min(48f * u, inner / Stars);
        float sx = card.X + (card.Width - star * Stars) * 0.5f, sy = _subtitle.Rect.Bottom + 12f * u;
        for (int i = 0; i < Stars; i++)
        {
            var s = _stars[i];
            s.Rect = new RectangleF(sx + i * star, sy, star, star);
            // Redone on each layout, so a picked rating shows from the next one.
            s.Icon = i < Rating ? OverlayIcon.Star : OverlayIcon.StarOutline;
            s.TextColor = OverlayStyle.Accent;
        }
        float buttonH = 46f * u, gap = 12f * u, bw = (inner - gap) * 0.5f, by = sy + star + 18f * u;
        _notNow.Rect = new RectangleF(x, by, bw, buttonH);
        OverlayStyle.StyleButton(_notNow, u, primary: false, OverlayStyle.Font(18f, u));
        _submit.Rect = new RectangleF(x + bw + gap, by, bw, buttonH);
        OverlayStyle.StyleButton(_submit, u, primary: true, OverlayStyle.Font(18f, u));
        // The note takes what height is left: at u = 1 in a 270 high card it starts 212 down and
        // gets 270 - 212 - 6 = 52. The floor of 1 keeps the height positive when a low window
        // shortens the card.
        _note.Rect = new RectangleF(x, by + buttonH + 8f * u, inner, MathF.Max(1f, card.Bottom - (by + buttonH + 8f * u) - 6f * u));
        _note.FontSize = OverlayStyle.Font(13f, u);
    }

    protected internal override void OnClick(OverlayElement element)
    {
        if (element == Card) return;
        int star = Array.IndexOf(_stars, element);
        if (star >= 0)
        {
            // The third star has index 2 and gives 3; a later pick replaces it.
            Rating = star + 1;
            _submit.Enabled = true;
            return;
        }
        if (element == _submit)
        {
            // Must be set before Close, which calls OnClosed at once; otherwise the rating would
            // be reported as 0.
            Submitted = true;
            Close();
            return;
        }
        // Reached by "Not now" and by a null element, which is a click beside the card.
        Close();
    }

    protected internal override void OnBack() => Close();

    /// <summary>
    /// A star picked but not submitted still reports 0.
    /// </summary>
    protected internal override void OnClosed() => _onClosed?.Invoke(Submitted ? Rating : 0);
}
