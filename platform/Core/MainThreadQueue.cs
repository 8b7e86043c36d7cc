using System.Collections.Concurrent;

namespace Boonjar.Platform;

/// <summary>
/// Work handed back to the main thread: the platform's services finish their operations here, so the
/// game's completions always run on the main thread, between the timers and the per-frame hooks.
/// Delays are in game seconds, so a headless run with a fixed clock replays the same way.
/// </summary>
public sealed class MainThreadQueue
{
    private struct Pending
    {
        public Action Action;
        public double Due;
        public long Seq;
    }

    private readonly ConcurrentQueue<Action> _fromOtherThreads = new();
    private readonly List<Pending> _pending = new();
    private readonly Func<double> _now;
    private long _seq;

    internal MainThreadQueue(Func<double> now) { _now = now; }

    /// <summary>Operations waiting to run.</summary>
    public int Count => _pending.Count + _fromOtherThreads.Count;

    /// <summary>Runs the action on the main thread after the delay (at the earliest the next frame). Main thread only.</summary>
    public void Post(Action action, float delaySeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pending.Add(new Pending { Action = action, Due = _now() + Math.Max(0f, delaySeconds), Seq = ++_seq });
    }

    /// <summary>Runs the action on the main thread at the next frame. Safe from any thread.</summary>
    public void PostFromAnyThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _fromOtherThreads.Enqueue(action);
    }

    /// <summary>Runs what is due, earliest first; what those post runs at a later frame.</summary>
    internal void RunDue()
    {
        while (_fromOtherThreads.TryDequeue(out var a)) Post(a);
        if (_pending.Count == 0) return;
        double now = _now();
        long lastSeq = _seq;
        while (true)
        {
            int best = -1;
            for (int i = 0; i < _pending.Count; i++)
            {
                var p = _pending[i];
                if (p.Due > now || p.Seq > lastSeq) continue;
                if (best < 0 || p.Due < _pending[best].Due || (p.Due == _pending[best].Due && p.Seq < _pending[best].Seq))
                    best = i;
            }
            if (best < 0) return;
            var entry = _pending[best];
            _pending.RemoveAt(best);
            entry.Action();
        }
    }
}
