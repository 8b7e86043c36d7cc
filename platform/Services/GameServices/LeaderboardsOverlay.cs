/*
 * Builds and arranges a card with a heading, one row per board, a note and a close button. The
 * constructor creates all elements and fixes their texts, so scores reported while the card is
 * open do not appear on it. Layout then gives every element its place and font size from the
 * window's size, working downwards from the top of the card.
 */
using System.Drawing;
using Boonjar.Platform.Services.Overlays;
using Boonjar.Platform.UI;

namespace Boonjar.Platform.Services.GameServices;

/// <summary>
/// The game services' leaderboards screen, as the desktop shows it: a card listing every board with the
/// player's best score. Any click or the back key closes it.
/// </summary>
public sealed class LeaderboardsOverlay : CardOverlay
{
    public const string CloseId = "close";

    private readonly OverlayElement _icon, _title, _note, _close;
    /// <summary>
    /// Parallel arrays: index i in each belongs to the same board.
    /// </summary>
    private readonly OverlayElement[] _rowPanels, _rowTitles, _rowScores;

    /// <param name="rows">Each board's title and its best score as shown (a dash when it has none).</param>
    public LeaderboardsOverlay(IReadOnlyList<(string Title, string Score)> rows) : base(OverlayStyle.Backdrop)
    {
        _icon = Add(OverlayElementKind.Icon);
        _icon.Icon = OverlayIcon.Trophy;
        _icon.Fill = OverlayStyle.Accent;
        _title = AddLabel("Leaderboards", OverlayStyle.Ink);
        _title.Align = TextAlign.Left;
        // A null list counts as no rows, which leaves the heading, note and button.
        int n = rows?.Count ?? 0;
        _rowPanels = new OverlayElement[n];
        _rowTitles = new OverlayElement[n];
        _rowScores = new OverlayElement[n];
        for (int i = 0; i < n; i++)
        {
            _rowPanels[i] = Add(OverlayElementKind.Panel);
            _rowPanels[i].Fill = OverlayStyle.Quiet;
            _rowTitles[i] = AddLabel(rows[i].Title, OverlayStyle.Ink);
            _rowTitles[i].Align = TextAlign.Left;
            _rowScores[i] = AddLabel(rows[i].Score, OverlayStyle.Ink);
            _rowScores[i].Align = TextAlign.Right;
        }
        _note = AddLabel("Your best scores, kept on this computer", OverlayStyle.SoftInk);
        _close = AddButton(CloseId, "Close");
    }

    /// <summary>The score text shown on each row, in board order.</summary>
    public IEnumerable<string> Scores => _rowScores.Select(r => r.Text);

    protected internal override void Layout(float width, float height)
    {
        float u = OverlayStyle.Unit(width, height);
        float pad = 22f * u, rowH = 54f * u, gap = 8f * u, titleH = 36f * u, buttonH = 48f * u, noteH = 22f * u;
        int n = _rowPanels.Length;
        // The height that gives every row its full size. With u = 1 and four boards: 22 + 36 + 14
        // + 216 + 24 + 10 + 22 + 12 + 48 + 22 = 426. It is divided by u below, to be in the same
        // unscaled units as the width of 420.
        float cardH = pad + titleH + 14f * u + n * rowH + Math.Max(0, n - 1) * gap + 10f * u + noteH + 12f * u + buttonH + pad;
        var card = PlaceCard(width, height, u, 420f, cardH / u);
        float x = card.X + pad, inner = card.Width - 2f * pad, y = card.Y + pad;
        _icon.Rect = new RectangleF(x, y, titleH, titleH);
        _title.Rect = new RectangleF(x + titleH + 10f * u, y, inner - titleH - 10f * u, titleH);
        _title.FontSize = OverlayStyle.Font(26f, u);
        y += titleH + 14f * u;
        // A short window squeezes the rows rather than pushing the close control off the card.
        float room = card.Bottom - pad - buttonH - 12f * u - noteH - 10f * u - y;
        // Shares out the room left after the gaps. With u = 1 and four boards, a card 426 high
        // leaves 240, so rows get (240 - 24) / 4 = 54; one 326 high leaves 140, so they shrink to
        // 29.
        float row = n == 0 ? 0 : MathF.Min(rowH, (room - Math.Max(0, n - 1) * gap) / n);
        for (int i = 0; i < n; i++)
        {
            var r = new RectangleF(x, y, inner, MathF.Max(1f, row));
            _rowPanels[i].Rect = r;
            _rowPanels[i].Corner = 10f * u;
            float tp = 14f * u;
            // Title and score split the row 62 to 38, each losing the padding on its outer side,
            // so the two texts cannot share space.
            _rowTitles[i].Rect = new RectangleF(r.X + tp, r.Y, r.Width * 0.62f - tp, r.Height);
            _rowTitles[i].FontSize = OverlayStyle.Font(18f, u);
            _rowScores[i].Rect = new RectangleF(r.X + r.Width * 0.62f, r.Y, r.Width * 0.38f - tp, r.Height);
            _rowScores[i].FontSize = OverlayStyle.Font(22f, u);
            y += row + gap;
        }
        // The loop also adds a gap after the last row; it is taken back here.
        y += 10f * u - gap;
        _note.Rect = new RectangleF(x, y, inner, noteH);
        _note.FontSize = OverlayStyle.Font(14f, u);
        y += noteH + 12f * u;
        _close.Rect = new RectangleF(x, y, inner, buttonH);
        OverlayStyle.StyleButton(_close, u, primary: true, OverlayStyle.Font(18f, u));
    }

    /// <summary>
    /// The element is not looked at, so the button needs no case of its own.
    /// </summary>
    protected internal override void OnClick(OverlayElement element) => Close();

    protected internal override void OnBack() => Close();
}
