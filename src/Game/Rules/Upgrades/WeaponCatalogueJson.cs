/*
 * Turns a JSON weapon file into a filled and indexed catalogue, stopping at the first problem it
 * detects. LoadFile reads the text under a size limit and passes it to Parse, which checks the
 * outer object and sends each list element through ReadRecord. That method settles which fields
 * are present before Int, Bool and Float check their values. Problems are raised as
 * WeaponDataException, so no partly filled catalogue is returned. The index is built only after
 * the last record is in.
 */
using System.Globalization;
using System.Text.Json;
using Bowhold.Engine.Diagnostics;

namespace Bowhold.Game.Rules.Upgrades;

/// <summary>A weapon-record file that cannot be used; the message names the file, the record and the field.</summary>
public sealed class WeaponDataException(string file, string? record, string? field, string message)
    : Exception(message)
{
    public string File { get; } = file;
    /// <summary>
    /// Null when the problem concerns the file as a whole and not one record.
    /// </summary>
    public string? Record { get; } = record;
    /// <summary>
    /// Null when no single field is to blame, as with unreadable text or a record that is not an
    /// object.
    /// </summary>
    public string? Field { get; } = field;
}

/// <summary>
/// Reads the weapon catalogue from JSON:
/// <code>{ "catalogue": "Weapons", "weapons": [ { "name": "Longbow", "damage": 10, "armorPen": 2, "cost": 150,
///   "automatic": false, "fireRate": 0.8, "reloadtime": 1.5 }, ... ] }</code>
/// Every field of a record is required and no other is allowed, so a misspelt field is caught at load. Names
/// used twice are not an error here: the catalogue's index reports them and keeps the first.
/// </summary>
public static class WeaponCatalogueJson
{
    /// <summary>
    /// Serves as the list of allowed fields, the list of required fields and the text of the error
    /// message. A field added here becomes compulsory in existing files, and ReadRecord must also
    /// be taught to read it.
    /// </summary>
    private static readonly string[] RecordFields = ["name", "damage", "armorPen", "cost", "automatic", "fireRate", "reloadtime"];

    public static NewResourceManager LoadFile(string path, Log log)
    {
        string text;
        try
        {
            // The size limit is the one defined for the enemy catalogue, so changing it there
            // changes it here too.
            text = Bowhold.Engine.Storage.RegularFile.ReadAllText(path, Content.EnemyCatalogue.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new WeaponDataException(path, null, null, $"{path}: cannot read the weapon records: {e.Message}");
        }
        return Parse(text, path, log);
    }

    /// <summary>Builds the catalogue from <paramref name="json"/> and indexes it (duplicate names are logged to <paramref name="log"/>).</summary>
    public static NewResourceManager Parse(string json, string file, Log log)
    {
        JsonDocument doc;
        try
        {
            // Comments in the file are skipped, but a trailing comma is still an error, since the
            // options leave that at its default.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new WeaponDataException(file, null, null, $"{file}: not valid JSON: {e.Message}");
        }
        // The elements read below are views into this document and are unusable once it is
        // disposed, so everything must be copied out inside the block. Strings and numbers taken
        // from them remain valid afterwards.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new WeaponDataException(file, null, null, $"{file}: expected an object with a \"weapons\" list, found {Describe(root)}");
            // Used when the file gives no name of its own: a path ending in bows.json yields
            // "bows".
            string catalogueName = Path.GetFileNameWithoutExtension(file);
            JsonElement? weapons = null;
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "catalogue":
                        if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
                            throw new WeaponDataException(file, null, "catalogue", $"{file}: field \"catalogue\" must be a non-empty text, found {Describe(p.Value)}");
                        catalogueName = p.Value.GetString()!;
                        break;
                    case "weapons":
                        // Only remembered here and read after the loop, so the two fields may come
                        // in either order.
                        weapons = p.Value;
                        break;
                    default:
                        throw new WeaponDataException(file, null, p.Name, $"{file}: unknown field \"{p.Name}\" (expected \"catalogue\" and \"weapons\")");
                }
            }
            // Catches only an absent field. An explicit null still arrives as an element and is
            // reported by the next check as "found null".
            if (weapons is not { } list)
                throw new WeaponDataException(file, null, "weapons", $"{file}: missing the \"weapons\" list");
            if (list.ValueKind != JsonValueKind.Array)
                throw new WeaponDataException(file, null, "weapons", $"{file}: field \"weapons\" must be a list, found {Describe(list)}");

            // The log is set before Init runs, because indexing is the step that reports duplicate
            // names. An empty list is accepted and gives a catalogue without weapons.
            var catalogue = new NewResourceManager { AssetName = catalogueName, Log = log };
            int index = 0;
            foreach (var element in list.EnumerateArray())
            {
                // Raised before use, so messages count records from 1.
                index++;
                catalogue.allItems.Add(ReadRecord(element, file, index));
            }
            catalogue.Init();
            return catalogue;
        }
    }

    private static Guns ReadRecord(JsonElement e, string file, int index)
    {
        string where = $"weapon record {index}";
        if (e.ValueKind != JsonValueKind.Object)
            throw new WeaponDataException(file, where, null, $"{file}: {where}: expected an object, found {Describe(e)}");
        // Looks at the name early only to make later messages easier to place, such as weapon
        // record 2 ("Longbow"). A missing or unusable name is passed over here and reported
        // further down.
        if (e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(n.GetString()))
            where = $"weapon record {index} (\"{n.GetString()}\")";

        // Comparison is by exact case, as in the lookup below, so "Damage" is an unknown field and
        // not a form of "damage".
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(RecordFields, p.Name) < 0)
                throw Fail(file, where, p.Name, $"unknown field (expected {string.Join(", ", RecordFields)})");
            // The parser itself accepts repeated fields and a lookup would return the last one, so
            // repeats have to be caught here.
            if (!seen.Add(p.Name)) throw Fail(file, where, p.Name, "given twice");
        }
        // Once this loop has passed, the GetProperty calls below cannot fail for want of a field.
        // With several missing, the first in RecordFields order is reported.
        foreach (var f in RecordFields)
            if (!seen.Contains(f)) throw Fail(file, where, f, "missing");

        var nameValue = e.GetProperty("name");
        if (nameValue.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(nameValue.GetString()))
            throw Fail(file, where, "name", $"must be a non-empty text, found {Describe(nameValue)}");

        return new Guns
        {
            AssetName = nameValue.GetString()!,
            damage = Int(e, "damage", file, where),
            armorPen = Int(e, "armorPen", file, where),
            cost = Int(e, "cost", file, where),
            automatic = Bool(e, "automatic", file, where),
            fireRate = Float(e, "fireRate", file, where, allowZero: false),
            reloadtime = Float(e, "reloadtime", file, where, allowZero: true),
        };
    }

    private static int Int(JsonElement record, string field, string file, string where)
    {
        var v = record.GetProperty(field);
        // The kind is tested first because TryGetInt32 throws on anything that is not a number.
        // 10.5 and 3000000000 are numbers but fail the conversion.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int value))
            throw Fail(file, where, field, $"must be a whole number in the 32-bit range, found {Describe(v)}");
        // Zero is allowed, so a weapon may cost nothing.
        if (value < 0) throw Fail(file, where, field, $"must not be negative, found {value}");
        return value;
    }

    private static bool Bool(JsonElement record, string field, string file, string where)
    {
        var v = record.GetProperty(field);
        // Only the JSON literals count; the text "true" and the number 1 are refused.
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(file, where, field, $"must be true or false, found {Describe(v)}"),
        };
    }

    private static float Float(JsonElement record, string field, string file, string where, bool allowZero)
    {
        var v = record.GetProperty(field);
        // Finiteness is tested after narrowing to float: 1e39 fits a double but becomes infinity
        // as a float, and is refused.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !float.IsFinite((float)d))
            throw Fail(file, where, field, $"must be a number of seconds, found {Describe(v)}");
        float value = (float)d;
        // Also tested on the narrowed value, so 1e-50, which becomes 0, is refused for fireRate
        // but accepted for reloadtime. The message uses the invariant culture so the decimal point
        // matches the JSON.
        if (value < 0 || (!allowZero && value == 0))
            throw Fail(file, where, field, $"must be {(allowZero ? "zero or more" : "greater than zero")} seconds, found {value.ToString(CultureInfo.InvariantCulture)}");
        return value;
    }

    /// <summary>
    /// Returns the exception and leaves throwing to the caller, which lets it stand in a throw
    /// expression such as the one in Bool.
    /// </summary>
    private static WeaponDataException Fail(string file, string where, string field, string problem) =>
        new(file, where, field, $"{file}: {where}: field \"{field}\" {problem}");

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{v.GetString()}\"",
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString(),
    };
}
