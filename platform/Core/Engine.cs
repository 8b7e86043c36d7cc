using System.Numerics;
using Boonjar.Platform.Diagnostics;
using Boonjar.Platform.Physics;
using Boonjar.Platform.Services;
using Boonjar.Platform.Services.Overlays;
using Boonjar.Platform.Storage;
using Boonjar.Platform.Tweening;
using Boonjar.Platform.UI;

// The frame benchmark watches the frame through the probe below.
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Bench.Game")]

namespace Boonjar.Platform;

/// <summary>Settings one run of the host starts with.</summary>
public sealed class EngineOptions
{
    public string DataDir;
    public int Seed = Environment.TickCount;
    public RuntimePlatform Platform = RuntimePlatform.Android;
    public string SystemLanguage = System.Globalization.CultureInfo.CurrentUICulture.Name;
    public string DeviceModel;
    public Func<DateTime> Clock = () => DateTime.Now;
    public bool LogToStderr = true;
    public float FixedDeltaTime = 0.02f;
    /// <summary>Caps the physics steps of one frame, so a long stall does not spiral.</summary>
    public int MaxFixedStepsPerFrame = 8;
    /// <summary>The settings of the build (identifiers, addresses, stand-in switches).</summary>
    public BuildSettings Settings = new();
    /// <summary>Makes the phone services for this run; whatever it leaves unset gets the desktop stand-in.</summary>
    public Func<Engine, PlatformServices> Services;
    /// <summary>Opens a web address; when null, in the system's browser. Tests record the address instead.</summary>
    public Func<string, bool> OpenUrl;
}

/// <summary>The parts of one frame, in the order they run (fixed hooks and physics step once per fixed step).</summary>
internal enum FramePhase
{
    Input, Start, FixedHooks, PhysicsStep, Timers, Update, Routines, Tweens, Particles, Render, EndOfFrame,
}

/// <summary>Told as a frame begins and as each of its parts ends; benchmarks read clocks and counters here.</summary>
internal interface IFrameProbe
{
    void FrameBegan();
    void PhaseEnded(FramePhase phase);
}

/// <summary>
/// The engine host: one scene, its frame loop and the services the game reaches through it.
///
/// One frame, in this order:
///   1. input: the screen's size is settled (a bottom banner may keep a strip of the window), the
///      backend's events become this frame's input state, and the services' overlays take their part
///      of it (a frame that an overlay holds only draws);
///   2. start: components that have not started yet get their start hook, so that the input below
///      and every later part of the frame reach them started;
///   3. input delivery: focus changes, then the primary pointer routed to controls and to colliders
///      (drag and release hooks);
///   4. fixed steps: zero or more physics steps from the accumulator, each first starting what was
///      shown since, then running every active component's physics-step hook, then the world step,
///      then the contact hooks (begin, then stay);
///   5. timers: named timers that are due, then the platform services' completions that are due;
///   6. per-frame hooks of every active component (after starting what is new);
///   7. routines waiting for the next frame, for time or for an operation;
///   8. tweens and particles;
///   9. drawing;
///  10. end of frame: routines waiting for the end of the frame, then clean-up of destroyed objects.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine _current;

    /// <summary>The engine running on this thread.</summary>
    public static Engine Current => _current;

    private readonly List<GameObject> _roots = new();
    private readonly List<GameBehaviour> _behaviours = new(512);
    private readonly List<GameBehaviour> _toStart = new(128);
    private readonly List<Component> _allComponents = new(1024);
    private bool _needsCompact;
    private double _time;
    private float _accumulator;

    public EngineOptions Options { get; }
    public IHostBackend Backend { get; }
    public DiagnosticLog Log { get; }
    public SaveStore Save { get; }
    public PreferenceStore Preferences { get; }
    public GameRandom Random { get; }
    public TimerQueue Timers { get; }
    public CoroutineRunner Coroutines { get; }
    public TweenRunner Tweens { get; }
    public PhysicsWorld2D Physics { get; }
    public InputState Input { get; } = new();
    public UISystem UI { get; }
    public ParticleRunner Particles { get; } = new();
    /// <summary>Where the platform's services hand their completions back to the main thread.</summary>
    public MainThreadQueue MainThread { get; }
    public BuildSettings Settings => Options.Settings;
    public PlatformServices Services { get; }
    /// <summary>What the services show over the game (banners, interstitials, sheets); drawn on top, first to get input.</summary>
    public OverlayLayer Overlays { get; }

    public float DeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; }
    /// <summary>Game seconds since the start, advanced by each frame.</summary>
    public double Time => _time;
    public long FrameCount { get; private set; }
    public int TargetFrameRate { get; set; } = -1;
    public bool QuitRequested { get; private set; }
    public bool HasFocus { get; private set; } = true;
    /// <summary>The game's screen: the window, less the strip a bottom banner may keep for itself.</summary>
    public int ScreenWidth => Backend.ScreenWidth;
    public int ScreenHeight => Backend.ScreenHeight - (Overlays?.BottomStrip ?? 0);

    /// <summary>Null in play; a benchmark's probe otherwise.</summary>
    internal IFrameProbe Probe;

    public Engine(EngineOptions options, IHostBackend backend)
    {
        Options = options;
        Backend = backend;
        if (_current != null && !_current._disposed)
            throw new InvalidOperationException("An engine is already running on this thread.");
        _current = this;
        Directory.CreateDirectory(options.DataDir);
        Log = new DiagnosticLog(Path.Combine(options.DataDir, "Boonjar.log"), options.LogToStderr);
        Save = new SaveStore(options.DataDir, Log);
        Preferences = new PreferenceStore(options.DataDir, Log);
        Random = new GameRandom(options.Seed);
        FixedDeltaTime = options.FixedDeltaTime;
        Timers = new TimerQueue(() => _time);
        Coroutines = new CoroutineRunner(() => _time);
        Tweens = new TweenRunner(this);
        Physics = new PhysicsWorld2D(this);
        UI = new UISystem(this);
        MainThread = new MainThreadQueue(() => _time);
        options.Settings ??= new BuildSettings();
        Overlays = new OverlayLayer(this);
        Services = options.Services?.Invoke(this) ?? new PlatformServices();
        DesktopServices.FillMissing(this, Services);
        backend.Attach(this);
    }

    public DateTime Now => Options.Clock();
    public string DataDir => Options.DataDir;

    /// <summary>Opens a web address (http or https only) and says whether it went to a browser.</summary>
    public bool OpenUrl(string url) => Options.OpenUrl?.Invoke(url) ?? Browser.OpenUrl(url, Log);

    public void Quit()
    {
        if (!QuitRequested) Log.Info("Quit requested");
        QuitRequested = true;
    }

    // --- registry ---

    internal void RegisterRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void UnregisterRoot(GameObject go) => _roots.Remove(go);

    public IReadOnlyList<GameObject> RootObjects => _roots;

    /// <summary>Changes whenever a component joins or leaves, so caches of the scene know to look again.</summary>
    internal int ComponentsVersion { get; private set; }

    internal void OnComponentAdded(Component c)
    {
        ComponentsVersion++;
        _allComponents.Add(c);
        if (c is GameBehaviour b)
        {
            b.registryIndex = _behaviours.Count;
            _behaviours.Add(b);
            _toStart.Add(b);
        }
    }

    /// <summary>Every live component of type T, in creation order. A foreach over it allocates nothing.</summary>
    public ComponentQuery<T> FindObjectsOfType<T>(bool includeInactive = true) where T : class =>
        new(_allComponents, includeInactive);

    public T FindObjectOfType<T>(bool includeInactive = true) where T : class
    {
        foreach (var c in FindObjectsOfType<T>(includeInactive)) return c;
        return null;
    }

    internal void DestroyObject(GameObject obj)
    {
        // Children first, so every part is gone before the parent.
        var kids = obj.transform.children;
        for (int i = kids.Count - 1; i >= 0; i--) DestroyObject(kids[i].gameObject);
        if (obj.IsDestroyed) return;
        Tweens.KillUnder(obj);
        foreach (var c in obj.components) c.OnDestroyed();
        obj.SetActive(false);
        obj.IsDestroyed = true;
        obj.transform.parent?.children.Remove(obj.transform);
        _roots.Remove(obj);
        _needsCompact = true;
    }

    // --- the frame ---

    /// <summary>Runs one frame of dt game seconds.</summary>
    public void RunFrame(float dt)
    {
        var probe = Probe;
        probe?.FrameBegan();
        _current = this;
        DeltaTime = dt;
        FrameCount++;

        // 1. input
        Input.BeginFrame();
        Overlays.UpdateStrip();
        Backend.PollInput(Input);
        // The services' overlays see the input first. While an interstitial covers the game, the game
        // stands still: no hook, timer, step or tween runs and game time does not advance.
        if (Overlays.Process(Input, dt))
        {
            Backend.Render(this);
            return;
        }

        // 2. start
        RunStarts();
        probe?.PhaseEnded(FramePhase.Start);

        // 3. input delivery
        // A change while an overlay held the game arrives once the game runs again.
        if (Input.FocusChanged || Input.Focus != HasFocus) DispatchFocus(Input.Focus);
        UI.ProcessPointer();
        Physics.ProcessPointer();
        probe?.PhaseEnded(FramePhase.Input);

        // 4. fixed steps
        _accumulator += dt;
        int steps = 0;
        while (_accumulator >= FixedDeltaTime - 1e-6f && steps < Options.MaxFixedStepsPerFrame)
        {
            _accumulator -= FixedDeltaTime;
            steps++;
            // Whatever was shown during the last step takes part in this one.
            if (steps > 1) RunStarts();
            int n = _behaviours.Count;
            for (int i = 0; i < n; i++)
            {
                var b = _behaviours[i];
                if (b != null && b.started && b.gameObject.activeInHierarchy) b.FixedUpdate();
            }
            probe?.PhaseEnded(FramePhase.FixedHooks);
            Physics.Step(FixedDeltaTime);
            probe?.PhaseEnded(FramePhase.PhysicsStep);
        }
        if (steps == Options.MaxFixedStepsPerFrame && _accumulator > FixedDeltaTime) _accumulator = 0;

        _time += dt;

        // 5. timers, then the services' completions
        Timers.RunDue();
        MainThread.RunDue();
        probe?.PhaseEnded(FramePhase.Timers);

        // 6. per-frame hooks
        RunStarts();
        {
            int n = _behaviours.Count;
            for (int i = 0; i < n; i++)
            {
                var b = _behaviours[i];
                if (b != null && b.started && b.gameObject.activeInHierarchy) b.Update();
            }
        }
        probe?.PhaseEnded(FramePhase.Update);

        // 7. routines
        Coroutines.RunFrame();
        probe?.PhaseEnded(FramePhase.Routines);

        // 8. tweens and particles
        Tweens.Update(dt);
        probe?.PhaseEnded(FramePhase.Tweens);
        Particles.Update(dt);
        probe?.PhaseEnded(FramePhase.Particles);

        // 9. drawing
        Backend.Render(this);
        probe?.PhaseEnded(FramePhase.Render);

        // 10. end of frame
        Coroutines.RunEndOfFrame();
        if (_needsCompact) Compact();
        probe?.PhaseEnded(FramePhase.EndOfFrame);
    }

    private void RunStarts()
    {
        for (int i = 0; i < _toStart.Count; i++)
        {
            var b = _toStart[i];
            if (b.started || b.IsDestroyed) { _toStart.RemoveAt(i--); continue; }
            if (!b.gameObject.activeInHierarchy) continue;
            b.started = true;
            _toStart.RemoveAt(i--);
            b.Start();
        }
    }

    private void DispatchFocus(bool focus)
    {
        HasFocus = focus;
        int n = _behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _behaviours[i];
            if (b != null && b.gameObject.activeInHierarchy) b.OnApplicationFocus(focus);
        }
    }

    /// <summary>Sends a contact to the game components of one object.</summary>
    internal void DispatchCollision(GameObject target, Collision2D collision, bool begin)
    {
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not GameBehaviour b || !b.started) continue;
            if (!target.activeInHierarchy) return;
            if (begin) b.OnCollisionEnter2D(collision); else b.OnCollisionStay2D(collision);
        }
    }

    private void Compact()
    {
        _needsCompact = false;
        ComponentsVersion++;
        _behaviours.RemoveAll(b => b.IsDestroyed);
        for (int i = 0; i < _behaviours.Count; i++) _behaviours[i].registryIndex = i;
        _allComponents.RemoveAll(c => c.IsDestroyed);
        _toStart.RemoveAll(b => b.IsDestroyed);
    }

    /// <summary>Reclaims the memory of destroyed objects now (used right after a rebuild).</summary>
    public void CollectGarbage()
    {
        if (_needsCompact) Compact();
        GC.Collect();
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Backend.Detach();
        Physics.Dispose();
        Log.Dispose();
        if (_current == this) _current = null;
    }
}

/// <summary>The live components of one type, walked in creation order without allocating (LINQ still works, boxed).</summary>
public readonly struct ComponentQuery<T> : IEnumerable<T> where T : class
{
    private readonly List<Component> _all;
    private readonly bool _includeInactive;

    internal ComponentQuery(List<Component> all, bool includeInactive)
    {
        _all = all;
        _includeInactive = includeInactive;
    }

    public Enumerator GetEnumerator() => new(_all, _includeInactive);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        // The list's own enumerator, so adding or removing components during the walk fails as before.
        private List<Component>.Enumerator _inner;
        private readonly bool _includeInactive;
        private T _current;

        internal Enumerator(List<Component> all, bool includeInactive)
        {
            _inner = all.GetEnumerator();
            _includeInactive = includeInactive;
            _current = null;
        }

        public readonly T Current => _current;

        readonly object System.Collections.IEnumerator.Current => _current;

        public bool MoveNext()
        {
            while (_inner.MoveNext())
            {
                var c = _inner.Current;
                if (c is T t && !c.IsDestroyed && (_includeInactive || c.gameObject.activeInHierarchy))
                {
                    _current = t;
                    return true;
                }
            }
            _current = null;
            return false;
        }

        void System.Collections.IEnumerator.Reset() => throw new NotSupportedException();

        public void Dispose() => _inner.Dispose();
    }
}
