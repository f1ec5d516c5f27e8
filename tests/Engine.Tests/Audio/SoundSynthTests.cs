/*
 * Tests the sound generators and mixing helpers by measurable properties instead of stored
 * waveforms: length, range, quiet edges, frequency, repeatability and refused arguments.
 * Generators lists names and lengths, and Generate turns each name into a call. The frequency of
 * tones and sweeps is measured by counting zero crossings, that of plucks by comparing the sound
 * with a delayed copy of itself. The tests share no mutable state, only the sample rate.
 */
using Bowhold.Engine.Audio;
using static Bowhold.Engine.Audio.SoundSynth;

namespace Bowhold.Engine.Tests.Audio;

public sealed class SoundSynthTests
{
    /// <summary>
    /// Passed to the generators explicitly, because the expected lengths, windows and periods are
    /// computed from the same number.
    /// </summary>
    private const int Rate = 22050;

    /// <summary>
    /// Each name needs its own arm in Generate except "dull pluck", which takes the default arm; a
    /// name added only here would run as a dull pluck.
    /// </summary>
    public static TheoryData<string, float> Generators => new()
    {
        { "sine", 0.3f }, { "triangle", 0.25f }, { "square", 0.2f }, { "saw", 0.5f },
        { "sweep", 0.4f }, { "noise", 0.15f }, { "filtered noise", 0.2f }, { "pluck", 0.6f }, { "dull pluck", 0.05f },
    };

    private static float[] Generate(string name, float seconds) => name switch
    {
        "sine" => Tone(440f, seconds, Wave.Sine, null, Rate),
        "triangle" => Tone(220f, seconds, Wave.Triangle, null, Rate),
        "square" => Tone(330f, seconds, Wave.Square, Envelope.Percussive(0.005f, 0.1f), Rate),
        "saw" => Tone(110f, seconds, Wave.Saw, new Envelope(0.05f, 0.2f, 0.5f, 0.1f), Rate),
        "sweep" => Sweep(900f, 60f, seconds, Wave.Sine, null, Rate),
        "noise" => Noise(seconds, null, seed: 3, sampleRate: Rate),
        "filtered noise" => Noise(seconds, null, lowPassHz: 800f, highPassHz: 100f, seed: 4, sampleRate: Rate),
        "pluck" => Pluck(Note(64), seconds, sampleRate: Rate),
        _ => Pluck(Note(40), seconds, brightness: 0f, sampleRate: Rate),
    };

    [Theory, MemberData(nameof(Generators))]
    public void Generators_give_finite_samples_within_full_scale_of_the_asked_length_with_quiet_edges(string name, float seconds)
    {
        var s = Generate(name, seconds);
        // Math.Round sends halves to the even number: 0.25 s at 22050 is 5512.5 samples, so 5512
        // are expected.
        Assert.Equal((int)Math.Round(seconds * (double)Rate), s.Length);
        Assert.All(s, v => Assert.True(float.IsFinite(v) && v >= -1f && v <= 1f, $"{name}: sample {v}"));
        // An all-zero buffer would pass the range and edge checks, so a minimum peak is required
        // as well.
        Assert.True(s.Max(MathF.Abs) > 0.05f, $"{name} is silent");
        // A sound that starts or ends far from zero makes an audible click.
        Assert.InRange(MathF.Abs(s[0]), 0f, 0.01f);
        Assert.InRange(MathF.Abs(s[^1]), 0f, 0.01f);
    }

    /// <summary>
    /// Counts sign changes between neighbouring samples. Zero counts as positive, so the run -0.1,
    /// 0, 0.1 is one crossing and not two.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    [Theory]
    [InlineData(100f, 100f)]
    [InlineData(440f, 440f)]
    [InlineData(800f, 200f)]
    public void Tones_and_sweeps_run_at_their_frequencies(float from, float to)
    {
        var s = Sweep(from, to, 2f, Wave.Sine, Envelope.Held(0.001f, 0.001f), Rate);
        // A tenth of a second is 2205 samples. A 440 Hz tone crosses zero about 88 times in it,
        // and 88 x 5 gives 440 back.
        int window = Rate / 10;
        // Two crossings a cycle; the glide changes the frequency little inside a tenth of a second.
        float start = ZeroCrossings(s.AsSpan(0, window)) * 5f;
        float end = ZeroCrossings(s.AsSpan(s.Length - window, window)) * 5f;
        // One crossing more or less shifts the result by 5 Hz, so a fixed 10 Hz is added to the 5
        // percent; for 100 Hz the range is 85 to 115.
        Assert.InRange(start, from * 0.95f - 10, from * 1.05f + 10);
        Assert.InRange(end, to * 0.95f - 10, to * 1.05f + 10);
    }

    [Theory]
    [InlineData(45)]
    [InlineData(57)]
    [InlineData(69)]
    [InlineData(76)]
    [InlineData(83)]
    public void A_pluck_is_in_tune(int midi)
    {
        float f = Note(midi);
        var s = Pluck(f, 1f, ringSeconds: 3f, sampleRate: Rate);
        // Compare the sound with itself ten periods later: the best match gives the period to a tenth of a sample.
        const int periods = 10;
        // Skips the first twentieth of a second, the attack, and compares a quarter second. The
        // one-second pluck must stay longer than start + length + the largest lag, or s[i + lag]
        // runs out of range.
        int start = Rate / 20, length = Rate / 4;
        double expected = periods * Rate / (double)f;
        int best = 0;
        double bestScore = double.MinValue;
        // The search stays within 3 percent of ten periods. Nine or eleven periods would match
        // nearly as well, but they lie 10 percent away and cannot be picked by mistake.
        for (int lag = (int)(expected * 0.97); lag <= (int)(expected * 1.03) + 1; lag++)
        {
            double score = 0;
            for (int i = start; i < start + length; i++) score += s[i] * s[i + lag];
            if (score > bestScore) (bestScore, best) = (score, lag);
        }
        double measured = periods * Rate / (double)best;
        // The lag is a whole number, so it can be half a sample off. For a note near 988 Hz, ten
        // periods are about 223 samples and that error is about 0.22 percent, just inside the 0.3
        // allowed.
        Assert.InRange(measured, f * 0.997, f * 1.003);
    }

    [Fact]
    public void Noise_is_fixed_by_its_seed()
    {
        Assert.Equal(Noise(0.1f, seed: 9, sampleRate: Rate), Noise(0.1f, seed: 9, sampleRate: Rate));
        Assert.NotEqual(Noise(0.1f, seed: 9, sampleRate: Rate), Noise(0.1f, seed: 10, sampleRate: Rate));
        Assert.Equal(Pluck(300f, 0.1f, seed: 2, sampleRate: Rate), Pluck(300f, 0.1f, seed: 2, sampleRate: Rate));
    }

    [Fact]
    public void Mixing_sums_parts_to_the_longest_and_normalising_sets_the_peak()
    {
        float[] a = [0.1f, 0.2f, 0.3f], b = [0.5f, -0.5f];
        Assert.Equal([0.6f, -0.3f, 0.3f], Mix(a, b));

        // The largest magnitude is 0.4, from the negative sample, so the gain is 2 and 0.1 becomes
        // 0.2. Silence has no peak to scale by and must come back as zeros, not as NaN.
        var loud = Normalize([0.1f, -0.4f, 0.2f], 0.8f);
        Assert.Equal(0.8f, loud.Max(MathF.Abs), 6);
        Assert.Equal(0.2f, loud[0], 6);
        Assert.Equal([0f, 0f], Normalize([0f, 0f]));
    }

    [Theory]
    [InlineData(false, new[] { 0f, 0f, 0f, 1f, 2f })]
    [InlineData(true, new[] { 3f, 0f, 0f, 1f, 2f })]
    public void Mixing_in_at_a_time_cuts_or_wraps_what_runs_past_the_end(bool wrap, float[] expected)
    {
        // At one sample a second, time 3 is index 3. The values 1 and 2 fit at indices 3 and 4,
        // while the 3 would land at index 5 and is either dropped or wrapped to index 0.
        var into = new float[5];
        MixAt(into, [1f, 2f, 3f], atSeconds: 3f, wrap: wrap, sampleRate: 1);
        Assert.Equal(expected, into);
    }

    public static TheoryData<string, string> BadInputs => new()
    {
        { "zero frequency", "fromHz" },
        { "frequency above half the rate", "fromHz" },
        { "negative length", "seconds" },
        { "NaN length", "seconds" },
        { "pluck brightness", "brightness" },
        { "normalising peak", "peak" },
        { "echo feedback", "feedback" },
    };

    [Theory, MemberData(nameof(BadInputs))]
    public void Bad_input_is_refused_naming_the_parameter(string what, string parameter)
    {
        // The call is wrapped in a delegate so that the exception is raised inside Assert.Throws,
        // which accepts only this exact type and no derived one.
        Action call = what switch
        {
            "zero frequency" => () => Tone(0f, 1f, sampleRate: Rate),
            "frequency above half the rate" => () => Tone(Rate, 1f, sampleRate: Rate),
            "negative length" => () => Noise(-1f, sampleRate: Rate),
            "NaN length" => () => Tone(440f, float.NaN, sampleRate: Rate),
            "pluck brightness" => () => Pluck(440f, 1f, brightness: 2f, sampleRate: Rate),
            "normalising peak" => () => Normalize([0.5f], 1.5f),
            _ => () => Echo([0.5f, 0f], 0.1f, 1f, sampleRate: 10),
        };
        var ex = Assert.Throws<ArgumentOutOfRangeException>(call);
        Assert.Equal(parameter, ex.ParamName);
    }
}
