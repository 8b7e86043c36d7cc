using System.Numerics;
using Boonjar.Game;
using Boonjar.Platform;
using Boonjar.Platform.Desktop;

// Takes the screenshots for the docs folder: the real window, with a scripted player.
//   dotnet run --project tools/DocShots -c Release -- --mode play --screenshot docs/play.png
//   dotnet run --project tools/DocShots -c Release -- --mode over --screenshot docs/gameover.png
// The picture is taken a moment after the 28th drop (play) or after the game has ended (over).
string mode = Array.IndexOf(args, "--mode") is int i and >= 0 && i + 1 < args.Length ? args[i + 1] : "play";
// Far away: the player moves it up once the moment has come.
args = [.. args, "--screenshot-frame", "100000000"];
return DesktopHost.Run(args, engine =>
{
    Boonjar.Scene.SceneBuilder.Build(engine);
    new GameObject("ScriptedPlayer").AddComponent<ScriptedPlayer>().Stack = mode == "over";
});

/// <summary>Drops whenever a fruit waits: spread out for a game in progress, stacked in the middle to end one.</summary>
sealed class ScriptedPlayer : GameBehaviour
{
    public bool Stack;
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
            window.ScreenshotFrame = engine.FrameCount + 80;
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
