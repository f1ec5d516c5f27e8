/*
 * Copies Raylib's key and mouse state into the caller's InputState on each Poll. Poll walks KeyMap
 * twice, first for new presses and then for held keys, and AnyHeld settles the keys that share one
 * engine key. The pointer goes through the viewport the window last stored, so after a resize
 * UpdateViewport has to run before Poll.
 */
using Bowhold.Engine.Input;
using Raylib_cs;

namespace Bowhold.Desktop.Platform;

/// <summary>
/// The window's mouse and keyboard as the engine's input snapshot. The pointer is converted to the
/// viewport's bottom-left pixels, the space of Camera.WorldToScreen.
/// </summary>
public sealed class RaylibInput(GameWindow window) : IInputSource
{
    /// <summary>
    /// Several Raylib keys may give one engine key: One and Kp1 both give Digit1. A key without an
    /// entry here never reaches the game.
    /// </summary>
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

    public void Poll(InputState state)
    {
        state.ClearFrameEvents();
        foreach (var (rk, key) in KeyMap)
        {
            if (Raylib.IsKeyPressed(rk)) state.SetKeyDown(key);
        }
        // held keys: any of the raylib keys mapped to one engine key (Enter and keypad Enter)
        foreach (var (rk, key) in KeyMap)
        {
            // A key already in KeysDown is skipped, so neither branch below touches its held state
            // in this poll.
            if (state.KeysDown.Contains(key)) continue;
            bool held = Raylib.IsKeyDown(rk);
            // Release needs every mapped key up: with Enter down and KpEnter up, the KpEnter entry
            // would otherwise undo the hold that the Enter entry had just set.
            if (held) state.SetKeyHeld(key, true);
            else if (!AnyHeld(key)) state.SetKeyHeld(key, false);
        }
        // Two steps: the mouse is scaled from screen to render pixels (x 100 becomes 200 when a
        // 1280-wide screen renders at 2560), then mapped into the viewport.
        state.PointerPosition = window.Viewport.FromWindow(GameWindow.MouseInRenderPixels());
        state.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        state.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        state.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
    }

    private static bool AnyHeld(Key key)
    {
        foreach (var (rk, k) in KeyMap)
            if (k == key && Raylib.IsKeyDown(rk)) return true;
        return false;
    }
}
