using System.Numerics;
using Bowhold.Engine.Input;
using Raylib_cs;

namespace Bowhold.Backend.Platform;

/// <summary>
/// The window's mouse and keyboard as the engine's input snapshot. The pointer is converted to the
/// viewport's bottom-left pixels, the space of Camera.WorldToScreen. Presses and releases go through an
/// <see cref="InputEventQueue"/>, so a click or key tap shorter than a frame is held for one frame, not lost.
/// </summary>
public sealed class RaylibInput(GameWindow window) : IInputSource
{
    public static readonly IReadOnlyList<(KeyboardKey Raylib, Key Key)> KeyMap =
    [
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Five, Key.Digit5), (KeyboardKey.Six, Key.Digit6),
        (KeyboardKey.Kp1, Key.Digit1), (KeyboardKey.Kp2, Key.Digit2), (KeyboardKey.Kp3, Key.Digit3),
        (KeyboardKey.Kp4, Key.Digit4), (KeyboardKey.Kp5, Key.Digit5), (KeyboardKey.Kp6, Key.Digit6),
        (KeyboardKey.A, Key.A), (KeyboardKey.B, Key.B), (KeyboardKey.C, Key.C), (KeyboardKey.D, Key.D),
        (KeyboardKey.E, Key.E), (KeyboardKey.F, Key.F), (KeyboardKey.G, Key.G), (KeyboardKey.H, Key.H),
        (KeyboardKey.I, Key.I), (KeyboardKey.J, Key.J), (KeyboardKey.K, Key.K), (KeyboardKey.L, Key.L),
        (KeyboardKey.M, Key.M), (KeyboardKey.N, Key.N), (KeyboardKey.O, Key.O), (KeyboardKey.P, Key.P),
        (KeyboardKey.Q, Key.Q), (KeyboardKey.R, Key.R), (KeyboardKey.S, Key.S), (KeyboardKey.T, Key.T),
        (KeyboardKey.U, Key.U), (KeyboardKey.V, Key.V), (KeyboardKey.W, Key.W), (KeyboardKey.X, Key.X),
        (KeyboardKey.Y, Key.Y), (KeyboardKey.Z, Key.Z),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4),
        (KeyboardKey.F5, Key.F5), (KeyboardKey.F6, Key.F6), (KeyboardKey.F7, Key.F7), (KeyboardKey.F8, Key.F8),
        (KeyboardKey.F9, Key.F9), (KeyboardKey.F10, Key.F10), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
    ];

    private readonly InputEventQueue _queue = new();
    private readonly InputState _frame = new();
    private readonly List<(bool Down, Vector2 Position)> _buttonEvents = [];
    private readonly Dictionary<int, Key> _byRaylib = KeyMap.ToDictionary(m => (int)m.Raylib, m => m.Key);

    /// <summary>
    /// Whether every press and release of the mouse button is seen (the native callback is in place), or only the
    /// button's state at each frame. Null until <see cref="Attach"/> ran.
    /// </summary>
    public bool? SeesEveryClick { get; private set; }

    /// <summary>This frame's input, for the window's own uses (full screen, screenshots, the ad panel) and the game's poll.</summary>
    public InputState Frame => _frame;

    /// <summary>Once the window is open: puts the button callback in place; the reason is returned when it cannot be.</summary>
    public string? Attach()
    {
        string? why = MouseButtonEvents.Install();
        SeesEveryClick = why is null;
        return why;
    }

    /// <summary>The platform's pads in the common layout: A at the bottom of the face buttons.</summary>
    private static readonly (GamepadButton Raylib, PadButton Pad)[] PadMap =
    [
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftTrigger2, PadButton.LeftTrigger), (GamepadButton.RightTrigger2, PadButton.RightTrigger),
        (GamepadButton.MiddleLeft, PadButton.Back), (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftFaceUp, PadButton.DPadUp), (GamepadButton.LeftFaceDown, PadButton.DPadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DPadLeft), (GamepadButton.LeftFaceRight, PadButton.DPadRight),
        (GamepadButton.LeftThumb, PadButton.LeftStick), (GamepadButton.RightThumb, PadButton.RightStick),
    ];

    private const int MaxPads = 4;

    /// <summary>One of the buttons went down in this frame on any pad connected (the ad panel, which stops the game's frame, listens for it).</summary>
    public static bool PadPressed(params GamepadButton[] buttons)
    {
        for (int i = 0; i < MaxPads; i++)
        {
            if (!Raylib.IsGamepadAvailable(i)) continue;
            foreach (var b in buttons) if (Raylib.IsGamepadButtonPressed(i, b)) return true;
        }
        return false;
    }
    private int _pad = -1;

    /// <summary>
    /// The first pad connected, read every frame, so a pad plugged in or out while the game runs is
    /// picked up or let go at once (the window library follows the connections itself).
    /// </summary>
    private void PollPad(PadState pad)
    {
        if (_pad < 0 || !Raylib.IsGamepadAvailable(_pad))
        {
            _pad = -1;
            for (int i = 0; i < MaxPads; i++)
                if (Raylib.IsGamepadAvailable(i)) { _pad = i; break; }
        }
        if (_pad < 0)
        {
            if (pad.Connected) pad.Clear();
            return;
        }
        int id = _pad;
        if (!pad.Connected) pad.Name = Raylib.GetGamepadName_(id) ?? "";
        pad.Connected = true;
        // Screen y is up: the window library's sticks point down for a push towards the player.
        pad.LeftStick = new System.Numerics.Vector2(Raylib.GetGamepadAxisMovement(id, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(id, GamepadAxis.LeftY));
        pad.RightStick = new System.Numerics.Vector2(Raylib.GetGamepadAxisMovement(id, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(id, GamepadAxis.RightY));
        // Triggers run from −1 at rest to 1 pressed.
        pad.LeftTrigger = Math.Clamp((Raylib.GetGamepadAxisMovement(id, GamepadAxis.LeftTrigger) + 1f) / 2f, 0f, 1f);
        pad.RightTrigger = Math.Clamp((Raylib.GetGamepadAxisMovement(id, GamepadAxis.RightTrigger) + 1f) / 2f, 0f, 1f);
        foreach (var (rb, b) in PadMap) pad.SetButton(b, Raylib.IsGamepadButtonDown(id, rb));
    }

    /// <summary>
    /// Once a frame, before the game's frame: takes the window's events since the last frame into the queue and
    /// the next snapshot from it, so a press released before this frame still counts.
    /// </summary>
    public void BeginFrame()
    {
        var viewport = window.Viewport;
        var now = viewport.FromWindow(GameWindow.MouseInRenderPixels());
        if (MouseButtonEvents.Installed)
        {
            MouseButtonEvents.Drain(_buttonEvents);
            foreach (var (down, at) in _buttonEvents)
            {
                if (down) _queue.PointerDown(viewport.FromWindow(at));
                else _queue.PointerUp(viewport.FromWindow(at));
            }
        }
        // The polled state has the last word (the only one without the callback): a change the events missed still counts.
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (held && !_queue.IsPointerDownNow) _queue.PointerDown(now);
        else if (!held && _queue.IsPointerDownNow) _queue.PointerUp(now);
        _queue.PointerPosition = now;

        // Raylib queues every key that went down, even one let go before the frame; the key's state tells whether it is still held.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (_byRaylib.TryGetValue(code, out var key)) _queue.KeyDown(key);
        foreach (var (_, key) in KeyMap)
        {
            bool down = AnyHeld(key);
            if (!down && _queue.IsKeyDownNow(key)) _queue.KeyUp(key);
            else if (down && !_queue.IsKeyDownNow(key)) _queue.KeyDown(key);
        }
        _queue.Poll(_frame);
        var delta = Raylib.GetMouseDelta();
        _frame.MouseOrKeyboardActivity = _frame.KeysDown.Count > 0 || _frame.PointerPressed || delta.X != 0 || delta.Y != 0
            || Raylib.IsMouseButtonPressed(MouseButton.Right);
        PollPad(_frame.Pad);
    }

    public void Poll(InputState state) => state.CopyFrom(_frame);

    private static bool AnyHeld(Key key)
    {
        foreach (var (rk, k) in KeyMap)
            if (k == key && Raylib.IsKeyDown(rk)) return true;
        return false;
    }
}
