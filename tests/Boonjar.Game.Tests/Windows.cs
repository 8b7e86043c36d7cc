/*
 * Gives the four window classes one shape, so that a single set of slide tests can run on each. Of
 * picks a window from a running harness by its class name, and From binds its objects and its open
 * and close methods into the record. Position, alpha and visibility are read live from those
 * objects at each access.
 */
using Boonjar.Game;
using Boonjar.Platform;
using Boonjar.Platform.UI;
using Boonjar.Testing;
using Xunit;

namespace Boonjar.Game.Tests;

/// <summary>The parts every sliding window has, whichever class it is.</summary>
internal sealed record SlidingWindow(string Name, GameObject MyWindow, GameObject BG, Image BG_Black, Action Open, Action Close, bool Vertical)
{
    public bool Shown => MyWindow.activeInHierarchy;
    public float X => BG.transform.localPosition.X;
    public float Y => BG.transform.localPosition.Y;
    /// <summary>How far the panel is along its axis (x, or y for the popup).</summary>
    public float Along => Vertical ? Y : X;
    /// <summary>
    /// The popup waits 1000 below its resting place, the others 1200 to the side; both rest at 0.
    /// </summary>
    public float OffScreen => Vertical ? -1000f : 1200f;
    public float Backdrop => BG_Black.color.a;

    public override string ToString() => Name;

    public static SlidingWindow Of(GameHarness h, string name) => name switch
    {
        nameof(SettingWindow) => From(h.Get<SettingWindow>()),
        nameof(RankingManager) => From(h.Get<RankingManager>()),
        nameof(GameOverManager) => From(h.Get<GameOverManager>()),
        nameof(PopupWindow) => From(h.Get<PopupWindow>()),
        _ => throw new ArgumentException(name),
    };

    private static SlidingWindow From(SettingWindow w) => new(nameof(SettingWindow), w.MyWindow, w.BG, w.BG_Black, w.OpenWinodw, w.CloseWinodw, false);
    private static SlidingWindow From(RankingManager w) => new(nameof(RankingManager), w.MyWindow, w.BG, w.BG_Black, w.OpenWinodw, w.CloseWinodw, false);
    private static SlidingWindow From(GameOverManager w) => new(nameof(GameOverManager), w.MyWindow, w.BG, w.BG_Black, w.OpenWinodw, w.CloseWinodw, false);
    /// <summary>
    /// The popup is the one window that slides vertically.
    /// </summary>
    private static SlidingWindow From(PopupWindow w) => new(nameof(PopupWindow), w.MyWindow, w.BG, w.BG_Black, w.OpenWinodw, w.CloseWinodw, true);

    /// <summary>
    /// Holds names and not windows, because a window exists only within a started harness. A name
    /// added here needs a matching case in Of, or Of throws.
    /// </summary>
    public static readonly TheoryData<string> All = new()
    {
        nameof(SettingWindow), nameof(RankingManager), nameof(GameOverManager), nameof(PopupWindow),
    };
}
