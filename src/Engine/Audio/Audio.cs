using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Audio;

/// <summary>Mono PCM samples (−1 to 1) at a sample rate.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"sound '{name}' needs a positive sample rate");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Duration => Samples.Length / (float)SampleRate;

    /// <summary>Slot for the backend's loaded sound; the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => Name;
}

/// <summary>Where sounds are played. A machine without a sound card gets a device that stays silent.</summary>
public interface ISoundDevice
{
    bool IsAvailable { get; }

    /// <summary>Plays a clip once at a volume (0 to 1).</summary>
    void Play(SoundClip clip, float volume);

    /// <summary>Starts a looping voice and returns its handle.</summary>
    int StartLoop(SoundClip clip, float volume);

    void SetLoopVolume(int handle, float volume);

    void StopLoop(int handle);

    /// <summary>Master volume of effects (one-shot plays) and of music (loops), 0 to 1: the player's settings.</summary>
    float EffectsVolume { get; set; }
    float MusicVolume { get; set; }
}

public readonly record struct SoundPlay(string Clip, float Volume, bool Loop);

/// <summary>The headless device: plays nothing and records every play, so tests can assert them.</summary>
public sealed class RecordingSoundDevice : ISoundDevice
{
    private readonly List<SoundPlay> _plays = [];
    private readonly Dictionary<int, float> _loops = [];
    private int _next;

    public bool IsAvailable => false;
    public float EffectsVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;
    public IReadOnlyList<SoundPlay> Plays => _plays;
    public IReadOnlyDictionary<int, float> LoopVolumes => _loops;

    /// <summary>Keep at most this many plays (a long simulate would otherwise grow without bound).</summary>
    public int Limit { get; set; } = 100_000;

    public int CountOf(string clip) => _plays.Count(p => p.Clip == clip);

    public void Play(SoundClip clip, float volume)
    {
        if (_plays.Count < Limit) _plays.Add(new SoundPlay(clip.Name, volume, false));
    }

    public int StartLoop(SoundClip clip, float volume)
    {
        _plays.Add(new SoundPlay(clip.Name, volume, true));
        _loops[++_next] = volume;
        return _next;
    }

    public void SetLoopVolume(int handle, float volume)
    {
        if (_loops.ContainsKey(handle)) _loops[handle] = volume;
    }

    public void StopLoop(int handle) => _loops.Remove(handle);

    public void Clear() => _plays.Clear();
}

/// <summary>An audio source on an object: a clip, a volume and Play.</summary>
public sealed class SoundSource : Component
{
    private int _loopHandle;

    public SoundClip? Clip;
    public float Volume = 1f;

    /// <summary>A looping source (music) plays continuously from its first frame; its volume follows every frame.</summary>
    public bool Loop;

    public bool IsPlayingLoop => _loopHandle != 0;

    public void Play()
    {
        if (Clip is null) return;
        var device = Context.Sound;
        if (Loop)
        {
            if (_loopHandle == 0) _loopHandle = device.StartLoop(Clip, Volume);
            return;
        }
        device.Play(Clip, Math.Clamp(Volume, 0f, 1f));
    }

    public override void OnFrame()
    {
        if (_loopHandle != 0) Context.Sound.SetLoopVolume(_loopHandle, Math.Clamp(Volume, 0f, 1f));
    }

    internal override void LeavePlay()
    {
        if (_loopHandle != 0)
        {
            Context.Sound.StopLoop(_loopHandle);
            _loopHandle = 0;
        }
    }
}
