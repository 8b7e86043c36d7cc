using System.Collections;

namespace Boonjar.Platform;

/// <summary>A running routine; keep it to stop it.</summary>
public sealed class Coroutine
{
    internal GameBehaviour Owner;
    internal IEnumerator Routine;
    internal object Waiting;
    internal double ResumeAt;
    internal bool Done;
}

/// <summary>Yield this to resume after everything of the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield this to resume after some game seconds.</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>An asynchronous operation a routine can wait for.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

public sealed class CoroutineRunner
{
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _endOfFrame = new();
    private readonly Func<double> _now;

    internal CoroutineRunner(Func<double> now) { _now = now; }

    public int Count => _running.Count;

    internal Coroutine Start(GameBehaviour owner, IEnumerator routine)
    {
        var co = new Coroutine { Owner = owner, Routine = routine };
        // Like engine hosts: the routine runs up to its first yield at once.
        Advance(co);
        if (!co.Done) _running.Add(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        if (co == null) return;
        co.Done = true;
    }

    internal void StopAll(GameBehaviour owner)
    {
        for (int i = 0; i < _running.Count; i++)
            if (ReferenceEquals(_running[i].Owner, owner)) _running[i].Done = true;
    }

    private void Advance(Coroutine co)
    {
        if (co.Done) return;
        if (!co.Routine.MoveNext()) { co.Done = true; return; }
        co.Waiting = co.Routine.Current;
        if (co.Waiting is WaitForSeconds w) co.ResumeAt = _now() + w.Seconds;
    }

    /// <summary>Resumes routines waiting for the next frame, for time or for an operation.</summary>
    internal void RunFrame()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.Done) continue;
            switch (co.Waiting)
            {
                case WaitForEndOfFrame:
                    _endOfFrame.Add(co);
                    continue;
                case WaitForSeconds when _now() < co.ResumeAt:
                    continue;
                case IAsyncOperation op when !op.IsDone:
                    continue;
            }
            Advance(co);
            if (!co.Done && co.Waiting is WaitForEndOfFrame) _endOfFrame.Add(co);
        }
        Compact();
    }

    /// <summary>Resumes routines that asked for the end of the frame.</summary>
    internal void RunEndOfFrame()
    {
        for (int i = 0; i < _endOfFrame.Count; i++)
        {
            var co = _endOfFrame[i];
            if (!co.Done) Advance(co);
        }
        _endOfFrame.Clear();
        Compact();
    }

    private void Compact()
    {
        for (int i = _running.Count - 1; i >= 0; i--)
            if (_running[i].Done) _running.RemoveAt(i);
    }
}
