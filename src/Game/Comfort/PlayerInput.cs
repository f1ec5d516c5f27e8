using System.Numerics;
using Bowhold.Engine.Input;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Rules.Upgrades;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Comfort;

/// <summary>
/// The player's input as the game's rules and screens take it: the platform's mouse, keys and pad,
/// turned into the pointer and the keys the rules already know. The player's own keys become the
/// keys of the actions they stand for; with "Shooting: toggle" a press on the battlefield starts the
/// stream of arrows and the next stops it; a pad moves an aiming cursor in play (the rules see it as
/// the pointer, the trigger or A holds it down) and a focus between the buttons on screen in menus
/// (A presses the focused button, B backs out as Esc does, Start pauses, the shoulders change the
/// speed and the arrow). Everything happens before a recording takes the input, so a replay needs
/// neither the pad nor the player's keys. With the default keys, hold shooting and no pad in use it
/// changes nothing.
/// </summary>
public sealed class PlayerInput : IInputSource
{
    /// <summary>Stick travel ignored around the centre.</summary>
    public const float DeadZone = 0.2f;

    /// <summary>Cursor speed at a full push, in screen heights a second, before the acceleration.</summary>
    public const float CursorSpeed = 0.9f;

    /// <summary>A full push held this long doubles the cursor's speed (smoothly from the first moment).</summary>
    public const float AccelerationSeconds = 0.6f;

    /// <summary>A stick held in one direction moves the focus again after this delay, then at this interval.</summary>
    public const float RepeatDelay = 0.35f, RepeatInterval = 0.14f;

    private readonly EngineContext _ctx;
    private readonly GameSettings _settings;
    private Scene? _scene;
    private GameManagager? _gm;
    private IPauseControl? _pause;

    private Vector2 _cursor;
    private bool _cursorPlaced;
    private float _pushTime;
    private bool _padShotHeld, _latched, _wasOut, _uiPress, _clickRelease;
    private Vector2 _clickAt;
    private Vector2 _stickDir;
    private float _repeatIn;

    private PlayerInput(IInputSource inner, EngineContext ctx, GameSettings settings)
    {
        Inner = inner;
        _ctx = ctx;
        _settings = settings;
    }

    /// <summary>
    /// Puts the player's input in front of the context's input source and registers it as a service of the
    /// context (once; a second call keeps the first).
    /// </summary>
    public static PlayerInput Install(EngineContext ctx, GameSettings settings)
    {
        if (ctx.Services.Find<PlayerInput>() is { } already) return already;
        var input = ctx.Services.Add(new PlayerInput(ctx.InputSource, ctx, settings));
        ctx.InputSource = input;
        return input;
    }

    /// <summary>The player's input of the context, when one was installed.</summary>
    public static PlayerInput? Of(EngineContext ctx) => ctx.Services.Find<PlayerInput>();

    public IInputSource Inner { get; }

    /// <summary>The last input came from the pad (its hints show on the keycaps, its cursor or focus on screen).</summary>
    public bool PadInUse { get; private set; }

    /// <summary>A pad is connected now.</summary>
    public bool PadConnected { get; private set; }

    public string PadName { get; private set; } = "";

    /// <summary>The controls page waits for a key: keys pass as they are, for it to read.</summary>
    public bool CapturingKey { get; set; }

    /// <summary>The pad's aiming cursor in screen pixels (bottom-left origin), where the rules see the pointer while the pad is in use in play.</summary>
    public Vector2 Cursor => _cursor;

    /// <summary>The button or slider the pad's focus is on in a menu, or null.</summary>
    public Component? FocusTarget { get; private set; }

    /// <summary>The button the pad's focus is on, or null (none, or a slider).</summary>
    public Button? Focus => FocusTarget as Button;

    /// <summary>A step of a slider for one push left or right.</summary>
    public const float SliderStep = 0.05f;

    /// <summary>True while the game is in play (a day on, nothing over it): the pad aims; otherwise it moves the focus.</summary>
    public bool InPlay => _gm is { } g && !g.IsWaitingInMenu && !g.isDied && !g.menuOpen && _ctx.Clock.GameSpeed > 0 && !(_pause?.IsOpen ?? false);

    /// <summary>Shooting has been toggled on (toggle mode) and goes on until the next press.</summary>
    public bool ShootingLatched => _latched;

    /// <summary>Acts as if a pad were connected and in use, with nothing pressed (screenshots of the pad's hints and focus).</summary>
    public void PretendPad() => _pretend = true;

    private bool _pretend;

    /// <summary>Called by the battlefield at its first frame: the input works on its buttons and game record.</summary>
    public void Attach(Scene scene)
    {
        _scene = scene;
        _gm = scene.FindComponent<GameManagager>();
        _pause = scene.FindComponent<IPauseControl>();
        FocusTarget = null;
        _latched = false;
    }

    public void Poll(InputState state)
    {
        Inner.Poll(state);

        var pad = state.Pad;
        if (_pretend && !pad.Connected)
        {
            pad.Connected = true;
            pad.Name = "(pretended for a screenshot)";
        }
        bool plugged = pad.Connected && !PadConnected;
        PadConnected = pad.Connected;
        PadName = pad.Name;
        // A pad just plugged in is meant to be used; the last device touched after that decides.
        if (!pad.Connected) PadInUse = false;
        else if (plugged || pad.AnyActivity) PadInUse = true;
        else if (state.MouseOrKeyboardActivity) PadInUse = false;
        if (!_cursorPlaced) PlaceCursor(state.PointerPosition);

        var keys = _settings.Keys;
        bool shootKey = false, shootKeyDown = false;
        var shoot = keys.KeyOf(ControlAction.Shoot);
        if (shoot != Key.None && !CapturingKey)
        {
            shootKey = state.KeyHeld(shoot);
            shootKeyDown = state.KeyWentDown(shoot);
        }
        if (!CapturingKey && !keys.AllDefault) MapKeys(state, keys);

        bool play = InPlay;
        // The built-in player plays through the pointer itself: a pad lying connected must not take it over.
        if (Inner is ISelfPlayingInput) PadInUse = false;
        if (PadInUse && _scene is not null)
        {
            PadButtons(state, pad);
            if (play) PadAim(state, pad);
            else PadMenu(state, pad);
        }
        else
        {
            FocusTarget = null;
            _padShotHeld = false;
            if (_clickRelease) ReleaseClick(state);
            if (!PadInUse) _cursor = state.PointerPosition;
        }

        if (play && shootKey && !state.PointerHeld)
        {
            state.PointerHeld = true;
            state.PointerPressed |= shootKeyDown;
        }
        Toggle(state, play, shootKeyDown);
    }

    /// <summary>The player's keys become the default keys of their actions; default keys no longer theirs are dropped.</summary>
    private static void MapKeys(InputState state, KeyBindings keys)
    {
        var held = state.KeysHeld.ToArray();
        if (held.Length == 0) return;
        var down = state.KeysDown.ToArray();
        foreach (var k in held) state.RemoveKey(k);
        foreach (var k in held)
        {
            Key mapped;
            if (keys.ActionOf(k) is { } action) mapped = action == ControlAction.Shoot ? Key.None : Controls.DefaultKey(action);
            else mapped = IsActionDefault(k) ? Key.None : k;
            if (mapped == Key.None) continue;
            if (Array.IndexOf(down, k) >= 0) state.SetKeyDown(mapped);
            else state.SetKeyHeld(mapped, true);
        }
    }

    private static bool IsActionDefault(Key k)
    {
        foreach (var a in Controls.All)
            if (k == Controls.DefaultKey(a) || k == Controls.DefaultAlternate(a)) return a != ControlAction.Pause;
        return false;
    }

    /// <summary>Toggle mode: a fresh press on the battlefield flips the stream of arrows; a press on a button stays a click.</summary>
    private void Toggle(InputState state, bool play, bool shootKeyDown)
    {
        if (!_settings.ShootingToggle || !play)
        {
            _latched = false;
            _uiPress = false;
            _wasOut = false;
            return;
        }
        if (state.PointerPressed && OverUi(state.PointerPosition)) _uiPress = true;
        if (_uiPress)
        {
            // The click goes to its button as it is; the stream goes on after it.
            if (!state.PointerHeld) _uiPress = false;
            return;
        }
        if (state.PointerPressed || shootKeyDown) _latched = !_latched;
        bool held = _latched;
        state.PointerPressed = held && !_wasOut;
        state.PointerReleased = !held && _wasOut;
        state.PointerHeld = held;
        _wasOut = held;
    }

    private bool OverUi(Vector2 p) => _scene?.Ui.Pick(p, _ctx.Screen) is not null;

    private void PlaceCursor(Vector2 pointer)
    {
        _cursor = pointer == Vector2.Zero ? new Vector2(_ctx.Screen.Width * 0.5f, _ctx.Screen.Height * 0.5f) : pointer;
        _cursorPlaced = true;
    }

    /// <summary>The pad's buttons that stand for keys, in play and in menus alike.</summary>
    private void PadButtons(InputState state, PadState pad)
    {
        if (pad.WentDown(PadButton.B) || pad.WentDown(PadButton.Start)) state.SetKeyDown(Key.Escape);
        if (pad.WentDown(PadButton.LeftShoulder)) state.SetKeyDown(Controls.DefaultKey(ControlAction.Speed));
        if (pad.WentDown(PadButton.X)) state.SetKeyDown(Controls.DefaultKey(ControlAction.NextDay));
        if (pad.WentDown(PadButton.Y)) state.SetKeyDown(Controls.DefaultKey(ControlAction.Shop));
        if (pad.WentDown(PadButton.RightShoulder) && NextArrow() is { } arrow) state.SetKeyDown(Controls.DefaultKey(arrow));
    }

    /// <summary>The owned arrow after the one in force, round to the wooden one.</summary>
    private ControlAction? NextArrow()
    {
        if (_gm?.uprageMenu is not { } shop) return null;
        int current = ArrowKinds.InForce(_gm).Number;
        for (int step = 1; step <= 4; step++)
        {
            int n = (current - 1 + step) % 4 + 1;
            if (ArrowKinds.Owns(shop, n)) return n == current ? null : ControlAction.Arrow1 + (n - 1);
        }
        return null;
    }

    /// <summary>In play: the stick moves the cursor (a curve for fine aim, speeding up while pushed hard), the trigger or A shoots at it.</summary>
    private void PadAim(InputState state, PadState pad)
    {
        FocusTarget = null;
        if (_clickRelease) { ReleaseClick(state); return; }
        float dt = _ctx.Clock.RealFrameTime;
        var stick = pad.LeftStick;
        float m = Math.Min(1f, stick.Length());
        if (m > DeadZone)
        {
            float t = (m - DeadZone) / (1 - DeadZone);
            _pushTime = t > 0.9f ? _pushTime + dt : 0f;
            float accel = 1f + Math.Min(1f, _pushTime / AccelerationSeconds);
            float speed = CursorSpeed * _ctx.Screen.Height * t * t * accel;
            _cursor += stick / m * speed * dt;
        }
        else _pushTime = 0;
        _cursor = Vector2.Clamp(_cursor, Vector2.Zero, new Vector2(_ctx.Screen.Width - 1, _ctx.Screen.Height - 1));

        bool held = pad.RightTrigger > 0.5f || pad.Held(PadButton.A) || pad.Held(PadButton.RightTrigger);
        state.PointerPosition = _cursor;
        state.PointerPressed = held && !_padShotHeld;
        state.PointerReleased = !held && _padShotHeld;
        state.PointerHeld = held;
        _padShotHeld = held;
    }

    /// <summary>In a menu: the stick and the pad's arrows move the focus between the buttons and sliders on screen, A clicks the focused button, left and right move a focused slider.</summary>
    private void PadMenu(InputState state, PadState pad)
    {
        _padShotHeld = false;
        if (_clickRelease) { ReleaseClick(state); return; }
        var candidates = Candidates();
        if (FocusTarget is null || !candidates.Exists(c => ReferenceEquals(c.Target, FocusTarget))) FocusTarget = Preferred(candidates);

        var dir = Vector2.Zero;
        if (pad.WentDown(PadButton.DPadUp)) dir = Vector2.UnitY;
        else if (pad.WentDown(PadButton.DPadDown)) dir = -Vector2.UnitY;
        else if (pad.WentDown(PadButton.DPadLeft)) dir = -Vector2.UnitX;
        else if (pad.WentDown(PadButton.DPadRight)) dir = Vector2.UnitX;
        else dir = StickStep(pad.LeftStick);

        var rect = candidates.Find(c => ReferenceEquals(c.Target, FocusTarget)).Rect;
        state.PointerHeld = false;
        state.PointerPressed = false;
        state.PointerReleased = false;
        // Left and right move a focused slider: a click where its new value lies, as the mouse would set it.
        if (FocusTarget is Slider slider && dir.Y == 0 && dir.X != 0)
        {
            float t = Math.Clamp(slider.NormalizedValue + dir.X * SliderStep, 0f, 1f);
            Click(state, new Vector2(rect.X + rect.Width * t, rect.Center.Y));
            return;
        }
        if (dir != Vector2.Zero && FocusTarget is not null)
        {
            FocusTarget = Neighbour(candidates, FocusTarget, dir) ?? FocusTarget;
            rect = candidates.Find(c => ReferenceEquals(c.Target, FocusTarget)).Rect;
        }
        // On a slider the pointer rests at its value, so no press is needed to keep it there.
        var at = FocusTarget is null ? state.PointerPosition
            : FocusTarget is Slider s2 ? new Vector2(rect.X + rect.Width * s2.NormalizedValue, rect.Center.Y) : rect.Center;
        state.PointerPosition = at;
        if (pad.WentDown(PadButton.A) && FocusTarget is Button) Click(state, at);
    }

    private void Click(InputState state, Vector2 at)
    {
        state.PointerPosition = at;
        state.PointerHeld = true;
        state.PointerPressed = true;
        _clickRelease = true;
        _clickAt = at;
    }

    private void ReleaseClick(InputState state)
    {
        state.PointerPosition = _clickAt;
        state.PointerHeld = false;
        state.PointerPressed = false;
        state.PointerReleased = true;
        _clickRelease = false;
    }

    /// <summary>One step of focus for a stick pushed in a direction: at once, then again after a delay while it stays pushed.</summary>
    private Vector2 StickStep(Vector2 stick)
    {
        Vector2 dir = Vector2.Zero;
        if (stick.Length() > 0.6f)
            dir = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
        if (dir == Vector2.Zero)
        {
            _stickDir = Vector2.Zero;
            return dir;
        }
        if (dir != _stickDir)
        {
            _stickDir = dir;
            _repeatIn = RepeatDelay;
            return dir;
        }
        _repeatIn -= _ctx.Clock.RealFrameTime;
        if (_repeatIn > 0) return Vector2.Zero;
        _repeatIn = RepeatInterval;
        return dir;
    }

    public readonly record struct Candidate(Component Target, ScreenRect Rect)
    {
        public Button? Button => Target as Button;
    }

    /// <summary>The buttons and sliders a click could reach now: live, on screen, and not covered by anything above them.</summary>
    public List<Candidate> Candidates()
    {
        var list = new List<Candidate>();
        if (_scene is not { } scene) return list;
        foreach (var b in scene.Ui.Buttons)
            if (b.Interactable) AddIfReachable(list, scene, b);
        foreach (var slider in scene.FindComponents<Slider>())
            if (slider.Interactable) AddIfReachable(list, scene, slider);
        return list;
    }

    private void AddIfReachable(List<Candidate> list, Scene scene, Component target)
    {
        var screen = _ctx.Screen;
        if (!target.Owner.IsActiveInScene || !scene.Ui.TryGetScreenRect(target.Owner, screen, out var r)) return;
        var c = r.Center;
        if (c.X < 0 || c.Y < 0 || c.X > screen.Width || c.Y > screen.Height || r.Width < 2 || r.Height < 2) return;
        var top = scene.Ui.Pick(c, screen);
        if (top is null || !(ReferenceEquals(top, target) || IsInside(top.Owner, target.Owner))) return;
        list.Add(new Candidate(target, r));
    }

    private static bool IsInside(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    /// <summary>Where the focus starts: the page's main way on (resume, next day, back), else the top-left button.</summary>
    private Component? Preferred(List<Candidate> candidates) =>
        Bound(candidates, _pause?.ResumeBinding) ?? Bound(candidates, GameManagager.Buttons.NextDay) ?? Bound(candidates, _pause?.BackBinding) ?? TopLeft(candidates);

    private static Component? Bound(List<Candidate> candidates, ButtonBinding? binding)
    {
        if (binding is null) return null;
        foreach (var c in candidates)
            if (ReferenceEquals(c.Button?.Binding, binding)) return c.Target;
        return null;
    }

    private static Component? TopLeft(List<Candidate> candidates)
    {
        Candidate? best = null;
        foreach (var c in candidates)
            if (best is null || c.Rect.Top > best.Value.Rect.Top + 8 || (MathF.Abs(c.Rect.Top - best.Value.Rect.Top) <= 8 && c.Rect.X < best.Value.Rect.X)) best = c;
        return best?.Target;
    }

    /// <summary>The nearest button in a direction, within a cone either side of it; sideways distance counts double.</summary>
    public static Component? Neighbour(List<Candidate> candidates, Component from, Vector2 dir)
    {
        var origin = candidates.Find(c => ReferenceEquals(c.Target, from)).Rect.Center;
        Component? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (var c in candidates)
        {
            if (ReferenceEquals(c.Target, from)) continue;
            var v = c.Rect.Center - origin;
            float along = Vector2.Dot(v, dir);
            float side = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            if (along < 4f || side > 2.5f * along) continue;
            float score = along + 2f * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = c.Target;
            }
        }
        return best;
    }
}
