using System.Numerics;
using Boonjar.Platform;
using Boonjar.Platform.Diagnostics;
using Boonjar.Platform.Services;
using Boonjar.Platform.UI;

namespace Boonjar.Testing;

/// <summary>
/// Drives the real game in-process on the headless host: same frame loop, no window,
/// a fixed frame time of 1/60 s and a manual clock that moves with the frames.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly HarnessOptions _options;
    private readonly Action<Engine> _build;
    private HeadlessBackend _backend;
    private bool _ownsDataDir;

    public Engine Engine { get; private set; }
    public HeadlessBackend Backend => _backend;
    public string DataDir { get; }
    /// <summary>The local time the game sees; it advances by the frame time with every frame.</summary>
    public DateTime Now { get; set; }
    public IReadOnlyList<LogEntry> Log => Engine.Log.Entries;
    /// <summary>Every web address the game asked to open; no browser is started in tests.</summary>
    public List<string> OpenedUrls { get; } = new();

    private GameHarness(HarnessOptions options, Action<Engine> build)
    {
        _options = options ?? new HarnessOptions();
        _build = build;
        DataDir = _options.DataDir;
        if (string.IsNullOrEmpty(DataDir))
        {
            DataDir = Path.Combine(Path.GetTempPath(), "boonjar-test-" + Guid.NewGuid().ToString("N"));
            _ownsDataDir = true;
        }
        Directory.CreateDirectory(DataDir);
        Now = _options.Now;
    }

    /// <summary>Builds the game's scene on the headless host and runs until the first frame has run.</summary>
    public static GameHarness Start(HarnessOptions options = null) =>
        StartWith(options, Boonjar.Scene.SceneBuilder.Build);

    /// <summary>Like <see cref="Start"/>, with a scene of the caller's own.</summary>
    public static GameHarness StartWith(HarnessOptions options, Action<Engine> buildScene)
    {
        var h = new GameHarness(options, buildScene);
        h.Launch();
        return h;
    }

    private void Launch()
    {
        _backend = new HeadlessBackend(_options.ScreenWidth, _options.ScreenHeight);
        Engine = new Engine(new EngineOptions
        {
            DataDir = DataDir,
            Seed = _options.Seed,
            Platform = _options.Platform,
            SystemLanguage = _options.SystemLanguage,
            DeviceModel = _options.DeviceModel,
            Clock = () => Now,
            LogToStderr = false,
            Settings = _options.Settings ?? BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName)),
            Services = _options.Services,
            OpenUrl = _options.OpenUrl ?? (url =>
            {
                OpenedUrls.Add(url);
                return true;
            }),
        }, _backend);
        try
        {
            _build(Engine);
        }
        catch
        {
            // A scene that fails to build must not leave its engine behind for the next test on this thread.
            Engine.Dispose();
            throw;
        }
        Step();
    }

    /// <summary>Ends this run without storing anything and starts a new one on the same data folder.</summary>
    public void Relaunch()
    {
        Engine.Dispose();
        Launch();
    }

    /// <summary>The one scene component of type T.</summary>
    public T Get<T>() where T : class
    {
        T found = null;
        foreach (var c in Engine.FindObjectsOfType<T>())
        {
            if (found != null) throw new InvalidOperationException($"More than one {typeof(T).Name} in the scene.");
            found = c;
        }
        return found ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene.");
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.RunFrame(FrameTime);
            Now = Now.AddTicks((long)(TimeSpan.TicksPerSecond / 60.0));
        }
    }

    public void Run(float seconds) => Step(Math.Max(1, (int)MathF.Round(seconds * 60f)));

    /// <summary>Steps until the condition holds; false if it did not within the time.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // --- pointer, in world units through the main camera, as a real press would come ---

    public Vector2 WorldToScreen(float x, float y)
    {
        var cam = Camera.main ?? throw new InvalidOperationException("The scene has no main camera.");
        var s = cam.WorldToScreenPoint(new Vector3(x, y, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses the primary pointer at a world point and runs one frame.</summary>
    public void PointerDown(float x, float y) => PointerDownAtScreen(WorldToScreen(x, y));

    /// <summary>Moves the held pointer to a world point and runs one frame.</summary>
    public void PointerMove(float x, float y)
    {
        _backend.Pending.MousePosition = WorldToScreen(x, y);
        Step();
    }

    /// <summary>Releases the primary pointer at a world point and runs one frame.</summary>
    public void PointerUp(float x, float y) => PointerUpAtScreen(WorldToScreen(x, y));

    public void PointerDownAtScreen(Vector2 screen)
    {
        var p = _backend.Pending;
        p.MousePosition = screen;
        p.MouseDown = true;
        p.MouseHeld = true;
        Step();
    }

    public void PointerUpAtScreen(Vector2 screen)
    {
        var p = _backend.Pending;
        p.MousePosition = screen;
        p.MouseUp = true;
        p.MouseHeld = false;
        Step();
    }

    /// <summary>
    /// Presses and releases the control bound to the handler, at the control's centre, as a player
    /// would: "OnClickBGM", or "SettingWindow.OpenWinodw" where several components have the handler.
    /// </summary>
    public void Tap(string handlerName)
    {
        var button = FindControl(handlerName)
                     ?? throw new InvalidOperationException($"No shown control is bound to {handlerName}.");
        var at = UISystem.ScreenCenterOf(button.GetComponent<RectTransform>());
        PointerDownAtScreen(at);
        PointerUpAtScreen(at);
    }

    /// <summary>The control bound to the handler ("Method" or "Component.Method"), a shown one first; null when none.</summary>
    public Button FindControl(string handlerName)
    {
        int dot = handlerName.IndexOf('.');
        string type = dot > 0 ? handlerName[..dot] : null;
        string method = dot > 0 ? handlerName[(dot + 1)..] : handlerName;
        Button reachable = null, shown = null, hidden = null;
        foreach (var b in Engine.FindObjectsOfType<Button>())
        {
            if (b.HandlerName != method || (type != null && b.HandlerTarget?.GetType().Name != type)) continue;
            if (!b.gameObject.activeInHierarchy)
            {
                hidden ??= b;
                continue;
            }
            shown ??= b;
            // A control whose centre lies under another widget (a backdrop under its panel) is not the one to press.
            if (!IsReachable(b)) continue;
            if (reachable != null && reachable.HandlerTarget != b.HandlerTarget)
                throw new InvalidOperationException($"Controls of several components are bound to {handlerName}; name the component.");
            reachable ??= b;
        }
        return reachable ?? shown ?? hidden;
    }

    private bool IsReachable(Button b)
    {
        var hit = Engine.UI.Raycast(UISystem.ScreenCenterOf(b.GetComponent<RectTransform>()));
        for (var t = hit?.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Button>() is { } owner) return owner == b;
        return false;
    }

    public void PressBack()
    {
        _backend.Pending.BackDown = true;
        Step();
    }

    public void SetFocus(bool focused)
    {
        _backend.Pending.Focus = focused;
        _backend.Pending.FocusChanged = true;
        Step();
    }

    public void Dispose()
    {
        Engine?.Dispose();
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
