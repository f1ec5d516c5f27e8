using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Content;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Feedback;

/// <summary>
/// The castle wears its damage: cracks below <see cref="CrackedShare"/> of its health, more cracks, soot and
/// rising smoke below <see cref="BatteredShare"/>, and fires on the walls below <see cref="BurningShare"/>.
/// Pictures only, on children of the castle; it reads the health and changes nothing else.
/// </summary>
public sealed class CastleDamage : Component
{
    public override FramePhase FramePhase => FramePhase.Presentation;

    public const float CrackedShare = 0.75f, BatteredShare = 0.5f, BurningShare = 0.25f;

    // Where smoke rises and fires burn, in the castle's own units from its bottom-left corner.
    private static readonly Vector2[] SmokePoints = [new(1.0f, 3.0f), new(3.3f, 2.3f), new(2.4f, 1.2f)];
    private static readonly Vector2[] FirePoints = [new(0.95f, 2.85f), new(3.35f, 2.15f)];
    private const float SmokeCycle = 2.4f;

    public GameManagager? gm;
    public SpriteView? cracks, battered;
    public SpriteView[] smoke = [], fires = [];
    private float _time;

    /// <summary>How much of the damage is drawn: 0 whole, 1 cracked, 2 battered and smoking, 3 burning.</summary>
    public int Stage { get; private set; }

    public static CastleDamage Build(SceneObject castle, ArtLibrary art, GameManagager gm)
    {
        var scene = castle.Scene;
        var d = castle.AddComponent<CastleDamage>();
        d.gm = gm;
        SpriteView View(string name, string sprite, Vector2 at, int sort)
        {
            var o = scene.CreateObject(name, castle);
            o.Transform.LocalPosition = new Vector3(at, 0);
            var v = o.AddComponent<SpriteView>();
            v.Sprite = art.Get(sprite);
            v.SortOrder = sort;
            o.SetActive(false);
            return v;
        }
        d.cracks = View("Cracks", "castle_damage_1", Vector2.Zero, 0);
        d.battered = View("Battered", "castle_damage_2", Vector2.Zero, 0);
        d.smoke = [.. SmokePoints.Select((p, i) => View("Smoke" + i, "fx_smoke", p, 1))];
        d.fires = [.. FirePoints.Select((p, i) => View("Fire" + i, "castle_fire", p, 1))];
        return d;
    }

    public override void OnFrame()
    {
        var g = gm;
        if (g is null) return;
        float share = g.Health > 0 ? g.currentHealth / g.Health : 1f;
        int stage = share >= CrackedShare ? 0 : share >= BatteredShare ? 1 : share >= BurningShare ? 2 : 3;
        if (stage != Stage)
        {
            Stage = stage;
            cracks?.Owner.SetActive(stage == 1);
            battered?.Owner.SetActive(stage >= 2);
            foreach (var s in smoke) s.Owner.SetActive(stage >= 2);
            foreach (var f in fires) f.Owner.SetActive(stage >= 3);
        }
        if (stage < 2) return;
        // Game time: the smoke stands still while the game is paused.
        _time += Clock.FrameTime;
        for (int i = 0; i < smoke.Length; i++)
        {
            float phase = (_time / SmokeCycle + i / (float)smoke.Length) % 1f;
            var t = smoke[i].Owner.Transform;
            var at = SmokePoints[i];
            t.LocalPosition = new Vector3(at.X + 0.25f * phase, at.Y + 1.1f * phase, 0);
            float size = 0.8f + 1.2f * phase;
            t.LocalScale = new Vector3(size, size, 1);
            smoke[i].Color = new Color(0.35f, 0.33f, 0.32f, 0.7f * (1f - phase));
        }
        for (int i = 0; i < fires.Length; i++)
        {
            float flicker = 0.9f + 0.12f * MathF.Sin(_time * 11f + i * 2.1f);
            fires[i].Owner.Transform.LocalScale = new Vector3(1f, flicker, 1);
        }
    }
}
