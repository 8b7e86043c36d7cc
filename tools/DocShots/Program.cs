using System.Numerics;
using Boonjar.Game;
using Boonjar.Platform;
using Boonjar.Platform.Desktop;

// Takes the screenshots for the docs folder: the real window, with a scripted player.
//   dotnet run --project tools/DocShots -c Release -- --mode play --screenshot docs/play.png --screenshot-frame 900
//   dotnet run --project tools/DocShots -c Release -- --mode over --screenshot docs/gameover.png --screenshot-frame 2400
string mode = Array.IndexOf(args, "--mode") is int i and >= 0 && i + 1 < args.Length ? args[i + 1] : "play";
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

    protected override void Update()
    {
        if (_gm?.CurrentFruit == null || _gm.CurrentGameState != GameManager.GameState.GameState_Play) return;
        _wait += Time.deltaTime;
        if (_wait < 0.15f) return;
        _wait = 0;
        float x = Stack ? (_drops % 3 - 1) * 0.25f : MathF.Sin(_drops * 2.39f) * 3.2f;
        _drops++;
        _gm.Drop(new Vector3(x, _gm.SpawnY, 0));
    }
}
