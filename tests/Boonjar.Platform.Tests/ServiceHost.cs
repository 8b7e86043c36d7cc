using Boonjar.Platform;
using Boonjar.Platform.Services;
using Boonjar.Testing;

namespace Boonjar.Platform.Tests;

/// <summary>
/// The headless host at 540 x 960 with an empty scene and the game's settings of the build, so the
/// services are the desktop stand-ins (or, when given, scripted ones). A probe counts what the game's
/// frame loop runs and what input reaches it.
/// </summary>
public sealed class ServiceHost : IDisposable
{
    public sealed class Probe : GameBehaviour
    {
        public int Updates, FixedSteps, Presses, Releases, Backs, TimerCalls;
        public readonly List<bool> FocusHeard = new();

        protected internal override void Update()
        {
            Updates++;
            if (Input.GetMouseButtonDown(0)) Presses++;
            if (Input.GetMouseButtonUp(0)) Releases++;
            if (Input.GetKeyDown(KeyCode.Escape)) Backs++;
        }

        protected internal override void FixedUpdate() => FixedSteps++;

        protected internal override void OnApplicationFocus(bool hasFocus) => FocusHeard.Add(hasFocus);

        private void Ping() => TimerCalls++;
    }

    public readonly GameHarness Harness;
    public readonly Probe Game;

    public ServiceHost(Func<BuildSettings, BuildSettings> settings = null, Func<Engine, PlatformServices> services = null, string dataDir = null)
    {
        var loaded = BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName));
        Probe probe = null;
        Harness = GameHarness.StartWith(new HarnessOptions
        {
            ScreenWidth = 540,
            ScreenHeight = 960,
            Settings = settings?.Invoke(loaded) ?? loaded,
            Services = services,
            DataDir = dataDir,
        }, _ => probe = new GameObject("Probe").AddComponent<Probe>());
        Game = probe;
    }

    public Engine Engine => Harness.Engine;
    public PlatformServices Services => Engine.Services;

    public void Step(int frames = 1) => Harness.Step(frames);

    public void Run(float seconds) => Harness.Run(seconds);

    public void Dispose() => Harness.Dispose();
}
