/*
 * Builds the windows described in scene.json and hands their widgets to the components that run
 * them. BuildNode creates a window's widget tree and notes each widget by name, then the Wire
 * method chosen by the window's name fetches them through Named and fills the component's fields.
 * The managers, the handler table, the fonts and the main camera must exist before this runs,
 * which BuildAll and BuildCanvas see to by their order. A window, widget or font name that cannot
 * be matched stops the build with an InvalidDataException.
 */
using System.Numerics;
using Boonjar.Game;
using Boonjar.Platform;
using Boonjar.Platform.UI;

namespace Boonjar.Scene;

public static partial class SceneBuilder
{
    private sealed partial class Builder
    {
        /// <summary>
        /// Builds the windows of scene.json in their order (the last draws on top) and fills each
        /// window's fields from the widgets named after them.
        /// </summary>
        private void BuildWindows(Transform root)
        {
            foreach (var window in _d.windows)
            {
                // A fresh table for each window lets every one have its own "BG"; names need to be
                // unique only within a window.
                var named = new Dictionary<string, GameObject>(StringComparer.Ordinal);
                var rootObj = BuildNode(window, root, named);
                var w = new Named(window.name, rootObj, named);
                switch (window.name)
                {
                    case nameof(SettingWindow): WireSettings(w); break;
                    case nameof(RankingManager): WireRanking(w); break;
                    case nameof(GameOverManager): WireGameOver(w); break;
                    case nameof(PopupWindow): WirePopup(w); break;
                    case nameof(ToastWindow): WireToast(w); break;
                    default: throw new InvalidDataException($"scene.json: no window is called {window.name}");
                }
            }
        }

        private GameObject BuildNode(SceneData.WidgetNode n, Transform parent, Dictionary<string, GameObject> named)
        {
            var go = Widget(n.name, parent, V(n.anchor, new Vector2(0.5f, 0.5f)), V(n.position), V(n.size, new Vector2(100, 100)));
            if (n.pivot != null) go.GetComponent<RectTransform>().pivot = V(n.pivot, new Vector2(0.5f, 0.5f));
            if (n.scale != 1f) go.transform.localScale = new Vector3(n.scale, n.scale, 1f);

            // A widget gets one kind of content at most: an image wins over a picture, and a
            // picture over text. With none of them it is a bare group, and it can still carry a
            // button.
            if (n.image != null)
            {
                var img = go.AddComponent<Image>();
                img.sprite = _a.Sprite(n.image);
                img.color = C(n.color, Color.white);
                // Images catch presses unless the data says otherwise, while pictures let them
                // through unless it says so. For a text the raycast field is not read.
                img.raycastTarget = n.raycast ?? true;
                img.preserveAspect = n.preserveAspect;
            }
            else if (n.picture)
            {
                var raw = go.AddComponent<RawImage>();
                raw.color = C(n.color, Color.white);
                raw.raycastTarget = n.raycast ?? false;
            }
            else if (n.text != null || n.entry != null)
            {
                var text = go.AddComponent<Text>();
                text.font = FontNamed(n.font);
                text.fontSize = n.fontSize;
                text.color = C(n.color, Color.white);
                text.shadow = n.shadow;
                text.alignment = n.align switch
                {
                    "left" => TextAlign.Left,
                    "right" => TextAlign.Right,
                    _ => TextAlign.Center,
                };
                text.text = n.text ?? "";
                if (n.entry is int entry) ShowsEntry(text, entry);
            }
            if (n.onClick != null) Bind(go.AddComponent<Button>(), n.onClick);

            // A second widget of the same name makes that name unusable for a reference.
            named[n.name] = named.ContainsKey(n.name) ? null : go;
            // The widget is noted before its children, so a child that repeats its parent's name
            // spoils that name too.
            foreach (var child in n.children) BuildNode(child, go.transform, named);
            // Switched off only after its children are built. The name table holds the objects
            // themselves, so the Wire methods still find widgets that are off.
            if (!n.active) go.SetActive(false);
            return go;
        }

        /// <summary>Lists the label under its entry, so each language change gives it the entry's text and font.</summary>
        private void ShowsEntry(Text label, int entry)
        {
            if (entry < 0) throw new InvalidDataException($"scene.json: the label {label.gameObject.name} shows entry {entry}");
            // The list is filled up with empty entries until the index exists: with 3 entries and
            // entry 5, three are added. BuildManagers has already loaded the texts into this
            // GameData.
            var entries = _gm.MyGameData.LocaleTextList;
            while (entries.Count <= entry) entries.Add(new Game.GameData.LocaleText());
            entries[entry].LocaleTextObj.Add(label);
        }

        /// <summary>
        /// Reads the fonts from the controller, so BuildCanvas must set them before it builds the
        /// windows.
        /// </summary>
        private FontAsset FontNamed(string name) => name switch
        {
            null or "NormalFont" => _gm.NormalFont,
            "JPFont" => _gm.JPFont,
            "ZHFont" => _gm.ZHFont,
            _ => throw new InvalidDataException($"scene.json: there is no font {name}"),
        };

        /// <summary>
        /// Three numbers give an opaque colour; null or any other length gives the fallback.
        /// </summary>
        private static Color C(float[] c, Color fallback) => c switch
        {
            { Length: 4 } => new Color(c[0], c[1], c[2], c[3]),
            { Length: 3 } => new Color(c[0], c[1], c[2], 1f),
            _ => fallback,
        };

        /// <summary>The widgets of one window by name.</summary>
        private sealed class Named
        {
            private readonly string _window;
            private readonly Dictionary<string, GameObject> _byName;
            public GameObject Root { get; }

            public Named(string window, GameObject root, Dictionary<string, GameObject> byName)
            {
                _window = window;
                Root = root;
                _byName = byName;
            }

            public GameObject Get(string name)
            {
                // The table tells two faults apart: a name that is absent was never built, and a
                // name stored with null was built more than once.
                if (!_byName.TryGetValue(name, out var go))
                    throw new InvalidDataException($"scene.json: the window {_window} has no widget {name}");
                return go ?? throw new InvalidDataException($"scene.json: the window {_window} has more than one widget {name}");
            }

            /// <summary>
            /// Fails when the widget exists but has other content, for example when an Image is
            /// wanted and the data gave the widget text.
            /// </summary>
            public T Get<T>(string name) where T : Component =>
                Get(name).GetComponent<T>() ?? throw new InvalidDataException($"scene.json: the widget {name} of {_window} is no {typeof(T).Name}");
        }

        private Sprite WindowSprite(SceneData.WidgetNode window, string field)
        {
            if (window.sprites == null || !window.sprites.TryGetValue(field, out var name))
                throw new InvalidDataException($"scene.json: the window {window.name} names no sprite for {field}");
            return _a.Sprite(name);
        }

        private void WireSettings(Named w)
        {
            var sm = _gm.MySM;
            // Named holds only the built objects, so the sprite names are fetched from the data
            // again. First finds a match, because the name that led here came from this same list.
            var data = _d.windows.First(x => x.name == nameof(SettingWindow));
            sm.MyWindow = w.Root;
            sm.BG = w.Get("BG");
            sm.BG_Black = w.Get<Image>("BG_Black");
            sm.Img_BGM = w.Get<Image>("Img_BGM");
            sm.Img_SFX = w.Get<Image>("Img_SFX");
            sm.Sprite_BGM_ON = WindowSprite(data, "Sprite_BGM_ON");
            sm.Sprite_BGM_OFF = WindowSprite(data, "Sprite_BGM_OFF");
            sm.Sprite_SFX_ON = WindowSprite(data, "Sprite_SFX_ON");
            sm.Sprite_SFX_OFF = WindowSprite(data, "Sprite_SFX_OFF");
            sm.AppPolicyButton = w.Get("AppPolicyButton");
        }

        private void WireRanking(Named w)
        {
            var rm = _gm.MyRM;
            rm.MyWindow = w.Root;
            rm.BG = w.Get("BG");
            rm.BG_Black = w.Get<Image>("BG_Black");
            rm.RankTitle_Text = w.Get<Text>("RankTitle_Text");
            rm.Rank_BestScoreText = w.Get<Text>("Rank_BestScoreText");
            rm.RankScore_Text = new List<Text>();
            // The data must hold RankScore_Text0 to RankScore_Text6; a label's place in the list
            // is the number in its name.
            for (int n = 0; n < 7; n++) rm.RankScore_Text.Add(w.Get<Text>("RankScore_Text" + n));
        }

        private void WireGameOver(Named w)
        {
            var gom = _gm.MyGameOverManager;
            gom.MyWindow = w.Root;
            gom.BG = w.Get("BG");
            gom.BG_Black = w.Get<Image>("BG_Black");
            gom.RetryBtnImage = w.Get<Image>("RetryBtnImage");
            gom.ScoreText = w.Get<Text>("ScoreText");

            // The picture camera looks at the field; the window switches it on only to take the picture.
            var p = _d.picture;
            var camObj = new GameObject("PictureCamera");
            camObj.transform.position = new Vector3(V(p.position), -10f);
            var cam = camObj.AddComponent<Camera>();
            cam.isMain = false;
            cam.orthographicSize = p.orthographicSize;
            // Copied from the main camera so both show the same backdrop colour; BuildCamera must
            // have run before.
            cam.backgroundColor = _gm.CachedCamera.backgroundColor;
            camObj.SetActive(false);
            gom.MyCam = cam;

            // The scene gives both: a target of the picture's own shape frames the field the same way on
            // any window, and the widget needs the picture to show it.
            var target = p.target is { Length: 2 } t ? t : new[] { 1080, 1024 };
            gom.MyRT = new RenderTexture(target[0], target[1], 24);
            // The texture is square, p.texture on each side. The manager and the "Picture" widget
            // share this one object, so the widget needs no new reference when the manager fills
            // it.
            gom.MyTex = new Texture2D(p.texture, p.texture, TextureFormat.RGB24, false);
            var shown = w.Get<RawImage>("Picture");
            shown.texture = gom.MyTex;
            // Without four numbers the widget shows the whole texture.
            var uv = p.uv is { Length: 4 } u ? u : new[] { 0f, 0f, 1f, 1f };
            shown.uvRect = new UIRect(uv[0], uv[1], uv[2], uv[3]);
        }

        private void WirePopup(Named w)
        {
            // The controller has no field for the popup, so it comes from the handler table, where
            // BuildManagers put it under its class name.
            var popup = (PopupWindow)_handlers[nameof(PopupWindow)];
            popup.MyWindow = w.Root;
            popup.BG = w.Get("BG");
            popup.BG_Black = w.Get<Image>("BG_Black");
            popup.PopupMessage_Text = w.Get<Text>("PopupMessage_Text");
        }

        private void WireToast(Named w)
        {
            var toast = _gm.MyToastWindow;
            toast.MyWindow = w.Root;
            // The toast takes its BG as an Image, where the other windows take the object, so this
            // widget must have an image in the data.
            toast.BG = w.Get<Image>("BG");
            toast.ToastMessage_Text = w.Get<Text>("ToastMessage_Text");
        }
    }
}
