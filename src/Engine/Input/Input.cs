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
/// Key presses and pointer presses/releases queued here are delivered at the next poll.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<Key> _pendingKeys = [];
    private bool _held;
    private bool _wasHeld;

    public Vector2 PointerPosition { get; set; }

    public bool PointerHeld
    {
        get => _held;
        set => _held = value;
    }

    public void PressKey(Key key) => _pendingKeys.Add(key);

    /// <summary>A click: the pointer goes down at one frame and up at the next.</summary>
    public void Click(Vector2 position)
    {
        PointerPosition = position;
        _clickPending = true;
    }

    private bool _clickPending;
    private bool _releaseNext;

    public void Poll(InputState state)
    {
        state.ClearFrameEvents();
        foreach (var k in _pendingKeys) state.SetKeyDown(k);
        _pendingKeys.Clear();
        foreach (var k in state.KeysHeld.ToArray())
            if (!state.KeysDown.Contains(k)) state.SetKeyHeld(k, false);

        bool held = _held;
        if (_releaseNext) { held = false; _releaseNext = false; }
        else if (_clickPending) { held = true; _clickPending = false; _releaseNext = true; }

        state.PointerPosition = PointerPosition;
        state.PointerPressed = held && !_wasHeld;
        state.PointerReleased = !held && _wasHeld;
        state.PointerHeld = held;
        _wasHeld = held;
    }
}
