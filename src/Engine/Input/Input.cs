using System.Numerics;

namespace Bowhold.Engine.Input;

/// <summary>Keys the game and its tools know about.</summary>
public enum Key
{
    None = 0,
    Space, Escape, Enter, Tab, Backspace,
    Digit1, Digit2, Digit3, Digit4, Digit5, Digit6,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Left, Right, Up, Down,
}

/// <summary>
/// What the input looked like at one frame: whether the primary pointer is held, where it is
/// (screen pixels, origin bottom-left, y up) and which keys went down in this frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _held = [];

    public bool PointerHeld { get; set; }

    /// <summary>The pointer went down in this frame.</summary>
    public bool PointerPressed { get; set; }

    /// <summary>The pointer was released in this frame.</summary>
    public bool PointerReleased { get; set; }

    /// <summary>Screen pixels, origin at the bottom-left, y up (the same space as Camera.WorldToScreen).</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Set by the UI when the current press began over a widget that takes the pointer, so it does not also shoot.</summary>
    public bool PointerOverUi { get; set; }

    public bool KeyWentDown(Key key) => _down.Contains(key);
    public bool KeyHeld(Key key) => _held.Contains(key);
    public IReadOnlyCollection<Key> KeysDown => _down;
    public IReadOnlyCollection<Key> KeysHeld => _held;

    public void SetKeyDown(Key key)
    {
        _down.Add(key);
        _held.Add(key);
    }

    public void SetKeyHeld(Key key, bool held)
    {
        if (held) _held.Add(key); else _held.Remove(key);
    }

    public void CopyFrom(InputState other)
    {
        PointerHeld = other.PointerHeld;
        PointerPressed = other.PointerPressed;
        PointerReleased = other.PointerReleased;
        PointerPosition = other.PointerPosition;
        PointerOverUi = false;
        _down.Clear();
        _down.UnionWith(other._down);
        _held.Clear();
        _held.UnionWith(other._held);
    }

    /// <summary>Lets go of every held key.</summary>
    public void ReleaseAllKeys() => _held.Clear();

    public void ClearFrameEvents()
    {
        _down.Clear();
        PointerPressed = false;
        PointerReleased = false;
    }
}

/// <summary>Fills the input snapshot at step 3 of every frame.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>
/// Input set by code: tests, the built-in player and replays drive the game through it.
/// Key presses and clicks queued here are delivered at the next polls: a key goes down (and is
/// held) for one frame; a click presses at one frame and releases at the next, and clicks queued
/// together follow one another.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<Key> _pendingKeys = [];
    private readonly Queue<Vector2> _clicks = new();
    private Vector2 _clickPosition;
    private bool _releaseNext;
    private bool _wasHeld;

    /// <summary>Where the pointer is; a click moves it to the click's position.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Holds the pointer down (from the next poll) until set back to false.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>Clicks queued and not yet released.</summary>
    public int PendingClicks => _clicks.Count + (_releaseNext ? 1 : 0);

    public void PressKey(Key key) => _pendingKeys.Add(key);

    /// <summary>A click: the pointer goes down at one frame and up at the next.</summary>
    public void Click(Vector2 position)
    {
        PointerPosition = position;
        _clicks.Enqueue(position);
    }

    public void Poll(InputState state)
    {
        state.ClearFrameEvents();
        state.ReleaseAllKeys();
        foreach (var k in _pendingKeys) state.SetKeyDown(k);
        _pendingKeys.Clear();

        bool held = PointerHeld;
        Vector2 position = PointerPosition;
        if (_releaseNext)
        {
            held = false;
            _releaseNext = false;
            position = _clickPosition;
        }
        else if (_clicks.Count > 0 && !_wasHeld)
        {
            // A click waits while the pointer is held by hand: it needs a fresh press.
            _clickPosition = _clicks.Dequeue();
            held = true;
            _releaseNext = true;
            position = _clickPosition;
        }

        state.PointerPosition = position;
        state.PointerPressed = held && !_wasHeld;
        state.PointerReleased = !held && _wasHeld;
        state.PointerHeld = held;
        _wasHeld = held;
    }
}
