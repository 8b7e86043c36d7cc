/*
 * Runs an engine over a headless backend in a data directory with a fresh name, steps it by frames
 * of equal length, and on disposal shuts the engine down before deleting that directory.
 */
using Boonjar.Platform;

namespace Boonjar.Platform.Tests;

/// <summary>A bare headless engine for tests that build their own small scene.</summary>
public sealed class HostScene : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "boonjar-host-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessBackend Backend = new();
    public readonly Engine Engine;

    public HostScene(int seed = 1)
    {
        Engine = new Engine(new EngineOptions { DataDir = DataDir, Seed = seed, LogToStderr = false }, Backend);
    }

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Engine.RunFrame(dt);
    }

    public void Dispose()
    {
        Engine.Dispose();
        // A directory that does not exist raises an IOException too, so it passes here.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
