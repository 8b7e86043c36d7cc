using System.CommandLine;
using System.Numerics;
using Boonjar.Game;
using Boonjar.Platform;
using Boonjar.Platform.Desktop;

// Takes the screenshots for the docs folder: the real window, with a scripted player.
//   dotnet run --project tools/DocShots -c Release -- --mode play --screenshot docs/play.png
//   dotnet run --project tools/DocShots -c Release -- --mode over --screenshot docs/gameover.png
//   dotnet run --project tools/DocShots -c Release -- --mode fireworks --screenshot docs/fireworks.png
//   dotnet run --project tools/DocShots -c Release -- --mode settings --lang ko-KR --screenshot docs/settings-ko.png
// The picture is taken a moment after the 28th drop (play), after the game has ended (over),
// just after two watermelons have met (fireworks), once the settings or ranking window has slid
// in (settings, ranking; the ranking is first given a few games), or once the game-over window
// has slid in with its picture of the field (window). --lang picks the language of a first start.
var modeOption = new Option<string>("--mode") { Description = "which picture: play, over, fireworks, window, settings, ranking, toast or popup", DefaultValueFactory = _ => "play" };
modeOption.AcceptOnlyFromAmong("play", "over", "fireworks", "window", "settings", "ranking", "toast", "popup");
// Far away: the player moves it up once the moment has come.
args = [.. args, "--screenshot-frame", "100000000"];
return DesktopHost.Run(args, (engine, options) =>
{
    string mode = options.GetValue(modeOption);
    Boonjar.Scene.SceneBuilder.Build(engine);
    if (mode == "fireworks") new GameObject("Fireworks").AddComponent<FireworksShow>();
    else if (mode is "settings" or "ranking" or "toast" or "popup") new GameObject("Opener").AddComponent<WindowOpener>().Mode = mode;
    else new GameObject("ScriptedPlayer").AddComponent<ScriptedPlayer>().Mode = mode;
}, modeOption);

/// <summary>
/// Opens the settings window, the ranking window (after a few games have entered the lists), the
/// back key's toast or the message popup (with the toast's text, the longest of the table).
/// </summary>
sealed class WindowOpener : GameBehaviour
{
    public string Mode;
    private int _frames;

    protected override void Update()
    {
        if (++_frames != 20) return;
        var gm = engine.FindObjectOfType<GameManager>();
        switch (Mode)
        {
            case "ranking":
                foreach (int score in new[] { 1287, 946, 2210, 734, 1530, 388, 1062, 95 }) gm.MyRM.SetNewScore(score);
                gm.MyRM.OpenWinodw();
                break;
            case "toast":
                gm.MyToastWindow.ShowToast(28);
                break;
            case "popup":
                engine.FindObjectOfType<PopupWindow>().ShowPopup(28);
                break;
            default:
                gm.MySM.OpenWinodw();
                break;
        }
        if (engine.Backend is RaylibBackend window) window.ScreenshotFrame = engine.FrameCount + (Mode == "toast" ? 20 : 45);
    }
}

/// <summary>Two watermelons meet in the box, to show the fireworks and the big burst.</summary>
sealed class FireworksShow : GameBehaviour
{
    private int _frames;

    protected override void Update()
    {
        if (++_frames != 30) return;
        var gm = engine.FindObjectOfType<GameManager>();
        var a = Place(gm, -2f);
        var b = Place(gm, 2f);
        gm.MergeFruit(a, b);
        if (engine.Backend is RaylibBackend window) window.ScreenshotFrame = engine.FrameCount + 24;
    }

    private static Fruit Place(GameManager gm, float x)
    {
        Fruit f = null;
        foreach (var p in gm.FruitPool) if (!p.bActive) { f = p; break; }
        var t = gm.FruitData[(int)Fruit.FruitType.WaterMelon];
        f.bActive = true;
        f.MyType = Fruit.FruitType.WaterMelon;
        f.MyCollider.radius = t.MyCollider.radius;
        f.MySpriteRenderer.sprite = t.NormalSprite;
        f.transform.position = new Vector3(x, -3.4f, 0);
        f.gameObject.SetActive(true);
        return f;
    }
}

/// <summary>
/// Drops whenever a fruit waits: spread out for a game in progress, stacked in the middle to end one
/// (over: the frozen field; window: the game-over window once it has slid in, 2.5 s later).
/// </summary>
sealed class ScriptedPlayer : GameBehaviour
{
    public string Mode = "play";
    private bool Stack => Mode != "play";
    private GameManager _gm;
    private float _wait;
    private int _drops;

    protected override void Start() => _gm = engine.FindObjectOfType<GameManager>();

    private bool _shotArmed;

    protected override void Update()
    {
        bool over = _gm != null && _gm.CurrentGameState == GameManager.GameState.GameState_GameOver;
        if (!_shotArmed && engine.Backend is RaylibBackend window && ((Stack && over) || (!Stack && _drops >= 28)))
        {
            _shotArmed = true;
            window.ScreenshotFrame = engine.FrameCount + (Mode == "window" ? 195 : 80);
        }
        if (_gm?.CurrentFruit == null || over || (!Stack && _drops >= 28)) return;
        _wait += Time.deltaTime;
        if (_wait < 0.15f) return;
        _wait = 0;
        float x = Stack ? (_drops % 3 - 1) * 0.25f : MathF.Sin(_drops * 2.39f) * 3.2f;
        _drops++;
        _gm.Drop(new Vector3(x, _gm.SpawnY, 0));
    }
}
