using System.Numerics;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Content;

namespace Bowhold.Game.Battlefield;

/// <summary>Where a character's hit zones, health bar and shot release point sit, from its rig.</summary>
internal sealed record CharacterInfo(RigHitZone Head, RigHitZone Body, float HealthBarY, Vector2 FirePoint, BuiltRig Built);

/// <summary>The enemy characters: rigs read from the art, built into templates.</summary>
internal sealed class Characters
{
    private readonly ArtLibrary _art;
    private readonly Dictionary<string, RigData> _rigs = new(StringComparer.Ordinal);

    public Characters(ArtLibrary art, Log log)
    {
        _art = art;
        foreach (var (name, json) in art.RigSources)
        {
            try { _rigs[name] = RigLoader.Parse(json, $"rigs/{name}.json"); }
            catch (RigDataException e) { log.Error(e.Message); }
        }
    }

    public RigData Rig(string name) =>
        _rigs.TryGetValue(name, out var r) ? r : throw new CatalogueException($"art: no rig named '{name}' (rigs: {string.Join(", ", _rigs.Keys)})");

    public CharacterInfo Build(string rigName, SceneObject root)
    {
        var rig = Rig(rigName);
        var built = RigBuilder.Build(rig, name => _art.Get(name), root);
        var head = rig.HitZones.TryGetValue("head", out var h) ? h : new RigHitZone(0, rig.Height * 0.85f, 0.3f, 0.3f);
        var body = rig.HitZones.TryGetValue("body", out var b) ? b : new RigHitZone(0, rig.Height * 0.4f, 0.4f, rig.Height * 0.7f);
        var fire = rig.ReleasePoint ?? new Vector2(0.35f, rig.Height * 0.6f);
        return new CharacterInfo(head, body, rig.HealthBarY ?? rig.Height + 0.15f, fire, built);
    }

    /// <summary>A hit zone: a trigger box on a child object named "Head" or "Body".</summary>
    public SceneObject Zone(SceneObject root, string name, RigHitZone zone)
    {
        var o = root.Scene.CreateObject(name, root);
        o.Transform.LocalPosition = new Vector3(zone.X, zone.Y, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector2(zone.W, zone.H);
        box.IsTrigger = true;
        return o;
    }

    /// <summary>The picture of a kind for the information panel and the codex: its head.</summary>
    public Sprite Portrait(string rigName)
    {
        var rig = Rig(rigName);
        var head = rig.FindPart("head") ?? rig.Parts.FirstOrDefault(p => p.Name.EndsWith("head", StringComparison.Ordinal)) ?? rig.Parts[^1];
        return _art.Get(head.Sprite);
    }
}
