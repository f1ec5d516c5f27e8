using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Bowhold.Engine.Input;

namespace Bowhold.Game.Replay;

/// <summary>
/// How a recorded run started: everything a headless run needs to rebuild it (seeds, the simulated ad
/// network's settings, the game options, the screen and the saved progress it started from).
/// </summary>
public sealed class ReplayHeader
{
    public const string Magic = "bowhold-replay";
    public const int CurrentVersion = 1;

    public int Version { get; set; } = CurrentVersion;

    /// <summary>What made the recording ("simulate", "window", a test).</summary>
    public string Source { get; set; } = "";
    public ulong Seed { get; set; }
    public ulong AdSeed { get; set; }
    public double AdsFill { get; set; } = 1;
    public double AdsFailShow { get; set; }
    public double AdLoadLatency { get; set; } = 1;
    public double AdDuration { get; set; } = 5;
    public bool AdAutoClose { get; set; } = true;
    public bool SkipLoading { get; set; }
    public int OpenTab { get; set; }
    public string? Catalogue { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>The saved progress the run started from (empty for a first run).</summary>
    public SortedDictionary<string, int> SavedInts { get; } = new(StringComparer.Ordinal);
    public SortedDictionary<string, float> SavedFloats { get; } = new(StringComparer.Ordinal);
}

/// <summary>
/// One frame of a recording: the real time step, the input the game saw at step 3 and what else the
/// run did from outside the scene (an ad closed by its button, a background load finishing).
/// </summary>
public sealed class ReplayFrame
{
    /// <summary>Seconds of real time the clock advanced at this frame.</summary>
    public double Step;

    /// <summary>False for a frame suspended behind a full-screen ad: the input was not read.</summary>
    public bool Polled = true;

    public bool PointerHeld;
    public bool PointerPressed;
    public bool PointerReleased;
    public Vector2 Pointer;

    /// <summary>Keys that went down at this frame, in key order.</summary>
    public List<Key> Keys { get; } = [];

    /// <summary>Buttons pressed by code (the built-in player) while the input was read, in order.</summary>
    public List<ButtonRef> Presses { get; } = [];

    /// <summary>The screen size, when it changed at this frame.</summary>
    public (int Width, int Height)? Screen;

    /// <summary>After the frame the ad on screen was asked to close (its close button).</summary>
    public bool AdClose;

    /// <summary>Background loads (numbered from 0 in the order they began) whose assets were ready at this frame.</summary>
    public List<LoadOutcome> Ready { get; } = [];

    /// <summary>A day ended at this frame; the state hash taken after it.</summary>
    public DayHash? Day;

    public void Clear()
    {
        Step = 0;
        PointerHeld = false;
        Pointer = default;
        ClearEvents();
    }

    /// <summary>Drops what happened at this frame (presses, releases, keys, screen, ad close, loads, day end), keeping the step, pointer and held state.</summary>
    public void ClearEvents()
    {
        PointerPressed = PointerReleased = false;
        Polled = true;
        Keys.Clear();
        Presses.Clear();
        Screen = null;
        AdClose = false;
        Ready.Clear();
        Day = null;
    }

    public void CopyFrom(ReplayFrame o)
    {
        Step = o.Step;
        Polled = o.Polled;
        PointerHeld = o.PointerHeld;
        PointerPressed = o.PointerPressed;
        PointerReleased = o.PointerReleased;
        Pointer = o.Pointer;
        Keys.Clear();
        Keys.AddRange(o.Keys);
        Presses.Clear();
        Presses.AddRange(o.Presses);
        Screen = o.Screen;
        AdClose = o.AdClose;
        Ready.Clear();
        Ready.AddRange(o.Ready);
        Day = o.Day;
    }
}

/// <summary>A button named by its binding, and which of the live buttons of that name (0 for the first).</summary>
public readonly record struct ButtonRef(string Binding, int Occurrence)
{
    // A binding with a '#' of its own always carries its place, so the text reads back the same.
    public override string ToString() =>
        Occurrence == 0 && !Binding.Contains('#', StringComparison.Ordinal) ? Binding : $"{Binding}#{Occurrence.ToString(CultureInfo.InvariantCulture)}";

    public static bool TryParse(string text, out ButtonRef value)
    {
        value = default;
        if (string.IsNullOrEmpty(text)) return false;
        int hash = text.LastIndexOf('#');
        if (hash < 0)
        {
            value = new ButtonRef(text, 0);
            return true;
        }
        if (hash == 0 || !int.TryParse(text.AsSpan(hash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return false;
        value = new ButtonRef(text[..hash], n);
        return true;
    }
}

/// <summary>A background load whose assets became ready; <see cref="Error"/> when their preparation failed.</summary>
public readonly record struct LoadOutcome(int Load, string? Error);

/// <summary>The state hash at the end of a day.</summary>
public sealed record DayHash(int Day, long Frame, string Hash);

/// <summary>A recording that cannot be read: names the line and the field at fault.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// Writes a recording as JSON lines: a header object, then one object per frame. A frame writes only
/// what differs from the frame before (the step, the pointer, the held state), and a run of frames with
/// nothing new folds into one line <c>{"n":count}</c>. The last line, <c>{"end":frames}</c>, marks a
/// complete recording.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    private readonly TextWriter _out;
    private readonly bool _ownsWriter;
    private readonly ArrayBufferWriterPool _buffer = new();
    private readonly ReplayFrame _previous = new();
    private bool _hasPrevious;
    private int _pendingEmpty;
    private long _frames;
    private bool _finished;

    public ReplayWriter(TextWriter output, ReplayHeader header, bool ownsWriter = false)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(header);
        _out = output;
        _ownsWriter = ownsWriter;
        WriteHeader(header);
        // In the file at once: a run killed during its start still leaves a recording that names its seed and save.
        _out.Flush();
    }

    public long Frames => _frames;

    /// <summary>Opens <paramref name="path"/> for writing (replacing it) and writes the header.</summary>
    public static ReplayWriter Create(string path, ReplayHeader header)
    {
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        return new ReplayWriter(new StreamWriter(stream, new UTF8Encoding(false)), header, ownsWriter: true);
    }

    private void WriteHeader(ReplayHeader h)
    {
        var w = _buffer.Start();
        w.WriteStartObject();
        w.WriteNumber(ReplayHeader.Magic, h.Version);
        w.WriteString("source", h.Source);
        w.WriteNumber("seed", h.Seed);
        w.WriteNumber("adSeed", h.AdSeed);
        w.WriteStartObject("ads");
        w.WriteNumber("fill", h.AdsFill);
        w.WriteNumber("failShow", h.AdsFailShow);
        w.WriteNumber("latency", h.AdLoadLatency);
        w.WriteNumber("duration", h.AdDuration);
        w.WriteBoolean("autoClose", h.AdAutoClose);
        w.WriteEndObject();
        w.WriteStartObject("game");
        w.WriteBoolean("skipLoading", h.SkipLoading);
        w.WriteNumber("openTab", h.OpenTab);
        if (h.Catalogue is null) w.WriteNull("catalogue"); else w.WriteString("catalogue", h.Catalogue);
        w.WriteEndObject();
        w.WriteStartArray("screen");
        w.WriteNumberValue(h.ScreenWidth);
        w.WriteNumberValue(h.ScreenHeight);
        w.WriteEndArray();
        w.WriteStartObject("save");
        w.WriteStartObject("ints");
        foreach (var (k, v) in h.SavedInts) w.WriteNumber(k, v);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        foreach (var (k, v) in h.SavedFloats) w.WriteNumber(k, v);
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndObject();
        _buffer.WriteLineTo(_out);
    }

    public void Write(ReplayFrame f)
    {
        ObjectDisposedException.ThrowIf(_finished, this);
        _frames++;
        var p = _previous;
        bool stepSame = _hasPrevious && f.Step == p.Step;
        bool pointerSame = _hasPrevious && f.Pointer == p.Pointer;
        bool heldSame = (_hasPrevious ? p.PointerHeld : false) == f.PointerHeld;
        bool bitsOmitted = heldSame && !f.PointerPressed && !f.PointerReleased;
        bool empty = stepSame && pointerSame && bitsOmitted && f.Polled && f.Keys.Count == 0 && f.Presses.Count == 0
            && f.Screen is null && !f.AdClose && f.Ready.Count == 0 && f.Day is null;
        p.CopyFrom(f);
        _hasPrevious = true;
        if (empty)
        {
            _pendingEmpty++;
            return;
        }
        FlushEmpty();

        var w = _buffer.Start();
        w.WriteStartObject();
        if (!stepSame) w.WriteNumber("dt", f.Step);
        if (!pointerSame)
        {
            w.WriteStartArray("p");
            w.WriteNumberValue(f.Pointer.X);
            w.WriteNumberValue(f.Pointer.Y);
            w.WriteEndArray();
        }
        if (!bitsOmitted) w.WriteNumber("b", (f.PointerHeld ? 1 : 0) | (f.PointerPressed ? 2 : 0) | (f.PointerReleased ? 4 : 0));
        if (!f.Polled) w.WriteNumber("np", 1);
        if (f.Keys.Count > 0)
        {
            w.WriteStartArray("k");
            foreach (var k in f.Keys) w.WriteStringValue(k.ToString());
            w.WriteEndArray();
        }
        if (f.Presses.Count > 0)
        {
            w.WriteStartArray("press");
            foreach (var b in f.Presses) w.WriteStringValue(b.ToString());
            w.WriteEndArray();
        }
        if (f.Screen is { } s)
        {
            w.WriteStartArray("screen");
            w.WriteNumberValue(s.Width);
            w.WriteNumberValue(s.Height);
            w.WriteEndArray();
        }
        if (f.AdClose) w.WriteNumber("adClose", 1);
        if (f.Ready.Count > 0)
        {
            w.WriteStartArray("ready");
            foreach (var r in f.Ready)
            {
                w.WriteStartObject();
                w.WriteNumber("load", r.Load);
                if (r.Error is not null) w.WriteString("error", r.Error);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (f.Day is { } d)
        {
            w.WriteStartObject("day");
            w.WriteNumber("n", d.Day);
            w.WriteNumber("frame", d.Frame);
            w.WriteString("hash", d.Hash);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        _buffer.WriteLineTo(_out);
    }

    private void FlushEmpty()
    {
        if (_pendingEmpty == 0) return;
        _out.Write("{\"n\":");
        _out.Write(_pendingEmpty.ToString(CultureInfo.InvariantCulture));
        _out.Write("}\n");
        _pendingEmpty = 0;
    }

    /// <summary>Writes the end line; a recording without it was cut short (the run crashed or was killed).</summary>
    public void Finish()
    {
        if (_finished) return;
        FlushEmpty();
        _out.Write("{\"end\":");
        _out.Write(_frames.ToString(CultureInfo.InvariantCulture));
        _out.Write("}\n");
        _out.Flush();
        _finished = true;
    }

    /// <summary>
    /// Puts everything written so far into the file (frames folded into a repeat line included), so a run
    /// killed after this point leaves a recording that replays up to here.
    /// </summary>
    public void Flush()
    {
        if (_finished) return;
        FlushEmpty();
        _out.Flush();
    }

    public void Dispose()
    {
        Finish();
        _buffer.Dispose();
        if (_ownsWriter) _out.Dispose();
    }

    /// <summary>One reusable buffer and JSON writer for the lines.</summary>
    private sealed class ArrayBufferWriterPool : IDisposable
    {
        private readonly System.Buffers.ArrayBufferWriter<byte> _bytes = new(256);
        private readonly Utf8JsonWriter _json;
        private char[] _chars = new char[256];

        public ArrayBufferWriterPool() => _json = new Utf8JsonWriter(_bytes, new JsonWriterOptions { SkipValidation = false });

        public Utf8JsonWriter Start()
        {
            _bytes.ResetWrittenCount();
            _json.Reset(_bytes);
            return _json;
        }

        public void WriteLineTo(TextWriter output)
        {
            _json.Flush();
            var span = _bytes.WrittenSpan;
            int n = Encoding.UTF8.GetMaxCharCount(span.Length);
            if (_chars.Length < n) _chars = new char[Math.Max(n, _chars.Length * 2)];
            int written = Encoding.UTF8.GetChars(span, _chars);
            output.Write(_chars, 0, written);
            output.Write('\n');
        }

        public void Dispose() => _json.Dispose();
    }
}

/// <summary>
/// Reads a recording written by <see cref="ReplayWriter"/>, checking every line as it goes. A fault
/// throws <see cref="ReplayFormatException"/> naming the file, the line and the field.
/// </summary>
public sealed class ReplayReader : IDisposable
{
    private readonly TextReader _in;
    private readonly string _name;
    private readonly ReplayFrame _current = new();
    private int _line;
    private int _repeat;
    private bool _hasFrame;
    private long _frames;

    public ReplayReader(TextReader input, string name)
    {
        ArgumentNullException.ThrowIfNull(input);
        _in = input;
        _name = name;
        Header = ReadHeader();
    }

    public static ReplayReader Open(string path)
    {
        TextReader reader;
        try
        {
            // A pipe or a device is refused at once rather than waited on or read without end.
            reader = new StreamReader(Bowhold.Engine.Storage.RegularFile.OpenRead(path), Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException($"{path}: cannot be read: {e.Message}");
        }
        try
        {
            return new ReplayReader(reader, path);
        }
        catch
        {
            reader.Dispose();
            throw;
        }
    }

    public ReplayHeader Header { get; }

    /// <summary>Frames read so far.</summary>
    public long Frames => _frames;

    /// <summary>The frame count given by the end line, once it has been read.</summary>
    public long? EndFrames { get; private set; }

    /// <summary>The file ended without its end line.</summary>
    public bool IsTruncated { get; private set; }

    private ReplayFormatException Fault(string what) => new($"{_name}, line {_line}: {what}");

    /// <summary>A frame line is a few dozen characters and the header a few thousand; a longer line is not a recording's.</summary>
    public const int MaxLineChars = 1 << 20;

    private readonly StringBuilder _lineBuffer = new();

    private string? NextLine()
    {
        while (true)
        {
            var line = ReadLineCapped();
            if (line is null) return null;
            _line++;
            if (line.Length > 0) return line;
        }
    }

    /// <summary>Reads one line, refusing one longer than <see cref="MaxLineChars"/> before it is all in memory.</summary>
    private string? ReadLineCapped()
    {
        var sb = _lineBuffer.Clear();
        while (true)
        {
            int c = _in.Read();
            if (c < 0) return sb.Length == 0 ? null : sb.ToString();
            if (c == '\n') return sb.ToString();
            if (c == '\r')
            {
                if (_in.Peek() == '\n') _in.Read();
                return sb.ToString();
            }
            if (sb.Length >= MaxLineChars)
                throw new ReplayFormatException($"{_name}, line {_line + 1}: longer than {MaxLineChars} characters; not a line of a recording");
            sb.Append((char)c);
        }
    }

    private JsonElement ParseLine(string line, out JsonDocument doc)
    {
        try
        {
            doc = JsonDocument.Parse(line);
        }
        catch (JsonException e)
        {
            throw Fault($"not a JSON object ({e.Message})");
        }
        var kind = doc.RootElement.ValueKind;
        if (kind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw Fault($"expected a JSON object, found {kind}");
        }
        return doc.RootElement;
    }

    private ReplayHeader ReadHeader()
    {
        var line = NextLine() ?? throw new ReplayFormatException($"{_name}: the file is empty; a recording starts with its header line");
        var root = ParseLine(line, out var doc);
        using (doc)
        {
            if (!root.TryGetProperty(ReplayHeader.Magic, out var version))
                throw Fault($"not a Bowhold recording: the header has no \"{ReplayHeader.Magic}\" field");
            int v = Int(version, ReplayHeader.Magic);
            if (v != ReplayHeader.CurrentVersion)
                throw Fault($"recording format version {v} is not supported (this build reads version {ReplayHeader.CurrentVersion})");
            var h = new ReplayHeader { Version = v };
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case ReplayHeader.Magic: break;
                    case "source": h.Source = Str(p.Value, "source"); break;
                    case "seed": h.Seed = ULong(p.Value, "seed"); break;
                    case "adSeed": h.AdSeed = ULong(p.Value, "adSeed"); break;
                    case "ads":
                        foreach (var a in Obj(p.Value, "ads").EnumerateObject())
                        {
                            string f = "ads." + a.Name;
                            switch (a.Name)
                            {
                                case "fill": h.AdsFill = Share(a.Value, f); break;
                                case "failShow": h.AdsFailShow = Share(a.Value, f); break;
                                case "latency": h.AdLoadLatency = Seconds(a.Value, f); break;
                                case "duration": h.AdDuration = Seconds(a.Value, f); break;
                                case "autoClose": h.AdAutoClose = Bool(a.Value, f); break;
                                default: throw Fault($"unknown field \"{f}\"");
                            }
                        }
                        break;
                    case "game":
                        foreach (var g in Obj(p.Value, "game").EnumerateObject())
                        {
                            string f = "game." + g.Name;
                            switch (g.Name)
                            {
                                case "skipLoading": h.SkipLoading = Bool(g.Value, f); break;
                                case "openTab":
                                    h.OpenTab = Int(g.Value, f);
                                    if (h.OpenTab is < 0 or > 3) throw Fault($"field \"{f}\" must be 0 to 3, not {h.OpenTab}");
                                    break;
                                case "catalogue": h.Catalogue = g.Value.ValueKind == JsonValueKind.Null ? null : Str(g.Value, f); break;
                                default: throw Fault($"unknown field \"{f}\"");
                            }
                        }
                        break;
                    case "screen":
                        (h.ScreenWidth, h.ScreenHeight) = Size(p.Value, "screen");
                        break;
                    case "save":
                        foreach (var s in Obj(p.Value, "save").EnumerateObject())
                        {
                            if (s.Name == "ints")
                                foreach (var kv in Obj(s.Value, "save.ints").EnumerateObject()) h.SavedInts[kv.Name] = Int(kv.Value, $"save.ints.{kv.Name}");
                            else if (s.Name == "floats")
                                foreach (var kv in Obj(s.Value, "save.floats").EnumerateObject()) h.SavedFloats[kv.Name] = Float(kv.Value, $"save.floats.{kv.Name}");
                            else throw Fault($"unknown field \"save.{s.Name}\"");
                        }
                        break;
                    default: throw Fault($"unknown header field \"{p.Name}\"");
                }
            }
            foreach (var required in new[] { "seed", "adSeed", "screen" })
                if (!root.TryGetProperty(required, out _)) throw Fault($"the header has no \"{required}\" field");
            return h;
        }
    }

    /// <summary>The next frame, or null at the end line. The frame returned is reused by the next call.</summary>
    public ReplayFrame? Next()
    {
        if (_repeat > 0)
        {
            _repeat--;
            _frames++;
            return _current;
        }
        if (EndFrames is not null || IsTruncated) return null;
        // A recording without its end line was cut short (the run crashed or was killed): it plays as far as it goes.
        var line = NextLine();
        if (line is null)
        {
            IsTruncated = true;
            return null;
        }
        JsonElement root;
        JsonDocument doc;
        try
        {
            root = ParseLine(line, out doc);
        }
        catch (ReplayFormatException) when (_in.Peek() < 0)
        {
            // The last line cut part-way (the run was killed while writing it): the recording ends before it.
            IsTruncated = true;
            return null;
        }
        using (doc)
        {
            if (root.TryGetProperty("end", out var end))
            {
                long n = Long(end, "end");
                if (n != _frames) throw Fault($"the end line counts {n} frames, but {_frames} were read");
                foreach (var p in root.EnumerateObject())
                    if (p.Name != "end") throw Fault($"unknown field \"{p.Name}\" on the end line");
                EndFrames = n;
                return null;
            }
            if (root.TryGetProperty("n", out var count))
            {
                if (!_hasFrame) throw Fault("a repeat line cannot come first: there is no frame to repeat");
                int n = Int(count, "n");
                if (n < 1) throw Fault($"field \"n\" must be 1 or more, not {n}");
                foreach (var p in root.EnumerateObject())
                    if (p.Name != "n") throw Fault($"a repeat line holds only \"n\", not \"{p.Name}\"");
                // A repeated frame keeps the step, pointer and held state and has no events.
                var f = _current;
                f.ClearEvents();
                _repeat = n - 1;
                _frames++;
                return f;
            }
            ReadFrame(root);
            _frames++;
            return _current;
        }
    }

    private void ReadFrame(JsonElement root)
    {
        var f = _current;
        bool first = !_hasFrame;
        f.ClearEvents();
        bool hasStep = false;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "dt":
                    f.Step = Double(p.Value, "dt");
                    if (!(f.Step >= 0) || !double.IsFinite(f.Step)) throw Fault($"field \"dt\" must be a finite number of seconds, 0 or more, not {p.Value.GetRawText()}");
                    hasStep = true;
                    break;
                case "p":
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 2) throw Fault("field \"p\" must be [x, y]");
                    f.Pointer = new Vector2(Float(p.Value[0], "p[0]"), Float(p.Value[1], "p[1]"));
                    break;
                case "b":
                    int bits = Int(p.Value, "b");
                    if (bits is < 0 or > 7) throw Fault($"field \"b\" must be 0 to 7 (1 held, 2 pressed, 4 released), not {bits}");
                    f.PointerHeld = (bits & 1) != 0;
                    f.PointerPressed = (bits & 2) != 0;
                    f.PointerReleased = (bits & 4) != 0;
                    break;
                case "np":
                    f.Polled = Int(p.Value, "np") == 0;
                    break;
                case "k":
                    foreach (var k in Arr(p.Value, "k"))
                    {
                        string name = Str(k, "k");
                        if (!Enum.TryParse<Key>(name, ignoreCase: false, out var key) || key == Key.None || !Enum.IsDefined(key) || name.Length == 0 || char.IsDigit(name[0]))
                            throw Fault($"field \"k\": '{name}' is not a key");
                        f.Keys.Add(key);
                    }
                    break;
                case "press":
                    foreach (var b in Arr(p.Value, "press"))
                    {
                        string text = Str(b, "press");
                        if (!ButtonRef.TryParse(text, out var r)) throw Fault($"field \"press\": '{text}' is not a button binding (Name or Name#n)");
                        f.Presses.Add(r);
                    }
                    break;
                case "screen":
                    f.Screen = Size(p.Value, "screen");
                    break;
                case "adClose":
                    f.AdClose = Int(p.Value, "adClose") != 0;
                    break;
                case "ready":
                    foreach (var r in Arr(p.Value, "ready"))
                    {
                        var o = Obj(r, "ready");
                        if (!o.TryGetProperty("load", out var load)) throw Fault("field \"ready\": an entry has no \"load\"");
                        string? error = o.TryGetProperty("error", out var e) ? Str(e, "ready.error") : null;
                        int n = Int(load, "ready.load");
                        if (n < 0) throw Fault($"field \"ready.load\" must be 0 or more, not {n}");
                        f.Ready.Add(new LoadOutcome(n, error));
                    }
                    break;
                case "day":
                    var d = Obj(p.Value, "day");
                    if (!d.TryGetProperty("n", out var dn) || !d.TryGetProperty("frame", out var df) || !d.TryGetProperty("hash", out var dh))
                        throw Fault("field \"day\" needs \"n\", \"frame\" and \"hash\"");
                    f.Day = new DayHash(Int(dn, "day.n"), Long(df, "day.frame"), Str(dh, "day.hash"));
                    break;
                default:
                    throw Fault($"unknown frame field \"{p.Name}\"");
            }
        }
        if (first && !hasStep) throw Fault("the first frame must give its time step \"dt\"");
        _hasFrame = true;
    }

    private JsonElement Obj(JsonElement e, string field) =>
        e.ValueKind == JsonValueKind.Object ? e : throw Fault($"field \"{field}\" must be an object, not {e.ValueKind}");

    private JsonElement.ArrayEnumerator Arr(JsonElement e, string field) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw Fault($"field \"{field}\" must be an array, not {e.ValueKind}");

    private string Str(JsonElement e, string field) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fault($"field \"{field}\" must be a text, not {e.ValueKind}");

    private bool Bool(JsonElement e, string field) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fault($"field \"{field}\" must be true or false, not {e.GetRawText()}"),
    };

    private int Int(JsonElement e, string field) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) ? v : throw Fault($"field \"{field}\" must be a whole number, not {e.GetRawText()}");

    private long Long(JsonElement e, string field) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long v) ? v : throw Fault($"field \"{field}\" must be a whole number, not {e.GetRawText()}");

    private ulong ULong(JsonElement e, string field) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetUInt64(out ulong v) ? v : throw Fault($"field \"{field}\" must be a whole number from 0 to 18446744073709551615, not {e.GetRawText()}");

    private double Double(JsonElement e, string field) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double v) ? v : throw Fault($"field \"{field}\" must be a number, not {e.GetRawText()}");

    private float Float(JsonElement e, string field)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float v) && float.IsFinite(v)) return v;
        throw Fault($"field \"{field}\" must be a finite number, not {e.GetRawText()}");
    }

    private double Share(JsonElement e, string field)
    {
        double v = Double(e, field);
        return v is >= 0 and <= 1 ? v : throw Fault($"field \"{field}\" must be a share from 0 to 1, not {e.GetRawText()}");
    }

    private double Seconds(JsonElement e, string field)
    {
        double v = Double(e, field);
        return v >= 0 && double.IsFinite(v) ? v : throw Fault($"field \"{field}\" must be a number of seconds, 0 or more, not {e.GetRawText()}");
    }

    private (int, int) Size(JsonElement e, string field)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw Fault($"field \"{field}\" must be [width, height]");
        int w = Int(e[0], field + "[0]"), h = Int(e[1], field + "[1]");
        if (w < 1 || h < 1) throw Fault($"field \"{field}\" must give a width and a height of 1 pixel or more, not {w}×{h}");
        return (w, h);
    }

    public void Dispose() => _in.Dispose();
}
