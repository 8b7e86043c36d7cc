namespace Boonjar.Platform;

/// <summary>Named timers: delayed calls of a component's own method, in game seconds.</summary>
public sealed class TimerQueue
{
    private struct Entry
    {
        public GameBehaviour Owner;
        public string Name;
        /// <summary>Called with the owner.</summary>
        public Action<GameBehaviour> Call;
        public double Due;
        public long Seq;
    }

    private readonly List<Entry> _entries = new(256);
    private long _seq;
    private readonly Func<double> _now;

    internal TimerQueue(Func<double> now) { _now = now; }

    public int Count => _entries.Count;

    /// <summary>Arms a timer. Arming never cancels a pending one of the same name.</summary>
    internal void Arm(GameBehaviour owner, string name, Action<GameBehaviour> call, float delay)
    {
        _entries.Add(new Entry { Owner = owner, Name = name, Call = call, Due = _now() + Math.Max(0f, delay), Seq = ++_seq });
    }

    internal void Cancel(GameBehaviour owner, string name)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_entries[i].Owner, owner) && string.Equals(_entries[i].Name, name, StringComparison.Ordinal))
                _entries.RemoveAt(i);
    }

    internal void CancelAll(GameBehaviour owner)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_entries[i].Owner, owner)) _entries.RemoveAt(i);
    }

    internal bool IsPending(GameBehaviour owner, string name)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (ReferenceEquals(_entries[i].Owner, owner) && string.Equals(_entries[i].Name, name, StringComparison.Ordinal))
                return true;
        return false;
    }

    /// <summary>
    /// Runs every timer that is due, earliest first (ties in arming order). Timers armed while this runs
    /// wait for the next frame, even with a zero delay. Timers run whether or not their object is shown.
    /// </summary>
    internal void RunDue()
    {
        double now = _now();
        long lastSeq = _seq;
        while (true)
        {
            int best = -1;
            for (int i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.Due > now || e.Seq > lastSeq) continue;
                if (best < 0 || e.Due < _entries[best].Due || (e.Due == _entries[best].Due && e.Seq < _entries[best].Seq))
                    best = i;
            }
            if (best < 0) return;
            var entry = _entries[best];
            _entries.RemoveAt(best);
            if (entry.Owner.IsDestroyed) continue;
            entry.Call(entry.Owner);
        }
    }
}
