namespace Bowhold.Engine.Audio;

public enum Wave { Sine, Triangle, Square, Saw }

/// <summary>
/// Attack, decay to a sustain level, and a release that ends at silence at the end of the sound.
/// Times in seconds. The attack rises on a smooth curve and the decay and release fall
/// exponentially, which is what keeps synthesised sounds free of clicks.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A struck or plucked sound: a quick rise, then a fall to silence over <paramref name="decay"/> seconds.</summary>
    public static Envelope Percussive(float attack = 0.002f, float decay = 0.3f) => new(attack, decay, 0f, 0.01f);

    /// <summary>A held note: rise, hold at full level, release.</summary>
    public static Envelope Held(float attack = 0.01f, float release = 0.05f) => new(attack, 0f, 1f, release);

    /// <summary>The level at <paramref name="t"/> seconds into a sound lasting <paramref name="length"/> seconds.</summary>
    public float LevelAt(float t, float length)
    {
        if (t < 0 || t >= length) return 0f;
        float level;
        if (Attack > 0 && t < Attack)
        {
            level = 0.5f - 0.5f * MathF.Cos(MathF.PI * t / Attack);
        }
        else
        {
            // Exponential fall towards the sustain level, about -60 dB of the way after Decay seconds.
            level = Decay > 0 ? Sustain + (1f - Sustain) * MathF.Exp(-6.9f * (t - Attack) / Decay) : Sustain;
        }
        float untilEnd = length - t;
        if (Release > 0 && untilEnd < Release)
        {
            float r = untilEnd / Release;
            level *= r * r;
        }
        return level;
    }

    public void Apply(float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
        if (!(Attack >= 0 && Decay >= 0 && Release >= 0 && float.IsFinite(Attack + Decay + Release)))
            throw new ArgumentOutOfRangeException(nameof(samples), this, "envelope times must be finite and not negative");
        if (!(Sustain >= 0 && Sustain <= 1)) throw new ArgumentOutOfRangeException(nameof(samples), this, "an envelope's sustain level must be from 0 to 1");
        float length = samples.Length / (float)sampleRate;
        // A held stretch (no decay) is a constant level: only the edges need the curve.
        int attackEnd = Math.Min(samples.Length, (int)Math.Ceiling(Attack * sampleRate));
        int releaseStart = Math.Max(attackEnd, samples.Length - (int)Math.Ceiling(Release * sampleRate) - 1);
        for (int i = 0; i < samples.Length; i++)
        {
            if (Decay == 0 && i >= attackEnd && i < releaseStart)
            {
                if (Sustain != 1f) for (; i < releaseStart; i++) samples[i] *= Sustain;
                else i = releaseStart;
                if (i >= samples.Length) break;
            }
            samples[i] *= LevelAt(i / (float)sampleRate, length);
        }
    }
}

/// <summary>
/// Builds sounds from code: tones, sweeps, noise bursts and plucked strings with envelopes,
/// filters, mixing and normalising. Every sound is a fresh array of mono samples; the same call
/// always gives the same samples (noise is seeded), so the game's sounds are the same on every machine.
/// </summary>
public static class SoundSynth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    public static int SampleCount(float seconds, int sampleRate = DefaultSampleRate)
    {
        CheckSeconds(seconds, nameof(seconds));
        CheckRate(sampleRate);
        return (int)Math.Round(seconds * (double)sampleRate);
    }

    public static float[] Silence(float seconds, int sampleRate = DefaultSampleRate) => new float[SampleCount(seconds, sampleRate)];

    /// <summary>A steady tone with an envelope (by default a short rise and fall that avoid clicks).</summary>
    public static float[] Tone(float frequency, float seconds, Wave wave = Wave.Sine, Envelope? envelope = null, int sampleRate = DefaultSampleRate) =>
        Sweep(frequency, frequency, seconds, wave, envelope, sampleRate);

    /// <summary>A tone gliding from one frequency to another (on a musical, exponential curve).</summary>
    public static float[] Sweep(float fromHz, float toHz, float seconds, Wave wave = Wave.Sine, Envelope? envelope = null, int sampleRate = DefaultSampleRate)
    {
        CheckFrequency(fromHz, nameof(fromHz), sampleRate);
        CheckFrequency(toHz, nameof(toHz), sampleRate);
        var s = new float[SampleCount(seconds, sampleRate)];
        double phase = 0;
        double increment = fromHz / (double)sampleRate;
        // A glide on a musical curve: the frequency is multiplied by the same factor at every sample.
        double glide = s.Length > 1 && fromHz != toHz ? Math.Pow(toHz / (double)fromHz, 1.0 / (s.Length - 1)) : 1.0;
        switch (wave)
        {
            // One loop per wave keeps the per-sample work to the wave itself.
            case Wave.Sine:
                for (int i = 0; i < s.Length; i++) { s[i] = MathF.Sin(2 * MathF.PI * (float)phase); Step(ref phase, ref increment, glide); }
                break;
            case Wave.Triangle:
                for (int i = 0; i < s.Length; i++) { float p = (float)phase; s[i] = p < 0.5f ? 4 * p - 1 : 3 - 4 * p; Step(ref phase, ref increment, glide); }
                break;
            case Wave.Square:
                for (int i = 0; i < s.Length; i++) { s[i] = phase < 0.5 ? 1f : -1f; Step(ref phase, ref increment, glide); }
                break;
            default:
                for (int i = 0; i < s.Length; i++) { s[i] = (float)(2 * phase - 1); Step(ref phase, ref increment, glide); }
                break;
        }
        (envelope ?? Envelope.Held(0.005f, 0.01f)).Apply(s, sampleRate);
        return s;
    }

    /// <summary>A burst of noise, optionally filtered (0 leaves a side open), with an envelope.</summary>
    public static float[] Noise(float seconds, Envelope? envelope = null, float lowPassHz = 0, float highPassHz = 0, ulong seed = 1, int sampleRate = DefaultSampleRate)
    {
        var s = new float[SampleCount(seconds, sampleRate)];
        var random = new GameRandom(seed);
        for (int i = 0; i < s.Length; i++) s[i] = random.Range(-1f, 1f);
        if (lowPassHz > 0) LowPass(s, lowPassHz, sampleRate: sampleRate, poles: 2);
        if (highPassHz > 0) HighPass(s, highPassHz, sampleRate);
        if (lowPassHz > 0 || highPassHz > 0) Normalize(s, 1f);
        (envelope ?? Envelope.Percussive(0.002f, seconds)).Apply(s, sampleRate);
        return s;
    }

    /// <summary>
    /// A plucked string (a delay line fed with a burst of noise that loses its highs on every pass).
    /// <paramref name="ringSeconds"/> is how long it takes to fade by about 60 dB; brightness 0 is a
    /// dull thumb-pluck, 1 a bright pick.
    /// </summary>
    public static float[] Pluck(float frequency, float seconds, float ringSeconds = 1.0f, float brightness = 0.6f, ulong seed = 1, int sampleRate = DefaultSampleRate)
    {
        CheckFrequency(frequency, nameof(frequency), sampleRate);
        CheckSeconds(ringSeconds, nameof(ringSeconds));
        if (!float.IsFinite(brightness) || brightness < 0 || brightness > 1)
            throw new ArgumentOutOfRangeException(nameof(brightness), brightness, "pluck brightness must be from 0 to 1");
        var s = new float[SampleCount(seconds, sampleRate)];

        // The loop's delay is the period: N whole samples, half a sample from the averaging filter,
        // and the fraction left over from an all-pass filter, so the pitch is exact.
        double period = sampleRate / (double)frequency;
        int n = Math.Max(2, (int)Math.Floor(period - 0.5 - 0.1));
        double fraction = period - 0.5 - n;
        float c = (float)((1 - fraction) / (1 + fraction));
        float loss = MathF.Pow(10f, -3f / (frequency * ringSeconds));

        var line = new float[n];
        var random = new GameRandom(seed);
        float smooth = 0, mean = 0;
        // How much of the previous noise value stays: more gives a duller burst. Never all of it, or nothing sounds.
        float keep = 0.95f - brightness * 0.9f;
        for (int i = 0; i < n; i++)
        {
            smooth = keep * smooth + (1 - keep) * random.Range(-1f, 1f);
            line[i] = smooth;
            mean += smooth;
        }
        mean /= n;
        float peak = 1e-6f;
        for (int i = 0; i < n; i++)
        {
            line[i] -= mean; // no offset: a plucked string does not push the speaker one way
            peak = MathF.Max(peak, MathF.Abs(line[i]));
        }
        for (int i = 0; i < n; i++) line[i] /= peak;

        int idx = 0;
        float last = 0, apIn = 0, apOut = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float current = line[idx];
            s[i] = current;
            float averaged = 0.5f * (current + last) * loss;
            float tuned = c * averaged + apIn - c * apOut;
            apIn = averaged;
            apOut = tuned;
            last = current;
            line[idx] = tuned;
            if (++idx == n) idx = 0;
        }
        // A pluck starts sharp by nature; a millisecond of rise and a short tail keep the edges clean.
        new Envelope(0.001f, 0f, 1f, MathF.Min(0.02f, seconds * 0.2f)).Apply(s, sampleRate);
        return s;
    }

    // ---- shaping ----

    /// <summary>One- or more-pole low-pass filter, in place; with <paramref name="endCutoffHz"/> the cutoff glides over the sound.</summary>
    public static float[] LowPass(float[] samples, float cutoffHz, float? endCutoffHz = null, int sampleRate = DefaultSampleRate, int poles = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        CheckFrequency(cutoffHz, nameof(cutoffHz), sampleRate);
        if (endCutoffHz is float end) CheckFrequency(end, nameof(endCutoffHz), sampleRate);
        if (poles < 1 || poles > 8) throw new ArgumentOutOfRangeException(nameof(poles), poles, "a low-pass filter takes 1 to 8 poles");
        double glide = samples.Length > 1 ? Math.Pow((endCutoffHz ?? cutoffHz) / (double)cutoffHz, 1.0 / (samples.Length - 1)) : 1.0;
        for (int p = 0; p < poles; p++)
        {
            float y = 0;
            double fc = cutoffHz;
            float a = Coefficient(fc, sampleRate);
            for (int i = 0; i < samples.Length; i++)
            {
                y += a * (samples[i] - y);
                samples[i] = y;
                if (glide != 1.0)
                {
                    fc *= glide;
                    if ((i & 15) == 0) a = Coefficient(fc, sampleRate); // a gliding cutoff needs no per-sample precision
                }
            }
        }
        return samples;
    }

    private static float Coefficient(double cutoffHz, int sampleRate) => 1f - MathF.Exp((float)(-2 * Math.PI * cutoffHz / sampleRate));

    /// <summary>One-pole high-pass filter, in place (takes out rumble and offset).</summary>
    public static float[] HighPass(float[] samples, float cutoffHz, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        CheckFrequency(cutoffHz, nameof(cutoffHz), sampleRate);
        float a = Coefficient(cutoffHz, sampleRate);
        float low = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            low += a * (samples[i] - low);
            samples[i] -= low;
        }
        return samples;
    }

    /// <summary>Multiplies every sample, in place.</summary>
    public static float[] Gain(float[] samples, float gain)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (!float.IsFinite(gain)) throw new ArgumentOutOfRangeException(nameof(gain), gain, "gain must be a finite number");
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
        return samples;
    }

    /// <summary>Scales the sound so its loudest sample reaches <paramref name="peak"/>, in place; silence stays silent.</summary>
    public static float[] Normalize(float[] samples, float peak = 0.9f)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (!float.IsFinite(peak) || peak <= 0 || peak > 1) throw new ArgumentOutOfRangeException(nameof(peak), peak, "the normalising peak must be above 0 and at most 1");
        float max = 0;
        foreach (float v in samples) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-9f) return samples;
        return Gain(samples, peak / max);
    }

    /// <summary>Fades the edges in place: a rise over <paramref name="inSeconds"/> and a fall over <paramref name="outSeconds"/>.</summary>
    public static float[] Fade(float[] samples, float inSeconds, float outSeconds, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        int fadeIn = Math.Min(samples.Length, SampleCount(inSeconds, sampleRate));
        int fadeOut = Math.Min(samples.Length, SampleCount(outSeconds, sampleRate));
        for (int i = 0; i < fadeIn; i++) samples[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeIn);
        for (int i = 0; i < fadeOut; i++) samples[samples.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeOut);
        return samples;
    }

    /// <summary>Sums sounds that start together; the result is as long as the longest.</summary>
    public static float[] Mix(params float[][] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        int length = parts.Length == 0 ? 0 : parts.Max(p => p?.Length ?? throw new ArgumentNullException(nameof(parts), "a part to mix is null"));
        var mix = new float[length];
        foreach (var part in parts)
            for (int i = 0; i < part.Length; i++) mix[i] += part[i];
        return mix;
    }

    /// <summary>Adds a part into a sound at a start time, scaled by <paramref name="gain"/>. With <paramref name="wrap"/> what runs past the end continues from the start (seamless loops); otherwise it is cut.</summary>
    public static float[] MixAt(float[] into, float[] part, float atSeconds, float gain = 1f, bool wrap = false, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(into);
        ArgumentNullException.ThrowIfNull(part);
        if (into.Length == 0) return into;
        int start = SampleCount(atSeconds, sampleRate);
        for (int i = 0; i < part.Length; i++)
        {
            int at = start + i;
            if (at >= into.Length)
            {
                if (!wrap) break;
                at %= into.Length;
            }
            into[at] += part[i] * gain;
        }
        return into;
    }

    /// <summary>A repeating echo, in place: each repeat <paramref name="delaySeconds"/> later at <paramref name="feedback"/> of the previous; with <paramref name="wrap"/> the echoes run round a loop.</summary>
    public static float[] Echo(float[] samples, float delaySeconds, float feedback, bool wrap = false, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (!float.IsFinite(feedback) || feedback < 0 || feedback >= 1) throw new ArgumentOutOfRangeException(nameof(feedback), feedback, "echo feedback must be from 0 up to (not including) 1");
        int delay = SampleCount(delaySeconds, sampleRate);
        if (delay == 0 || samples.Length == 0) return samples;
        // Round a loop the tail of the last bar echoes into the first: go round until what is left is inaudible.
        int passes = wrap ? 1 + (int)Math.Ceiling(Math.Log(1e-5) / Math.Log(Math.Max(feedback, 1e-3))) : 1;
        // The dry sound is read from the samples themselves: they are written only once the echoes are summed.
        var dry = samples;
        var wet = new float[samples.Length];
        for (int pass = 0; pass < passes; pass++)
            for (int i = 0; i < samples.Length; i++)
            {
                int from = i - delay;
                if (from < 0)
                {
                    if (!wrap) continue;
                    from += samples.Length;
                    if (from < 0) continue;
                }
                wet[i] = feedback * (dry[from] + wet[from]);
            }
        for (int i = 0; i < samples.Length; i++) samples[i] = dry[i] + wet[i];
        return samples;
    }

    /// <summary>
    /// Makes a clip: hard limits stray peaks to −1..1 and, unless the clip loops, fades the first and
    /// last few milliseconds so it never starts or stops with a click.
    /// </summary>
    public static SoundClip ToClip(string name, float[] samples, bool loop = false, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            if (!float.IsFinite(v)) throw new ArgumentException($"sound '{name}' has a sample that is not a finite number ({v}) at index {i}", nameof(samples));
            samples[i] = Math.Clamp(v, -1f, 1f);
        }
        if (!loop) Fade(samples, 0.001f, 0.005f, sampleRate);
        return new SoundClip(name, samples, sampleRate);
    }

    // ---- helpers ----

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Step(ref double phase, ref double increment, double glide)
    {
        phase += increment;
        if (phase >= 1) phase -= 1;
        increment *= glide;
    }

    private static void CheckSeconds(float seconds, string name)
    {
        if (!float.IsFinite(seconds) || seconds < 0)
            throw new ArgumentOutOfRangeException(name, seconds, $"{name} must be a finite number of seconds, 0 or more");
    }

    private static void CheckRate(int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
    }

    private static void CheckFrequency(float hz, string name, int sampleRate)
    {
        CheckRate(sampleRate);
        if (!float.IsFinite(hz) || hz <= 0 || hz >= sampleRate / 2f)
            throw new ArgumentOutOfRangeException(name, hz, $"{name} must be above 0 Hz and below half the sample rate ({sampleRate / 2} Hz)");
    }
}
