using System.Text.Json;

namespace Bowhold.Engine.Storage;

/// <summary>The values read from a settings file, integers and floats kept apart.</summary>
internal sealed class SaveFileContent
{
    public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);
}

/// <summary>A settings file that cannot be used, with the reason in words a player can act on.</summary>
internal sealed class SaveFileDamagedException(string reason, Exception? inner = null) : Exception(reason, inner);

/// <summary>
/// The file format: <c>{"version":1,"ints":{"key":1},"floats":{"key":0.5}}</c>. Integers and floats
/// live in separate objects so a value keeps its kind across runs. Reading is strict: anything
/// unexpected marks the file as damaged rather than guessing.
/// </summary>
internal static class SaveFileFormat
{
    public const int Version = 1;

    /// <summary>No honest settings file comes near this; a bigger one is junk and is not read into memory.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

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

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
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
                    ReadSection(prop.Value, "ints", (key, value) =>
                    {
                        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i))
                            throw new SaveFileDamagedException($"integer \"{key}\" holds {DescribeValue(value)}, not a 32-bit integer");
                        content.Ints[key] = i;
                    });
                    break;
                case "floats":
                    ReadSection(prop.Value, "floats", (key, value) =>
                    {
                        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out float f) || !float.IsFinite(f))
                            throw new SaveFileDamagedException($"float \"{key}\" holds {DescribeValue(value)}, not a finite 32-bit float");
                        content.Floats[key] = f;
                    });
                    break;
                default:
                    // A member this version does not know is left alone: it carries no value of ours.
                    break;
            }
        }
        if (!sawVersion) throw new SaveFileDamagedException("\"version\" is missing");
        foreach (var key in content.Ints.Keys)
            if (content.Floats.ContainsKey(key))
                throw new SaveFileDamagedException($"\"{key}\" is both an integer and a float");
        return content;
    }

    private static void ReadSection(JsonElement section, string name, Action<string, JsonElement> read)
    {
        if (section.ValueKind != JsonValueKind.Object)
            throw new SaveFileDamagedException($"\"{name}\" is {Describe(section.ValueKind)}, not an object");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in section.EnumerateObject())
        {
            if (!seen.Add(prop.Name)) throw new SaveFileDamagedException($"\"{prop.Name}\" appears twice in \"{name}\"");
            read(prop.Name, prop.Value);
        }
    }

    private static string DescribeValue(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => value.GetRawText(),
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
