/*
 * Forwards static calls to the engine held in Engine.Current, so game code can reach time, input
 * and screen size without keeping a reference. Nothing is cached here: a value reflects the
 * engine's state at the moment it is read.
 */
using System.Numerics;

namespace Boonjar.Platform;

/// <summary>Frame time of the running host.</summary>
public static class Time
{
    public static float deltaTime => Engine.Current.DeltaTime;
    public static float fixedDeltaTime => Engine.Current.FixedDeltaTime;
    /// <summary>
    /// Narrowing to float coarsens long runs: from 131072 seconds on, neighbouring values lie 1/64
    /// second apart.
    /// </summary>
    public static float time => (float)Engine.Current.Time;
    public static long frameCount => Engine.Current.FrameCount;
}

/// <summary>This frame's input.</summary>
public static class Input
{
    public static int touchCount => Engine.Current.Input.TouchCount;
    /// <summary>
    /// Keep index below touchCount: a higher slot still inside the touch array returns stale or
    /// default data, not an error.
    /// </summary>
    public static Touch GetTouch(int index) => Engine.Current.Input.GetTouch(index);
    public static Vector3 mousePosition => Engine.Current.Input.MousePosition.ToVector3();
    /// <summary>
    /// Only button 0 exists here; GetMouseButtonDown(1) is false before the engine is even
    /// consulted.
    /// </summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && Engine.Current.Input.MouseDown;
    public static bool GetMouseButton(int button) => button == 0 && Engine.Current.Input.MouseHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && Engine.Current.Input.MouseUp;
    /// <summary>
    /// Escape stands for the back key; any other key reports false.
    /// </summary>
    public static bool GetKeyDown(KeyCode key) => key == KeyCode.Escape && Engine.Current.Input.BackDown;
}

/// <summary>The application: quit and frame rate.</summary>
public static class Application
{
    public static void Quit() => Engine.Current.Quit();
    public static int targetFrameRate
    {
        get => Engine.Current.TargetFrameRate;
        set => Engine.Current.TargetFrameRate = value;
    }
    public static Services.RuntimePlatform platform => Engine.Current.Options.Platform;
    /// <summary>Opens the web address in the browser.</summary>
    public static void OpenURL(string url) => Engine.Current.OpenUrl(url);
    public static string dataPath => Engine.Current.DataDir;
}

public static class Screen
{
    public static int width => Engine.Current.ScreenWidth;
    public static int height => Engine.Current.ScreenHeight;
}
