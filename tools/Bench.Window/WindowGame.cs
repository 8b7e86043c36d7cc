using System.Numerics;
using Boonjar.Game;
using Boonjar.Platform;
using Boonjar.Platform.Desktop;
using Boonjar.Platform.Services;

namespace Boonjar.Bench.Window;

/// <summary>The real game in a real window, set up the way the executable sets it up, with a fixed seed.</summary>
internal static class WindowGame
{
    public const int Seed = 1;

    public static Engine Open(RaylibBackend backend, string dataDir) => new(new EngineOptions
    {
        DataDir = dataDir,
        Seed = Seed,
        Settings = BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName)),
        DeviceModel = "Desktop",
        SystemLanguage = "en-US",
        LogToStderr = false,
    }, backend);

    public static int FruitsInPlay(GameManager gm)
    {
        int n = 0;
        foreach (var f in gm.FruitPool)
            if (f.bActive && f.MyRigidbody2D.simulated) n++;
        return n;
    }
}

/// <summary>
/// Plays the same game every run: drops the waiting fruit a moment after it appears, across the box in a
/// fixed pattern. Calls the game's drop directly, so that runs stay frame-for-frame alike.
/// </summary>
internal sealed class ScriptedDropper : GameBehaviour
{
    private const float Pause = 0.15f;
    private GameManager _gm;
    private float _wait;
    public int Drops { get; private set; }

    protected internal override void Update()
    {
        _gm ??= engine.FindObjectOfType<GameManager>();
        if (_gm == null || _gm.CurrentGameState != GameManager.GameState.GameState_Play || _gm.CurrentFruit == null) return;
        _wait += Time.deltaTime;
        if (_wait < Pause) return;
        _wait = 0;
        float x = MathF.Sin(Drops * 2.39f) * 3.2f;
        Drops++;
        _gm.Drop(new Vector3(x, _gm.SpawnY, 0));
    }
}
