using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Audio;

/// <summary>
/// Mono PCM samples (−1 to 1) at a sample rate. A clip made from a render function holds no samples
/// until they are first read: it renders them once (the first reader renders, any other waits for it),
/// so a run that never reads a long piece never pays for it.
/// </summary>
public sealed class SoundClip
{
    private float[]? _samples;
    private Func<float[]>? _render;
    private readonly Lock _renderGate = new();

    public SoundClip(string name, float[] samples, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples, nameof(samples));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"sound '{name}' needs a positive sample rate");
        CheckFinite(name, samples);
        Name = name;
        _samples = samples;
        SampleCount = samples.Length;
        SampleRate = sampleRate;
    }

    /// <summary>A clip of <paramref name="sampleCount"/> samples that <paramref name="render"/> makes when they are first read.</summary>
    public SoundClip(string name, int sampleCount, Func<float[]> render, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(render);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"sound '{name}' needs a positive sample rate");
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name;
        _render = render;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>The samples; a clip made from a render function renders them here on the first read.</summary>
    public float[] Samples => Volatile.Read(ref _samples) ?? Render();

    /// <summary>The samples are in memory (reading <see cref="Duration"/> or <see cref="SampleCount"/> does not render them).</summary>
    public bool IsRendered => Volatile.Read(ref _samples) is not null;

    public int SampleCount { get; }
    public int SampleRate { get; }
    public float Duration => SampleCount / (float)SampleRate;

    /// <summary>Renders the samples now if they are not yet (on whatever thread calls it).</summary>
    public void EnsureRendered() => _ = Samples;

    private float[] Render()
    {
        lock (_renderGate)
        {
            if (_samples is { } done) return done;
            var samples = _render!() ?? throw new InvalidOperationException($"sound '{Name}' rendered no samples");
            if (samples.Length != SampleCount)
                throw new InvalidOperationException($"sound '{Name}' rendered {samples.Length} samples where {SampleCount} were announced");
            CheckFinite(Name, samples);
            Volatile.Write(ref _samples, samples);
            _render = null;
            return samples;
        }
    }

    private static void CheckFinite(string name, float[] samples)
    {
        for (int i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i]))
                throw new ArgumentException($"sound '{name}' has a sample that is not a finite number ({samples[i]}) at index {i}", nameof(samples));
    }

    /// <summary>Slot for the backend's loaded sound; the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => Name;
}

/// <summary>
/// Where sounds are played. A machine without a sound card gets a device that stays silent.
/// The device applies the player's master volumes: a one-shot plays at its volume ×
/// <see cref="EffectsVolume"/>, a loop at its volume × <see cref="MusicVolume"/> (running loops
/// follow a change at once).
/// </summary>
public interface ISoundDevice
{
    bool IsAvailable { get; }

    /// <summary>Plays a clip once at a volume (0 to 1).</summary>
    void Play(SoundClip clip, float volume);

    /// <summary>Starts a looping voice and returns its handle (never 0; 0 means no voice could be started).</summary>
    int StartLoop(SoundClip clip, float volume);

    void SetLoopVolume(int handle, float volume);

    void StopLoop(int handle);

    /// <summary>Master volume of effects (one-shot plays) and of music (loops), 0 to 1: the player's settings.</summary>
    float EffectsVolume { get; set; }
    float MusicVolume { get; set; }
}

public readonly record struct SoundPlay(string Clip, float Volume, bool Loop);

/// <summary>
/// The headless device: plays nothing and records every play, so tests can assert them. Given a
/// <see cref="Mixdown"/>, it also renders what the speakers would have played.
/// </summary>
public sealed class RecordingSoundDevice : ISoundDevice
{
    private readonly List<SoundPlay> _plays = [];
    private readonly List<float> _outputs = [];
    private readonly Dictionary<int, float> _loops = [];
    private int _next;
    private float _music = 1f;

    public bool IsAvailable => false;
    public float EffectsVolume { get; set; } = 1f;

    public float MusicVolume
    {
        get => _music;
        set
        {
            _music = value;
            if (Mixdown is { } m) foreach (var (h, v) in _loops) m.SetLoopVolume(h, v * value);
        }
    }

    /// <summary>Renders the plays into a recording as they happen (null: only the list of plays is kept).</summary>
    public Mixdown? Mixdown { get; set; }

    /// <summary>Every play, with the volume the game asked for.</summary>
    public IReadOnlyList<SoundPlay> Plays => _plays;

    /// <summary>The volume each entry of <see cref="Plays"/> came out at, master volume applied.</summary>
    public IReadOnlyList<float> OutputVolumes => _outputs;

    /// <summary>The running loops and the volume last asked for each.</summary>
    public IReadOnlyDictionary<int, float> LoopVolumes => _loops;

    /// <summary>Keep at most this many plays (a long simulate would otherwise grow without bound).</summary>
    public int Limit { get; set; } = 100_000;

    public int CountOf(string clip) => _plays.Count(p => p.Clip == clip);

    /// <summary>What a running loop sounds at now, master volume applied; null when it is not running.</summary>
    public float? LoopOutputVolume(int handle) => _loops.TryGetValue(handle, out var v) ? v * MusicVolume : null;

    public void Play(SoundClip clip, float volume)
    {
        Record(new SoundPlay(clip.Name, volume, false), volume * EffectsVolume);
        Mixdown?.Play(clip, Math.Clamp(volume, 0f, 1f) * EffectsVolume);
    }

    public int StartLoop(SoundClip clip, float volume)
    {
        Record(new SoundPlay(clip.Name, volume, true), volume * MusicVolume);
        _loops[++_next] = volume;
        Mixdown?.StartLoop(_next, clip, Math.Clamp(volume, 0f, 1f) * MusicVolume);
        return _next;
    }

    public void SetLoopVolume(int handle, float volume)
    {
        if (!_loops.ContainsKey(handle)) return;
        _loops[handle] = volume;
        Mixdown?.SetLoopVolume(handle, Math.Clamp(volume, 0f, 1f) * MusicVolume);
    }

    public void StopLoop(int handle)
    {
        if (_loops.Remove(handle)) Mixdown?.StopLoop(handle);
    }

    public void Clear()
    {
        _plays.Clear();
        _outputs.Clear();
    }

    private void Record(SoundPlay play, float output)
    {
        if (_plays.Count >= Limit) return;
        _plays.Add(play);
        _outputs.Add(output);
    }
}

/// <summary>
/// An audio source on an object: a clip, a volume and <see cref="Play"/>. A one-shot play keeps the
/// volume it started with; a looping source (music) keeps one voice running whose volume follows
/// <see cref="Volume"/> every frame. An inactive or destroyed source is silent: its loop stops, and a
/// loop that was playing starts again when the object is active once more.
/// </summary>
public sealed class SoundSource : Component
{
    private int _loopHandle;
    private SoundClip? _loopClip;
    private float _sentVolume;
    private bool _loopWanted;

    public SoundClip? Clip;
    public float Volume = 1f;

    /// <summary>Play keeps the clip running in a loop instead of playing it once.</summary>
    public bool Loop;

    /// <summary>Plays by itself before its first frame (music that runs from the start of the scene).</summary>
    public bool PlayOnFirstFrame;

    public bool IsPlayingLoop => _loopHandle != 0;

    public override void OnFirstFrame()
    {
        if (PlayOnFirstFrame) Play();
    }

    public void Play()
    {
        if (Clip is null || IsRemoved || !Owner.IsActiveInScene) return;
        float volume = Clamp(Volume);
        if (Loop)
        {
            _loopWanted = true;
            if (_loopHandle == 0) StartVoice(volume);
            return;
        }
        Context.Sound.Play(Clip, volume);
    }

    /// <summary>Stops the loop (one-shot plays run out by themselves).</summary>
    public void Stop()
    {
        _loopWanted = false;
        StopVoice();
    }

    public override void OnFrame()
    {
        if (_loopHandle == 0) return;
        if (!ReferenceEquals(Clip, _loopClip) || !Loop)
        {
            // The clip was swapped or looping turned off: the old voice must not go on.
            StopVoice();
            if (Loop && Clip is not null) StartVoice(Clamp(Volume));
            else _loopWanted = false;
            return;
        }
        float volume = Clamp(Volume);
        if (volume != _sentVolume)
        {
            _sentVolume = volume;
            Context.Sound.SetLoopVolume(_loopHandle, volume);
        }
    }

    internal override void EnterPlay()
    {
        if (_loopWanted && _loopHandle == 0 && Loop && Clip is not null) StartVoice(Clamp(Volume));
    }

    internal override void LeavePlay() => StopVoice();

    protected override void RestoreAsBuilt(Component asBuilt)
    {
        var b = (SoundSource)asBuilt;
        _loopHandle = b._loopHandle;
        _loopClip = b._loopClip;
        _sentVolume = b._sentVolume;
        _loopWanted = b._loopWanted;
        Clip = b.Clip;
        Volume = b.Volume;
        Loop = b.Loop;
        PlayOnFirstFrame = b.PlayOnFirstFrame;
    }

    private void StartVoice(float volume)
    {
        _loopClip = Clip;
        _sentVolume = volume;
        _loopHandle = Context.Sound.StartLoop(Clip!, volume);
    }

    private void StopVoice()
    {
        if (_loopHandle == 0) return;
        Context.Sound.StopLoop(_loopHandle);
        _loopHandle = 0;
        _loopClip = null;
    }

    private static float Clamp(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
}
