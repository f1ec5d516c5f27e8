/*
 * Tests the sound output path in three pieces: MixBus, which holds a summed mix under a ceiling;
 * Loudness, which measures peaks and integrated level; and Mixdown, which rebuilds what a
 * RecordingSoundDevice was told to play as one run of samples. MixBus works in place and carries
 * its gain from call to call, so successive blocks must go through the same bus. Mixdown takes its
 * time from the clock it is given, so ticks between device calls decide where sounds land.
 */
using Bowhold.Engine.Audio;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Timing;

namespace Bowhold.Engine.Tests.Audio;

public sealed class MixBusTests
{
    private const int Rate = 44100;

    private static float[] Sine(float hz, float amplitude, float seconds, int rate = Rate)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return s;
    }

    public static TheoryData<string, float[]> LoudMixes()
    {
        // Eight tones from 220 to 1760 Hz at 0.9 each can add up to at most 7.2, far over full
        // scale.
        var pileUp = new float[Rate];
        for (int k = 0; k < 8; k++)
        {
            var voice = Sine(220 * (k + 1), 0.9f, 1f);
            for (int i = 0; i < pileUp.Length; i++) pileUp[i] += voice[i];
        }
        // Jumps from 3 to -2.5 between two samples, so a gain that reacts late would let the edge
        // through.
        var step = Enumerable.Repeat(3f, 2000).Concat(Enumerable.Repeat(-2.5f, 2000)).ToArray();
        var random = new GameRandom(5);
        var noise = Enumerable.Range(0, Rate).Select(_ => random.Range(-2f, 2f)).ToArray();
        return new() { { "eight voices at 0.9", pileUp }, { "a step far over full scale", step }, { "noise at twice full scale", noise } };
    }

    [Theory]
    [MemberData(nameof(LoudMixes))]
    public void However_loud_the_sum_nothing_leaves_the_bus_above_its_ceiling(string what, float[] mix)
    {
        var bus = new MixBus(Rate);
        // In blocks, as the device hands them over.
        for (int at = 0; at < mix.Length; at += 512) bus.Process(mix.AsSpan(at, Math.Min(512, mix.Length - at)));
        Assert.True(mix.Max(MathF.Abs) <= MixBus.Ceiling + 1e-6f, what);
        Assert.True(Loudness.PeakDbfs(mix) < 0, what);
        // Shows that the bus did hold the mix down, and that the input really was too loud.
        Assert.True(bus.LimitedFrames > 0, what);
    }

    [Fact]
    public void A_mix_under_the_ceiling_passes_untouched_and_the_gain_comes_back_after_a_peak()
    {
        var quiet = Sine(440, 0.5f, 0.5f);
        // Process overwrites its input, so the copy goes in and the source stays for comparison.
        // The match is exact: under the ceiling the gain must be 1.
        var copy = (float[])quiet.Clone();
        var bus = new MixBus(Rate);
        bus.Process(copy);
        Assert.Equal(quiet, copy);

        var burst = Sine(440, 1.8f, 0.05f);
        bus.Process(burst);
        // Bringing a peak of 1.8 under full scale needs a gain below 1 / 1.8 = 0.56.
        Assert.True(bus.Gain < 0.6f);
        var after = Sine(440, 0.5f, 1.5f);
        bus.Process(after);
        Assert.True(bus.Gain > 0.99f, $"gain {bus.Gain} 1.5 s after the peak");
    }

    [Fact]
    public void Stereo_frames_share_one_gain()
    {
        // Interleaved left and right: frames (2, 0.5) and (0.1, -3). Within the first, 0.5 / 2 =
        // 0.25 must survive, which fails if each channel has its own gain. In the second, the
        // louder right channel sets the gain and lands on the ceiling.
        float[] frames = [2f, 0.5f, 0.1f, -3f];
        new MixBus(Rate).Process(frames, channels: 2);
        Assert.Equal(0.25f, frames[1] / frames[0], 4);
        Assert.Equal(MixBus.Ceiling, MathF.Abs(frames[3]), 4);
    }

    [Theory]
    [InlineData(1f, -3.01)]      // a full-scale 997 Hz tone reads −3.01 LUFS on one channel
    [InlineData(0.1f, -23.01)]
    [InlineData(0.01f, -43.01)]
    public void Loudness_of_a_tone_matches_the_reference_reading(float amplitude, double lufs)
    {
        // A tenth of the amplitude is 20 dB less, hence the even steps. The reading must not
        // depend on the sample rate, so the filters have to be fitted to each one.
        foreach (int rate in new[] { 48000, 44100, 22050 })
            Assert.Equal(lufs, Loudness.IntegratedLufs(Sine(997, amplitude, 3f, rate), rate), 1);
    }

    [Fact]
    public void Loudness_gates_out_silence_and_weights_low_rumble_down()
    {
        Assert.Equal(double.NegativeInfinity, Loudness.IntegratedLufs(new float[Rate * 2], Rate));
        // Half tone, half silence: the silent blocks fall under the gates, so it reads as the tone alone.
        var half = Sine(997, 0.1f, 2f).Concat(new float[Rate * 2]).ToArray();
        // Without the gates the silent half would halve the mean power and read about 3 dB lower,
        // near -26.
        Assert.Equal(-23.01, Loudness.IntegratedLufs(half, Rate), 0);
        // 30 Hz sits under the high-pass: far quieter than its level says.
        Assert.True(Loudness.IntegratedLufs(Sine(30, 0.1f, 3f), Rate) < -25);
        Assert.Equal(double.NegativeInfinity, Loudness.PeakDbfs(new float[10]));
        // The peak goes by magnitude: 20 · log10(0.5) = -6.02, from the negative sample.
        Assert.Equal(-6.02, Loudness.PeakDbfs([0.1f, -0.5f]), 2);
    }

    [Fact]
    public void The_mixdown_places_each_play_at_its_time_and_volume_and_follows_the_loops()
    {
        // Half a second a tick at 1000 samples a second puts each tick 500 samples further on.
        var clock = new ManualClockSource(0.5);
        var time = new Clock(clock);
        var device = new RecordingSoundDevice { Mixdown = new Mixdown(() => time.RealTimeDouble, 1000) };
        var click = new SoundClip("click", [1f, 1f], 1000);
        var hum = new SoundClip("hum", Enumerable.Repeat(0.5f, 100).ToArray(), 500); // half the output rate: each sample twice

        time.Tick();               // 0.5 s
        device.Play(click, 0.5f);
        int loop = device.StartLoop(hum, 1f);
        time.Tick();               // 1.0 s
        device.SetLoopVolume(loop, 0.5f);
        device.MusicVolume = 0.5f;
        time.Tick();               // 1.5 s
        device.StopLoop(loop);
        time.Tick();
        // Mixes up to the current time, 2.0 s, which gives the 2000 samples checked below.
        device.Mixdown.Advance();

        var s = device.Mixdown.Samples;
        Assert.Equal(2000, s.Length);
        // The last sample before the first play, which lands at 0.5 s, sample 500. The click fills
        // only 500 and 501, so 502 holds the hum alone.
        Assert.Equal(0f, s[499]);
        Assert.Equal(0.5f * Mixdown.PanLaw + 0.5f * Mixdown.PanLaw, s[500], 5);   // click and hum together
        Assert.Equal(0.5f * Mixdown.PanLaw, s[502], 5);                          // hum alone
        Assert.Equal(0.5f * 0.25f * Mixdown.PanLaw, s[1200], 5);                 // loop at 0.5, music at 0.5
        Assert.Equal(0f, s[1600]);                                               // stopped
    }

    [Fact]
    public void A_clip_has_six_voices_at_most_and_a_seventh_play_stops_the_oldest()
    {
        var time = new Clock(new ManualClockSource(0.001));
        var mix = new Mixdown(() => time.RealTimeDouble, 1000);
        var device = new RecordingSoundDevice { Mixdown = mix };
        // The tone lasts 1000 samples and the plays start 1 ms apart, so all seven would overlap
        // if no voice were stopped.
        var tone = new SoundClip("long", Enumerable.Repeat(0.1f, 1000).ToArray(), 1000);
        for (int i = 0; i < 7; i++)
        {
            time.Tick();
            device.Play(tone, 1f);
        }
        for (int i = 0; i < 10; i++) time.Tick();
        mix.Advance();
        // Six voices at 0.1 give 0.6 before the pan law; a seventh still sounding would give 0.7.
        Assert.Equal(6 * 0.1f * Mixdown.PanLaw, mix.Samples[^1], 4);
    }
}
