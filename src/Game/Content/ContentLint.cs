using Bowhold.Engine.Graphics;

namespace Bowhold.Game.Content;

/// <summary>
/// What the game carries that a catalogue record may name: the rigs (with the sprites of their parts and
/// the operations their clips call), the skill shots and the sounds.
/// </summary>
public sealed class ContentIndex
{
    public ContentIndex(IReadOnlyDictionary<string, RigData> rigs, IReadOnlyDictionary<string, string> brokenRigs,
        IReadOnlySet<string> sprites, IReadOnlyList<string> skills, IReadOnlyList<string> sounds)
    {
        Rigs = rigs;
        BrokenRigs = brokenRigs;
        Sprites = sprites;
        Skills = skills;
        Sounds = sounds;
    }

    /// <summary>The rigs that load, by name.</summary>
    public IReadOnlyDictionary<string, RigData> Rigs { get; }

    /// <summary>Rig files that do not load, by name, with the reason.</summary>
    public IReadOnlyDictionary<string, string> BrokenRigs { get; }

    public IReadOnlySet<string> Sprites { get; }
    public IReadOnlyList<string> Skills { get; }
    public IReadOnlyList<string> Sounds { get; }

    /// <summary>The skill shots the battlefield builds, by the name a ranged kind gives in "skill".</summary>
    public static readonly IReadOnlyList<string> GameSkills = [.. SkillShotKinds.All.Select(s => s.Skill)];

    private static readonly Lazy<ContentIndex> Shared = new(() => FromArt(ArtLibrary.Default));

    /// <summary>The content built into the game.</summary>
    public static ContentIndex Game => Shared.Value;

    public static ContentIndex FromArt(ArtLibrary art)
    {
        var rigs = new Dictionary<string, RigData>(StringComparer.Ordinal);
        var broken = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, json) in art.RigSources)
        {
            try { rigs[name] = RigLoader.Parse(json, $"rigs/{name}.json"); }
            catch (RigDataException e) { broken[name] = e.Message; }
        }
        return new ContentIndex(rigs, broken, new HashSet<string>(art.SpriteNames, StringComparer.Ordinal), GameSkills, [.. SoundBank.EnemySounds.Keys]);
    }
}

/// <summary>
/// The content lint: every name a catalogue record gives must name something the game carries, checked
/// when the catalogue is loaded, so a broken reference stops the game before any window with a message
/// naming the file, the record and the field. A new field that names content gets one entry in
/// <see cref="EnemyReferences"/>.
/// </summary>
public static class ContentLint
{
    /// <summary>One field of an enemy record that names content, and the faults of its value (none when sound).</summary>
    public sealed record Reference(string Field, Func<EnemyKind, ContentIndex, IEnumerable<string>> Faults);

    /// <summary>The operations an enemy's rig clips may call: its own sound, and the ranged kinds' shot.</summary>
    private static IEnumerable<string> Operations(EnemyKind kind) => kind.Skill is null ? ["PlaySound"] : ["PlaySound", "fire"];

    public static readonly List<Reference> EnemyReferences =
    [
        new("rig", RigFaults),
        new("skill", (kind, index) => kind.Skill is { } skill && !index.Skills.Contains(skill)
            ? [$"is \"{skill}\"; no skill shot of that name (skills: {string.Join(", ", index.Skills)})"]
            : []),
        new("sound", (kind, index) => kind.Sound is { } sound && !index.Sounds.Contains(sound)
            ? [$"is \"{sound}\"; no sound of that name (sounds: {string.Join(", ", index.Sounds)})"]
            : []),
    ];

    private static IEnumerable<string> RigFaults(EnemyKind kind, ContentIndex index)
    {
        if (index.BrokenRigs.TryGetValue(kind.Rig, out var why))
        {
            yield return $"is \"{kind.Rig}\", whose rig file does not load: {why}";
            yield break;
        }
        if (!index.Rigs.TryGetValue(kind.Rig, out var rig))
        {
            yield return $"is \"{kind.Rig}\"; no rig of that name (rigs: {string.Join(", ", index.Rigs.Keys.Order(StringComparer.Ordinal))})";
            yield break;
        }
        foreach (var part in rig.Parts)
            if (!index.Sprites.Contains(part.Sprite))
                yield return $"is \"{kind.Rig}\", whose part '{part.Name}' draws sprite '{part.Sprite}', which the art lacks";
        var operations = Operations(kind).ToHashSet(StringComparer.Ordinal);
        foreach (var clip in rig.Clips.Values)
            foreach (var e in clip.Events)
                if (!operations.Contains(e.Call))
                    yield return $"is \"{kind.Rig}\", whose clip '{clip.Name}' calls '{e.Call}', which this kind does not have " +
                                 $"(it has {string.Join(", ", operations)}{(kind.Skill is null && e.Call == "fire" ? "; 'fire' needs a ranged kind with a \"skill\"" : "")})";
    }

    /// <summary>Every fault of the catalogue's references, one line each naming the file, the record and the field.</summary>
    public static IReadOnlyList<string> Faults(EnemyCatalogue catalogue, ContentIndex index)
    {
        var faults = new List<string>();
        foreach (var kind in catalogue.Kinds)
            foreach (var reference in EnemyReferences)
                foreach (var fault in reference.Faults(kind, index))
                    faults.Add($"{catalogue.FileName}: enemy '{kind.Record.AssetName}': field \"{reference.Field}\" {fault}");
        return faults;
    }

    /// <summary>The catalogue if its references hold; otherwise a <see cref="CatalogueException"/> listing every fault.</summary>
    public static EnemyCatalogue Check(EnemyCatalogue catalogue, ContentIndex? index = null)
    {
        var faults = Faults(catalogue, index ?? ContentIndex.Game);
        if (faults.Count > 0) throw new CatalogueException(string.Join(Environment.NewLine, faults));
        return catalogue;
    }

    /// <summary>Reads the catalogue file, or the built-in one without a path, and lints it.</summary>
    public static EnemyCatalogue Load(string? path) =>
        Check(path is { Length: > 0 } ? EnemyCatalogue.LoadFile(path) : EnemyCatalogue.LoadDefault());
}
