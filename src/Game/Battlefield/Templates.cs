/*
 * Holds the recipes from which the battlefield's objects are made; each Template pairs a name with
 * a callback that equips a root object. The constructor makes the effects first, then the arrows
 * and skill shots that refer to them, and keeps them as pooled templates. Enemy makes a new,
 * unpooled template per call and looks up its kind's skill shot in SkillShots. The art, sounds and
 * character builder given to the constructor are shared by the recipes.
 */
using System.Numerics;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Content;
using Bowhold.Game.Feedback;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Rules.Presentation;

namespace Bowhold.Game.Battlefield;

/// <summary>The battlefield's object templates: enemies, arrows, skill shots and effects.</summary>
internal sealed class Templates
{
    private readonly ArtLibrary _art;
    private readonly SoundBank _sounds;
    private readonly Characters _characters;

    public Templates(ArtLibrary art, SoundBank sounds, Characters characters)
    {
        _art = art;
        _sounds = sounds;
        _characters = characters;
        // Order matters from here on: HitSpark, Explosion and SkillHit are passed by value into
        // the arrow and skill shot templates below, so moving one after its user would pass null.
        HitSpark = Effect("HitSpark", "fx_hit_spark", 0.35f, 0.9f, _sounds.ArrowHit, mirror: true);
        MuzzleFlash = Muzzle();
        Explosion = Effect("Explosion", "fx_explosion", 0.6f, 1.1f, _sounds.Explosion, grow: true);
        SkillHit = Effect("SkillHit", "fx_smoke", 0.5f, 0.8f, _sounds.ArrowHit, grow: true);
        PlayerArrow = Arrow("Arrow", "arrow_wood", HitSpark, scale: 1f, root => ArrowLook.Attach(root, _art));
        TowerArrow = Arrow("TowerArrow", "arrow_wood", HitSpark, scale: 0.8f, root => root.AddComponent<TowerShot>());
        // Keyed by skill name with exact, case-sensitive matching; two kinds with the same Skill
        // would make ToDictionary throw. Kinds that explode end in Explosion, the others in
        // SkillHit.
        SkillShots = SkillShotKinds.All.ToDictionary(s => s.Skill, s => SkillShot(s.ObjectName, s.Sprite, s.Mass, s.Explodes ? Explosion : SkillHit), StringComparer.Ordinal);
    }

    public Template HitSpark { get; }
    public Template MuzzleFlash { get; }
    public Template Explosion { get; }
    public Template SkillHit { get; }
    public Template PlayerArrow { get; }
    public Template TowerArrow { get; }
    public IReadOnlyDictionary<string, Template> SkillShots { get; }

    /// <summary>A one-off effect: grows in, plays its sound, fades out.</summary>
    private Template Effect(string name, string sprite, float lifetime, float size, SoundClip? clip, bool grow = false, bool mirror = false) => new(name, root =>
    {
        // Arrows strike from the castle's side: the wooden splash is drawn turned back toward it.
        if (mirror) root.AddComponent<wooodeffectscrpit>();
        var view = root.AddComponent<SpriteView>();
        view.Sprite = _art.Get(sprite);
        view.SortOrder = Layout.EffectSort;
        // A growing effect starts at half its size: Explosion, with size 1.1, begins at 0.55,
        // while HitSpark doesn't grow and begins at its full 0.9.
        root.Transform.LocalScale = new Vector3(size * (grow ? 0.5f : 1f), size * (grow ? 0.5f : 1f), 1);
        if (grow) root.AddComponent<animationK>();
        var fade = root.AddComponent<EffectFade>();
        fade.lifetime = lifetime;
        fade.grow = grow ? 1.0f : 1.25f;
        // Without a clip the effect gets neither a SoundSource nor Playsound and stays silent.
        if (clip is not null)
        {
            var source = root.AddComponent<SoundSource>();
            source.Clip = clip;
            source.Volume = 0.7f;
            root.AddComponent<Playsound>();
        }
    }) { Pooled = true };

    /// <summary>A brief flash where an arrow leaves the bow, tilted by its authored angles.</summary>
    private Template Muzzle() => new("MuzzleFlash", root =>
    {
        var view = root.AddComponent<SpriteView>();
        view.Sprite = _art.Get("fx_muzzle");
        view.SortOrder = Layout.EffectSort;
        root.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
        root.AddComponent<Muzzleflashscrpit>();
        var tilt = root.AddComponent<EffectScrpit>();
        tilt.z = 180f;
        var fade = root.AddComponent<EffectFade>();
        fade.lifetime = 0.12f;
        fade.hold = 0.2f;
        fade.grow = 1.4f;
    }) { Pooled = true };

    /// <summary>The arrows of the castle and the towers: a light body pushed once, gravity bends the flight.</summary>
    private Template Arrow(string name, string sprite, Template hitEffect, float scale, Action<SceneObject> feedback) => new(name, root =>
    {
        root.Layer = Layout.ArrowLayer;
        root.Transform.LocalScale = new Vector3(scale, scale, 1);
        var body = root.AddComponent<Body>();
        // The mass decides how fast a given push launches the arrow, the gravity scale how
        // strongly its path bends; tune them separately.
        body.Mass = 0.25f;
        body.GravityScale = 0.55f;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector2(0.62f, 0.09f);
        box.IsTrigger = true;
        var arrow = root.AddComponent<ArrowScrpit>();
        arrow.fire = hitEffect;
        // Only the picture noses down along the flight: the collider keeps its launch rotation, so
        // turning the arrow never changes which hits land.
        var look = root.Scene.CreateObject("Sprite", root);
        var view = look.AddComponent<SpriteView>();
        view.Sprite = _art.Get(sprite);
        view.SortOrder = Layout.ArrowSort;
        look.AddComponent<AlignToVelocity>();
        // MuzzleFlash is read from the property when this recipe runs, unlike hitEffect, which was
        // fixed when the template was made.
        root.AddComponent<SpawnOnLaunch>().effect = MuzzleFlash;
        // Runs last, so the caller's extras find the body, collider, ArrowScrpit and Sprite child
        // already in place. The player's arrow gets ArrowLook here, the tower's a TowerShot.
        feedback(root);
    }) { Pooled = true };

    private Template SkillShot(string name, string sprite, float mass, Template explosion) => new(name, root =>
    {
        root.Layer = Layout.SkillLayer;
        var body = root.AddComponent<Body>();
        body.Mass = mass;
        // No gravity, so a skill shot doesn't drop in flight as the arrows do.
        body.GravityScale = 0f;
        var view = root.AddComponent<SpriteView>();
        view.Sprite = _art.Get(sprite);
        view.SortOrder = Layout.SkillSort;
        var box = root.AddComponent<BoxCollider>();
        // The hit box follows the picture, so the sprite must be set first. It takes 80 % of the
        // width and 60 % of the height, but at least 0.12 high: a 1.0 by 0.15 sprite gives 0.8 by
        // 0.12, since 0.09 is too thin.
        box.Size = new Vector2(view.Sprite.Width * 0.8f, Math.Max(0.12f, view.Sprite.Height * 0.6f));
        var skill = root.AddComponent<SkillScrpit>();
        skill.Explosion = explosion;
    }) { Pooled = true };

    /// <summary>An enemy: body, animated rig, head and body hit zones, a health bar and its kind's record.</summary>
    public Template Enemy(EnemyKind kind) => new("Enemy_" + kind.Record.AssetName, root =>
    {
        root.Tag = "Enemy";
        root.Layer = Layout.EnemyLayer;
        var body = root.AddComponent<Body>();
        body.GravityScale = 0f;
        body.Mass = 1f;
        var enemy = root.AddComponent<enemyScrpit>();
        enemy.enemyType = kind.Record;
        // The clip is chosen in steps: the kind's named sound if EnemySounds has it, else Release
        // for ranged kinds and Clash for the rest. A missing or unknown name therefore falls back
        // without an error.
        var audio = root.AddComponent<SoundSource>();
        // The catalogue may name the attack sound; the lint has checked that the name exists.
        audio.Clip = kind.Sound is { } sound && SoundBank.EnemySounds.TryGetValue(sound, out var named) ? named(_sounds)
            : kind.Record.range ? _sounds.Release : _sounds.Clash;
        audio.Volume = 0.45f;
        enemy.audio = audio;

        // Built before the parts below, because the rig supplies the hit zones, the health bar's
        // height and the fire point.
        var character = _characters.Build(kind.Rig, root);

        var head = _characters.Zone(root, "Head", character.Head);
        // The zones are objects of their own, so each is put on the enemy layer besides the root.
        head.Layer = Layout.EnemyLayer;
        var bodyZone = _characters.Zone(root, "Body", character.Body);
        bodyZone.Layer = Layout.EnemyLayer;

        var bar = root.Scene.CreateObject("Bar", root);
        bar.Transform.LocalPosition = new Vector3(0, character.HealthBarY, 0);
        var back = bar.AddComponent<SpriteView>();
        back.Sprite = _art.Get("hp_back");
        back.SortOrder = Layout.HealthBarSort;
        var fill = root.Scene.CreateObject("Fill", bar);
        fill.Transform.LocalPosition = new Vector3(-0.48f, 0, 0);
        var fillView = fill.AddComponent<SpriteView>();
        // The pivot is at the middle of the left edge, so scaling the fill's X shortens it from
        // the right while its left end stays at -0.48.
        fillView.Sprite = _art.Get("hp_fill", new Vector2(0, 0.5f));
        // One above the backing, so the fill is drawn over it.
        fillView.SortOrder = Layout.HealthBarSort + 1;
        enemy.bar = bar;
        enemy.healthBar = fill;
        // Both start hidden, and each has its own switch: activating the bar alone leaves the fill
        // invisible.
        bar.SetActive(false);
        fill.SetActive(false);

        // Only kinds with a skill get an AttackAnimation and a launch point. The skill must be a
        // key of SkillShots, or the lookup throws. FirePos is a child of the root, so shots start
        // from wherever the enemy stands.
        if (kind.Skill is { } skill)
        {
            var attack = root.AddComponent<AttackAnimation>();
            attack.effect = SkillShots[skill];
            var firePos = root.Scene.CreateObject("FirePos", root);
            firePos.Transform.LocalPosition = new Vector3(character.FirePoint.X, character.FirePoint.Y, 0);
            attack.firepos = firePos.Transform;
        }
        SlowMarker.Attach(root, _art.Get("fx_frost"), character.HealthBarY);
    });
}
