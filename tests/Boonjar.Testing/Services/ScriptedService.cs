using Boonjar.Platform;

namespace Boonjar.Testing;

/// <summary>
/// What every scripted service shares: it is bound to one run's main thread (again at each relaunch)
/// and hands its answers back there, <see cref="AnswerDelay"/> game seconds later (at the earliest the
/// next frame), as a real service would.
/// </summary>
public abstract class ScriptedService
{
    private MainThreadQueue _mainThread;

    /// <summary>Game seconds from a call (or a test's answer) to its completion.</summary>
    public float AnswerDelay { get; set; }

    internal void Bind(MainThreadQueue mainThread)
    {
        _mainThread = mainThread;
        Reset();
    }

    /// <summary>Forgets the calls of the run before (a relaunch starts afresh).</summary>
    protected abstract void Reset();

    protected internal void Deliver(Action answer)
    {
        if (answer == null) return;
        if (_mainThread == null) throw new InvalidOperationException("The scripted service is not attached to a run.");
        _mainThread.Post(answer, AnswerDelay);
    }
}
