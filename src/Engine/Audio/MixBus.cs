namespace Bowhold.Engine.Audio;

/// <summary>
/// The last stage of the game's mix: a peak limiter with an instant attack, so the summed voices
/// never go past <see cref="Ceiling"/> however many play at once (a volley of arrows over an
/// explosion), and a smooth release so a loud moment does not pump. The window's sound device runs
/// it over the mixed output; the headless mixdown runs the same code, so what tests measure is what
/// a player hears.
/// </summary>
public sealed class MixBus
{
    /// <summary>−1 dBFS: the highest level a sample leaves the bus at.</summary>
    public const float Ceiling = 0.8912509f;

    /// <summary>Seconds for the gain to come back most of the way after a peak.</summary>
    public const float ReleaseSeconds = 0.25f;

    private readonly float _release;
    private float _gain = 1f;

    public MixBus(int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
        SampleRate = sampleRate;
        _release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
    }

    public int SampleRate { get; }

    /// <summary>The gain in force now (1: not limiting).</summary>
    public float Gain => _gain;

    /// <summary>Frames in which the limiter had to turn the mix down.</summary>
    public long LimitedFrames { get; private set; }

    /// <summary>Limits interleaved frames of <paramref name="channels"/> samples in place; the channels share one gain, so the image does not move.</summary>
    public void Process(Span<float> samples, int channels = 1)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a frame needs at least one channel");
        float gain = _gain;
        for (int f = 0; f + channels <= samples.Length; f += channels)
        {
            float peak = 0f;
            for (int c = 0; c < channels; c++)
            {
                float s = samples[f + c];
                if (!float.IsFinite(s)) samples[f + c] = s = 0f;
                float a = MathF.Abs(s);
                if (a > peak) peak = a;
            }
            // Back towards unity, then down at once to whatever keeps this frame under the ceiling.
            gain += (1f - gain) * _release;
            if (peak * gain > Ceiling)
            {
                gain = Ceiling / peak;
                LimitedFrames++;
            }
            for (int c = 0; c < channels; c++) samples[f + c] *= gain;
        }
        _gain = gain;
    }
}

/// <summary>Level measures of a recording: sample peak and integrated loudness (K-weighted, gated, as broadcasters measure it).</summary>
public static class Loudness
{
    /// <summary>The largest sample's level in dB relative to full scale (−∞ for silence).</summary>
    public static double PeakDbfs(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (float s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak > 0 ? 20 * Math.Log10(peak) : double.NegativeInfinity;
    }

    /// <summary>
    /// Integrated loudness of a mono recording in LUFS: K-weighting (a high shelf and a high-pass),
    /// mean square over 400 ms blocks overlapping by three quarters, an absolute gate at −70 LUFS and
    /// a relative gate 10 LU below the loudness of the blocks that passed it. −∞ when nothing passes.
    /// </summary>
    public static double IntegratedLufs(ReadOnlySpan<float> samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
        var weighted = KWeight(samples, sampleRate);
        int block = (int)(0.4 * sampleRate), hop = block / 4;
        if (block == 0 || weighted.Length < block) return double.NegativeInfinity;
        var powers = new List<double>();
        for (int start = 0; start + block <= weighted.Length; start += hop)
        {
            double sum = 0;
            for (int i = start; i < start + block; i++) sum += weighted[i] * weighted[i];
            powers.Add(sum / block);
        }
        static double Lufs(double power) => -0.691 + 10 * Math.Log10(power);
        var loud = powers.Where(p => p > 0 && Lufs(p) > -70).ToList();
        if (loud.Count == 0) return double.NegativeInfinity;
        double relative = Lufs(loud.Average()) - 10;
        var gated = loud.Where(p => Lufs(p) > relative).ToList();
        return gated.Count == 0 ? double.NegativeInfinity : Lufs(gated.Average());
    }

    /// <summary>The two K-weighting stages, designed for any sample rate from their analogue prototypes.</summary>
    private static double[] KWeight(ReadOnlySpan<float> samples, int sampleRate)
    {
        var output = new double[samples.Length];
        // Stage 1: a shelf of about +4 dB above 1.7 kHz (the head's effect on what reaches the ear).
        double k = Math.Tan(Math.PI * 1681.974450955533 / sampleRate);
        double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416), q = 0.7071752369554196;
        double a0 = 1 + k / q + k * k;
        var shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        // Stage 2: a high-pass at 38 Hz.
        k = Math.Tan(Math.PI * 38.13547087602444 / sampleRate);
        q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        var highPass = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        for (int i = 0; i < samples.Length; i++) output[i] = highPass.Step(shelf.Step(samples[i]));
        return output;
    }

    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double _x1, _x2, _y1, _y2;

        public double Step(double x)
        {
            double y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
            (_x2, _x1, _y2, _y1) = (_x1, x, _y1, y);
            return y;
        }
    }
}
