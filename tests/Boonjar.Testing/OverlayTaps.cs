using Boonjar.Platform.Services.Overlays;

namespace Boonjar.Testing;

/// <summary>Clicks on the services' overlays as a player would: a press and a release on the control's centre.</summary>
public static class OverlayTaps
{
    /// <summary>The element with the id on the topmost open overlay that has one, or null.</summary>
    public static OverlayElement FindOverlayControl(this GameHarness h, string id) => Locate(h, id).Element;

    /// <summary>Presses and releases the overlay control with the id (two frames).</summary>
    public static void TapOverlay(this GameHarness h, string id)
    {
        var (owner, element) = Locate(h, id);
        if (element == null) throw new InvalidOperationException($"No open overlay has a control \"{id}\".");
        var at = owner.InputPointOf(element);
        h.PointerDownAtScreen(at);
        h.PointerUpAtScreen(at);
    }

    private static (Overlay Owner, OverlayElement Element) Locate(GameHarness h, string id)
    {
        var open = h.Engine.Overlays.Open;
        for (int i = open.Count - 1; i >= 0; i--)
            if (open[i].Find(id) is { } e) return (open[i], e);
        return (null, null);
    }
}
