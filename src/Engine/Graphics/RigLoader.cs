/*
 * Turns the JSON text of a rig into a RigData record by walking the parsed document once, checking
 * values as it copies them out. LoadFile reads the text and hands it to Parse, which opens the
 * document and gives its root to a Reader that lives for that one call. Reader goes from the whole
 * rig down to parts, hit zones, clips, tracks and keys, passing along a "where" text that says
 * which piece is being read. Parts come before clips, since tracks are checked against the part
 * names. The small helpers at the end of Reader fetch typed fields and build the RigDataException
 * that stops the load at the first problem found.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Bowhold.Engine.Graphics;

/// <summary>
/// Reads rig files (parts, hit zones, health bar height, clips) and checks them, so that a mistake in the
/// art data stops the game at load with a message naming the file, the part or clip and the field,
/// rather than showing a broken character later.
/// </summary>
public static class RigLoader
{
    /// <summary>
    /// These arrays are the complete lists of names OnlyFields accepts, and they are printed in its
    /// error message in this order. A new field has to be added here as well as read in Reader, or
    /// files that use it are rejected as having an unknown field.
    /// </summary>
    private static readonly string[] RigFields = ["name", "height", "parts", "hitZones", "healthBarY", "releasePoint", "clips"];
    private static readonly string[] PartFields = ["name", "sprite", "parent", "x", "y", "pivotX", "pivotY"];
    private static readonly string[] ZoneFields = ["x", "y", "w", "h"];
    private static readonly string[] PointFields = ["x", "y"];
    private static readonly string[] ClipFields = ["duration", "loop", "tracks", "events"];
    private static readonly string[] TrackFields = ["part", "property", "keys"];
    private static readonly string[] EventFields = ["time", "call"];

    /// <summary>
    /// The parser's defaults reject comments and trailing commas; these options let hand-edited
    /// files contain both. Skipped comments never show up as elements, so Reader needs no case for
    /// them.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The property names the files use for each track property.</summary>
    public static string PropertyName(TrackProperty p) => p switch
    {
        TrackProperty.Rotation => "rotation",
        TrackProperty.X => "x",
        TrackProperty.Y => "y",
        TrackProperty.ScaleX => "scaleX",
        TrackProperty.ScaleY => "scaleY",
        _ => p.ToString(),
    };

    /// <summary>
    /// The path doubles as the source name, so it starts the error messages and ends up in
    /// RigData.Source, which RigBuilder quotes in its own errors. UnauthorizedAccessException is
    /// listed separately because it does not derive from IOException; a missing file is an
    /// IOException and needs no case of its own.
    /// </summary>
    public static RigData LoadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RigDataException($"{path}: cannot read the rig file ({e.Message})", e);
        }
        return Parse(text, path);
    }

    /// <summary>Reads a rig from JSON text; <paramref name="source"/> names the file in error messages.</summary>
    public static RigData Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new RigDataException($"{source}: not valid JSON ({e.Message})", e);
        }
        // JsonElement values are only views into the document and stop working once it is
        // disposed, so ReadRig has to finish copying into strings, floats and lists before this
        // block ends. Returning something that still enumerates an element lazily would fail
        // later, at its first use.
        using (doc)
        {
            var r = new Reader(source);
            return r.ReadRig(doc.RootElement);
        }
    }

    /// <summary>
    /// Holds the source name for one parse so that Fail can put it in front of messages without it
    /// being passed through each method.
    /// </summary>
    private sealed class Reader(string source)
    {
        public RigData ReadRig(JsonElement root)
        {
            const string where = "rig";
            if (root.ValueKind != JsonValueKind.Object) throw Fail(where, $"the file must hold one JSON object, not {Kind(root)}");
            // Unknown names are looked for before required ones are fetched, so a misspelt
            // "heigth" is reported as an unknown field with the accepted list beside it, not
            // merely as a missing "height".
            OnlyFields(root, where, RigFields);
            string name = Text(root, "name", where);
            float height = Number(root, "height", where);
            if (!(height > 0)) throw Fail(where, $"field 'height' must be positive, not {F(height)}");

            // Read ahead of the clips because ReadTrack looks up its part name in this list.
            var parts = ReadParts(Require(root, "parts", where, JsonValueKind.Array));
            var zones = new Dictionary<string, RigHitZone>(StringComparer.Ordinal);
            if (Optional(root, "hitZones", where, JsonValueKind.Object) is { } zonesElement)
            {
                foreach (var z in zonesElement.EnumerateObject())
                {
                    string zw = $"hit zone '{z.Name}'";
                    if (z.Value.ValueKind != JsonValueKind.Object) throw Fail(zw, $"must be an object with x, y, w, h, not {Kind(z.Value)}");
                    // EnumerateObject yields a repeated name each time it occurs, so the repeat is
                    // caught here with a message that names the zone; without the check, Add would
                    // throw a plain ArgumentException.
                    if (zones.ContainsKey(z.Name)) throw Fail(zw, "is given twice");
                    OnlyFields(z.Value, zw, ZoneFields);
                    var zone = new RigHitZone(Number(z.Value, "x", zw), Number(z.Value, "y", zw), Number(z.Value, "w", zw), Number(z.Value, "h", zw));
                    if (!(zone.W > 0) || !(zone.H > 0)) throw Fail(zw, $"fields 'w' and 'h' must be positive, not {F(zone.W)} × {F(zone.H)}");
                    zones.Add(z.Name, zone);
                }
            }
            // Stays null when the field is absent or null, which keeps "not given" distinct from a
            // height of 0. Negative values pass, since only finiteness is checked.
            float? healthBarY = OptionalNumber(root, "healthBarY", where);
            Vector2? releasePoint = null;
            if (Optional(root, "releasePoint", where, JsonValueKind.Object) is { } pointElement)
            {
                OnlyFields(pointElement, "release point", PointFields);
                releasePoint = new Vector2(Number(pointElement, "x", "release point"), Number(pointElement, "y", "release point"));
            }

            // Names are compared ordinally, so "Walk" and "walk" are two clips. An empty clips
            // object passes here; it is RigBuilder.Build that insists on a "walk" clip.
            var clips = new Dictionary<string, RigClipData>(StringComparer.Ordinal);
            foreach (var c in Require(root, "clips", where, JsonValueKind.Object).EnumerateObject())
            {
                if (clips.ContainsKey(c.Name)) throw Fail($"clip '{c.Name}'", "is given twice");
                clips.Add(c.Name, ReadClip(c.Name, c.Value, parts));
            }
            return new RigData(name, height, parts, zones, healthBarY, clips, source, releasePoint);
        }

        private List<RigPartData> ReadParts(JsonElement array)
        {
            var parts = new List<RigPartData>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (var p in array.EnumerateArray())
            {
                // Until the name has been read, the part can only be identified by its zero-based
                // position: a third part without a name is reported as "part 2".
                string where = $"part {index}";
                if (p.ValueKind != JsonValueKind.Object) throw Fail(where, $"must be an object, not {Kind(p)}");
                string name = Text(p, "name", where);
                where = $"part '{name}'";
                OnlyFields(p, where, PartFields);
                if (!names.Add(name)) throw Fail(where, "field 'name': another part has the same name");
                string sprite = Text(p, "sprite", where);
                string? parent = null;
                // Null and absent both mean a root part. A blank string is refused instead of
                // being taken as "no parent".
                if (p.TryGetProperty("parent", out var pe) && pe.ValueKind != JsonValueKind.Null)
                {
                    if (pe.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(pe.GetString()))
                        throw Fail(where, $"field 'parent' must be a part name or null, not {Kind(pe)}");
                    parent = pe.GetString();
                }
                float px = Number(p, "pivotX", where), py = Number(p, "pivotY", where);
                // Both ends are allowed: 0 and 1 put the pivot on the edge of the sprite.
                if (px is < 0 or > 1) throw Fail(where, $"field 'pivotX' must be between 0 and 1, not {F(px)}");
                if (py is < 0 or > 1) throw Fail(where, $"field 'pivotY' must be between 0 and 1, not {F(py)}");
                parts.Add(new RigPartData(name, sprite, parent, Number(p, "x", where), Number(p, "y", where), px, py));
                index++;
            }
            if (parts.Count == 0) throw Fail("rig", "field 'parts' is empty: a rig needs at least one part");

            // Parents may come later in the list (the list is the drawing order), but must exist and not loop.
            foreach (var part in parts)
            {
                if (part.Parent is null) continue;
                if (!names.Contains(part.Parent)) throw Fail($"part '{part.Name}'", $"field 'parent': '{part.Parent}' is not a part of this rig");
                // Holds the names met on the way up from this part, both to spot a repeat and to
                // print the route. If a's parent is b and b's parent is a, the walk adds b, meets
                // a again and reports "a → b → a".
                var chain = new List<string> { part.Name };
                for (var up = part.Parent; up is not null; up = parts.Find(q => q.Name == up)!.Parent)
                {
                    if (chain.Contains(up)) throw Fail($"part '{part.Name}'", $"field 'parent': the parents loop back ({string.Join(" → ", chain)} → {up})");
                    chain.Add(up);
                }
            }
            return parts;
        }

        /// <summary>
        /// The duration is read first because key and event times are checked against it. Tracks
        /// and events may be left out and then become empty lists.
        /// </summary>
        private RigClipData ReadClip(string name, JsonElement c, List<RigPartData> parts)
        {
            string where = $"clip '{name}'";
            if (c.ValueKind != JsonValueKind.Object) throw Fail(where, $"must be an object, not {Kind(c)}");
            OnlyFields(c, where, ClipFields);
            float duration = Number(c, "duration", where);
            if (!(duration > 0)) throw Fail(where, $"field 'duration' must be positive, not {F(duration)}");
            bool loop = false;
            // Absent means false. This does not go through Optional, so an explicit null is
            // refused here, unlike in the optional fields that do.
            if (c.TryGetProperty("loop", out var le))
            {
                if (le.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(where, $"field 'loop' must be true or false, not {Kind(le)}");
                loop = le.GetBoolean();
            }

            var tracks = new List<RigTrackData>();
            if (Optional(c, "tracks", where, JsonValueKind.Array) is { } tracksElement)
            {
                int ti = 0;
                foreach (var t in tracksElement.EnumerateArray())
                {
                    var track = ReadTrack($"{where}, track {ti}", t, duration, parts);
                    // A part may have several tracks in a clip, but only one per property: "arm" x
                    // and "arm" y can stand together, while a second "arm" x is refused.
                    foreach (var other in tracks)
                        if (other.Part == track.Part && other.Property == track.Property)
                            throw Fail($"{where}, track {ti}", $"a second track for '{track.Part}' {PropertyName(track.Property)}");
                    tracks.Add(track);
                    ti++;
                }
            }

            var events = new List<RigEventData>();
            if (Optional(c, "events", where, JsonValueKind.Array) is { } eventsElement)
            {
                int ei = 0;
                foreach (var e in eventsElement.EnumerateArray())
                {
                    string ew = $"{where}, event {ei}";
                    if (e.ValueKind != JsonValueKind.Object) throw Fail(ew, $"must be an object with time and call, not {Kind(e)}");
                    OnlyFields(e, ew, EventFields);
                    float time = Number(e, "time", ew);
                    // Both ends count as inside the clip: with a duration of 0.8, an event at 0 or
                    // 0.8 passes and one at 0.81 fails. Events need not be in time order; they are
                    // kept in file order.
                    if (time < 0 || time > duration) throw Fail(ew, $"field 'time' must lie within the clip (0 to {F(duration)} s), not {F(time)}");
                    events.Add(new RigEventData(time, Text(e, "call", ew)));
                    ei++;
                }
            }
            return new RigClipData(name, duration, loop, tracks, events);
        }

        /// <summary>
        /// Guarantees at least one key, the first at time 0, with strictly increasing times that do
        /// not pass the clip's duration. The last key may come before the end.
        /// </summary>
        private RigTrackData ReadTrack(string where, JsonElement t, float duration, List<RigPartData> parts)
        {
            if (t.ValueKind != JsonValueKind.Object) throw Fail(where, $"must be an object with part, property and keys, not {Kind(t)}");
            OnlyFields(t, where, TrackFields);
            string part = Text(t, "part", where);
            if (!parts.Exists(p => p.Name == part)) throw Fail(where, $"field 'part': '{part}' is not a part of this rig");
            where = $"{where} ({part})";
            string prop = Text(t, "property", where);
            // The reverse of PropertyName, which words the duplicate-track message; a new track
            // property needs an entry in both and in the list inside this error text.
            TrackProperty property = prop switch
            {
                "rotation" => TrackProperty.Rotation,
                "x" => TrackProperty.X,
                "y" => TrackProperty.Y,
                "scaleX" => TrackProperty.ScaleX,
                "scaleY" => TrackProperty.ScaleY,
                _ => throw Fail(where, $"field 'property': '{prop}' is not one of rotation, x, y, scaleX, scaleY"),
            };
            var keys = new List<RigKey>();
            int ki = 0;
            foreach (var k in Require(t, "keys", where, JsonValueKind.Array).EnumerateArray())
            {
                // The order of the tests matters: GetArrayLength and indexing throw
                // InvalidOperationException on anything but an array, so the kind is settled
                // first.
                if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2 ||
                    k[0].ValueKind != JsonValueKind.Number || k[1].ValueKind != JsonValueKind.Number)
                    throw Fail(where, $"field 'keys': key {ki} must be a pair [time, value] of numbers");
                float time = k[0].GetSingle(), value = k[1].GetSingle();
                if (!float.IsFinite(time) || !float.IsFinite(value)) throw Fail(where, $"field 'keys': key {ki} is out of range");
                if (ki == 0 && time != 0) throw Fail(where, $"field 'keys': the keys must start at time 0, but the first is at {F(time)}");
                // Equal times are refused as well as falling ones: after a key at 0.5, another at
                // 0.5 fails. The previous key is keys[ki - 1] because each accepted key is added
                // before ki moves on.
                if (ki > 0 && !(time > keys[ki - 1].Time))
                    throw Fail(where, $"field 'keys': key times must increase, but key {ki} at {F(time)} follows {F(keys[ki - 1].Time)}");
                if (time > duration) throw Fail(where, $"field 'keys': key {ki} at {F(time)} lies past the clip's duration of {F(duration)} s");
                keys.Add(new RigKey(time, value));
                ki++;
            }
            if (keys.Count == 0) throw Fail(where, "field 'keys' is empty: a track needs at least one key");
            return new RigTrackData(part, property, keys);
        }

        // ---- field helpers ----

        private RigDataException Fail(string where, string message) => new($"{source}: {where}: {message}");

        /// <summary>
        /// The match is case-sensitive, so "Height" is unknown where "height" is expected. The
        /// element must already be known to be an object, since EnumerateObject throws
        /// InvalidOperationException on other kinds; callers check that first.
        /// </summary>
        private void OnlyFields(JsonElement obj, string where, string[] allowed)
        {
            foreach (var p in obj.EnumerateObject())
                if (Array.IndexOf(allowed, p.Name) < 0)
                    throw Fail(where, $"unknown field '{p.Name}' (expected {string.Join(", ", allowed)})");
        }

        /// <summary>
        /// An explicit null counts as missing, so the kind error is left for values that are
        /// present but of the wrong type.
        /// </summary>
        private JsonElement Require(JsonElement obj, string field, string where, JsonValueKind kind)
        {
            if (!obj.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) throw Fail(where, $"missing field '{field}'");
            if (v.ValueKind != kind) throw Fail(where, $"field '{field}' must be {Article(kind)}, not {Kind(v)}");
            return v;
        }

        /// <summary>
        /// Differs from Require only in returning null for an absent or null field; a value of the
        /// wrong kind still fails, so a mistake is not mistaken for an omission.
        /// </summary>
        private JsonElement? Optional(JsonElement obj, string field, string where, JsonValueKind kind)
        {
            if (!obj.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != kind) throw Fail(where, $"field '{field}' must be {Article(kind)}, not {Kind(v)}");
            return v;
        }

        private float Number(JsonElement obj, string field, string where)
        {
            var v = Require(obj, field, where, JsonValueKind.Number);
            // A number too large for a float, such as 1e40, comes back as infinity instead of
            // throwing, and the finiteness test turns that into an error naming the field.
            float f = v.GetSingle();
            if (!float.IsFinite(f)) throw Fail(where, $"field '{field}' is out of range");
            return f;
        }

        private float? OptionalNumber(JsonElement obj, string field, string where)
        {
            if (Optional(obj, field, where, JsonValueKind.Number) is not { } v) return null;
            float f = v.GetSingle();
            if (!float.IsFinite(f)) throw Fail(where, $"field '{field}' is out of range");
            return f;
        }

        /// <summary>
        /// Whitespace alone counts as empty, but accepted text is returned untrimmed, so " arm" and
        /// "arm" are different names.
        /// </summary>
        private string Text(JsonElement obj, string field, string where)
        {
            var s = Require(obj, field, where, JsonValueKind.String).GetString();
            if (string.IsNullOrWhiteSpace(s)) throw Fail(where, $"field '{field}' is empty");
            return s;
        }

        /// <summary>
        /// Words the value actually found, quoting texts and numbers as given, while Article words
        /// the kind that was expected. Together they read like "must be a number, not the text
        /// "5"".
        /// </summary>
        private static string Kind(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => $"the text \"{e.GetString()}\"",
            JsonValueKind.Number => $"the number {e.GetRawText()}",
            JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
            _ => "null",
        };

        private static string Article(JsonValueKind k) => k switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => "a text",
            JsonValueKind.Number => "a number",
            _ => k.ToString().ToLowerInvariant(),
        };

        /// <summary>
        /// For messages only: three decimals at most, and a dot whatever the system's culture.
        /// Values that differ further down print alike, so 1.0002 and 1 both show as "1".
        /// </summary>
        private static string F(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
