using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Feedback;

/// <summary>
/// A short shake of the camera when the castle loses health. It runs on real time, so it feels the
/// same at every speed, and lasts a quarter of a second; under steady attack it shakes at most
/// every <see cref="Cooldown"/> seconds. The camera zooms in by 1.5 per cent while it
/// shakes, so the moved view never shows past the edges of the backdrop, and both are put back
/// exactly at rest afterwards: the rest values are kept, never worked back out of shaken ones, so
/// nothing drifts however often it shakes.
///
/// Moving the camera does not spoil aiming: the pointer and the arrows' launch both go through the
/// same camera, so a shot goes where the pointer is on the shaken picture; the offset is a few pixels
/// at most and changes little from one frame to the next.
/// </summary>
public sealed class CastleShake : Component
{
    public const float Duration = 0.25f;

    /// <summary>Largest offset in world units (about 5 pixels at 720 lines).</summary>
    public const float Amplitude = 0.07f;

    /// <summary>Zoom while shaking: the view's half-sizes shrink by this share, more than the offset needs.</summary>
    public const float Zoom = 0.015f;

    /// <summary>A castle under steady attack would shake without pause: a new shake waits this long after the last began.</summary>
    public const float Cooldown = 0.6f;

    public GameManagager? gm;

    private Camera? _camera;
    private FeedbackHub? _hub;
    private float _lastHealth;
    private double _startedAt = double.NegativeInfinity;
    private bool _shaking;
    private Vector3 _restPosition;
    private float _restSize;
    private Vector3 _setPosition;
    private float _setSize;

    public bool Shaking => _shaking;

    /// <summary>Shakes begun so far.</summary>
    public int Shakes { get; private set; }

    public override void OnFirstFrame()
    {
        _camera = GetComponent<Camera>();
        _hub = Scene.Services.Get<FeedbackHub>();
        if (gm is not null) _lastHealth = gm.currentHealth;
    }

    public override void OnFrame()
    {
        var g = gm;
        var cam = _camera;
        if (g is null || cam is null || _hub is null || Component.IsMissing(cam)) return;
        float health = g.currentHealth;
        bool hit = health < _lastHealth && !g.IsWaitingInMenu;
        _lastHealth = health;

        double now = Clock.RealTimeDouble;
        if (hit && now - _startedAt >= Cooldown && _hub.ScreenShakeOn)
        {
            if (!_shaking)
            {
                _restPosition = Transform.LocalPosition;
                _restSize = cam.OrthographicSize;
            }
            _shaking = true;
            _startedAt = now;
            Shakes++;
        }
        if (!_shaking) return;

        // Someone else moved or resized the camera meanwhile: that is the new rest.
        if (Transform.LocalPosition != _setPosition) _restPosition = Transform.LocalPosition;
        if (cam.OrthographicSize != _setSize) _restSize = cam.OrthographicSize;

        float t = (float)((now - _startedAt) / Duration);
        if (t >= 1f || !_hub.ScreenShakeOn)
        {
            Transform.LocalPosition = _restPosition;
            cam.OrthographicSize = _restSize;
            _shaking = false;
            return;
        }
        var offset = Offset(t);
        _setPosition = _restPosition + new Vector3(offset, 0);
        _setSize = _restSize * (1f - Zoom);
        Transform.LocalPosition = _setPosition;
        cam.OrthographicSize = _setSize;
    }

    /// <summary>The offset at share <paramref name="t"/> of the shake: two quick wobbles that die away.</summary>
    public static Vector2 Offset(float t)
    {
        float fade = (1f - t) * (1f - t);
        float a = Amplitude * fade;
        return new Vector2(a * MathF.Sin(t * 47f), a * 0.7f * MathF.Cos(t * 61f));
    }
}
