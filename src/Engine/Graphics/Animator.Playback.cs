using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Timing;

namespace Bowhold.Engine.Graphics;

public sealed partial class Animator
{
    // Every type's operation by name, found by reflection once per process.
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Operations = new();

    // Problems already reported to a log: thousands of enemies share one broken clip, the log needs one line.
    private static readonly ConditionalWeakTable<Log, HashSet<string>> Reported = new();

    private readonly Dictionary<string, int> _paramIndex = new(StringComparer.Ordinal);
    private bool[] _params = [];
    private int _paramCount;
    // The parts' rest poses and this frame's accumulated pose, side by side (one walk over them, not an object each).
    private PartSlot[] _slots = new PartSlot[8];
    private int _slotCount;
    private readonly PoseStore _store = new();
    private readonly Dictionary<string, int> _partIndex = new(StringComparer.Ordinal);
    private StateBinding?[] _bindings = [];
    private AnimatorState?[] _boundStates = [];
    private StateBinding? _current;
    // The current binding's arrays, kept here so that they can be fetched ahead without visiting the binding.
    private TrackBinding[] _currentTracks = [];
    private int[] _currentParts = [];
    private int _currentTrackCount, _currentPartCount;
    private PoseEntry[]? _storeEntries; // the store's array as of the last part added (it grows only then)
    private bool _fresh;
    private bool _statesChanged = true; // the states must be bound again (the list tells of every change)
    // The state the parameters choose, kept until a parameter or the states change: most frames change neither.
    private StateBinding? _chosen;
    private bool _choiceStale = true;
    private Clock? _clock;

    public void SetBool(string name, bool value)
    {
        int i = ParamIndex(name); // first: it may grow the array
        ref bool p = ref _params[i];
        if (p == value) return;
        p = value;
        _choiceStale = true;
    }

    public bool GetBool(string name) => _paramIndex.TryGetValue(name, out int i) && _params[i];

    internal void StatesChanged() => _statesChanged = true;

    /// <summary>Name of the state playing now, or null before the first frame (or when no state applies).</summary>
    public string? CurrentState { get; private set; }

    /// <summary>Seconds of game time into the current state's clip (within one pass of a looping clip).</summary>
    public float StateTime { get; private set; }

    /// <summary>A clip that does not loop has reached its end and holds its last pose.</summary>
    public bool IsAtEnd => _current is { } c && !c.Loop && StateTime >= c.Duration;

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
            ResetToRest(_current);
            _current = next;
            _currentTracks = next?.Tracks ?? [];
            _currentParts = next?.PartSlots ?? [];
            _currentTrackCount = _currentTracks.Length;
            _currentPartCount = _currentParts.Length;
            CurrentState = next?.State.Name;
            StateTime = 0f;
            _fresh = true;
        }
        if (next is null) return;
        _clock ??= Clock; // an object never changes scene: the clock is read without visiting the object
        float step = _clock.FrameTime * Speed;
        if (step > 0) Advance(next, step);
        if (_current == next) ApplyPose(next);
    }

    internal override void ReadAheadFrameData()
    {
        // Only this animator's own fields are read here (the arrays' lengths are kept beside them): anything
        // further would wait for memory, which is what the hint is to spare.
        if (_current is null) return;
        ReadAhead.Object(_current);
        ReadAhead.Items(_currentTracks, _currentTrackCount);
        ReadAhead.Items(_currentParts, _currentPartCount);
        ReadAhead.Items(_slots, _slotCount);
        ReadAhead.Items(_storeEntries, _slotCount);
    }

    private int ParamIndex(string name)
    {
        if (!_paramIndex.TryGetValue(name, out int i))
        {
            i = _paramCount++;
            if (i == _params.Length) Array.Resize(ref _params, Math.Max(4, i * 2));
            _paramIndex.Add(name, i);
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
            else if (_params[b.Param]) return b;
        }
        return fallback;
    }

    // ---- time and events ----

    private void Advance(StateBinding b, float step)
    {
        float duration = b.Duration;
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
        if (!b.Loop)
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
        var events = b.Events;
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            float t = e.Event.Time;
            if (t > to) break;
            if (t < from || (t == from && !inclusive)) continue;
            Fire(e);
            if (_current != b || IsRemoved) return;
        }
    }

    private void Fire(EventBinding e)
    {
        if (e.Target is not null && IsMissing(e.Target)) e.Resolved = false;
        if (!e.Resolved) Resolve(e);
        if (e.Call is not null) e.Call();
        else if (e.Routine is not null) e.Target!.StartRoutine(e.Routine());
        else if (e.Method is not null) e.Method.Invoke(e.Target, null);
    }

    /// <summary>Finds the operation on the animator's object or the nearest object above that has it.</summary>
    private void Resolve(EventBinding e)
    {
        e.Resolved = true;
        e.Target = null;
        e.Call = null;
        e.Routine = null;
        e.Method = null;
        string name = e.Event.Operation;
        for (var o = Owner; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsRemoved) continue;
                var m = Operations.GetOrAdd((c.GetType(), name), static key => FindOperation(key.Item1, key.Item2));
                if (m is null) continue;
                e.Target = c;
                if (m.ReturnType == typeof(void)) e.Call = m.CreateDelegate<Action>(c);
                else if (m.ReturnType == typeof(IEnumerator)) e.Routine = m.CreateDelegate<Func<IEnumerator>>(c);
                else e.Method = m;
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

    private void ApplyPose(StateBinding b)
    {
        var parts = b.PartSlots;
        var slots = _slots;
        for (int i = 0; i < parts.Length; i++) slots[parts[i]].BeginPose();
        float time = StateTime;
        var tracks = b.Tracks;
        for (int i = 0; i < tracks.Length; i++)
        {
            ref var tb = ref tracks[i];
            float v = tb.Track.Evaluate(time, ref tb.Hint);
            ref var slot = ref slots[tb.Slot];
            switch (tb.Property)
            {
                case TrackProperty.Rotation: slot.Rotation += v; break;
                case TrackProperty.X: slot.Offset.X += v; break;
                case TrackProperty.Y: slot.Offset.Y += v; break;
                case TrackProperty.ScaleX: slot.Scale.X *= v; break;
                case TrackProperty.ScaleY: slot.Scale.Y *= v; break;
            }
        }
        var store = _store;
        for (int i = 0; i < parts.Length; i++) slots[parts[i]].Write(store, parts[i]);
    }

    /// <summary>Parts the leaving state moved go back to their rest pose, so the next clip starts from it.</summary>
    private void ResetToRest(StateBinding? b)
    {
        if (b is null) return;
        foreach (int part in b.PartSlots)
        {
            ref var slot = ref _slots[part];
            slot.BeginPose();
            slot.Write(_store, part);
        }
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
        for (int i = 0; i < bound.Length; i++)
        {
            var state = states[i];
            if (ReferenceEquals(bound[i], state)) continue;
            _bindings[i] = Bind(state);
            bound[i] = state;
        }
    }

    private StateBinding Bind(AnimatorState state)
    {
        var clip = state.Clip;
        var tracks = new List<TrackBinding>(clip.Tracks.Count);
        var slots = new List<int>();
        foreach (var track in clip.Tracks)
        {
            int slot = Part(track.Part, clip);
            if (slot < 0) continue;
            tracks.Add(new TrackBinding(track, slot));
            if (!slots.Contains(slot)) slots.Add(slot);
        }
        var events = clip.Events.OrderBy(e => e.Time).Select(e => new EventBinding(e, clip.Name)).ToArray();
        return new StateBinding(state, state.WhenTrue is null ? -1 : ParamIndex(state.WhenTrue), [.. tracks], [.. slots], events);
    }

    /// <summary>The part's slot, captured at rest on its first lookup; −1 (reported once) when no child has the name.</summary>
    private int Part(string name, AnimationClip clip)
    {
        if (_partIndex.TryGetValue(name, out int i)) return i;
        var obj = Owner.FindChild(name);
        if (obj is null)
        {
            _partIndex[name] = -1;
            ReportOnce($"animator on '{Owner.Name}': clip '{clip.Name}' animates part '{name}', but '{Owner.Name}' has no child of that name");
            return -1;
        }
        if (_slotCount == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        var t = obj.Transform;
        var rest = new PartSlot(t); // the rest pose, read before the store takes the values over
        _store.EnsureCapacity(_slotCount + 1);
        _storeEntries = _store.Entries;
        // A part already posed by another animator (or watched by physics) keeps its values on its transform.
        rest.InStore = t.JoinStore(_store, _slotCount);
        _slots[_slotCount] = rest;
        _partIndex[name] = _slotCount;
        return _slotCount++;
    }

    private struct PartSlot(Transform transform)
    {
        private readonly Transform _transform = transform;
        private readonly Vector3 _restPosition = transform.LocalPosition;
        private readonly Quaternion _restRotation = transform.LocalRotation;
        private readonly Vector3 _restScale = transform.LocalScale;
        public float Rotation;
        public Vector2 Offset;
        public Vector2 Scale;
        public bool InStore;        // its pose lives in this animator's store (entry = slot)
        // The pose last written and the store entry's version then: an unchanged pose that nobody else wrote
        // since needs no work at all.
        private float _writtenRotation;
        private Vector2 _writtenOffset;
        private Vector2 _writtenScale;
        private int _writtenVersion;
        private bool _written;

        public void BeginPose()
        {
            Rotation = 0f;
            Offset = Vector2.Zero;
            Scale = Vector2.One;
        }

        // A destroyed part is written too: nothing draws or reads it, and asking would cost a visit to its object.
        public void Write(PoseStore store, int slot)
        {
            if (!InStore)
            {
                _transform.SetLocalPose(PosePosition(), PoseRotation(), PoseScale());
                return;
            }
            ref var e = ref store.Entries[slot];
            if (_written && e.Version == _writtenVersion && Rotation == _writtenRotation && Offset == _writtenOffset && Scale == _writtenScale) return;
            var position = PosePosition();
            var rotation = PoseRotation();
            var scale = PoseScale();
            // As a transform's own pose write: the matrices go stale only when something changed.
            if (position != e.Position || rotation != e.Rotation || scale != e.Scale)
            {
                e.Position = position;
                e.Rotation = rotation;
                e.Scale = scale;
                e.Version++;
            }
            _writtenRotation = Rotation;
            _writtenOffset = Offset;
            _writtenScale = Scale;
            _writtenVersion = e.Version;
            _written = true;
        }

        private readonly Vector3 PosePosition() => _restPosition + new Vector3(Offset, 0f);

        private readonly Vector3 PoseScale() => new(_restScale.X * Scale.X, _restScale.Y * Scale.Y, _restScale.Z);

        private readonly Quaternion PoseRotation()
        {
            if (Rotation == 0f) return _restRotation;
            // A turn about z: (0, 0, sin ½θ, cos ½θ); both factors are of unit length, and so is the product.
            var (sin, cos) = MathF.SinCos(Rotation * (MathF.PI / 360f));
            return Quaternion.Concatenate(new Quaternion(0f, 0f, sin, cos), _restRotation);
        }
    }

    private struct TrackBinding(AnimationTrack track, int slot)
    {
        public readonly AnimationTrack Track = track;
        public readonly TrackProperty Property = track.Property;
        public readonly int Slot = slot;
        public int Hint; // where the key search starts next frame
    }

    private sealed class EventBinding(AnimationEvent e, string clip)
    {
        public AnimationEvent Event { get; } = e;
        public string Clip { get; } = clip;
        public bool Resolved;
        public Component? Target;
        public Action? Call;
        public Func<IEnumerator>? Routine;
        public MethodInfo? Method;
    }

    private sealed class StateBinding(AnimatorState state, int param, TrackBinding[] tracks, int[] partSlots, EventBinding[] events)
    {
        public AnimatorState State { get; } = state;
        public AnimationClip Clip => State.Clip;
        // Read each frame: kept here so that playing does not visit the state and its clip.
        public readonly float Duration = state.Clip.Duration;
        public readonly bool Loop = state.Clip.Loop;
        public int Param { get; } = param;
        public TrackBinding[] Tracks { get; } = tracks;
        public int[] PartSlots { get; } = partSlots;
        public EventBinding[] Events { get; } = events;
    }
}
