/*
 * Checks the window part of scene.json in two passes, each stopped by the exception thrown for the
 * first rule that is broken. Check needs only the scene data: it goes through the backdrop,
 * charts, picture and ui bindings, then through each window. For a window, Node walks the widget
 * tree and tallies names and kinds, and Check holds that tally against the Wired table.
 * CheckSprites then looks the sprite names up in the asset library. It walks windows and children
 * without null tests, so it may run only on data that Check has passed.
 */
using System.Reflection;
using Boonjar.Game;

namespace Boonjar.Scene;

/// <summary>
/// What scene.json's windows, controls and main-screen layout must hold: every window once, the
/// widgets its code is wired to, sane numbers, known fonts, and controls bound to handlers that exist.
/// </summary>
internal static class WindowDataRules
{
    /// <summary>
    /// Bounds positions in both directions, and sizes from above.
    /// </summary>
    private const float Far = 100_000f;
    /// <summary>
    /// Counted from the window itself at depth 0, so a widget at depth 32 passes and one at 33 is
    /// refused. This also bounds the recursion in Node.
    /// </summary>
    private const int DeepestTree = 32;
    /// <summary>Entry numbers past the table give the empty text; far past it they only cost memory.</summary>
    private const int HighestEntry = 999;

    /// <summary>The scene components a control can be bound to, by the name scene.json uses.</summary>
    public static readonly Type[] Handlers =
    {
        typeof(GameManager), typeof(PhysicsManager), typeof(RankingManager), typeof(SettingWindow),
        typeof(GameOverManager), typeof(ToastWindow), typeof(PopupWindow), typeof(GPManager),
    };

    /// <summary>
    /// Node compares these exactly, case included; a widget that names no font passes.
    /// </summary>
    public static readonly string[] Fonts = { "NormalFont", "JPFont", "ZHFont" };

    /// <summary>
    /// What Node takes a widget to be; Frame is what remains when it has no image, picture or text.
    /// In the Wired table Frame asks only that the widget exists, whatever its kind.
    /// </summary>
    private enum Kind { Frame, Image, Text, Picture }

    /// <summary>Each window's widgets that its code reaches by name, and what each must be.</summary>
    private static readonly Dictionary<string, (string Name, Kind Kind)[]> Wired = new(StringComparer.Ordinal)
    {
        [nameof(SettingWindow)] = new[]
        {
            ("BG", Kind.Frame), ("BG_Black", Kind.Image), ("Img_BGM", Kind.Image), ("Img_SFX", Kind.Image),
            ("AppPolicyButton", Kind.Frame),
        },
        [nameof(RankingManager)] = new[]
        {
            ("BG", Kind.Frame), ("BG_Black", Kind.Image), ("RankTitle_Text", Kind.Text), ("Rank_BestScoreText", Kind.Text),
            ("RankScore_Text0", Kind.Text), ("RankScore_Text1", Kind.Text), ("RankScore_Text2", Kind.Text),
            ("RankScore_Text3", Kind.Text), ("RankScore_Text4", Kind.Text), ("RankScore_Text5", Kind.Text),
            ("RankScore_Text6", Kind.Text),
        },
        [nameof(GameOverManager)] = new[]
        {
            ("BG", Kind.Frame), ("BG_Black", Kind.Image), ("RetryBtnImage", Kind.Image), ("ScoreText", Kind.Text),
            ("Picture", Kind.Picture),
        },
        [nameof(PopupWindow)] = new[]
        {
            ("BG", Kind.Frame), ("BG_Black", Kind.Image), ("PopupMessage_Text", Kind.Text),
        },
        [nameof(ToastWindow)] = new[] { ("BG", Kind.Image), ("ToastMessage_Text", Kind.Text) },
    };

    /// <summary>The sprites the settings window switches between.</summary>
    private static readonly string[] SettingSprites = { "Sprite_BGM_ON", "Sprite_BGM_OFF", "Sprite_SFX_ON", "Sprite_SFX_OFF" };

    /// <summary>
    /// Walks d.ui without a null test, so the caller must pass a scene that has one.
    /// </summary>
    public static void Check(SceneData d, DataCheck c)
    {
        // Present hands the value on, so the lines after it can use it without a null test of
        // their own.
        var backdrop = c.Present(d.backdrop, "backdrop");
        Size(backdrop.size, "backdrop.size", c);
        Size(backdrop.farSize, "backdrop.farSize", c);

        var charts = c.Present(d.charts, "charts");
        Chart(c.Present(charts.tall, "charts.tall"), "charts.tall", c);
        Chart(c.Present(charts.wide, "charts.wide"), "charts.wide", c);

        var p = c.Present(d.picture, "picture");
        c.Numbers(p.position, "picture.position", 2, -Far, Far);
        c.Number(p.orthographicSize, "picture.orthographicSize", 0f, Far, aboveMin: true);
        var target = c.Present(p.target, "picture.target");
        if (target.Length != 2)
            throw c.Fault("picture.target", $"holds {target.Length} numbers; it must hold 2");
        // Safe to index only because the length was tested above.
        c.Whole(target[0], "picture.target[0]", 1, 8192);
        c.Whole(target[1], "picture.target[1]", 1, 8192);
        c.Whole(p.texture, "picture.texture", 1, 8192);
        c.Numbers(p.uv, "picture.uv", 4, 0f, 1f);

        // An entry that is null or has no onClick passes; only bindings that are given are
        // checked.
        foreach (var (key, item) in d.ui)
            if (item?.onClick != null) Binding(item.onClick, $"ui.{key}.onClick", c);

        var windows = c.Present(d.windows, "windows");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < windows.Count; i++)
        {
            string at = $"windows[{i}]";
            var w = c.Present(windows[i], at);
            string name = c.Present(w.name, at + ".name");
            // Must come before Wired[name] below, which would throw KeyNotFoundException for an
            // unknown window and name no field.
            if (!Wired.ContainsKey(name))
                throw c.Fault(at + ".name", $"is {DataCheck.Quote(name)}, which is no window ({string.Join(", ", Wired.Keys)})");
            if (!seen.Add(name))
                throw c.Fault(at + ".name", $"is {DataCheck.Quote(name)} a second time");

            // A new tally for each window, because names such as BG come back in several of them.
            // The window itself is the first node counted.
            var byName = new Dictionary<string, (Kind Kind, int Count)>(StringComparer.Ordinal);
            Node(w, at, 0, byName, c);
            foreach (var (widget, kind) in Wired[name])
            {
                if (!byName.TryGetValue(widget, out var found))
                    throw c.Fault(at, $"({name}) has no widget {widget}");
                // Only wired names must be unique; other widgets of a window may share a name.
                if (found.Count > 1)
                    throw c.Fault(at, $"({name}) has more than one widget {widget}");
                // A Frame entry accepts any kind: the BG of SettingWindow may be an image, while
                // the BG of ToastWindow must be one.
                if (kind != Kind.Frame && found.Kind != kind)
                    throw c.Fault(at, $"({name}) has a widget {widget} that is no {kind.ToString().ToLowerInvariant()}");
            }
            if (name == nameof(SettingWindow))
            {
                foreach (string field in SettingSprites)
                {
                    // Only the form of the name is checked here; whether the sprite is listed is
                    // left to CheckSprites.
                    if (w.sprites == null || !w.sprites.TryGetValue(field, out var sprite))
                        throw c.Fault(at + ".sprites", $"names no sprite for {field}");
                    c.Name(sprite, $"{at}.sprites.{field}");
                }
            }
        }
        // Unknown and repeated names were refused above, so a scene that gets through this loop
        // has each window of the table exactly once.
        foreach (string name in Wired.Keys)
            if (!seen.Contains(name))
                throw c.Fault("windows", $"has no window {name}");
    }

    /// <summary>Every sprite the windows name must be in the sprite list.</summary>
    public static void CheckSprites(SceneData d, AssetLibrary assets, DataCheck c)
    {
        for (int i = 0; i < d.windows.Count; i++)
        {
            string at = $"windows[{i}]";
            NodeSprites(d.windows[i], at, assets, c);
            // Looks up the sprites of any window that has them, though Check demands them of
            // SettingWindow alone.
            if (d.windows[i].sprites != null)
                foreach (var (field, sprite) in d.windows[i].sprites)
                    Listed(sprite, $"{at}.sprites.{field}", assets, c);
        }
    }

    /// <summary>
    /// Builds the same paths as Node, such as windows[0].children[2].image, so both passes name a
    /// field alike.
    /// </summary>
    private static void NodeSprites(SceneData.WidgetNode n, string at, AssetLibrary assets, DataCheck c)
    {
        if (n.image != null) Listed(n.image, at + ".image", assets, c);
        for (int i = 0; i < n.children.Count; i++) NodeSprites(n.children[i], $"{at}.children[{i}]", assets, c);
    }

    private static void Listed(string sprite, string at, AssetLibrary assets, DataCheck c)
    {
        if (!assets.Has(sprite))
            throw c.Fault(at, $"is {DataCheck.Quote(sprite)}, which {SpriteManifest.FileName} does not list");
    }

    /// <summary>
    /// Checks one widget, adds it to byName, then does the same for its children. The path in at
    /// grows with each level, so a fault names the exact widget.
    /// </summary>
    private static void Node(SceneData.WidgetNode n, string at, int depth, Dictionary<string, (Kind, int)> byName, DataCheck c)
    {
        // Tested before anything else, so a tree that is too deep stops here instead of recursing
        // further.
        if (depth > DeepestTree)
            throw c.Fault(at, $"nests more than {DeepestTree} widgets deep");
        string name = c.Present(n.name, at + ".name");
        if (name.Length == 0 || name.Length > 64)
            throw c.Fault(at + ".name", "must be a name of 1 to 64 characters");

        // Anchor, pivot, position, size and color may be left out; only given ones are checked.
        // Scale is checked on every widget and must be above 0.
        if (n.anchor != null) c.Numbers(n.anchor, at + ".anchor", 2, 0f, 1f);
        if (n.pivot != null) c.Numbers(n.pivot, at + ".pivot", 2, 0f, 1f);
        if (n.position != null) c.Numbers(n.position, at + ".position", 2, -Far, Far);
        if (n.size != null) c.Numbers(n.size, at + ".size", 2, 0f, Far);
        c.Number(n.scale, at + ".scale", 0f, 100f, aboveMin: true);
        if (n.color != null)
        {
            if (n.color.Length is not (3 or 4))
                throw c.Fault(at + ".color", $"holds {n.color.Length} numbers; it must hold 3 or 4");
            // The length is 3 or 4 by now, so passing it as the expected count leaves only the
            // range to check.
            c.Numbers(n.color, at + ".color", n.color.Length, 0f, 1f);
        }

        // The first match decides: image, then picture, then text. A widget with both an image and
        // a text counts as Image, and its entry, font, size and align are not looked at.
        Kind kind = Kind.Frame;
        if (n.image != null)
        {
            c.Name(n.image, at + ".image");
            kind = Kind.Image;
        }
        else if (n.picture)
        {
            kind = Kind.Picture;
        }
        else if (n.text != null || n.entry != null)
        {
            kind = Kind.Text;
            if (n.entry is int entry) c.Whole(entry, at + ".entry", 0, HighestEntry);
            if (n.font != null && Array.IndexOf(Fonts, n.font) < 0)
                throw c.Fault(at + ".font", $"is {DataCheck.Quote(n.font)}, which is no font ({string.Join(", ", Fonts)})");
            c.Number(n.fontSize, at + ".fontSize", 0f, 1000f, aboveMin: true);
            if (n.align is not (null or "left" or "center" or "right"))
                throw c.Fault(at + ".align", $"is {DataCheck.Quote(n.align)}; it must be left, center or right");
        }
        if (n.onClick != null) Binding(n.onClick, at + ".onClick", c);

        // The first widget of a name fixes the kind and later ones only raise the count: an image
        // BG followed by a text BG gives (Image, 2).
        byName[name] = byName.TryGetValue(name, out var seen) ? (seen.Item1, seen.Item2 + 1) : (kind, 1);

        var children = c.Present(n.children, at + ".children");
        for (int i = 0; i < children.Count; i++)
        {
            string child = $"{at}.children[{i}]";
            Node(c.Present(children[i], child), child, depth + 1, byName, c);
        }
    }

    /// <summary>"Component.Method": one of the scene's handlers and a method of it that takes nothing.</summary>
    private static void Binding(string onClick, string at, DataCheck c)
    {
        // Splits at the first dot: "GameManager.ResetGame" gives "GameManager" and "ResetGame".
        // With no dot, or a dot in front, both parts are empty and no handler matches.
        int dot = onClick.IndexOf('.');
        string component = dot > 0 ? onClick[..dot] : "";
        string method = dot > 0 ? onClick[(dot + 1)..] : "";
        var type = Array.Find(Handlers, t => t.Name == component);
        if (type == null)
            throw c.Fault(at, $"is {DataCheck.Quote(onClick)}; it must be Component.Method with a component of {string.Join(", ", Handlers.Select(t => t.Name))}");
        // Finds instance methods without parameters, public or not, by exact case. Static methods
        // and overloads that take arguments do not match.
        var mi = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        if (mi == null || method.Length == 0)
            throw c.Fault(at, $"is {DataCheck.Quote(onClick)}, but {component} has no such handler");
    }

    /// <summary>
    /// Two numbers, both above 0. Numbers runs first so that size[i] exists; it lets 0 through,
    /// which the loop then refuses: [1920, 0] fails at [1].
    /// </summary>
    private static void Size(float[] size, string at, DataCheck c)
    {
        c.Numbers(size, at, 2, 0f, Far);
        for (int i = 0; i < 2; i++) c.Number(size[i], $"{at}[{i}]", 0f, Far, aboveMin: true);
    }

    /// <summary>
    /// Growth and gap may be 0, but smallest must be above it.
    /// </summary>
    private static void Chart(SceneData.ChartData chart, string at, DataCheck c)
    {
        c.Numbers(chart.at, at + ".at", 2, -1000f, 1000f);
        c.Number(chart.smallest, at + ".smallest", 0f, 100f, aboveMin: true);
        c.Number(chart.growth, at + ".growth", 0f, 100f);
        c.Number(chart.gap, at + ".gap", 0f, 100f);
    }
}
