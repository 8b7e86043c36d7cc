using System.Numerics;

namespace Boonjar.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public TouchPhase phase;
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 position;
}

public enum KeyCode { None, Escape }

/// <summary>One frame's input: touches, the primary mouse button, the back key and focus.</summary>
public sealed class InputState
{
    private readonly Touch[] _touches = new Touch[10];
    public int TouchCount { get; set; }
    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public Vector2 MousePosition;
    public bool MouseHeld;
    public bool MouseDown;
    public bool MouseUp;
    public bool BackDown;
    public bool FocusChanged;
    public bool Focus = true;

    public Touch GetTouch(int i) => _touches[i];

    public void SetTouch(int i, Touch t)
    {
        _touches[i] = t;
        if (TouchCount <= i) TouchCount = i + 1;
    }

    internal void BeginFrame()
    {
        MouseDown = MouseUp = BackDown = FocusChanged = false;
    }

    /// <summary>Takes the state of another input; edge flags of the source are consumed.</summary>
    public void CopyFrom(InputState other, bool consumeEdges, InputState source)
    {
        MousePosition = other.MousePosition;
        MouseHeld = other.MouseHeld;
        MouseDown = other.MouseDown;
        MouseUp = other.MouseUp;
        BackDown = other.BackDown;
        FocusChanged = other.FocusChanged;
        Focus = other.Focus;
        TouchCount = other.TouchCount;
        for (int i = 0; i < other.TouchCount; i++) _touches[i] = other._touches[i];
        if (consumeEdges)
        {
            source.MouseDown = source.MouseUp = source.BackDown = source.FocusChanged = false;
            // A touch that ended is reported for one frame only; a began touch then counts as held.
            int n = 0;
            for (int i = 0; i < source.TouchCount; i++)
            {
                var t = source._touches[i];
                if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
                if (t.phase == TouchPhase.Began || t.phase == TouchPhase.Moved) t.phase = TouchPhase.Stationary;
                source._touches[n++] = t;
            }
            source.TouchCount = n;
        }
    }
}
