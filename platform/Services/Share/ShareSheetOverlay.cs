/*
 * Builds the share card for one ShareRequest and reports how it ended. The constructor creates the
 * elements and decides from the request which are visible or enabled, and Layout gives them places
 * and sizes scaled to the window. A click on a target goes through Pick, which stores the target
 * and closes; other ways out close with nothing stored. OnClosed then hands the stored value to
 * the callback, so both outcomes are reported from one place.
 */
using System.Drawing;
using Boonjar.Platform.Services.Overlays;
using Boonjar.Platform.UI;

namespace Boonjar.Platform.Services.Share;

/// <summary>
/// The share sheet: a card with the picture, the message and the link over a dimmed game, and a
/// button per target. Picking a target, cancelling, a click beside the card or the back key closes it.
/// A bottom sheet on tall windows, a centred card on wide ones.
/// </summary>
public sealed class ShareSheetOverlay : CardOverlay
{
    public const string OpenPictureId = "open-picture", CopyLinkId = "copy-link", CancelId = "cancel";

    private readonly OverlayElement _title, _frame, _picture, _noPicture, _message, _link, _open, _copy, _cancel;
    private readonly OverlayElement[] _buttons;
    private readonly Action<string> _onPicked;
    /// <summary>
    /// Stays null until Pick runs, and null is what tells the callback that no target was chosen.
    /// </summary>
    private string _picked;

    /// <param name="onPicked">Gets the picked target's identifier, or null when the sheet was cancelled.</param>
    public ShareSheetOverlay(ShareRequest request, Action<string> onPicked) : base(OverlayStyle.Backdrop)
    {
        Request = request;
        _onPicked = onPicked;
        _title = AddLabel("Share", OverlayStyle.Ink);
        _title.Align = TextAlign.Left;
        _frame = Add(OverlayElementKind.Panel);
        _frame.Fill = OverlayStyle.Quiet;
        _picture = Add(OverlayElementKind.Picture);
        bool hasPicture = request.Files.Count > 0;
        // Only the first file is previewed, the same one DesktopShareSheet opens for the image
        // viewer target.
        _picture.PicturePath = hasPicture ? request.Files[0] : null;
        _picture.Visible = hasPicture;
        _noPicture = AddLabel("No picture", OverlayStyle.SoftInk);
        _noPicture.Visible = !hasPicture;
        _message = AddLabel(request.Text, OverlayStyle.Ink);
        _message.Align = TextAlign.Left;
        // ShareRequest turns null text and links into empty strings, so Length needs no null
        // check. A hidden label still keeps its row in Layout.
        _message.Visible = request.Text.Length > 0;
        _link = AddLabel(request.Url, OverlayStyle.Accent);
        _link.Align = TextAlign.Left;
        _link.Visible = request.Url.Length > 0;
        _open = AddButton(OpenPictureId, "Open the picture");
        _open.Icon = OverlayIcon.Picture;
        // A target with nothing to act on is disabled rather than hidden, so the card always has
        // three buttons.
        _open.Enabled = hasPicture;
        _copy = AddButton(CopyLinkId, "Copy the link");
        _copy.Icon = OverlayIcon.Link;
        _copy.Enabled = request.Url.Length > 0;
        _cancel = AddButton(CancelId, "Cancel");
        // Layout stacks the buttons in this order from top to bottom.
        _buttons = new[] { _open, _copy, _cancel };
    }

    public ShareRequest Request { get; }

    protected internal override void Layout(float width, float height)
    {
        float u = OverlayStyle.Unit(width, height);
        float pad = 20f * u, gap = 10f * u, buttonH = 50f * u;
        float pictureH = 250f * u, titleH = 30f * u, messageH = 26f * u, linkH = 22f * u;
        // Adds the rows from top to bottom, 582 units in all. A new row needs its height here, in
        // the sum under the picture and in the steps of y.
        float cardH = pad + titleH + gap + pictureH + gap + messageH + 4f * u + linkH + 2f * gap + 3f * buttonH + 2f * gap + pad;
        // The height is divided by u because it goes in beside the unscaled width of 460.
        var card = PlaceCard(width, height, u, 460f, cardH / u, riseFromBottom: true);

        float x = card.X + pad, inner = card.Width - 2f * pad, y = card.Y + pad;
        _title.Rect = new RectangleF(x, y, inner, titleH);
        _title.FontSize = OverlayStyle.Font(24f, u);
        y += titleH + gap;
        // What is left between the text and the buttons goes to the picture (a squeezed window gets a smaller one).
        float below = messageH + 4f * u + linkH + 2f * gap + 3f * buttonH + 2f * gap + pad;
        float pic = MathF.Max(40f * u, card.Bottom - below - y);
        _frame.Rect = new RectangleF(x, y, inner, pic);
        _frame.Corner = 10f * u;
        // Inset by 6 units on each side, hence 12 off each dimension, so the frame shows around
        // the picture.
        _picture.Rect = new RectangleF(x + 6f * u, y + 6f * u, inner - 12f * u, pic - 12f * u);
        _noPicture.Rect = _frame.Rect;
        _noPicture.FontSize = OverlayStyle.Font(16f, u);
        y += pic + gap;
        _message.Rect = new RectangleF(x, y, inner, messageH);
        _message.FontSize = OverlayStyle.Font(19f, u);
        y += messageH + 4f * u;
        _link.Rect = new RectangleF(x, y, inner, linkH);
        _link.FontSize = OverlayStyle.Font(15f, u);
        y += linkH + 2f * gap;
        foreach (var b in _buttons)
        {
            b.Rect = new RectangleF(x, y, inner, buttonH);
            OverlayStyle.StyleButton(b, u, primary: b != _cancel, OverlayStyle.Font(18f, u));
            y += buttonH + gap;
        }
    }

    protected internal override void OnClick(OverlayElement element)
    {
        if (element == Card) return;
        if (element == _open) Pick(ShareTarget.ImageViewer);
        else if (element == _copy) Pick(ShareTarget.Clipboard);
        else Close();
    }

    protected internal override void OnBack() => Close();

    private void Pick(string target)
    {
        // Must be stored before Close, because OnClosed reads it.
        _picked = target;
        Close();
    }

    protected internal override void OnClosed() => _onPicked?.Invoke(_picked);
}
