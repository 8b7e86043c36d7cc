/*
 * Turns the checked scene data and the assets into the running game's objects, all wired to one
 * GameManager. Build makes a Builder, whose BuildAll creates the controller switched off, then
 * camera, field, fruits, effects, audio, managers and canvas, and only then switches it on. The
 * steps share the Builder's fields, above all _gm and the table of handlers, so a later step
 * relies on what earlier ones stored there. The text table is read separately by LoadTextFile,
 * which logs a fault and carries on where the scene data would stop the build.
 */
using System.Numerics;
using System.Text.Json;
using Boonjar.Game;
using Boonjar.Platform;
using Boonjar.Platform.UI;

namespace Boonjar.Scene;

/// <summary>Builds the game's one scene from scene.json and the assets: objects, references and control bindings.</summary>
public static partial class SceneBuilder
{
    /// <summary>
    /// Loads the files and builds in one go, for a host that has not prepared the scene beforehand.
    /// </summary>
    public static void Build(Engine engine)
    {
        var (data, assets) = SceneFiles.Load(AppContext.BaseDirectory);
        Build(engine, data, assets);
    }

    /// <summary>
    /// Takes data and assets that are already loaded; the delegate made by Prepare ends up here, so
    /// the files are not read a second time.
    /// </summary>
    public static void Build(Engine engine, SceneData data, AssetLibrary assets)
    {
        var b = new Builder(engine, data, assets);
        b.BuildAll();
    }

    private sealed partial class Builder
    {
        private readonly Engine _engine;
        private readonly SceneData _d;
        private readonly AssetLibrary _a;
        /// <summary>
        /// Set at the start of BuildAll; the steps after it store their results here and must not
        /// run earlier.
        /// </summary>
        private GameManager _gm;
        private Canvas _canvas;
        // The components that controls can be bound to, by class name.
        private readonly Dictionary<string, Component> _handlers = new(StringComparer.Ordinal);

        public Builder(Engine engine, SceneData data, AssetLibrary assets)
        {
            _engine = engine;
            _d = data;
            _a = assets;
        }

        public void BuildAll()
        {
            _engine.FixedDeltaTime = _d.physics.fixedStep;
            _engine.Options.MaxFixedStepsPerFrame = _d.physics.maxStepsPerFrame;
            _engine.Physics.Gravity = new Vector2(0, _d.physics.gravity);

            // The controller first, inactive, so that every reference is in place before it starts.
            var gmObj = new GameObject("GameManager");
            gmObj.SetActive(false);
            _gm = gmObj.AddComponent<GameManager>();
            var g = _d.game;
            _gm.CamSize = g.CamSize;
            _gm.SpawnY = g.SpawnY;
            _gm.DeadY = g.DeadY;
            _gm.MergeDelayTime = g.MergeDelayTime;
            _gm.SpawnDelayTime = g.SpawnDelayTime;
            _gm.DropSpeed = g.DropSpeed;
            _gm.bDistanceMergeMode = g.bDistanceMergeMode;

            // The order matters. The canvas needs the managers, because its buttons are bound
            // through _handlers and its labels register with GameData, and the game-over window
            // copies the main camera's background colour.
            BuildCamera();
            BuildField();
            BuildFruits();
            BuildEffects();
            BuildAudio();
            BuildManagers();
            BuildCanvas();

            // The tall layout keeps a strip free under its fruit chart for a bottom banner; the wide one
            // reaches the bottom edge, so there a banner gets a strip of the window to itself.
            var gm = _gm;
            // The cast keeps the division from being a whole-number one, which would give 0 for
            // any window wider than tall. A 1080 by 1920 window gives CamSize times 1.78, a 1920
            // by 1080 one CamSize times 0.5625. CamSize is read at each call, so a later change
            // counts. The local gm keeps the delegate from holding on to the whole Builder.
            _engine.Overlays.ReservesBannerStrip = (w, h) => gm.CamSize * ((float)h / w) < GameManager.TallScreenSize;

            gmObj.SetActive(true);
            _engine.UI.InvalidateCanvases();
        }

        // --- world ---

        private void BuildCamera()
        {
            var camObj = new GameObject("Main Camera");
            camObj.transform.position = new Vector3(0, 0, -10);
            var cam = camObj.AddComponent<Camera>();
            cam.orthographicSize = _d.camera.orthographicSize;
            var bg = _d.camera.background;
            // Only the first three numbers are used, and the background is always opaque.
            cam.backgroundColor = new Color(bg[0], bg[1], bg[2], 1);
            _gm.MyCam = camObj;
            _gm.CachedCamera = cam;
        }

        private SpriteRenderer WorldSprite(string name, string sprite, Vector2 pos, Vector2? size, int order, Transform parent = null)
        {
            var go = new GameObject(name, parent);
            go.transform.localPosition = new Vector3(pos, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = _a.Sprite(sprite);
            // A null size leaves drawSize unset; the charts rely on that and size their pictures
            // by scale.
            sr.drawSize = size;
            sr.sortingOrder = order;
            return sr;
        }

        private void BuildField()
        {
            var box = _d.box;
            // The inner faces of the walls are at x = -hw and x = hw, and fruits rest on y =
            // floor. Everything below is placed from these numbers.
            float hw = box.innerHalfWidth, floor = box.floorTop, t = box.wallThickness;

            // The backdrop's decoration fades at its edges into the plain gradient, whose edge colours run on
            // past any window shape: wide and tall windows show no seam, and it all takes one draw.
            var backdrop = WorldSprite("Background", "bg", Vector2.Zero, V(_d.backdrop.size, new Vector2(11, 18)), -100);
            backdrop.extendTo = V(_d.backdrop.farSize, new Vector2(400, 200));
            float backH = box.visibleWallTop - floor;
            var back = WorldSprite("BoxBack", "box_back", new Vector2(0, floor + backH / 2), new Vector2(2 * hw, backH), -50);
            back.color = new Color(1, 1, 1, 0.9f);

            // Thick colliders so that nothing tunnels; the drawn walls are slimmer and stand just outside the box.
            float wallH = box.wallTop - (floor - t);
            Wall("WallLeft", new Vector2(-hw - t / 2, floor - t + wallH / 2), new Vector2(t, wallH));
            Wall("WallRight", new Vector2(hw + t / 2, floor - t + wallH / 2), new Vector2(t, wallH));
            // Reaches under both walls, so the corners have no gap.
            Wall("Floor", new Vector2(0, floor - t / 2), new Vector2(2 * hw + 2 * t, t));

            float vw = box.visibleWallWidth, vh = box.visibleWallTop - floor;
            // The drawn wall runs from the underside of the drawn floor up to visibleWallTop: the
            // added floor height lowers the centre by half of itself. The floor art's order of 61
            // puts it over the wall ends.
            WorldSprite("WallLeftArt", "box_wall", new Vector2(-hw - vw / 2, floor + vh / 2 - box.visibleFloorHeight / 2), new Vector2(vw, vh + box.visibleFloorHeight), 60);
            WorldSprite("WallRightArt", "box_wall", new Vector2(hw + vw / 2, floor + vh / 2 - box.visibleFloorHeight / 2), new Vector2(vw, vh + box.visibleFloorHeight), 60);
            WorldSprite("FloorArt", "box_floor", new Vector2(0, floor - box.visibleFloorHeight / 2), new Vector2(2 * hw + 2 * vw, box.visibleFloorHeight), 61);

            // Drawn at the same DeadY that the controller was given, so the visible line and the
            // controller's height stay together.
            var dead = WorldSprite("DeadLine", "deadline", new Vector2(0, _d.game.DeadY), new Vector2(_d.deadLine.width, _d.deadLine.height), 55);
            dead.color = new Color(1, 1, 1, _d.deadLine.alpha);
            _gm.DeadLine = dead;

            // The aim line's object sits at a fixed height; its picture hangs from there to the floor
            // and up behind the waiting fruit, so the pivot is placed at that height.
            float aimH = _d.aimLine.top - _d.aimLine.bottom;
            var aim = WorldSprite("AimLine", "aimline", new Vector2(0, AimLineY), new Vector2(_d.aimLine.width, aimH), 5);
            // The pivot is a share of the picture's length counted from its lower end: an object a
            // quarter of the way up gives 0.25. The top must differ from the bottom, or this
            // divides by zero. The pivot belongs to the sprite and not to the renderer.
            aim.sprite.PivotY = (AimLineY - _d.aimLine.bottom) / aimH;
            aim.color = new Color(1, 1, 1, _d.aimLine.alpha);
            _gm.AimLine = aim;

            var area = new GameObject("FruitMakeArea");
            area.transform.position = new Vector3(_d.dropArea.center[0], _d.dropArea.center[1], 0);
            var areaCol = area.AddComponent<BoxCollider2D>();
            areaCol.size = new Vector2(_d.dropArea.size[0], _d.dropArea.size[1]);
            // A trigger, unlike the walls, so that it does not block the fruits.
            areaCol.isTrigger = true;
            area.AddComponent<FruitMakeArea>().MyGM = _gm;

            // The fruit chart: a row under the box on tall screens, a column beside it on wide ones.
            _gm.Chart_0 = Chart("Chart_0", _d.charts.tall);
            _gm.Chart_1 = Chart("Chart_1", _d.charts.wide);
        }

        /// <summary>
        /// Given by its bits so that the value is exact. The object's height and the pivot must use
        /// the same number, or the picture shifts away from its ends.
        /// </summary>
        private static readonly float AimLineY = BitConverter.Int32BitsToSingle(0x3F153F7C);

        private void Wall(string name, Vector2 center, Vector2 size)
        {
            var go = new GameObject(name);
            go.transform.position = new Vector3(center, 0);
            var col = go.AddComponent<BoxCollider2D>();
            col.size = size;
            // No bounce, so walls and floor add none of their own.
            col.sharedMaterial = new PhysicsMaterial2D { name = "Wall", friction = 0.3f, bounciness = 0f };
        }

        /// <summary>
        /// The kinds smallest first, bodies a gap apart and never overlapping. A row stands on one line
        /// and is centred on its point; a column is centred on its line and rises from its point.
        /// </summary>
        private GameObject Chart(string name, SceneData.ChartData c)
        {
            var root = new GameObject(name);
            root.transform.position = new Vector3(V(c.at), 0);
            int n = _d.fruits.Count;
            // The loop adds one gap for each body, one more than there are spaces between them,
            // and starting at minus one gap cancels it. With smallest 1, growth 0.5, gap 0.2 and
            // three kinds, the diameters 2, 3 and 4 and two gaps make 9.4.
            float length = -c.gap;
            for (int i = 0; i < n; i++) length += 2f * (c.smallest + c.growth * i) + c.gap;
            // A row of length 9.4 starts at -4.7, and its centres fall at -3.7, -2.5 and so on. A
            // column starts at its point and does not use the length.
            float along = c.horizontal ? -length / 2f : 0f;
            for (int i = 0; i < n; i++)
            {
                float r = c.smallest + c.growth * i;
                along += r;
                // In a row each body is lifted by its own radius, so all of them stand on the line
                // whatever their size.
                var offset = c.horizontal ? new Vector2(along, r) : new Vector2(0, along);
                along += r + c.gap;
                var f = _d.fruits[i];
                var sr = WorldSprite($"{name}_{f.kind}", $"fruit_{f.sprite}_chart", offset, null, 2, root.transform);
                // Replaces the sprite just set with the one made for this kind's radius, which the
                // scale below counts on.
                sr.sprite = _a.FruitSprite($"fruit_{f.sprite}_chart", f.radius);
                // Shrinks or grows the body from its radius in play to its radius in the chart: 2
                // in play and 0.5 in the chart gives 0.25. The radius must not be 0.
                float k = r / f.radius;
                sr.transform.localScale = new Vector3(k, k, 1);
            }
            root.SetActive(false);
            return root;
        }

        private void BuildFruits()
        {
            var material = new PhysicsMaterial2D { name = "Fruit", friction = 0.265f, bounciness = 0.02f };

            var prefab = MakeFruitObject("FruitPrefab", 0.5f);
            // Only the prefab gets a rigid body; the templates made by the same helper have none.
            var body = prefab.AddComponent<Rigidbody2D>();
            body.gravityScale = _d.physics.fruitGravityScale;
            body.sharedMaterial = material;
            body.mass = 1f;
            var fruit = prefab.GetComponent<Fruit>();
            fruit.MyRigidbody2D = body;
            // Switched off so that the prefab itself takes no part in the game.
            prefab.SetActive(false);
            _gm.MyFruitPrefab = prefab;

            // Keeps the order of the data. FirstPictures compares a fruit's index with FruitType
            // values, so the data must list the kinds in the order of that enum.
            _gm.FruitData = new List<Fruit>();
            foreach (var f in _d.fruits)
            {
                var template = MakeFruitObject("Template_" + f.kind, f.radius);
                var t = template.GetComponent<Fruit>();
                // A kind that is not the name of a FruitType makes Enum.Parse throw an
                // ArgumentException, which nothing here turns into a message about scene.json.
                t.MyType = Enum.Parse<Fruit.FruitType>(f.kind);
                t.NormalSprite = _a.FruitSprite($"fruit_{f.sprite}_normal", f.radius);
                t.WinkSprite = _a.FruitSprite($"fruit_{f.sprite}_wink", f.radius);
                t.StartSprite = _a.FruitSprite($"fruit_{f.sprite}_start", f.radius);
                t.GameOverSprite = _a.FruitSprite($"fruit_{f.sprite}_gameover", f.radius);
                t.MySpriteRenderer.sprite = t.NormalSprite;
                template.transform.position = new Vector3(40, 0, 0);
                // Templates only describe their kind and never play.
                template.SetActive(false);
                _gm.FruitData.Add(t);
            }
            // A copy, so changes to the controller's list leave the scene data as it was read.
            _gm.FruitScore = new List<int>(_d.game.FruitScore);
            _gm.FruitPool = new List<Fruit>();
        }

        private GameObject MakeFruitObject(string name, float radius)
        {
            var go = new GameObject(name);
            var col = go.AddComponent<CircleCollider2D>();
            col.radius = radius;
            // The picture sits on a child object, so it can be moved or scaled without changing
            // the collider.
            var spriteObj = new GameObject("Sprite", go.transform);
            var sr = spriteObj.AddComponent<SpriteRenderer>();
            sr.sortingOrder = 30;
            var fruit = go.AddComponent<Fruit>();
            // These references are set by hand because the collider is on this object and the
            // renderer on its child.
            fruit.MyGM = _gm;
            fruit.MyCollider = col;
            fruit.MySpriteRenderer = sr;
            return go;
        }

        private void BuildEffects()
        {
            var emObj = new GameObject("EffectManager");
            var em = emObj.AddComponent<EffectManager>();
            em.MyGM = _gm;
            // Each of the three merge sizes has one template, differing only in the values from
            // the data.
            em.EffectData_Small = EffectTemplate("Effect_Small", _d.effects.small);
            em.EffectData_Mid = EffectTemplate("Effect_Mid", _d.effects.mid);
            em.EffectData_Big = EffectTemplate("Effect_Big", _d.effects.big);
            em.EffectList_Firework = new List<ParticleSystem>();
            int i = 0;
            // The data gives each firework only its place and colour; the other values are the
            // same for all. The list keeps the data's order.
            foreach (var fw in _d.effects.fireworks)
            {
                var go = new GameObject("Firework_" + i++);
                go.transform.position = new Vector3(fw.position[0], fw.position[1], 0);
                var ps = go.AddComponent<ParticleSystem>();
                ps.sprite = _a.Sprite("fx_star");
                ps.burstCount = 48;
                ps.speedMin = 2.5f; ps.speedMax = 5.5f;
                ps.lifeMin = 0.7f; ps.lifeMax = 1.3f;
                ps.sizeStart = 0.32f; ps.sizeEnd = 0.04f;
                ps.gravity = -2.5f;
                ps.drag = 2.2f;
                ps.colorStart = new Color(fw.color[0], fw.color[1], fw.color[2], 1);
                // Ends in the same colour at zero alpha, so the sparks fade out without changing
                // hue.
                ps.colorEnd = ps.colorStart.WithAlpha(0f);
                ps.sortingOrder = 70;
                // Fireworks stay switched on once used; only the pooled merge effects switch themselves off.
                ps.disableWhenFinished = false;
                go.SetActive(false);
                em.EffectList_Firework.Add(ps);
            }
            _gm.MyEffectManager = em;
        }

        private GameObject EffectTemplate(string name, SceneData.EffectData e)
        {
            var tint = new Color(e.color[0], e.color[1], e.color[2], 1f);
            var go = new GameObject(name);
            go.transform.position = new Vector3(40, 0, 0);
            var ps = go.AddComponent<ParticleSystem>();
            ps.sprite = _a.Sprite(e.sprite);
            ps.burstCount = e.count;
            // Speed and life hold the least and the greatest value, size the first and the last,
            // so each array needs two numbers.
            ps.speedMin = e.speed[0]; ps.speedMax = e.speed[1];
            ps.lifeMin = e.life[0]; ps.lifeMax = e.life[1];
            ps.sizeStart = e.size[0]; ps.sizeEnd = e.size[1];
            ps.gravity = e.gravity;
            ps.colorStart = tint;
            ps.colorEnd = tint.WithAlpha(0f);
            ps.spawnRadius = 0.6f;
            ps.sortingOrder = 65;
            // The pooled effect switches itself off when it is done, unlike the fireworks.
            ps.disableWhenFinished = true;
            go.SetActive(false);
            return go;
        }

        private void BuildAudio()
        {
            var audio = new GameObject("Audio");
            // Off while the sources are added, because each one gets its clip and its playOnAwake
            // only after it was created. If the parent were on, the music could wake without them.
            audio.SetActive(false);
            _gm.BGM = Source(audio, "BGM", _a.Sound("bgm.wav", music: true), loop: true, playOnAwake: true);
            _gm.SFX_SmallMerge = Source(audio, "SFX_SmallMerge", _a.Sound("merge_small.wav"));
            _gm.SFX_BigMerge = Source(audio, "SFX_BigMerge", _a.Sound("merge_big.wav"));
            _gm.SFX_Drop = Source(audio, "SFX_Drop", _a.Sound("drop.wav"));
            _gm.SFX_Firework = Source(audio, "SFX_Firework", _a.Sound("firework.wav"));
            // Woken only now, with every clip in place: the music starts playing by itself.
            audio.SetActive(true);
        }

        private static AudioSource Source(GameObject parent, string name, AudioClip clip, bool loop = false, bool playOnAwake = false)
        {
            var go = new GameObject(name, parent.transform);
            var src = go.AddComponent<AudioSource>();
            src.clip = clip;
            src.loop = loop;
            src.playOnAwake = playOnAwake;
            return src;
        }

        // --- widgets ---

        private GameObject Widget(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
        {
            var go = new GameObject(name, parent);
            var rt = go.AddComponent<RectTransform>();
            rt.anchor = anchor;
            rt.sizeDelta = size;
            go.transform.localPosition = new Vector3(pos, 0);
            return go;
        }

        private Image ImageWidget(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string sprite, bool raycast = true)
        {
            var img = Widget(name, parent, anchor, pos, size).AddComponent<Image>();
            img.sprite = _a.Sprite(sprite);
            img.raycastTarget = raycast;
            return img;
        }

        private Text TextWidget(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize, Color color)
        {
            var text = Widget(name, parent, anchor, pos, size).AddComponent<Text>();
            // Reads the controller's font, so it works only after BuildCanvas has set the fonts.
            text.font = _gm.NormalFont;
            text.fontSize = fontSize;
            text.color = color;
            return text;
        }

        private Button ButtonWidget(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string sprite, Component target, string handler)
        {
            var img = ImageWidget(name, parent, anchor, pos, size, sprite);
            var button = img.gameObject.AddComponent<Button>();
            // Without a target the button is left unbound; the overload below uses this and then
            // binds by the data's text.
            if (target != null) button.Bind(target, handler);
            return button;
        }

        /// <summary>A control bound by the scene data's "Component.Method".</summary>
        private Button ButtonWidget(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string sprite, string onClick)
        {
            // The nine arguments select the overload above, so this does not call itself.
            var button = ButtonWidget(name, parent, anchor, pos, size, sprite, null, null);
            if (onClick != null) Bind(button, onClick);
            return button;
        }

        private void Bind(Button button, string onClick)
        {
            // Splits at the first dot: "PhysicsManager.OnClickAssign" gives the component
            // PhysicsManager and the method OnClickAssign. With no dot, or with one in front, the
            // component is empty and the lookup below reports it.
            int dot = onClick.IndexOf('.');
            string component = dot > 0 ? onClick[..dot] : "";
            string method = dot > 0 ? onClick[(dot + 1)..] : onClick;
            if (!_handlers.TryGetValue(component, out var target))
                throw new InvalidDataException($"scene.json: the control {button.gameObject.name} is bound to \"{onClick}\", but there is no {component}");
            try
            {
                // A method the component lacks is found here, while building, and not when the
                // player presses the control.
                button.Bind(target, method);
            }
            catch (MissingMethodException)
            {
                throw new InvalidDataException($"scene.json: the control {button.gameObject.name} is bound to \"{onClick}\", which {component} does not have");
            }
        }

        /// <summary>
        /// A key the data lacks gives an empty item, so each caller's own fallbacks for size and
        /// font apply.
        /// </summary>
        private SceneData.UiItem Ui(string key) => _d.ui.TryGetValue(key, out var item) ? item : new SceneData.UiItem();
        /// <summary>
        /// Null or fewer than two numbers give the fallback; numbers after the second are ignored.
        /// </summary>
        private static Vector2 V(float[] a, Vector2 fallback = default) => a is { Length: >= 2 } ? new Vector2(a[0], a[1]) : fallback;

        private void BuildCanvas()
        {
            // The fonts come first: TextWidget and FontNamed both read them from the controller.
            _gm.NormalFont = _a.Font("NormalFont");
            _gm.JPFont = _a.Font("JPFont");
            _gm.ZHFont = _a.Font("ZHFont");

            var canvasObj = new GameObject("Canvas");
            _canvas = canvasObj.AddComponent<Canvas>();
            canvasObj.AddComponent<RectTransform>();
            var root = canvasObj.transform;

            var sp = Ui("scorePlate");
            var plate = ImageWidget("UIImg_Score", root, V(sp.anchor), V(sp.position), V(sp.size, new Vector2(400, 140)), "score_plate");
            _gm.UIImg_Score = plate.gameObject;
            // A child of the plate, so it moves with it, and smaller by 40 by 20: the default
            // plate of 400 by 140 leaves 360 by 120 for the digits. A font size that is missing or
            // 0 becomes 84.
            var score = TextWidget("UIText_Score", plate.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 4), V(sp.size, new Vector2(400, 140)) - new Vector2(40, 20),
                Ui("scoreText").fontSize > 0 ? Ui("scoreText").fontSize : 84, new Color(0.45f, 0.24f, 0.12f, 1));
            score.text = "0";
            _gm.UIText_Score = score;

            var np = Ui("nextPanel");
            // Only the anchor and the position come from the data; the size is fixed here.
            var panel = ImageWidget("UIImage_NextFruitPanel", root, V(np.anchor), V(np.position), new Vector2(200, 200), "panel_next");
            _gm.UIImage_NextFruitPanel = panel;
            // The cherry is the picture until another is set. It takes no presses, so they reach
            // what lies under it.
            var next = ImageWidget("UIImage_NextFruit", panel.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), "fruit_cherry_wink", raycast: false);
            next.preserveAspect = true;
            _gm.UIImage_NextFruit = next;

            var bs = Ui("buttonSetting");
            // What the button does comes from the data; without an onClick it is drawn but bound
            // to nothing.
            _gm.MainUI_ButtonSetting = ButtonWidget("MainUI_ButtonSetting", root, V(bs.anchor), V(bs.position), V(bs.size, new Vector2(150, 150)), "btn_settings", bs.onClick).gameObject;
            var br = Ui("buttonRanking");
            _gm.MainUI_ButtonRanking = ButtonWidget("MainUI_ButtonRanking", root, V(br.anchor), V(br.position), V(br.size, new Vector2(150, 150)), "btn_ranking", br.onClick).gameObject;

            // Built before the windows of scene.json, which therefore draw over it and its button.
            BuildPhysicsWindow(root, _gm.MyPM);
            BuildWindows(root);
        }

        /// <summary>The managers live on objects of their own that are always active; their windows are built with the canvas.</summary>
        private void BuildManagers()
        {
            var gdObj = new GameObject("GameData");
            var gd = gdObj.AddComponent<Game.GameData>();
            // A missing or damaged table does not stop the build: the entries read so far, and
            // empty share messages, are used.
            var texts = LoadTextFile(Path.Combine(AppContext.BaseDirectory, "texts.json"), _engine.Log);
            gd.SetLocaleInfo(texts.Entries);
            _gm.MyGameData = gd;

            var pm = new GameObject("PhysicsManager").AddComponent<PhysicsManager>();
            // Manager and controller refer to each other: each manager gets MyGM, and the
            // controller keeps the manager. The managers' objects are on from the start, while the
            // controller is still off.
            pm.MyGM = _gm;
            _gm.MyPM = pm;
            var rm = new GameObject("RankingManager").AddComponent<RankingManager>();
            rm.MyGM = _gm;
            _gm.MyRM = rm;
            var sm = new GameObject("SettingWindow").AddComponent<SettingWindow>();
            sm.MyGM = _gm;
            _gm.MySM = sm;
            var go = new GameObject("GameOverManager").AddComponent<GameOverManager>();
            go.MyGM = _gm;
            _gm.MyGameOverManager = go;
            var toast = new GameObject("ToastWindow").AddComponent<ToastWindow>();
            toast.MyGM = _gm;
            _gm.MyToastWindow = toast;
            // Not stored on the controller; WirePopup reaches it through _handlers.
            var popup = new GameObject("PopupWindow").AddComponent<PopupWindow>();
            popup.MyGM = _gm;
            // Neither the ad manager nor GameData enters the table below, so controls in
            // scene.json cannot be bound to them.
            _gm.MyADManager = BuildAdManager();
            var gp = new GameObject("GPManager").AddComponent<GPManager>();
            gp.MyGM = _gm;
            gp.ShareMessages = texts.ShareMessages;
            _gm.MyGPManager = gp;

            // The key is the class name, the part before the dot in an onClick. A component that
            // controls should call must be added to this list, and renaming a class means changing
            // scene.json as well.
            foreach (Component c in new Component[] { _gm, pm, rm, sm, go, toast, popup, gp })
                _handlers[c.GetType().Name] = c;
        }

        private void BuildPhysicsWindow(Transform root, PhysicsManager pm)
        {
            var dev = Ui("devButton");
            // The method is named through nameof, odd spelling included, so renaming it cannot
            // leave the binding behind unnoticed.
            ButtonWidget("DevButton", root, V(dev.anchor), V(dev.position), V(dev.size, new Vector2(44, 44)), "btn_dev", pm, nameof(PhysicsManager.OpenWinodw));

            var window = Widget("PhysicsWindow", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 1000));
            window.AddComponent<Image>().sprite = _a.Sprite("window_panel");
            pm.MyWindow = window;
            var title = TextWidget("Title", window.transform, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(700, 90), 60, new Color(0.45f, 0.24f, 0.12f, 1));
            title.text = "Physics";

            // The order is a contract: a name's index picks its row, its slider and its text, and
            // the assignments after the loop go by the same index. The names are also the keys of
            // the slider ranges in the data.
            string[] names = { "LinearDrag", "MassDiff", "Friction", "Bouncing", "MergeImpact" };
            var sliders = new Slider[5];
            var texts = new Text[5];
            for (int i = 0; i < names.Length; i++)
            {
                // The five rows lie at 300, 150, 0, -150 and -300, with the caption 40 above that
                // line and the slider and its value 20 below.
                float y = 300 - i * 150;
                var label = TextWidget("Label_" + names[i], window.transform, new Vector2(0.5f, 0.5f), new Vector2(-230, y + 40), new Vector2(360, 60), 40, new Color(0.4f, 0.25f, 0.15f, 1));
                label.text = names[i];
                label.alignment = TextAlign.Left;
                var sliderObj = Widget("Slider_" + names[i], window.transform, new Vector2(0.5f, 0.5f), new Vector2(-60, y - 20), new Vector2(560, 50));
                sliderObj.AddComponent<Image>().color = new Color(0.93f, 0.8f, 0.65f, 1);
                var slider = sliderObj.AddComponent<Slider>();
                // A name the data lacks gets the range 0 to 1.
                var range = _d.sliders.TryGetValue(names[i], out var r) ? r : new float[] { 0, 1 };
                slider.minValue = range[0];
                slider.maxValue = range[1];
                sliders[i] = slider;
                var text = TextWidget("Text_" + names[i], window.transform, new Vector2(0.5f, 0.5f), new Vector2(320, y - 20), new Vector2(200, 60), 40, new Color(0.4f, 0.25f, 0.15f, 1));
                texts[i] = text;
            }
            // Indexes follow the names array: 0 is LinearDrag and 4 is MergeImpact.
            pm.Slider_LinearDrag = sliders[0]; pm.Slider_MassDiff = sliders[1]; pm.Slider_Friction = sliders[2];
            pm.Slider_Bouncing = sliders[3]; pm.Slider_MergeImpact = sliders[4];
            pm.Text_LinearDrag = texts[0]; pm.Text_MassDiff = texts[1]; pm.Text_Friction = texts[2];
            pm.Text_Bouncing = texts[3]; pm.Text_MergeImpact = texts[4];

            var assign = ButtonWidget("AssignButton", window.transform, new Vector2(0.5f, 0), new Vector2(-170, 110), new Vector2(300, 110), "btn_wide", pm, nameof(PhysicsManager.OnClickAssign));
            TextWidget("Text", assign.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 80), 44, Color.white).text = "Assign";
            var close = ButtonWidget("CloseButton", window.transform, new Vector2(0.5f, 0), new Vector2(170, 110), new Vector2(300, 110), "btn_wide", pm, nameof(PhysicsManager.CloseWinodw));
            TextWidget("Text", close.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 80), 44, Color.white).text = "Close";
        }

        private ADManager BuildAdManager()
        {
            var ad = new GameObject("ADManager").AddComponent<ADManager>();
            var d = _d.adManager;
            ad.bVelmoMode = d.bVelmoMode;
            // Set only when the data has one, so the component's own value survives; the other
            // fields are copied even when they are null.
            if (d._androidGameId != null) ad._androidGameId = d._androidGameId;
            ad._androidInterstitialAdUnitId = d._androidInterstitialAdUnitId;
            ad._iOsInterstitialAdUnitId = d._iOsInterstitialAdUnitId;
            ad._bannerPosition = d._bannerPosition;
            ad._androidBannerAdUnitId = d._androidBannerAdUnitId;
            ad.NextBannerLoadTime = d.NextBannerLoadTime;
            ad.ADLoadFailedCount = d.ADLoadFailedCount;
            return ad;
        }
    }

    /// <summary>
    /// The length of each row of texts. A language's code is its index in the row, so a new
    /// language goes at the end.
    /// </summary>
    private const int LanguageCount = 7;

    /// <summary>
    /// The text table, each entry's seven texts in language-code order. A missing or damaged table
    /// gives what could be read (at worst nothing), so every lookup then yields the empty text.
    /// </summary>
    public static List<string[]> LoadTexts(string path, Boonjar.Platform.Diagnostics.DiagnosticLog log = null) =>
        LoadTextFile(path, log).Entries;

    /// <summary>
    /// The text table and the share's message in each language, read from one file. Whatever cannot
    /// be read is left empty and logged.
    /// </summary>
    public static (List<string[]> Entries, string[] ShareMessages) LoadTextFile(string path, Boonjar.Platform.Diagnostics.DiagnosticLog log = null)
    {
        // Filled entry by entry, so the rows read before a fault are kept.
        var rows = new List<string[]>();
        // A default element is no array, so this gives seven empty texts and the caller never
        // receives null.
        var messages = LanguageRow(default);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            // A file without "entries" throws here, and its share messages are then not read
            // either.
            foreach (var entry in doc.RootElement.GetProperty("entries").EnumerateArray())
                rows.Add(LanguageRow(entry));
            messages = LanguageRow(doc.RootElement.GetProperty("shareMessages"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException
                                      or KeyNotFoundException or InvalidOperationException)
        {
            // The log is optional; without one the fault passes silently and the caller sees only
            // the shorter result.
            log?.Error($"The text table {path} could not be read: {e.Message}");
        }
        return (rows, messages);
    }

    /// <summary>Seven texts by language code; what is missing or not text is empty.</summary>
    private static string[] LanguageRow(JsonElement row)
    {
        var texts = new string[LanguageCount];
        int i = 0;
        // An eighth text and those after it are dropped, and a value that is not a string takes
        // its place as empty text, so later ones keep their index: ["a", 5, "c"] gives "a", "",
        // "c" and then four empty texts.
        if (row.ValueKind == JsonValueKind.Array)
            foreach (var t in row.EnumerateArray())
                if (i < LanguageCount) texts[i++] = t.ValueKind == JsonValueKind.String ? t.GetString() : "";
        // Continues where the array stopped, so a short row, or one that is no array at all, still
        // has seven texts and none is null.
        for (; i < LanguageCount; i++) texts[i] ??= "";
        return texts;
    }
}
