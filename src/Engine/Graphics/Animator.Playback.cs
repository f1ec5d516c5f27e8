using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Timing;

namespace Bowhold.Engine.Graphics;

public sealed partial class Animator
{
    // Every type's operation by name, found by reflection once per process, with its way to be called on any
    // component of the type: an event bound on an enemy's first attack then makes nothing of its own.
    private static readonly ConcurrentDictionary<(Type, string), Operation?> Operations = new();

    // Problems already reported to a log: thousands of enemies share one broken clip, the log needs one line.
    private static readonly ConditionalWeakTable<Log, HashSet<string>> Reported = new();

    // What a frame reads of the animator itself, its references declared first so that they lie side by side
    // (the runtime lays out a class's references in the order they are declared): the state playing, its clip
    // binding (shared by the rigs of one kind), the state the parameters chose, the clock, the rest poses and
    // the store's array as of the last part added (it grows only then).
    private StateBinding? _current;
    private ClipBinding? _clip;
    // The state the parameters choose, kept until a parameter or the states change: most frames change neither.
    private StateBinding? _chosen;
    private Clock? _clock;
    // Per part (slot): its rest pose, shared with every rig of the same kind whose rest poses are the same
    // (read only: a rig that adds a part copies it first), and its transform for a part that keeps its pose
    // on the transform. The pose itself lives in the store, the only per-part memory a frame writes.
    private RestPose[] _rest = new RestPose[8];
    private PoseEntry[]? _storeEntries;
    // Where each of the current clip's tracks' key search starts next frame (this rig's own; any value is a
    // valid start): the first tracks' in the animator itself, a byte each, so that a frame reads no array of
    // its own for them; a clip of more tracks keeps the rest in an array.
    private TrackHints _hints;
    // The parameter last set or read by name, and its index: a script that sets the same parameter every frame
    // then finds it without reading the names. The values of the first 32 parameters are bits of one word.
    private string? _lastParam;
    private int _lastParamIndex;
    private uint _paramBits;
    private int[] _moreHints = [];
    private int _currentTrackCount;
    private int _outsideCount;
    private int _slotCount;
    private bool _fresh;
    private bool _statesChanged = true; // the states must be bound again (the list tells of every change)
    private bool _choiceStale = true;

    // A rig's few parameters and parts are found by name in turn (a dozen names cost no more than a hash), in
    // arrays beside their values: a dictionary of each per rig held a crowd's largest share of name tables.
    private string[] _paramNames = [];
    private bool[] _moreParams = []; // the values of parameters from the 33rd on
    private int _paramCount;
    private bool _restShared;
    private Transform[] _partTransforms = new Transform[8];
    private bool[] _outsideStore = new bool[8]; // its pose stays on its transform (posed elsewhere, or watched by physics)
    private string[] _partNames = new string[8]; // the name each slot was looked up by
    private List<string>? _missingParts;         // names looked up that no child has (reported once)
    private readonly PoseStore _store = new();
    private StateBinding?[] _bindings = [];
    private AnimatorState?[] _boundStates = [];

    private const int InlineHints = 16;

    [InlineArray(InlineHints)]
    private struct TrackHints
    {
        private byte _first;
    }

    public void SetBool(string name, bool value)
    {
        int i = ParamIndex(name); // first: it may grow the array
        if (Param(i) == value) return;
        if (i >= ParamBits) _moreParams[i - ParamBits] = value;
        else if (value) _paramBits |= 1u << i;
        else _paramBits &= ~(1u << i);
        _choiceStale = true;
    }

    public bool GetBool(string name) => FindParam(name) is int i and >= 0 && Param(i);

    private const int ParamBits = 32;

    private bool Param(int i) => i < ParamBits ? (_paramBits & (1u << i)) != 0 : _moreParams[i - ParamBits];

    private int FindParam(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (ReferenceEquals(name, _lastParam)) return _lastParamIndex;
        int i = IndexOf(_paramNames, _paramCount, name);
        if (i >= 0) (_lastParam, _lastParamIndex) = (name, i);
        return i;
    }

    private static int IndexOf(string[] names, int count, string name)
    {
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(names[i], name) || string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    internal void StatesChanged() => _statesChanged = true;

    /// <summary>Name of the state playing now, or null before the first frame (or when no state applies).</summary>
    public string? CurrentState { get; private set; }

    /// <summary>Seconds of game time into the current state's clip (within one pass of a looping clip).</summary>
    public float StateTime { get; private set; }

    /// <summary>A clip that does not loop has reached its end and holds its last pose.</summary>
    public bool IsAtEnd => _clip is { } c && !c.Loop && StateTime >= c.Duration;

    public override void OnFrame()
    {
        if (_statesChanged) SyncBindings();
        if (_choiceStale)
        {
            _chosen = ChooseState();
            _choiceStale = false;
        }
        var next = _chosen;
        if (next != _current)
        {
            ResetToRest(_clip);
            _current = next;
            _clip = next?.Clip;
            _currentTrackCount = _clip?.Tracks.Length ?? 0;
            CurrentState = next?.State.Name;
            StateTime = 0f;
            _fresh = true;
        }
        if (next is null) return;
        _clock ??= Clock; // an object never changes scene: the clock is read without visiting the object
        float step = _clock.FrameTime * Speed;
        if (step > 0) Advance(next, step);
        if (_current == next) ApplyPose(_clip!);
    }

    internal override void ReadAheadFrameData()
    {
        // Only this animator's own fields are read here (the arrays' lengths are kept beside them): anything
        // further would wait for memory, which is what the hint is to spare. The clip binding and the rest
        // poses are shared by the rigs of a kind and are at hand already.
        if (_clip is null) return;
        ReadAhead.Items(_storeEntries, _slotCount);
        if (_currentTrackCount > InlineHints) ReadAhead.Items(_moreHints, _currentTrackCount - InlineHints);
    }

    private int ParamIndex(string name)
    {
        int i = FindParam(name);
        if (i < 0)
        {
            i = _paramCount++;
            if (i == _paramNames.Length) Array.Resize(ref _paramNames, Math.Max(4, i * 2));
            if (i >= ParamBits && i - ParamBits == _moreParams.Length) Array.Resize(ref _moreParams, Math.Max(4, _moreParams.Length * 2));
            _paramNames[i] = name;
            (_lastParam, _lastParamIndex) = (name, i);
        }
        return i;
    }

    /// <summary>The first state whose parameter is true; otherwise the last state without a parameter.</summary>
    private StateBinding? ChooseState()
    {
        StateBinding? fallback = null;
        var bindings = _bindings;
        for (int i = 0; i < bindings.Length; i++)
        {
            var b = bindings[i]!;
            if (b.Param < 0) fallback = b;
            else if (Param(b.Param)) return b;
        }
        return fallback;
    }

    // ---- time and events ----

    private void Advance(StateBinding b, float step)
    {
        var clip = _clip!; // b's, kept beside: the per-rig binding is visited only for an event that fires
        float duration = clip.Duration;
        float from = StateTime;
        bool inclusive = _fresh;
        _fresh = false;
        if (duration <= 0f)
        {
            // A still pose: its events (all at 0) fire once when it starts.
            if (inclusive) FireEvents(b, 0f, 0f, true);
            StateTime = 0f;
            return;
        }
        if (!clip.Loop)
        {
            float to = MathF.Min(from + step, duration);
            if (to > from || inclusive) FireEvents(b, from, to, inclusive);
            StateTime = to;
            return;
        }
        float remaining = step;
        // Each pass consumes at least the rest of a cycle; the cap only guards against absurd steps.
        for (int guard = 0; guard < 100_000; guard++)
        {
            float end = from + remaining;
            if (end < duration)
            {
                FireEvents(b, from, end, inclusive);
                StateTime = end;
                return;
            }
            FireEvents(b, from, duration, inclusive);
            if (_current != b) return; // an event handler changed the state
            remaining = end - duration;
            from = 0f;
            inclusive = true; // the wrap lands on the start of the next pass, which counts as reached
        }
        StateTime = 0f;
    }

    /// <summary>Fires the events of the clip in (from, to] — or [from, to] at the start of a pass — in time order.</summary>
    private void FireEvents(StateBinding b, float from, float to, bool inclusive)
    {
        var times = _clip!.EventTimes; // b's (shared): this rig's own bindings are visited only for an event that fires
        for (int i = 0; i < times.Length; i++)
        {
            float t = times[i];
            if (t > to) break;
            if (t < from || (t == from && !inclusive)) continue;
            Fire(b.Events[i]);
            if (_current != b || IsRemoved) return;
        }
    }

    private void Fire(EventBinding e)
    {
        if (e.Target is not null && IsMissing(e.Target)) e.Resolved = false;
        if (!e.Resolved) Resolve(e);
        if (e.Operation is not { } op) return;
        var target = e.Target!;
        if (op.Invoker is null) op.Method.Invoke(target, null);
        else if (op.Routine) target.StartRoutine((IEnumerator)op.Invoker.Invoke(target)!);
        else op.Invoker.Invoke(target);
    }

    /// <summary>Finds the operation on the animator's object or the nearest object above that has it.</summary>
    private void Resolve(EventBinding e)
    {
        e.Resolved = true;
        e.Target = null;
        e.Operation = null;
        string name = e.Event.Operation;
        for (var o = Owner; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsRemoved) continue;
                var op = Operations.GetOrAdd((c.GetType(), name), static key => FindOperation(key.Item1, key.Item2) is { } m ? new Operation(m) : null);
                if (op is null) continue;
                e.Target = c;
                e.Operation = op;
                return;
            }
        }
        ReportOnce($"animator on '{Owner.Name}': clip '{e.Clip}' has an event at {e.Event.Time} s calling '{name}', " +
                   $"but no component on '{Owner.Name}' or above has a public parameterless operation of that name");
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Every type asked about is a component or one of its bases, and Component keeps its public methods in a trimmed build.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The bases of a component are components too (or object, where the walk stops).")]
    private static MethodInfo? FindOperation(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && !m.IsGenericMethodDefinition) return m;
        }
        return null;
    }

    private void ReportOnce(string text)
    {
        var seen = Reported.GetValue(Log, static _ => new HashSet<string>(StringComparer.Ordinal));
        if (seen.Add(text)) Log.Error(text);
    }

    // ---- pose ----

    [SkipLocalsInit] // every accumulator read is written first: the parts of the state start from zero below
    private void ApplyPose(ClipBinding clip)
    {
        var parts = clip.PartSlots;
        // This frame's sum of the tracks per part, on the stack: nothing of it outlives the call.
        Span<PoseSum> sums = _slotCount <= MaxStackParts ? stackalloc PoseSum[_slotCount] : new PoseSum[_slotCount];
        for (int i = 0; i < parts.Length; i++) sums[parts[i]] = PoseSum.Rest;
        float time = StateTime;
        var tracks = clip.Tracks;
        Span<byte> hints = _hints;
        int inline = Math.Min(tracks.Length, InlineHints);
        for (int i = 0; i < inline; i++)
        {
            ref readonly var tb = ref tracks[i];
            // The keys are read from the binding itself, not through the track: one load less per track. A hint
            // cut to a byte is still a valid start.
            int hint = hints[i];
            float v = AnimationTrack.Sample(tb.Times, tb.Values, time, ref hint);
            hints[i] = (byte)hint;
            Accumulate(ref sums[tb.Slot], tb.Property, v);
        }
        for (int i = inline; i < tracks.Length; i++)
        {
            ref readonly var tb = ref tracks[i];
            float v = AnimationTrack.Sample(tb.Times, tb.Values, time, ref _moreHints[i - InlineHints]);
            Accumulate(ref sums[tb.Slot], tb.Property, v);
        }
        if (_outsideCount > 0)
        {
            for (int i = 0; i < parts.Length; i++) Write(parts[i], sums[parts[i]]);
            return;
        }
        // Every part in the store (a rig of its own): the rest poses and the store are read once for all parts,
        // and each part's pose is written in place as Write would.
        var rest = _rest;
        var entries = _storeEntries!;
        for (int i = 0; i < parts.Length; i++)
        {
            int slot = parts[i];
            Pose(rest[slot], sums[slot], out var position, out var rotation, out var scale);
            StorePose(ref entries[slot], position, rotation, scale);
        }
    }

    private const int MaxStackParts = 64;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Accumulate(ref PoseSum sum, TrackProperty property, float v)
    {
        switch (property)
        {
            case TrackProperty.Rotation: sum.Rotation += v; break;
            case TrackProperty.X: sum.Offset.X += v; break;
            case TrackProperty.Y: sum.Offset.Y += v; break;
            case TrackProperty.ScaleX: sum.Scale.X *= v; break;
            case TrackProperty.ScaleY: sum.Scale.Y *= v; break;
        }
    }

    /// <summary>Parts the leaving state moved go back to their rest pose, so the next clip starts from it.</summary>
    private void ResetToRest(ClipBinding? clip)
    {
        if (clip is null) return;
        foreach (int part in clip.PartSlots) Write(part, PoseSum.Rest);
    }

    // A destroyed part is written too: nothing draws or reads it, and asking would cost a visit to its object.
    private void Write(int slot, in PoseSum sum)
    {
        Pose(_rest[slot], sum, out var position, out var rotation, out var scale);
        if (_outsideCount > 0 && _outsideStore[slot])
        {
            _partTransforms[slot].SetLocalPose(position, rotation, scale);
            return;
        }
        StorePose(ref _storeEntries![slot], position, rotation, scale);
    }

    /// <summary>A part's local pose from its rest pose and this frame's sum of its tracks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Pose(in RestPose rest, in PoseSum sum, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = rest.Position + new Vector3(sum.Offset, 0f);
        scale = new Vector3(rest.Scale.X * sum.Scale.X, rest.Scale.Y * sum.Scale.Y, rest.Scale.Z);
        rotation = rest.Rotation;
        if (sum.Rotation != 0f)
        {
            // A turn about z: (0, 0, sin ½θ, cos ½θ); both factors are of unit length, and so is the product.
            var (sin, cos) = MathF.SinCos(sum.Rotation * (MathF.PI / 360f));
            rotation = Quaternion.Concatenate(new Quaternion(0f, 0f, sin, cos), rotation);
        }
    }

    /// <summary>
    /// As a transform's own pose write: the matrices go stale only when something changed (a write by other code
    /// in between shows as a difference too, and is posed over).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void StorePose(ref PoseEntry e, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (position == e.Position && rotation == e.Rotation && scale == e.Scale) return;
        e.Position = position;
        e.Rotation = rotation;
        e.Scale = scale;
        e.Version++;
    }

    // ---- binding: part lookups, rest pose and event targets, once per state ----

    private void SyncBindings()
    {
        var states = States;
        _statesChanged = false;
        _choiceStale = true;
        if (_bindings.Length != states.Count)
        {
            var resized = new StateBinding?[states.Count];
            var seen = new AnimatorState?[states.Count];
            for (int i = 0; i < resized.Length && i < _bindings.Length; i++) (resized[i], seen[i]) = (_bindings[i], _boundStates[i]);
            _bindings = resized;
            _boundStates = seen;
        }
        // The states bound are kept side by side: the check each frame reads one small array, not every binding.
        var bound = _boundStates;
        int slotsBefore = _slotCount;
        for (int i = 0; i < bound.Length; i++)
        {
            var state = states[i];
            if (ReferenceEquals(bound[i], state)) continue;
            _bindings[i] = Bind(state);
            bound[i] = state;
        }
        if (_slotCount != slotsBefore) ShareRest();
        int hints = 0;
        foreach (var b in _bindings) hints = Math.Max(hints, b!.Clip.Tracks.Length);
        if (_moreHints.Length < hints - InlineHints) Array.Resize(ref _moreHints, hints - InlineHints);
    }

    private StateBinding Bind(AnimatorState state)
    {
        var clip = state.Clip;
        var trackSlots = new int[clip.Tracks.Count];
        for (int i = 0; i < trackSlots.Length; i++) trackSlots[i] = Part(clip.Tracks[i].Part, clip);
        var shared = ClipBinding.For(clip, trackSlots);
        var events = new EventBinding[shared.Events.Length];
        for (int i = 0; i < events.Length; i++) events[i] = new EventBinding(shared.Events[i], clip.Name);
        return new StateBinding(state, state.WhenTrue is null ? -1 : ParamIndex(state.WhenTrue), shared, events);
    }

    /// <summary>The part's slot, captured at rest on its first lookup; −1 (reported once) when no child has the name.</summary>
    private int Part(string name, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = IndexOf(_partNames, _slotCount, name);
        if (i >= 0) return i;
        if (_missingParts is { } missing && missing.Contains(name)) return -1;
        var obj = Owner.FindChild(name);
        if (obj is null)
        {
            (_missingParts ??= []).Add(name);
            ReportOnce($"animator on '{Owner.Name}': clip '{clip.Name}' animates part '{name}', but '{Owner.Name}' has no child of that name");
            return -1;
        }
        int slot = _slotCount;
        if (_restShared || slot == _rest.Length)
        {
            // The shared rest poses are never written: this rig takes a copy of its own first.
            Array.Resize(ref _rest, Math.Max(8, Math.Max(_rest.Length, slot * 2)));
            _restShared = false;
        }
        if (slot == _partTransforms.Length)
        {
            Array.Resize(ref _partTransforms, slot * 2);
            Array.Resize(ref _outsideStore, slot * 2);
            Array.Resize(ref _partNames, slot * 2);
        }
        var t = obj.Transform;
        _rest[slot] = new RestPose(t.LocalPosition, t.LocalRotation, t.LocalScale); // read before the store takes the values over
        _store.EnsureCapacity(slot + 1);
        _storeEntries = _store.Entries;
        _partTransforms[slot] = t;
        // A part already posed by another animator (or watched by physics) keeps its values on its transform.
        if (!t.JoinStore(_store, slot))
        {
            _outsideStore[slot] = true;
            _outsideCount++;
        }
        _partNames[slot] = name;
        return _slotCount++;
    }

    // Rest poses of rigs already bound, by the rigs' first clip: a crowd of one kind keeps one copy.
    private static readonly ConditionalWeakTable<AnimationClip, List<RestPose[]>> SharedRests = new();
    private const int MaxSharedRestsPerClip = 16;

    /// <summary>Uses the rest poses of an earlier rig when they are the same to the bit, and offers this rig's otherwise.</summary>
    private void ShareRest()
    {
        if (_slotCount == 0 || _bindings.Length == 0) return;
        var mine = new ReadOnlySpan<RestPose>(_rest, 0, _slotCount);
        var list = SharedRests.GetValue(_bindings[^1]!.State.Clip, static _ => []);
        lock (list)
        {
            foreach (var other in list)
            {
                if (other.Length != mine.Length || !MemoryMarshal.AsBytes(mine).SequenceEqual(MemoryMarshal.AsBytes(other.AsSpan()))) continue;
                _rest = other;
                _restShared = true;
                return;
            }
            if (list.Count >= MaxSharedRestsPerClip) return; // rest poses that differ rig by rig: each keeps its own
            var copy = mine.ToArray();
            list.Add(copy);
            _rest = copy;
            _restShared = true;
        }
    }

    private readonly record struct RestPose(Vector3 Position, Quaternion Rotation, Vector3 Scale);

    /// <summary>A part's pose this frame before its rest pose is applied: degrees added, offsets added, scale factors.</summary>
    private struct PoseSum
    {
        public float Rotation;
        public Vector2 Offset;
        public Vector2 Scale;

        public static PoseSum Rest => new() { Scale = Vector2.One };
    }

    private readonly struct TrackBinding(AnimationTrack track, int slot)
    {
        public readonly float[] Times = track.Times;
        public readonly float[] Values = track.Values;
        public readonly TrackProperty Property = track.Property;
        public readonly int Slot = slot;
    }

    private sealed class EventBinding(AnimationEvent e, string clip)
    {
        public AnimationEvent Event { get; } = e;
        public string Clip { get; } = clip;
        public bool Resolved;
        public Component? Target;
        public Operation? Operation;
    }

    /// <summary>
    /// An operation an event calls, for every component of one type: an operation without a result or one that
    /// gives a routine (started on its component) is called through an invoker made once, which allocates
    /// nothing per call and lets what the operation throws pass as it is; any other result is called by reflection.
    /// </summary>
    private sealed class Operation(MethodInfo method)
    {
        public readonly MethodInfo Method = method;
        public readonly bool Routine = method.ReturnType == typeof(IEnumerator);
        public readonly MethodInvoker? Invoker =
            method.ReturnType == typeof(void) || method.ReturnType == typeof(IEnumerator) ? MethodInvoker.Create(method) : null;
    }

    /// <summary>
    /// What playing a clip reads, for one placement of its parts in the rig's slots. Nothing in it changes once
    /// made, so every rig whose parts fall in the same slots (a crowd of one kind) shares one: a frame of a
    /// thousand rigs then reads it from the cache instead of a copy per rig.
    /// </summary>
    private sealed class ClipBinding
    {
        private static readonly ConditionalWeakTable<AnimationClip, List<ClipBinding>> Shared = new();

        private ClipBinding(AnimationClip clip, int[] trackSlots)
        {
            Duration = clip.Duration;
            Loop = clip.Loop;
            SourceTracks = [.. clip.Tracks];
            SourceEvents = [.. clip.Events];
            TrackSlots = trackSlots;
            var tracks = new List<TrackBinding>(SourceTracks.Length);
            var parts = new List<int>();
            for (int i = 0; i < SourceTracks.Length; i++)
            {
                int slot = trackSlots[i];
                if (slot < 0) continue;
                tracks.Add(new TrackBinding(SourceTracks[i], slot));
                if (!parts.Contains(slot)) parts.Add(slot);
            }
            Tracks = [.. tracks];
            PartSlots = [.. parts];
            Events = [.. SourceEvents.OrderBy(e => e.Time)];
            EventTimes = Events.Select(e => e.Time).ToArray();
        }

        public readonly float Duration;
        public readonly bool Loop;
        public readonly TrackBinding[] Tracks;
        public readonly int[] PartSlots;
        public readonly AnimationEvent[] Events; // in time order
        public readonly float[] EventTimes;
        // What it was made from: the clip's lists as they were then, and the slot of each track (−1: no such part).
        private readonly AnimationTrack[] SourceTracks;
        private readonly AnimationEvent[] SourceEvents;
        private readonly int[] TrackSlots;

        public static ClipBinding For(AnimationClip clip, int[] trackSlots)
        {
            var list = Shared.GetValue(clip, static _ => []);
            lock (list)
            {
                foreach (var b in list)
                    if (b.Matches(clip, trackSlots)) return b;
                var made = new ClipBinding(clip, trackSlots);
                // Placements differ only when rigs differ in their parts; a handful per clip is the most seen.
                if (list.Count < MaxPlacementsPerClip) list.Add(made);
                return made;
            }
        }

        private const int MaxPlacementsPerClip = 16;

        private bool Matches(AnimationClip clip, int[] trackSlots)
        {
            if (!trackSlots.AsSpan().SequenceEqual(TrackSlots)) return false;
            var tracks = clip.Tracks;
            var events = clip.Events;
            if (tracks.Count != SourceTracks.Length || events.Count != SourceEvents.Length) return false;
            for (int i = 0; i < SourceTracks.Length; i++)
                if (!ReferenceEquals(tracks[i], SourceTracks[i])) return false;
            for (int i = 0; i < SourceEvents.Length; i++)
                if (!ReferenceEquals(events[i], SourceEvents[i])) return false;
            return true;
        }
    }

    private sealed class StateBinding(AnimatorState state, int param, ClipBinding clip, EventBinding[] events)
    {
        public AnimatorState State { get; } = state;
        public int Param { get; } = param;
        public ClipBinding Clip { get; } = clip;
        public EventBinding[] Events { get; } = events; // this rig's targets, in the clip binding's event order
    }
}
