using System.Numerics;

namespace Bowhold.Engine.Input;

/// <summary>
/// Turns the press and release events of a window (or a pad) into one snapshot a frame without losing any.
/// A window reports events as they happen, and several can arrive between two frames: a tap presses and
/// releases before the frame sees either. Each frame takes at most one change of the pointer and of each key
/// from the queue, so a tap is held for exactly one frame (a click on the button under it, one shot on the
/// battlefield) and its release follows at the next frame; a slower press costs nothing extra.
/// </summary>
public sealed class InputEventQueue : IInputSource
{
    private readonly Queue<(bool Down, Vector2 Position)> _pointer = new();
    private readonly Dictionary<Key, Queue<bool>> _keys = [];
    private readonly List<Key> _keyOrder = [];
    private bool _pointerDown;
    private bool _lastPointerEventDown;
    private readonly HashSet<Key> _keysDown = [];
    private readonly HashSet<Key> _lastKeyEventDown = [];

    /// <summary>Where the pointer is now (screen pixels, bottom-left, y up); frames without a pointer event report it.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>The pointer went down at <paramref name="position"/>. A second down without an up between is ignored.</summary>
    public void PointerDown(Vector2 position)
    {
        if (_lastPointerEventDown) return;
        _lastPointerEventDown = true;
        _pointer.Enqueue((true, position));
    }

    /// <summary>The pointer went up at <paramref name="position"/>. An up without a down before it is ignored.</summary>
    public void PointerUp(Vector2 position)
    {
        if (!_lastPointerEventDown) return;
        _lastPointerEventDown = false;
        _pointer.Enqueue((false, position));
    }

    public void KeyDown(Key key) => AddKeyEvent(key, true);

    public void KeyUp(Key key) => AddKeyEvent(key, false);

    /// <summary>Whether the last event given for <paramref name="key"/> was a press (what the window believes now).</summary>
    public bool IsKeyDownNow(Key key) => _lastKeyEventDown.Contains(key);

    /// <summary>Whether the last pointer event given was a press.</summary>
    public bool IsPointerDownNow => _lastPointerEventDown;

    private void AddKeyEvent(Key key, bool down)
    {
        if (key == Key.None) return;
        bool wasDown = _lastKeyEventDown.Contains(key);
        if (wasDown == down) return;
        if (down) _lastKeyEventDown.Add(key); else _lastKeyEventDown.Remove(key);
        if (!_keys.TryGetValue(key, out var q))
        {
            q = new Queue<bool>();
            _keys[key] = q;
            _keyOrder.Add(key);
        }
        q.Enqueue(down);
    }

    /// <summary>Events still waiting for a frame (pointer and keys).</summary>
    public int Pending
    {
        get
        {
            int n = _pointer.Count;
            foreach (var k in _keyOrder) n += _keys[k].Count;
            return n;
        }
    }

    /// <summary>The next frame's snapshot: at most one change of the pointer and of each key.</summary>
    public void Poll(InputState state)
    {
        state.ClearFrameEvents();
        Vector2 position = PointerPosition;
        if (_pointer.TryDequeue(out var e))
        {
            position = e.Position;
            state.PointerPressed = e.Down;
            state.PointerReleased = !e.Down;
            _pointerDown = e.Down;
        }
        state.PointerHeld = _pointerDown;
        state.PointerPosition = position;

        foreach (var key in _keyOrder)
        {
            var q = _keys[key];
            if (q.TryDequeue(out bool down))
            {
                if (down)
                {
                    _keysDown.Add(key);
                    state.SetKeyDown(key);
                }
                else
                {
                    _keysDown.Remove(key);
                    state.SetKeyHeld(key, false);
                }
            }
            else state.SetKeyHeld(key, _keysDown.Contains(key));
        }
    }
}
