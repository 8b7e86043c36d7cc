/*
 * Builds a test scene in code, with its sprite images generated at start, and runs it in a desktop
 * window. Main hands Build to DesktopHost.Run; Build writes PNGs through Save, puts sprites in the
 * world with Place and canvas objects with Widget, then attaches the drivers. DemoDriver acts on
 * those objects frame by frame, while ServicesDriver and ScreenReader are added only when their
 * option is given. The drivers get their public fields right after AddComponent, because their
 * Start or Update relies on them. The window tests sample fixed pixels, so positions, colours and
 * frame numbers here must agree with theirs.
 */
using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Boonjar.Platform;
using Boonjar.Platform.Desktop;
using Boonjar.Platform.UI;

namespace Boonjar.WindowDemo;

/// <summary>
/// A small fixed scene for the window tests: every object sits where the tests sample it.
/// Extra options: --resize-to WxH and --resize-frame N resize the live window.
/// </summary>
public static class Program
{
    /// <summary>
    /// The tests hold these colours as bytes: 0.98, 0.93 and 0.86 times 255 round to 250, 237 and
    /// 219, and Bar gives 51, 64 and 102. Change both places together.
    /// </summary>
    public static readonly Color Background = new(0.98f, 0.93f, 0.86f, 1f);
    public static readonly Color Bar = new(0.2f, 0.25f, 0.4f, 1f);

    /// <summary>
    /// This option is the switch for the resize: --resize-frame alone changes nothing, since Build
    /// copies the frame only after a size has parsed.
    /// </summary>
    private static readonly Option<string> ResizeTo = new("--resize-to") { Description = "resize the live window to WxH", HelpName = "WxH" };
    private static readonly Option<long> ResizeFrame = new("--resize-frame") { Description = "the frame of the resize (default 2)", DefaultValueFactory = _ => 2 };
    private static readonly Option<string> Services = new("--services") { Description = "show a service stand-in: banner or review", HelpName = "WHAT" };
    private static readonly Option<string> ReadScreen = new("--read-screen") { Description = "at the end of the screenshot's frame, read the screen and write it to this PNG", HelpName = "PATH" };

    public static int Main(string[] args)
    {
        // The options are passed along so that the ParseResult handed to Build can be asked for
        // their values. The result of Run becomes the exit code.
        return DesktopHost.Run(args, Build, ResizeTo, ResizeFrame, Services, ReadScreen);
    }

    private static void Build(Engine engine, ParseResult options)
    {
        // Sprites refer to their images by path, so the folder must exist before the first Save.
        // Files left from an earlier run are overwritten.
        string dir = Path.Combine(engine.DataDir, "demo-sprites");
        Directory.CreateDirectory(dir);
        // 64 pixels at 64 pixels per unit make a one-unit square, 96 pixels wide in a 540 x 960
        // window.
        var red = Solid(dir, "red", 64, 64, 255, 0, 0, 64);
        var green = Solid(dir, "green", 64, 64, 0, 200, 0, 64);
        var blue = Solid(dir, "blue", 64, 64, 0, 0, 255, 64);
        var yellow = Solid(dir, "yellow", 64, 64, 255, 220, 0, 64);
        var magenta = Solid(dir, "magenta", 64, 64, 230, 0, 230, 64);
        var split = Split(dir);

        var camGo = new GameObject("Main Camera");
        var cam = camGo.AddComponent<Camera>();
        // Half the visible height: ten units over 960 pixels give 96 pixels a unit, so world (1.5,
        // 1) lands on pixel (270 + 144, 480 - 96) = (414, 384).
        cam.orthographicSize = 5f;
        cam.backgroundColor = Background;

        Place(red, new Vector3(1.5f, 1f, 0), 0, 0f);
        // Turned a quarter anticlockwise: its right (green) half points up.
        Place(split, new Vector3(-1.5f, 1f, 0), 0, 90f);
        // Higher order wins over creation order.
        Place(blue, new Vector3(0.5f, -1f, 0), 5, 0f);
        // Green spans x -0.5 to 0.5 and blue 0 to 1, so they compete for green's right half while
        // its left half stays visible. Blue is created first, so only order 5 against 2 can put it
        // on top.
        Place(green, new Vector3(0f, -1f, 0), 2, 0f);
        // Same order: the later one is on top.
        Place(yellow, new Vector3(-2f, -3f, 0), 0, 0f);
        // Yellow ends at x -1.5 and magenta starts at -2. The tests look for magenta in that
        // shared half unit and for yellow to the left of it.
        Place(magenta, new Vector3(-1.5f, -3f, 0), 0, 0f);
        // Mirrored: green left, red right.
        Place(split, new Vector3(0f, -3f, 0), 0, 0f).transform.localScale = new Vector3(-1, 1, 1);

        // Nine-slice: a 64 px frame with 16 px red borders, stretched long and flat.
        var frame = Frame(dir);
        var slicedWorld = Place(frame, new Vector3(1.6f, -1.95f, 0), 0, 0f);
        // At 100 pixels per unit the frame would be 0.64 units square; this size replaces that, so
        // the slicing has something to stretch.
        slicedWorld.GetComponent<SpriteRenderer>().drawSize = new Vector2(1.8f, 0.5f);

        // Damaged files on disk: drawn as nothing (or in the built-in font), never a crash.
        File.WriteAllBytes(Path.Combine(dir, "broken.png"), new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 });
        File.WriteAllBytes(Path.Combine(dir, "broken.otf"), new byte[] { 0, 1, 0, 0, 9, 9, 9, 9 });
        // This sprite and the next sit exactly on the red square with order 1 against its 0, so
        // anything drawn for them would hide the red that the tests sample.
        Place(new Sprite { Name = "broken", Path = Path.Combine(dir, "broken.png"), Width = 64, Height = 64 }, new Vector3(1.5f, 1f, 0), 1, 0f);
        Place(new Sprite { Name = "absent", Path = Path.Combine(dir, "absent.png"), Width = 64, Height = 64 }, new Vector3(1.5f, 1f, 0), 1, 0f);

        var sparks = new GameObject("Sparks");
        sparks.transform.position = new Vector3(-1.5f, -1.5f, 0);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.burstCount = 24;
        // Equal minimum and maximum give the whole burst one lifetime.
        ps.lifeMin = ps.lifeMax = 30f;
        ps.speedMin = 0.5f; ps.speedMax = 1.5f;
        ps.gravity = 0f;
        ps.drag = 3f;
        ps.colorStart = new Color(1f, 0.5f, 0.1f, 1f);
        ps.colorEnd = new Color(1f, 0.5f, 0.1f, 0.5f);
        ps.sizeStart = ps.sizeEnd = 0.25f;
        ps.disableWhenFinished = false;

        // The picture camera looks at the turned sprite.
        var picGo = new GameObject("Picture Camera");
        picGo.transform.position = new Vector3(-1.5f, 1f, -10f);
        var pic = picGo.AddComponent<Camera>();
        // The window keeps showing the first camera's view; this one draws into its target
        // texture.
        pic.isMain = false;
        // Shows 2.5 units of height and, on a square target, of width. The turned sprite is 1 wide
        // and 2 high, so background stays visible 0.25 above and below it and 0.75 on either side.
        pic.orthographicSize = 1.25f;
        pic.backgroundColor = Background;
        // Live, LiveUpper and the read-back in DemoDriver share this target. A new size also needs
        // a new rectangle there and a new size for the copy texture.
        pic.targetTexture = new RenderTexture(256, 256, 24);

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        var canvas = canvasGo.AddComponent<Canvas>();

        // The width is only a starting value, since DemoDriver sets it to the canvas width on each
        // update; the height of 100 is kept.
        var bar = Widget("Bar", canvasGo, new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1080, 100));
        bar.AddComponent<Image>().color = Bar;
        // Centred and 600 wide, the label leaves free the bar's ends, where the tests sample the
        // plain bar colour.
        var barText = Widget("BarText", bar, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 80));
        var damaged = barText.AddComponent<Text>();
        damaged.font = new FontAsset { Name = "broken", Path = Path.Combine(dir, "broken.otf"), Codepoints = new[] { 65, 66 } };
        damaged.text = "AB";
        damaged.fontSize = 40;
        damaged.color = Color.white;

        var slicedUi = Widget("Sliced", canvasGo, new Vector2(0, 0), new Vector2(0, 0), new Vector2(40, 120), new Vector2(600, 80));
        slicedUi.AddComponent<Image>().sprite = frame;

        FontAsset font = LoadFont();
        Label("Title", canvasGo, font, "Boonjar 2048", -60);
        // Twelve characters like the title, and 140 canvas units below it, which is 70 pixels at
        // the tests' scale of 0.5. The text test compares the two lines pixel by pixel at that
        // distance, so keep length and offset in step.
        Label("Fallback", canvasGo, font, "????????????", -200);

        var sliderGo = Widget("Slider", canvasGo, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-100, 520), new Vector2(400, 60));
        sliderGo.AddComponent<Slider>().value = 0.6f;

        var live = Widget("Live", canvasGo, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -360), new Vector2(300, 300));
        live.AddComponent<RawImage>().renderTexture = pic.targetTexture;

        var copyGo = Widget("Copy", canvasGo, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 200), new Vector2(300, 300));
        var copy = copyGo.AddComponent<RawImage>();
        copy.texture = new Texture2D(256, 256, TextureFormat.RGB24);

        // Parts of both pictures through a uv rectangle: the live target's upper half, the copy's lower half.
        var upper = Widget("LiveUpper", canvasGo, new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -360), new Vector2(260, 150)).AddComponent<RawImage>();
        upper.renderTexture = pic.targetTexture;
        // The rectangle is x, y, width, height with y counted from the bottom, so starting at 0.5
        // selects the upper half and starting at 0 the lower.
        upper.uvRect = new UIRect(0f, 0.5f, 1f, 0.5f);
        var lower = Widget("CopyLower", canvasGo, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-40, -150), new Vector2(300, 150)).AddComponent<RawImage>();
        // The same texture object as in Copy, so the single read-back in DemoDriver feeds both
        // widgets.
        lower.texture = copy.texture;
        lower.uvRect = new UIRect(0f, 0f, 1f, 0.5f);

        // Start plays Sparks and Update reads Bar and Canvas, so these fields must be filled
        // before the driver first runs.
        var driver = canvasGo.AddComponent<DemoDriver>();
        driver.Bar = bar.GetComponent<RectTransform>();
        driver.Canvas = canvas;
        driver.Picture = pic;
        driver.Copy = copy.texture;
        driver.Sparks = ps;
        // Only a size that parses arms the resize; otherwise ResizeFrame keeps its initial -1.
        if (DesktopOptions.TryParseSize(options.GetValue(ResizeTo), out int rw, out int rh))
        {
            driver.ResizeWidth = rw;
            driver.ResizeHeight = rh;
            driver.ResizeFrame = options.GetValue(ResizeFrame);
        }
        string services = options.GetValue(Services);
        if (services != null) canvasGo.AddComponent<ServicesDriver>().Show = services;
        string read = options.GetValue(ReadScreen);
        if (read != null) canvasGo.AddComponent<ScreenReader>().Path = read;
        engine.UI.InvalidateCanvases();
    }

    private static GameObject Place(Sprite sprite, Vector3 pos, int order, float degrees)
    {
        // The object is returned so that a caller can still change its scale or draw size.
        // Positive degrees turn it anticlockwise.
        var go = new GameObject(sprite.Name);
        go.transform.position = pos;
        go.transform.localEulerZ = degrees;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.sortingOrder = order;
        return go;
    }

    private static GameObject Widget(string name, GameObject parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        // Callers pass the same point as anchor and pivot, so pos is the offset between matching
        // corners: (1, 1) with (-40, -360) puts the widget's top right corner 40 units left of and
        // 360 below the canvas's.
        var go = new GameObject(name, parent.transform);
        var rt = go.AddComponent<RectTransform>();
        rt.anchor = anchor;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        go.transform.localPosition = new Vector3(pos, 0);
        return go;
    }

    private static void Label(string name, GameObject canvas, FontAsset font, string text, float y)
    {
        // Anchored to the top edge, so a negative y moves down: -60 starts the box 30 pixels below
        // the window's top at scale 0.5.
        var go = Widget(name, canvas, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(900, 120));
        var t = go.AddComponent<Text>();
        t.font = font;
        t.text = text;
        t.fontSize = 80;
        t.color = new Color(0.1f, 0.1f, 0.1f, 1f);
    }

    private static FontAsset LoadFont()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "fonts");
        var cps = new List<int>();
        foreach (var line in File.ReadAllLines(Path.Combine(dir, "codepoints-NormalFont.txt")))
        {
            // The code point is the hexadecimal text before the first tab, so 0041 gives 65. A
            // line without a tab is tried whole, and one that does not parse, such as a blank
            // line, is skipped.
            int tab = line.IndexOf('\t');
            string hex = tab < 0 ? line : line.Substring(0, tab);
            if (int.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int cp)) cps.Add(cp);
        }
        return new FontAsset { Name = "NormalFont", Path = Path.Combine(dir, "NormalFont.otf"), Codepoints = cps.ToArray() };
    }

    private static Sprite Solid(string dir, string name, int w, int h, byte r, byte g, byte b, float ppu)
    {
        var tex = new Texture2D(w, h, TextureFormat.RGBA32);
        for (int i = 0; i < tex.Pixels.Length; i += 4)
        {
            tex.Pixels[i] = r; tex.Pixels[i + 1] = g; tex.Pixels[i + 2] = b; tex.Pixels[i + 3] = 255;
        }
        return Save(dir, name, tex, ppu);
    }

    // 64 x 32: left half red, right half green; two units wide.
    private static Sprite Split(string dir)
    {
        var tex = new Texture2D(64, 32, TextureFormat.RGBA32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++)
            {
                // Four bytes a pixel, row after row. The rows are all alike, so it makes no
                // difference whether the first is the top or the bottom one.
                int i = (y * 64 + x) * 4;
                bool left = x < 32;
                tex.Pixels[i] = (byte)(left ? 255 : 0);
                tex.Pixels[i + 1] = (byte)(left ? 0 : 200);
                tex.Pixels[i + 2] = 0;
                tex.Pixels[i + 3] = 255;
            }
        return Save(dir, "split", tex, 32);
    }

    private static Sprite Frame(string dir)
    {
        var tex = new Texture2D(64, 64, TextureFormat.RGBA32);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                int i = (y * 64 + x) * 4;
                // Columns and rows 0 to 15 and 48 to 63 are red, which leaves a white middle of 32
                // x 32.
                bool border = x < 16 || y < 16 || x >= 48 || y >= 48;
                tex.Pixels[i] = 255;
                tex.Pixels[i + 1] = tex.Pixels[i + 2] = (byte)(border ? 0 : 255);
                tex.Pixels[i + 3] = 255;
            }
        var sprite = Save(dir, "frame", tex, 100);
        // Must equal the border width painted above; with a smaller value some red would be
        // stretched along with the middle.
        sprite.Slice = new[] { 16, 16, 16, 16 };
        return sprite;
    }

    private static Sprite Save(string dir, string name, Texture2D tex, float ppu)
    {
        // The name serves as file name and, through Place, as object name. Two sprites saved under
        // one name would share the later image.
        string path = Path.Combine(dir, name + ".png");
        File.WriteAllBytes(path, tex.EncodeToPNG());
        return new Sprite { Name = name, Path = path, Width = tex.width, Height = tex.height, PixelsPerUnit = ppu };
    }
}

/// <summary>Keeps the bar as wide as the canvas, copies the picture once, and resizes the window on request.</summary>
public sealed class DemoDriver : GameBehaviour
{
    public RectTransform Bar;
    public Canvas Canvas;
    public Camera Picture;
    public Texture2D Copy;
    public ParticleSystem Sparks;
    public int ResizeWidth, ResizeHeight;
    /// <summary>
    /// Build replaces this only when a resize is requested.
    /// </summary>
    public long ResizeFrame = -1;

    protected override void Start() => Sparks.Play();

    protected override void Update()
    {
        // Repeated on each update because a resize changes the canvas width: 540 pixels at scale
        // 0.5 are 1080 units, 800 pixels at 0.46875 about 1707.
        Bar.sizeDelta = new Vector2(Canvas.Size.X, Bar.sizeDelta.Y);
        if (engine.FrameCount == 2)
        {
            // The lower half of the picture goes to the lower half of the copy; the rest stays black.
            Picture.Render();
            // The camera was rendered by hand just before, so the target surely holds the picture
            // when it is read. The rectangle takes 128 of the 256 rows, starting at the bottom.
            Copy.ReadPixels(new RectInt(0, 0, 256, 128), 0, 0, Picture.targetTexture);
            Copy.Apply();
        }
        // With the default frame 2 this falls in the same update as the copy, and after it.
        if (engine.FrameCount == ResizeFrame) Raylib_cs.Raylib.SetWindowSize(ResizeWidth, ResizeHeight);
    }
}

/// <summary>Puts a service stand-in on the screen: a primary banner ("banner") or the review prompt ("review").</summary>
public sealed class ServicesDriver : GameBehaviour
{
    /// <summary>
    /// Compared exactly, including case; any other word leaves the scene as it is.
    /// </summary>
    public string Show;
    private Boonjar.Platform.Services.Review.IReviewManager _reviews;
    /// <summary>
    /// Set only between the request in Start and the launch in Update.
    /// </summary>
    private Boonjar.Platform.Services.Review.ReviewOperation<Boonjar.Platform.Services.Review.ReviewInfo> _request;

    protected override void Start()
    {
        var services = engine.Services;
        if (Show == "banner")
        {
            var ads = services.PrimaryAds;
            var size = ads.GetAnchoredAdaptiveBannerSize(Boonjar.Platform.Services.Ads.AdSize.FullWidth);
            ads.CreateBannerView("demo", size, Boonjar.Platform.Services.Ads.AdPosition.Bottom).LoadAd(new Boonjar.Platform.Services.Ads.AdRequest());
        }
        else if (Show == "review")
        {
            _reviews = services.StoreReview.CreateReviewManager();
            _request = _reviews.RequestReviewFlow();
        }
    }

    protected override void Update()
    {
        // The pattern also fails on null, so nothing happens in banner mode or once the prompt has
        // been launched.
        if (_request is { IsDone: true })
        {
            _reviews.LaunchReviewFlow(_request.GetResult());
            // Cleared so that later updates do not launch the prompt again.
            _request = null;
        }
    }
}

/// <summary>Reads the screen at the end of the screenshot's frame, as the game's share does, and writes it as a PNG.</summary>
public sealed class ScreenReader : GameBehaviour
{
    /// <summary>
    /// Inside this class the name Path means this field, not System.IO.Path.
    /// </summary>
    public string Path;

    protected override void Update()
    {
        // The screenshot frame is known only to the Raylib backend, so under another backend
        // nothing is read. The equality ties the read to the very frame that the test's screenshot
        // shows.
        if (engine.Backend is RaylibBackend window && engine.FrameCount == window.ScreenshotFrame) StartCoroutine(Read());
    }

    private System.Collections.IEnumerator Read()
    {
        // Update runs before the frame is drawn; waiting until its end lets the world and the
        // canvases reach the screen first.
        yield return WaitForEndOfFrame.Instance;
        // RGB24 leaves out alpha, and the test relies on that: it expects a PNG with three
        // channels and steps three bytes a pixel.
        var picture = new Texture2D(Screen.width, Screen.height, TextureFormat.RGB24, false);
        picture.ReadPixels(new RectInt(0, 0, Screen.width, Screen.height));
        File.WriteAllBytes(Path, picture.EncodeToPNG());
    }
}
