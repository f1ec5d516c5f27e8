using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Bowhold.Game.Rules.Battle;

namespace Bowhold.Game.Content;

/// <summary>A catalogue file that cannot be used; the message names the file, the record and the field.</summary>
public sealed class CatalogueException(string message) : Exception(message);

/// <summary>One kind as read from the catalogue file, with the art, skill and attack sound it names (checked by <see cref="ContentLint"/>).</summary>
public sealed record EnemyKind(EnemyType Record, string Rig, string? Skill, string? Sound = null);

/// <summary>The enemy catalogue: kinds in authored order and the spawn points of their lanes.</summary>
public sealed class EnemyCatalogue
{
    public const string DefaultFileName = "enemies.json";

    /// <summary>
    /// Where a spawn point may lie: left of the ranged line (so every kind walks into its attack line) and
    /// within the lines' height (so it meets them), not so far out that the walk in takes more than minutes.
    /// </summary>
    public const float SpawnMinX = -40f, SpawnMaxX = -1f, SpawnMinY = -4.4f, SpawnMaxY = -0.6f;

    /// <summary>The slowest and fastest walk (world units a second): toward the castle, and reaching it within minutes.</summary>
    public const float MinSpeed = 0.05f, MaxSpeed = 50f;

    private EnemyCatalogue(string fileName, List<EnemyKind> kinds, List<Vector2> spawnPoints)
    {
        FileName = fileName;
        Kinds = kinds;
        SpawnPoints = spawnPoints;
    }

    public string FileName { get; }
    public IReadOnlyList<EnemyKind> Kinds { get; }
    public IReadOnlyList<Vector2> SpawnPoints { get; }

    /// <summary>The catalogue built into the game.</summary>
    public static EnemyCatalogue LoadDefault()
    {
        var asm = typeof(EnemyCatalogue).Assembly;
        using var stream = asm.GetManifestResourceStream("data/" + DefaultFileName)
            ?? throw new CatalogueException($"{DefaultFileName}: missing from the game's data");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), DefaultFileName);
    }

    /// <summary>The built-in catalogue is 3 KB; a file beyond this is not a catalogue, and no more of it is read.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Reads a catalogue file; a named pipe, a device or a huge file is refused without blocking or reading it all.</summary>
    public static EnemyCatalogue LoadFile(string path)
    {
        string text;
        try { text = Bowhold.Engine.Storage.RegularFile.ReadAllText(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CatalogueException($"{path}: cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    public static EnemyCatalogue Parse(string json, string fileName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new CatalogueException($"{fileName}: not valid JSON (line {e.LineNumber + 1}): {e.Message}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new CatalogueException($"{fileName}: the top level must be an object with \"spawnPoints\" and \"enemies\"");

            var points = new List<Vector2>();
            if (!root.TryGetProperty("spawnPoints", out var sp) || sp.ValueKind != JsonValueKind.Array)
                throw new CatalogueException($"{fileName}: field \"spawnPoints\" is missing or not a list");
            int i = 0;
            foreach (var p in sp.EnumerateArray())
            {
                var where = $"{fileName}: spawn point #{i + 1}";
                // Enemies walk right from their spawn point until they meet an attack line; one placed where
                // they never meet it keeps its day from ever ending.
                points.Add(new Vector2(Number(p, "x", where, SpawnMinX, SpawnMaxX), Number(p, "y", where, SpawnMinY, SpawnMaxY)));
                i++;
            }
            if (points.Count == 0) throw new CatalogueException($"{fileName}: field \"spawnPoints\" holds no spawn point; at least one is needed");

            if (!root.TryGetProperty("enemies", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new CatalogueException($"{fileName}: field \"enemies\" is missing or not a list");
            var kinds = new List<EnemyKind>();
            var ids = new HashSet<string>(StringComparer.Ordinal);
            i = 0;
            foreach (var e in list.EnumerateArray())
            {
                i++;
                string label = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("id", out var idv) && idv.ValueKind == JsonValueKind.String ? $"'{idv.GetString()}'" : $"#{i}";
                var where = $"{fileName}: enemy {label}";
                if (e.ValueKind != JsonValueKind.Object) throw new CatalogueException($"{where}: must be an object");
                string id = Text(e, "id", where, allowEmpty: false);
                if (!ids.Add(id)) throw new CatalogueException($"{where}: field \"id\" repeats an earlier enemy's id");
                var record = new EnemyType
                {
                    AssetName = id,
                    enemyName = Text(e, "enemyName", where, allowEmpty: false),
                    enemyInfo = Text(e, "enemyInfo", where),
                    enemyInfo1 = Text(e, "enemyInfo1", where),
                    enemyInfo2 = Text(e, "enemyInfo2", where),
                    enemyInfo3 = Text(e, "enemyInfo3", where),
                    health = Number(e, "health", where, 0.001f, 1e6f),
                    armor = Number(e, "armor", where, 0, 100),
                    helmetarmor = Number(e, "helmetarmor", where, 0, 100),
                    damage = Number(e, "damage", where, 0, 1e6f),
                    fireRate = Number(e, "fireRate", where, 0.01f, 1000),
                    speed = Number(e, "speed", where, MinSpeed, MaxSpeed),
                    weight = Number(e, "weight", where, 0.001f, 1e6f),
                    rate = Number(e, "rate", where, 0.001f, 100),
                    award = Integer(e, "award", where, 0, 1_000_000),
                    waveStart = Integer(e, "waveStart", where, 0, 100_000),
                    type = Integer(e, "type", where, 0, 100),
                    range = Bool(e, "range", where),
                };
                // Full armour on head and body takes no damage from an arrow without penetration: the first
                // day could never be won.
                if (record.armor >= 100 && record.helmetarmor >= 100)
                    throw new CatalogueException($"{where}: fields \"armor\" and \"helmetarmor\" are both {record.armor}; an arrow without armour penetration could never hurt it (at most one may be 100)");
                string rig = Text(e, "rig", where, allowEmpty: false);
                string? skill = record.range ? Text(e, "skill", where, allowEmpty: false) : null;
                string? sound = e.TryGetProperty("sound", out var sv) && sv.ValueKind != JsonValueKind.Null ? Text(e, "sound", where, allowEmpty: false) : null;
                kinds.Add(new EnemyKind(record, rig, skill, sound));
            }
            if (kinds.Count == 0) throw new CatalogueException($"{fileName}: field \"enemies\" holds no enemy");
            if (!kinds.Any(k => k.Record.waveStart == 0))
                throw new CatalogueException($"{fileName}: no enemy is unlocked on day 0 (field \"waveStart\" of at least one enemy must be 0)");
            var big = kinds.FirstOrDefault(k => k.Record.type == 4);
            if (big is not null && points.Count < 5)
                throw new CatalogueException($"{fileName}: enemy '{big.Record.AssetName}' has \"type\" 4, which walks spawn points 0 to 4, but \"spawnPoints\" holds only {points.Count}");
            return new EnemyCatalogue(fileName, kinds, points);
        }
    }

    private static JsonElement Field(JsonElement e, string name, string where)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            throw new CatalogueException($"{where}: field \"{name}\" is missing");
        return v;
    }

    private static string Text(JsonElement e, string name, string where, bool allowEmpty = true)
    {
        var v = Field(e, name, where);
        if (v.ValueKind != JsonValueKind.String) throw new CatalogueException($"{where}: field \"{name}\" must be text");
        var s = v.GetString()!;
        if (!allowEmpty && s.Trim().Length == 0) throw new CatalogueException($"{where}: field \"{name}\" is empty");
        return s;
    }

    private static float Number(JsonElement e, string name, string where, float min, float max)
    {
        var v = Field(e, name, where);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
            throw new CatalogueException($"{where}: field \"{name}\" must be a number");
        if (d < min || d > max) throw new CatalogueException($"{where}: field \"{name}\" is {d}, outside {min} to {max}");
        return (float)d;
    }

    private static int Integer(JsonElement e, string name, string where, int min, int max)
    {
        var v = Field(e, name, where);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n))
            throw new CatalogueException($"{where}: field \"{name}\" must be a whole number");
        if (n < min || n > max) throw new CatalogueException($"{where}: field \"{name}\" is {n}, outside {min} to {max}");
        return n;
    }

    private static bool Bool(JsonElement e, string name, string where)
    {
        var v = Field(e, name, where);
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new CatalogueException($"{where}: field \"{name}\" must be true or false"),
        };
    }
}
