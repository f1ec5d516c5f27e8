using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Diagnostics;
using Raylib_cs;

namespace Bowhold.Backend.Platform;

/// <summary>
/// Sound through Raylib. One-shot plays use a small pool of aliases per clip, so a clip can overlap
/// itself (a volley of arrows); loops are music streams of an in-memory WAV, which loop without a gap.
/// Without a working audio device every call is a silent no-op (Raylib crashes on aliases of sounds
/// it could not load).
/// </summary>
public sealed class RaylibSoundDevice : ISoundDevice, IDisposable
{
    private const int VoicesPerClip = 6;

    private readonly Log _log;
    private readonly bool _ready;
    private readonly List<ClipVoices> _clips = [];
    private readonly Dictionary<int, LoopVoice> _loops = [];
    private int _nextLoop;
    private float _effects = 1f, _music = 1f;

    public RaylibSoundDevice(Log log, bool tryDevice = true)
    {
        _log = log;
        _openLoop = RaylibLoopStream.Open;
        if (tryDevice)
        {
            Raylib.InitAudioDevice();
            _ready = Raylib.IsAudioDeviceReady();
        }
        if (!_ready) _log.Warning("no audio device: the game runs silently");
        else
        {
            // Every voice is summed before the device sees it; the bus keeps the sum under full scale.
            _bus = new MixBus(DeviceRate);
            _limit = samples => _bus.Process(samples, channels: 2);
            Raylib.AttachAudioMixedProcessor(_limit);
        }
    }

    /// <summary>
    /// A device whose loops play on the streams <paramref name="openLoop"/> opens (a stand-in that records them), with no
    /// audio of the window library behind it: for the loops' own logic only, one-shot plays are not for it.
    /// </summary>
    internal RaylibSoundDevice(Log log, Func<byte[], ILoopStream?> openLoop)
    {
        _log = log;
        _openLoop = openLoop;
        _ready = true;
        _standIn = true;
    }

    private readonly Func<byte[], ILoopStream?> _openLoop;
    private readonly bool _standIn;

    /// <summary>The rate the bus's release is timed for: the device's usual one (a different rate only changes the release a little).</summary>
    private const int DeviceRate = 48000;

    private readonly MixBus? _bus;
    private readonly AudioCallback<float>? _limit;

    /// <summary>Frames the bus has had to turn down so far (0 when the mix never came near full scale).</summary>
    public long LimitedFrames => _bus?.LimitedFrames ?? 0;

    public bool IsAvailable => _ready;

    /// <summary>16-bit samples converted ahead (off the game thread, while a scene loads), taken at first play.</summary>
    private readonly ConcurrentDictionary<SoundClip, short[]> _converted = new();

    /// <summary>Clips whose samples were still to render when asked for (the music), converted on a worker once they are.</summary>
    private readonly ConcurrentDictionary<SoundClip, Task<short[]>> _later = new();

    /// <summary>
    /// Converts the clips' samples in the background so their first play does not stall a frame. A clip still rendering
    /// (the music: most of a second, more on a busy machine) is converted once it is rendered, and what this returns
    /// does not wait for it: a loop of it joins when it is ready (see <see cref="StartLoop"/>).
    /// </summary>
    public Task PrepareAsync(IReadOnlyCollection<SoundClip> clips)
    {
        if (!_ready || clips.Count == 0) return Task.CompletedTask;
        var now = new List<SoundClip>();
        foreach (var c in clips.Distinct())
        {
            if (c.BackendHandle is not null || _converted.ContainsKey(c) || _later.ContainsKey(c)) continue;
            if (c.IsRendered) now.Add(c);
            else ConvertLater(c);
        }
        if (now.Count == 0) return Task.CompletedTask;
        return Task.Run(() => Parallel.ForEach(now, c => _converted.TryAdd(c, ToPcm16(c.Samples))));
    }

    private void ConvertLater(SoundClip clip) => _later.GetOrAdd(clip, static c => Task.Run(() => ToPcm16(c.Samples)));

    /// <summary>The clip's samples can be had without waiting for them to render.</summary>
    private bool IsReady(SoundClip clip) =>
        _converted.ContainsKey(clip) || (_later.TryGetValue(clip, out var later) ? later.IsCompleted : clip.IsRendered);

    private short[] Pcm(SoundClip clip)
    {
        if (_converted.TryRemove(clip, out var pcm)) return pcm;
        if (_later.TryRemove(clip, out var later)) return later.GetAwaiter().GetResult();
        return ToPcm16(clip.Samples);
    }

    public float EffectsVolume
    {
        get => _effects;
        set => _effects = Math.Clamp(value, 0f, 1f);
    }

    public float MusicVolume
    {
        get => _music;
        set
        {
            _music = Math.Clamp(value, 0f, 1f);
            foreach (var loop in _loops.Values) loop.ApplyVolume(_music, _ready);
        }
    }

    /// <summary>16-bit samples of a clip (clamped to −1..1).</summary>
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (float.IsNaN(s)) s = 0;
            pcm[i] = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f);
        }
        return pcm;
    }

    /// <summary>A mono 16-bit WAV file of a clip, for the music streams.</summary>
    public static byte[] ToWav(SoundClip clip) => ToWav(ToPcm16(clip.Samples), clip.SampleRate);

    private static byte[] ToWav(short[] pcm, int sampleRate)
    {
        int dataBytes = pcm.Length * 2;
        var wav = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(wav));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // A loop's samples are copied on the game thread when it starts (the battlefield starts its four music loops,
        // about 6 MB each, in its first frame): in one go where the processor is little-endian, as a WAV stores them.
        if (BitConverter.IsLittleEndian) MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(wav.AsSpan(44));
        else foreach (var s in pcm) w.Write(s);
        return wav;
    }

    public void Play(SoundClip clip, float volume)
    {
        if (!_ready || clip.SampleCount == 0) return;
        var voices = Voices(clip);
        if (voices is null) return;
        var voice = voices.Next();
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f) * _effects);
        Raylib.PlaySound(voice);
    }

    /// <summary>
    /// The loop starts at the next <see cref="Update"/> once its samples are ready, from its beginning and at the volume
    /// asked for by then; one whose clip still renders stays silent meanwhile (the frame does not wait for it). Loops of
    /// one length asked for in one frame (the battle's layers) play in step: they start together, when all are ready.
    /// </summary>
    public int StartLoop(SoundClip clip, float volume)
    {
        int handle = ++_nextLoop;
        var loop = new LoopVoice(clip, Math.Clamp(volume, 0f, 1f), _frame);
        _loops[handle] = loop;
        if (_ready && clip.SampleCount > 0)
        {
            if (!IsReady(clip)) ConvertLater(clip);
            _waiting.Add(loop);
        }
        return handle;
    }

    /// <summary>Loops asked for whose streams are not open yet, in the order they were asked for.</summary>
    private readonly List<LoopVoice> _waiting = [];

    /// <summary>Device updates so far: loops asked for between two of them were asked for in one frame.</summary>
    private long _frame;

    private void StartWaitingLoops()
    {
        foreach (var loop in _waiting)
        {
            if (loop.Started || !MatesReady(loop)) continue;
            foreach (var mate in _waiting)
                if (InStep(loop, mate)) Open(mate);
        }
        _waiting.RemoveAll(static l => l.Started);
    }

    private bool MatesReady(LoopVoice loop)
    {
        foreach (var mate in _waiting)
            if (InStep(loop, mate) && !IsReady(mate.Clip)) return false;
        return true;
    }

    private static bool InStep(LoopVoice a, LoopVoice b) =>
        a.AskedAt == b.AskedAt && a.Clip.SampleCount == b.Clip.SampleCount && a.Clip.SampleRate == b.Clip.SampleRate;

    private void Open(LoopVoice loop)
    {
        loop.Started = true;
        var clip = loop.Clip;
        short[] pcm;
        try
        {
            pcm = Pcm(clip);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            _log.Warning($"sound '{clip.Name}' could not be rendered ({e.Message}); it stays silent");
            return;
        }
        if (!loop.Load(_openLoop(ToWav(pcm, clip.SampleRate)))) _log.Warning($"sound '{clip.Name}' could not be loaded for looping");
        loop.ApplyVolume(_music, _ready);
        loop.Start();
        if (_frame - loop.AskedAt > 1) _log.Info($"loop '{clip.Name}' started {_frame - loop.AskedAt} frames after it was asked for: its samples were still rendering");
    }

    public void SetLoopVolume(int handle, float volume)
    {
        if (!_loops.TryGetValue(handle, out var loop)) return;
        loop.Volume = Math.Clamp(volume, 0f, 1f);
        loop.ApplyVolume(_music, _ready);
    }

    public void StopLoop(int handle)
    {
        if (!_loops.Remove(handle, out var loop)) return;
        _waiting.Remove(loop);
        loop.Dispose();
    }

    /// <summary>Once a frame: starts the loops asked for whose samples are ready, keeps the music streams fed.</summary>
    public void Update()
    {
        if (!_ready) return;
        _frame++;
        if (_waiting.Count > 0) StartWaitingLoops();
        foreach (var loop in _loops.Values) loop.Update();
    }

    private ClipVoices? Voices(SoundClip clip)
    {
        if (clip.BackendHandle is ClipVoices v) return v.Failed ? null : v;
        v = new ClipVoices(clip, Pcm(clip));
        clip.BackendHandle = v;
        _clips.Add(v);
        if (v.Failed) _log.Warning($"sound '{clip.Name}' could not be loaded; it stays silent");
        return v.Failed ? null : v;
    }

    public void Dispose()
    {
        foreach (var loop in _loops.Values) loop.Dispose();
        _loops.Clear();
        _waiting.Clear();
        foreach (var c in _clips) c.Dispose();
        _clips.Clear();
        if (_limit is not null) Raylib.DetachAudioMixedProcessor(_limit);
        if (_ready && !_standIn) Raylib.CloseAudioDevice();
    }

    private sealed unsafe class ClipVoices : IDisposable
    {
        private readonly SoundClip _clip;
        private readonly Sound[] _voices;
        private int _next;

        public ClipVoices(SoundClip clip, short[] pcm)
        {
            _clip = clip;
            fixed (short* p = pcm)
            {
                var wave = new Raylib_cs.Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                var main = Raylib.LoadSoundFromWave(wave); // copies the samples
                if (!Raylib.IsSoundValid(main))
                {
                    Failed = true;
                    _voices = [];
                    return;
                }
                _voices = new Sound[VoicesPerClip];
                _voices[0] = main;
                for (int i = 1; i < VoicesPerClip; i++) _voices[i] = Raylib.LoadSoundAlias(main);
            }
        }

        public bool Failed { get; }

        /// <summary>A voice that is not playing, or else the one that started longest ago.</summary>
        public Sound Next()
        {
            for (int k = 0; k < _voices.Length; k++)
            {
                int i = (_next + k) % _voices.Length;
                if (!Raylib.IsSoundPlaying(_voices[i]))
                {
                    _next = (i + 1) % _voices.Length;
                    return _voices[i];
                }
            }
            var oldest = _voices[_next];
            Raylib.StopSound(oldest);
            _next = (_next + 1) % _voices.Length;
            return oldest;
        }

        public void Dispose()
        {
            if (Failed) return;
            for (int i = 1; i < _voices.Length; i++) Raylib.UnloadSoundAlias(_voices[i]);
            if (_voices.Length > 0) Raylib.UnloadSound(_voices[0]);
            if (ReferenceEquals(_clip.BackendHandle, this)) _clip.BackendHandle = null;
        }
    }

    private sealed class LoopVoice(SoundClip clip, float volume, long askedAt) : IDisposable
    {
        private ILoopStream? _stream;

        public SoundClip Clip { get; } = clip;
        public float Volume { get; set; } = volume;

        /// <summary>The device's frame it was asked for in.</summary>
        public long AskedAt { get; } = askedAt;

        /// <summary>Its stream was opened (or could not be): it waits no more.</summary>
        public bool Started { get; set; }

        public bool Load(ILoopStream? stream)
        {
            _stream = stream;
            return stream is not null;
        }

        public void Start() => _stream?.Play();

        public void ApplyVolume(float master, bool ready)
        {
            if (ready) _stream?.SetVolume(Volume * master);
        }

        public void Update() => _stream?.Update();

        public void Dispose()
        {
            _stream?.Dispose();
            _stream = null;
        }
    }

    /// <summary>A loop's music stream of an in-memory WAV, which loops without a gap.</summary>
    private sealed unsafe class RaylibLoopStream : ILoopStream
    {
        private Music _music;
        private byte* _data;

        /// <summary>The stream of <paramref name="wav"/>, looping; null when it cannot be loaded.</summary>
        public static RaylibLoopStream? Open(byte[] wav)
        {
            var stream = new RaylibLoopStream();
            // the stream reads from this memory while it plays, so it lives as long as the stream
            stream._data = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(stream._data, wav.Length));
            fixed (byte* ext = ".wav\0"u8)
                stream._music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, stream._data, wav.Length);
            if (!Raylib.IsMusicValid(stream._music))
            {
                stream.Free();
                return null;
            }
            stream._music.Looping = true;
            return stream;
        }

        public void Play() => Raylib.PlayMusicStream(_music);

        public void SetVolume(float volume) => Raylib.SetMusicVolume(_music, volume);

        public void Update() => Raylib.UpdateMusicStream(_music);

        private void Free()
        {
            if (_data is null) return;
            NativeMemory.Free(_data);
            _data = null;
        }

        public void Dispose()
        {
            if (_data is null) return;
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
            Free();
        }
    }
}

/// <summary>A music loop's stream: the window library's, or a stand-in of a test that records what it is told.</summary>
internal interface ILoopStream : IDisposable
{
    void Play();
    void SetVolume(float volume);

    /// <summary>Once a frame: keeps the stream fed.</summary>
    void Update();
}
