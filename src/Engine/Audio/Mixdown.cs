namespace Bowhold.Engine.Audio;

/// <summary>
/// What the window's speakers would have played, rendered headless: every one-shot and loop the
/// game started, at the time the clock gave, at its volume, through the same <see cref="MixBus"/>.
/// It copies the window's mixer where that matters for levels: a centred voice reaches each channel
/// at <see cref="PanLaw"/> of its volume, a clip has at most <see cref="VoicesPerClip"/> voices (a
/// new play stops the oldest), and clips are resampled to the output rate.
/// </summary>
public sealed class Mixdown
{
    /// <summary>The share of a centred voice's volume on each channel of the window's mixer (its sine pan law at the centre).</summary>
    public const float PanLaw = 0.6875f;

    public const int VoicesPerClip = 6;

    private readonly Func<double> _now;
    private readonly List<Voice> _voices = [];
    private readonly Dictionary<int, Voice> _loops = [];
    private float[] _out = new float[1 << 16];
    private int _length;
    private readonly MixBus _bus;

    public Mixdown(Func<double> now, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(now);
        _now = now;
        SampleRate = sampleRate;
        _bus = new MixBus(sampleRate);
    }

    public int SampleRate { get; }

    /// <summary>The bus the mix went through (how often it had to limit).</summary>
    public MixBus Bus => _bus;

    /// <summary>The samples rendered so far (one channel of the mix, limited).</summary>
    public ReadOnlySpan<float> Samples => _out.AsSpan(0, _length);

    internal void Play(SoundClip clip, float volume)
    {
        Advance();
        int same = 0;
        Voice? oldest = null;
        foreach (var v in _voices)
        {
            if (v.Loop || !ReferenceEquals(v.Clip, clip)) continue;
            same++;
            oldest ??= v;
        }
        if (same >= VoicesPerClip && oldest is not null) _voices.Remove(oldest);
        _voices.Add(new Voice(clip, volume, loop: false));
    }

    internal void StartLoop(int handle, SoundClip clip, float volume)
    {
        Advance();
        var v = new Voice(clip, volume, loop: true);
        _voices.Add(v);
        _loops[handle] = v;
    }

    internal void SetLoopVolume(int handle, float volume)
    {
        if (!_loops.TryGetValue(handle, out var v)) return;
        Advance();
        v.Volume = volume;
    }

    internal void StopLoop(int handle)
    {
        if (!_loops.Remove(handle, out var v)) return;
        Advance();
        _voices.Remove(v);
    }

    /// <summary>Renders up to the clock's time now.</summary>
    public void Advance()
    {
        long target = (long)Math.Floor(_now() * SampleRate);
        if (target <= _length) return;
        if (target > int.MaxValue / 2) throw new InvalidOperationException("the mixdown holds at most a few hours of sound");
        int end = (int)target;
        if (end > _out.Length) Array.Resize(ref _out, Math.Max(end, _out.Length * 2));
        int start = _length;
        var span = _out.AsSpan(start, end - start);
        span.Clear();
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (!_voices[i].Render(span, SampleRate)) _voices.RemoveAt(i);
        _bus.Process(span);
        _length = end;
    }

    private sealed class Voice(SoundClip clip, float volume, bool loop)
    {
        private double _position; // in the clip's own samples

        public SoundClip Clip { get; } = clip;
        public bool Loop { get; } = loop;
        public float Volume { get; set; } = volume;

        /// <summary>Adds the voice into <paramref name="into"/>; false once a one-shot has run out.</summary>
        public bool Render(Span<float> into, int outputRate)
        {
            var src = Clip.Samples;
            if (src.Length == 0) return Loop;
            double step = Clip.SampleRate / (double)outputRate;
            float gain = Volume * PanLaw;
            for (int i = 0; i < into.Length; i++)
            {
                if (_position >= src.Length)
                {
                    if (!Loop) return false;
                    _position -= src.Length;
                }
                int a = (int)_position;
                float frac = (float)(_position - a);
                int b = a + 1 < src.Length ? a + 1 : (Loop ? 0 : a);
                if (gain != 0f) into[i] += (src[a] + (src[b] - src[a]) * frac) * gain;
                _position += step;
            }
            return Loop || _position < src.Length;
        }
    }
}
