using System.Text.Json;

namespace Bowhold.Engine.Storage;

/// <summary>One value of a settings file that could not be used, and why; the key reads as absent.</summary>
public readonly record struct DamagedValue(string Key, string Fault);

/// <summary>The values read from a settings file, integers and floats kept apart, and the values that were unusable.</summary>
internal sealed class SaveFileContent
{
    public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);
    public List<DamagedValue> Damaged { get; } = [];
}

/// <summary>A settings file that cannot be used, with the reason in words a player can act on.</summary>
internal sealed class SaveFileDamagedException(string reason, Exception? inner = null) : Exception(reason, inner);

/// <summary>
/// The file format: <c>{"version":1,"ints":{"key":1},"floats":{"key":0.5}}</c>. Integers and floats
/// live in separate objects so a value keeps its kind across runs. Reading is strict about the
/// shape (an object with a known version and two objects of values): anything else marks the whole
/// file as damaged rather than guessing. Within that shape one bad value costs only its own key: it
/// is left out and reported, and the rest of the player's values are kept. A byte-order mark and an
/// integer written as a whole float (3.0) are read as what they plainly mean.
/// </summary>
internal static class SaveFileFormat
{
    public const int Version = 1;

    /// <summary>
    /// A save of 47 keys is under 2 KB and the settings file smaller; a file beyond this is junk, and no
    /// more than this is ever read of it.
    /// </summary>
    public const long MaxFileBytes = 256 * 1024;

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    public static byte[] Serialize(IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, float> floats)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteStartObject("ints");
            // Sorted keys give the same bytes for the same values, which keeps diffs and tests readable.
            foreach (var key in ints.Keys.Order(StringComparer.Ordinal)) w.WriteNumber(key, ints[key]);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var key in floats.Keys.Order(StringComparer.Ordinal)) w.WriteNumber(key, floats[key]);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Parses a file's bytes; throws <see cref="SaveFileDamagedException"/> naming the fault.</summary>
    public static SaveFileContent Parse(byte[] bytes)
    {
        if (bytes.Length == 0) throw new SaveFileDamagedException("the file is empty");
        if (bytes.All(b => b == 0)) throw new SaveFileDamagedException("the file holds only zero bytes (an interrupted write)");
        ReadOnlyMemory<byte> text = bytes;
        if (text.Span.StartsWith(RegularFile.Utf8Bom)) text = text[RegularFile.Utf8Bom.Length..];

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException ex)
        {
            throw new SaveFileDamagedException($"not valid JSON ({FirstLine(ex.Message)})", ex);
        }
        catch (ArgumentException ex)
        {
            throw new SaveFileDamagedException($"not valid UTF-8 JSON ({FirstLine(ex.Message)})", ex);
        }

        using (doc)
        {
            try
            {
                return Read(doc.RootElement);
            }
            catch (InvalidOperationException ex)
            {
                // Names are decoded lazily, so bad UTF-8 inside a key only shows here.
                throw new SaveFileDamagedException($"not valid UTF-8 JSON ({FirstLine(ex.Message)})", ex);
            }
        }
    }

    private static SaveFileContent Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new SaveFileDamagedException($"the top level is {Describe(root.ValueKind)}, not an object");

        var content = new SaveFileContent();
        bool sawVersion = false;
        var seenTop = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in root.EnumerateObject())
        {
            if (!seenTop.Add(prop.Name)) throw new SaveFileDamagedException($"\"{prop.Name}\" appears twice at the top level");
            switch (prop.Name)
            {
                case "version":
                    if (prop.Value.ValueKind != JsonValueKind.Number || !prop.Value.TryGetInt32(out int version))
                        throw new SaveFileDamagedException($"\"version\" is {Describe(prop.Value.ValueKind)}, not an integer");
                    if (version != Version)
                        throw new SaveFileDamagedException($"format version {version} is not supported (this game reads version {Version})");
                    sawVersion = true;
                    break;
                case "ints":
                    ReadSection(prop.Value, "ints", content, content.Ints, (key, value) =>
                    {
                        if (ReadInt(value) is int i)
                        {
                            content.Ints[key] = i;
                            return null;
                        }
                        return $"integer \"{key}\" holds {DescribeValue(value)}, not a 32-bit integer";
                    });
                    break;
                case "floats":
                    ReadSection(prop.Value, "floats", content, content.Floats, (key, value) =>
                    {
                        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f))
                        {
                            content.Floats[key] = f;
                            return null;
                        }
                        return $"float \"{key}\" holds {DescribeValue(value)}, not a finite 32-bit float";
                    });
                    break;
                default:
                    // A member this version does not know is left alone: it carries no value of ours.
                    break;
            }
        }
        if (!sawVersion) throw new SaveFileDamagedException("\"version\" is missing");
        foreach (var key in content.Ints.Keys.Where(content.Floats.ContainsKey).ToList())
        {
            // Which of the two was meant cannot be told: neither is used.
            content.Ints.Remove(key);
            content.Floats.Remove(key);
            content.Damaged.Add(new(key, $"\"{key}\" is both an integer and a float"));
        }
        return content;
    }

    /// <summary>A 32-bit integer, also when written as a whole number with a fraction part or exponent (3.0, 3e0).</summary>
    private static int? ReadInt(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number) return null;
        if (value.TryGetInt32(out int i)) return i;
        if (value.TryGetDouble(out double d) && double.IsFinite(d) && Math.Floor(d) == d && d is >= int.MinValue and <= int.MaxValue)
            return (int)d;
        return null;
    }

    /// <summary>Reads one object of values; <paramref name="read"/> keeps a value or returns why it cannot.</summary>
    private static void ReadSection<T>(JsonElement section, string name, SaveFileContent content, Dictionary<string, T> values, Func<string, JsonElement, string?> read)
    {
        if (section.ValueKind != JsonValueKind.Object)
            throw new SaveFileDamagedException($"\"{name}\" is {Describe(section.ValueKind)}, not an object");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var twice = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in section.EnumerateObject())
        {
            if (!seen.Add(prop.Name))
            {
                // Two values for one key: which one the player meant cannot be told, so neither is used.
                if (twice.Add(prop.Name)) content.Damaged.Add(new(prop.Name, $"\"{prop.Name}\" appears twice in \"{name}\""));
                continue;
            }
            if (read(prop.Name, prop.Value) is { } fault) content.Damaged.Add(new(prop.Name, fault));
        }
        foreach (var key in twice)
        {
            values.Remove(key);
            content.Damaged.RemoveAll(d => d.Key == key && !d.Fault.Contains("appears twice", StringComparison.Ordinal));
        }
    }

    private static string DescribeValue(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => Truncate(value.GetRawText(), 40),
        JsonValueKind.String => $"the text {Truncate(value.GetRawText(), 40)}",
        _ => Describe(value.ValueKind),
    };

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string Truncate(string s, int max) => s.Length <= max ? s : s[..max] + "…";

    private static string FirstLine(string s)
    {
        int nl = s.IndexOfAny(['\r', '\n']);
        return nl < 0 ? s : s[..nl];
    }
}
