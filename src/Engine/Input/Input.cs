using System.Numerics;

namespace Bowhold.Engine.Input;

/// <summary>Keys the game and its tools know about. The player's keys are kept in the settings file by these numbers: add new keys at the end.</summary>
public enum Key
{
    None = 0,
    Space, Escape, Enter, Tab, Backspace,
    Digit1, Digit2, Digit3, Digit4, Digit5, Digit6,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Left, Right, Up, Down,
}

/// <summary>The buttons of a game pad, named by their place on the common layout (A at the bottom of the face buttons).</summary>
public enum PadButton
{
    A, B, X, Y, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger, Back, Start,
    DPadUp, DPadDown, DPadLeft, DPadRight, LeftStick, RightStick,
}

/// <summary>
/// One game pad as the platform read it at a frame: connected or not, its sticks (x right, y up,
/// −1 to 1), its analogue triggers (0 to 1) and its buttons held and pressed in this frame.
/// </summary>
public sealed class PadState
{
    private readonly bool[] _held = new bool[PadButtonCount];
    private readonly bool[] _down = new bool[PadButtonCount];

    public const int PadButtonCount = (int)PadButton.RightStick + 1;

    public bool Connected { get; set; }

    /// <summary>What the platform calls the pad (shown in the settings), empty when none is connected.</summary>
    public string Name { get; set; } = "";

    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }
    public float LeftTrigger { get; set; }
    public float RightTrigger { get; set; }

    public bool Held(PadButton b) => _held[(int)b];
    public bool WentDown(PadButton b) => _down[(int)b];

    /// <summary>Any button pressed in this frame, or a stick pushed past a quarter of its travel, or a trigger past half way.</summary>
    public bool AnyActivity
    {
        get
        {
            foreach (bool d in _down) if (d) return true;
            return LeftStick.Length() > 0.25f || RightStick.Length() > 0.25f || LeftTrigger > 0.5f || RightTrigger > 0.5f;
        }
    }

    /// <summary>Sets a button for this frame: pressed now when it was not held at the last frame.</summary>
    public void SetButton(PadButton b, bool held)
    {
        _down[(int)b] = held && !_held[(int)b];
        _held[(int)b] = held;
    }

    public void CopyFrom(PadState other)
    {
        Connected = other.Connected;
        Name = other.Name;
        LeftStick = other.LeftStick;
        RightStick = other.RightStick;
        LeftTrigger = other.LeftTrigger;
        RightTrigger = other.RightTrigger;
        other._held.CopyTo(_held, 0);
        other._down.CopyTo(_down, 0);
    }

    /// <summary>Nothing connected, nothing held.</summary>
    public void Clear()
    {
        Connected = false;
        Name = "";
        LeftStick = RightStick = Vector2.Zero;
        LeftTrigger = RightTrigger = 0;
        Array.Clear(_held);
        Array.Clear(_down);
    }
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

    /// <summary>The first game pad connected, as the platform read it (the game turns it into pointer and keys before the rules see it).</summary>
    public PadState Pad { get; } = new();

    /// <summary>The mouse moved or a mouse button or key was pressed in this frame (the game shows key hints again).</summary>
    public bool MouseOrKeyboardActivity { get; set; }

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
        MouseOrKeyboardActivity = other.MouseOrKeyboardActivity;
        Pad.CopyFrom(other.Pad);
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
        MouseOrKeyboardActivity = false;
    }

    /// <summary>Takes a key back out of this frame's presses (a key that stands for another).</summary>
    public void RemoveKey(Key key)
    {
        _down.Remove(key);
        _held.Remove(key);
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
    private bool _pendingKeysSeen;

    /// <summary>Where the pointer is; a click moves it to the click's position.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Holds the pointer down (from the next poll) until set back to false.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>The game pad as the next polls report it: connected, sticks, triggers and buttons held.</summary>
    public bool PadConnected { get; set; }
    public Vector2 LeftStick { get; set; }
    public float RightTrigger { get; set; }
    private readonly HashSet<PadButton> _padHeld = [];
    private readonly List<PadButton> _padTaps = [];
    private readonly HashSet<PadButton> _padReleaseNext = [];
    private readonly HashSet<PadButton> _tapped = [];

    /// <summary>Holds a pad button from the next poll until let go.</summary>
    public void HoldPad(PadButton button, bool held = true)
    {
        if (held) _padHeld.Add(button); else _padHeld.Remove(button);
    }

    /// <summary>A tap of a pad button: held at the next poll, let go at the one after.</summary>
    public void TapPad(PadButton button) => _padTaps.Add(button);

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
        _pendingKeysSeen = _pendingKeys.Count > 0;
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
        state.MouseOrKeyboardActivity = _pendingKeysSeen || state.PointerPressed;
        _wasHeld = held;
        PollPad(state.Pad);
    }

    private void PollPad(PadState pad)
    {
        pad.Connected = PadConnected;
        pad.Name = PadConnected ? "Scripted pad" : "";
        pad.LeftStick = PadConnected ? LeftStick : default;
        pad.RightTrigger = PadConnected ? RightTrigger : 0;
        // A tap is held for one poll and let go at the next, even when it is tapped again meanwhile.
        var tapped = _tapped;
        tapped.Clear();
        if (_padTaps.Count > 0)
        {
            foreach (var b in _padTaps) if (!_padReleaseNext.Contains(b)) tapped.Add(b);
            _padTaps.RemoveAll(tapped.Contains);
        }
        for (int i = 0; i < PadState.PadButtonCount; i++)
        {
            var b = (PadButton)i;
            bool held = PadConnected && (_padHeld.Contains(b) || tapped.Contains(b));
            pad.SetButton(b, held);
        }
        _padReleaseNext.Clear();
        foreach (var b in tapped) _padReleaseNext.Add(b);
    }
}
