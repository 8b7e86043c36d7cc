/*
 * Shows a full-window placeholder ad with a progress bar and a close button that counts down
 * before it works. Update drives everything by adding to Elapsed: it refreshes the button, unlocks
 * it after CloseDelay and closes the overlay at Duration. Layout only places the elements and
 * reads Elapsed for the bar. A click, the back action and the timeout all end in Close, and
 * OnClosed then passes on whether the ad ran to its end.
 */
using System.Drawing;
using Boonjar.Platform.Services.Overlays;

namespace Boonjar.Platform.Services.Ads;

/// <summary>
/// A shown interstitial of a stand-in ad network. It covers the whole window and holds the game where
/// it is; its close control works after <see cref="CloseDelay"/>, and it ends by itself after
/// <see cref="Duration"/>. The completion learns whether it ran to its end or was closed early.
/// </summary>
public sealed class InterstitialOverlay : CardOverlay
{
    public const float Duration = 5f;
    public const float CloseDelay = 2f;
    public const string CloseId = "close";

    /// <summary>
    /// Ready-made labels indexed by whole seconds left, so updating the countdown each frame builds
    /// no strings. A CloseDelay above 5 would need more entries, as the constructor indexes this
    /// without a clamp.
    /// </summary>
    private static readonly string[] Countdown = { "0", "1", "2", "3", "4", "5" };

    private readonly OverlayElement _badge, _badgeText, _title, _network, _unit, _bar, _close;
    private readonly Action<bool> _onClosed;
    private readonly Action _onClick;
    /// <summary>
    /// Set only when the time runs out, so every other way of closing reports false.
    /// </summary>
    private bool _completed;

    /// <param name="onClosed">Gets true when the ad ran its whole time, false when the player closed it.</param>
    public InterstitialOverlay(string network, string unit, Action<bool> onClosed, Action onClick = null)
        : base(new Color(0.09f, 0.08f, 0.12f, 1f))
    {
        _onClosed = onClosed;
        _onClick = onClick;
        Card.Id = "ad";
        _badge = Add(OverlayElementKind.Panel);
        _badge.Fill = OverlayStyle.AdBadge;
        _badgeText = AddLabel("AD", OverlayStyle.AdBadgeInk);
        _title = AddLabel("Interstitial ad placeholder", OverlayStyle.Ink);
        _network = AddLabel(network, OverlayStyle.SoftInk);
        _unit = AddLabel(string.IsNullOrEmpty(unit) ? "" : unit, OverlayStyle.SoftInk);
        _bar = Add(OverlayElementKind.Bar);
        _bar.Fill = OverlayStyle.Quiet;
        _bar.BarColor = OverlayStyle.Accent;
        _close = AddButton(CloseId, Countdown[(int)CloseDelay]);
        _close.Fill = new Color(1f, 1f, 1f, 0.16f);
        _close.TextColor = Color.white;
        _close.Enabled = false;
    }

    public override bool HoldsGame => true;

    /// <summary>Real seconds it has been shown.</summary>
    public float Elapsed { get; private set; }

    public bool CanClose => Elapsed >= CloseDelay;

    protected internal override void Layout(float width, float height)
    {
        float u = OverlayStyle.Unit(width, height);
        var card = PlaceCard(width, height, u, 420f, 300f);
        float pad = 24f * u;
        var badge = new RectangleF(card.X + pad, card.Y + pad, 46f * u, 28f * u);
        _badge.Rect = badge;
        _badge.Corner = 6f * u;
        _badgeText.Rect = badge;
        _badgeText.FontSize = OverlayStyle.Font(17f, u);
        float inner = card.Width - 2f * pad;
        _title.Rect = new RectangleF(card.X + pad, card.Y + card.Height * 0.36f, inner, 36f * u);
        _title.FontSize = OverlayStyle.Font(26f, u);
        _network.Rect = new RectangleF(card.X + pad, _title.Rect.Bottom + 6f * u, inner, 24f * u);
        _network.FontSize = OverlayStyle.Font(17f, u);
        _unit.Rect = new RectangleF(card.X + pad, _network.Rect.Bottom + 2f * u, inner, 22f * u);
        _unit.FontSize = OverlayStyle.Font(14f, u);
        _bar.Rect = new RectangleF(card.X + pad, card.Bottom - pad - 8f * u, inner, 8f * u);
        _bar.Corner = 4f * u;
        // Half full at 2.5 of 5 seconds; the clamp covers a last step that overshoots Duration.
        _bar.Progress = Math.Clamp(Elapsed / Duration, 0f, 1f);
        float size = 44f * u, m = 16f * u;
        // Placed from the window's top right corner, not the card's.
        _close.Rect = new RectangleF(width - size - m, m, size, size);
        _close.Corner = size * 0.5f;
        _close.FontSize = OverlayStyle.Font(20f, u);
    }

    protected internal override void Update(float deltaTime)
    {
        Elapsed += deltaTime;
        if (CanClose)
        {
            _close.Enabled = true;
            _close.Text = null;
            _close.Icon = OverlayIcon.Close;
        }
        else
        {
            // Rounds up so the label reaches 0 only when the wait is over: at 0.5 s elapsed, 1.5 s
            // remain and it reads 2; at 1.2 s it reads 1.
            _close.Text = Countdown[Math.Clamp((int)MathF.Ceiling(CloseDelay - Elapsed), 0, Countdown.Length - 1)];
        }
        if (Elapsed >= Duration)
        {
            // Must be set before Close, because OnClosed reads it to report the result.
            _completed = true;
            Close();
        }
    }

    protected internal override void OnClick(OverlayElement element)
    {
        // CanClose is checked here as well as through Enabled, so the delay holds whichever way
        // the click arrives.
        if (element == _close && CanClose) Close();
        else if (element == Card) _onClick?.Invoke();
    }

    protected internal override void OnBack()
    {
        // Before CloseDelay has passed, a back press does nothing here.
        if (CanClose) Close();
    }

    protected internal override void OnClosed() => _onClosed?.Invoke(_completed);
}
