using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Battlefield;
using Bowhold.Game.Rules.Battle;

namespace Bowhold.Game.Feedback;

/// <summary>
/// Shows that an enemy is slowed: an icy tint and a frost icon beside its health bar, for as long as
/// the slow holds it back. It reads the enemy: a walking enemy moving slower than its kind's pace has
/// been slowed, and the slow ends when the enemy's own 3.5 s of game time are up (the marker counts
/// them the same way the enemy's routine does) or as soon as the enemy walks at its pace again, stops
/// at its line or dies. The tint is only touched while the enemy lives: the death fade owns it after.
/// </summary>
public sealed class SlowMarker : Component
{
    public override FramePhase FramePhase => FramePhase.Presentation;

    /// <summary>How long the enemy's slow lasts, in game time (the enemy's own rule).</summary>
    public const float SlowSeconds = 3.5f;

    // The same allowance the routines give float frame times adding up.
    private const double Tolerance = 1e-6;

    public static readonly Color IceTint = Color.FromHex("#8fd0ff");

    public SceneObject? icon;

    private enemyScrpit? _enemy;
    private Body? _body;
    private SpriteRig? _rig;
    private bool _slowed;
    private double _elapsed;

    /// <summary>The marker is on (tint and icon).</summary>
    public bool Showing => _slowed;

    /// <summary>Adds the marker and its icon to an enemy template, the icon at the left end of the health bar.</summary>
    public static SlowMarker Attach(SceneObject root, Sprite frost, float healthBarY)
    {
        var o = root.Scene.CreateObject("FrostIcon", root);
        o.Transform.LocalPosition = new Vector3(-0.7f, healthBarY, 0);
        var view = o.AddComponent<SpriteView>();
        view.Sprite = frost;
        view.SortOrder = Layout.HealthBarSort + 2;
        o.SetActive(false);
        var marker = root.AddComponent<SlowMarker>();
        marker.icon = o;
        return marker;
    }

    public override void OnFirstFrame()
    {
        _enemy = GetComponent<enemyScrpit>();
        _body = GetComponent<Body>();
        _rig = GetComponentInChildren<SpriteRig>(includeInactive: true);
    }

    public override void OnFrame()
    {
        var e = _enemy;
        if (e is null || _body is null) return;
        bool alive = e.health > 0 && !e.deathAnimation;
        bool walking = alive && !e.stop && !e.Fire && !e.rangeFire;
        float pace = e.enemyType?.speed ?? e.speed;
        // The slow keeps the direction and takes a share off the pace (kinds may walk either way).
        bool heldBack = walking && pace != 0 && MathF.Abs(_body.Velocity.X) < MathF.Abs(pace) * 0.999f;

        if (_slowed)
        {
            _elapsed += Clock.FrameTime;
            if (!heldBack || _elapsed + Tolerance >= SlowSeconds) End(alive);
            else if (icon is not null)
            {
                float s = 1f + 0.08f * MathF.Sin((float)_elapsed * 7f);
                icon.Transform.LocalScale = new Vector3(s, s, 1f);
            }
        }
        else if (heldBack)
        {
            Begin();
        }
    }

    private void Begin()
    {
        _slowed = true;
        _elapsed = 0;
        _rig?.SetTint(IceTint);
        icon?.SetActive(true);
    }

    private void End(bool alive)
    {
        _slowed = false;
        if (alive) _rig?.SetTint(Color.White);
        icon?.SetActive(false);
    }
}
