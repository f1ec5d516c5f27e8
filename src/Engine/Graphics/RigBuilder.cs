using System.Numerics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Graphics;

/// <summary>What <see cref="RigBuilder.Build"/> made: the rig, the animator and the part objects by name.</summary>
public sealed record BuiltRig(SceneObject Root, SpriteRig Rig, Animator Animator, IReadOnlyDictionary<string, SceneObject> Parts);

/// <summary>Turns rig data into scene objects: one child object per part with its sprite view, a rig and an animator on the root.</summary>
public static class RigBuilder
{
    public const string DeathState = "death";
    public const string AttackState = "attack";
    public const string WalkState = "walk";
    public const string DeathParameter = "isDeath";
    public const string AttackParameter = "isFire";

    /// <summary>
    /// Builds the part hierarchy under <paramref name="root"/>: each part becomes a child object (of its parent part,
    /// or of the root) placed at its pivot, with a sprite view whose pivot is the rig's. The views are created back
    /// to front, so with one sort order for the whole rig they draw in the file's order. A <see cref="SpriteRig"/> and
    /// an <see cref="Animator"/> on the root (reused when present) get the parts and the states: "death" when
    /// "isDeath", "attack" when "isFire", "walk" by default.
    /// </summary>
    public static BuiltRig Build(RigData rig, Func<string, Sprite?> sprites, SceneObject root)
    {
        if (!rig.Clips.TryGetValue(WalkState, out var walk))
            throw new RigDataException($"{rig.Source}: rig '{rig.Name}': missing clip '{WalkState}', which plays when nothing else does");

        // Resolve every sprite first, so a missing one fails before anything is built.
        var partSprites = new Sprite[rig.Parts.Count];
        for (int i = 0; i < partSprites.Length; i++)
        {
            var part = rig.Parts[i];
            Sprite? sprite;
            try
            {
                sprite = sprites(part.Sprite);
            }
            catch (Exception e) when (e is KeyNotFoundException or ArgumentException or InvalidOperationException)
            {
                throw new RigDataException($"{rig.Source}: part '{part.Name}': field 'sprite': no sprite '{part.Sprite}' ({e.Message})", e);
            }
            partSprites[i] = sprite ?? throw new RigDataException($"{rig.Source}: part '{part.Name}': field 'sprite': no sprite '{part.Sprite}'");
        }

        // Objects parents first (a parent may come later in the drawing order), then the views in drawing order.
        var objects = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        SceneObject ObjectFor(RigPartData part)
        {
            if (objects.TryGetValue(part.Name, out var existing)) return existing;
            var parent = part.Parent is null ? root : ObjectFor(rig.FindPart(part.Parent)!);
            var obj = root.Scene.CreateObject(part.Name, parent);
            obj.Layer = root.Layer;
            obj.Transform.LocalPosition = new Vector3(part.X, part.Y, 0f);
            objects.Add(part.Name, obj);
            return obj;
        }

        SpriteRig spriteRig = null!;
        Animator animator = null!;
        // Inside one construction block the new components get their hooks only once everything is in place.
        root.Scene.Construct(() =>
        {
            spriteRig = root.GetComponent<SpriteRig>() ?? root.AddComponent<SpriteRig>();
            animator = root.GetComponent<Animator>() ?? root.AddComponent<Animator>();
            spriteRig.Parts.Clear();
            foreach (var part in rig.Parts) ObjectFor(part);
            for (int i = 0; i < rig.Parts.Count; i++)
            {
                var part = rig.Parts[i];
                var view = objects[part.Name].AddComponent<SpriteView>();
                view.Sprite = partSprites[i];
                view.Pivot = part.Pivot;
                view.SortOrder = spriteRig.SortOrder;
                spriteRig.Parts.Add(view);
            }
            animator.States.Clear();
            if (rig.Clips.TryGetValue(DeathState, out var death)) animator.States.Add(new AnimatorState(DeathState, death.Clip, DeathParameter));
            if (rig.Clips.TryGetValue(AttackState, out var attack)) animator.States.Add(new AnimatorState(AttackState, attack.Clip, AttackParameter));
            animator.States.Add(new AnimatorState(WalkState, walk.Clip));
        });
        return new BuiltRig(root, spriteRig, animator, objects);
    }
}
