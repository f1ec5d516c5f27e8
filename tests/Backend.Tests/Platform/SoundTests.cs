using Bowhold.Backend.Platform;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Diagnostics;

namespace Bowhold.Backend.Tests;

public class SoundTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 16384)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(1.5f, 32767)]
    [InlineData(-7f, -32767)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 32767)]
    public void Samples_become_16_bit_clamped(float sample, short expected)
    {
        Assert.Equal(expected, RaylibSoundDevice.ToPcm16([sample])[0]);
    }

    [Fact]
    public void A_clip_becomes_a_mono_16_bit_wav()
    {
        var clip = new SoundClip("tone", [0f, 0.25f, -0.25f, 1f, -1f], 22050);
        var wav = RaylibSoundDevice.ToWav(clip);
        using var r = new BinaryReader(new MemoryStream(wav));
        Assert.Equal("RIFF", new string(r.ReadChars(4)));
        Assert.Equal(wav.Length - 8, r.ReadInt32());
        Assert.Equal("WAVEfmt ", new string(r.ReadChars(8)));
        Assert.Equal(16, r.ReadInt32());
        Assert.Equal(1, r.ReadInt16()); // PCM
        Assert.Equal(1, r.ReadInt16()); // mono
        Assert.Equal(22050, r.ReadInt32());
        Assert.Equal(44100, r.ReadInt32()); // bytes a second
        Assert.Equal(2, r.ReadInt16());
        Assert.Equal(16, r.ReadInt16());
        Assert.Equal("data", new string(r.ReadChars(4)));
        Assert.Equal(10, r.ReadInt32());
        Assert.Equal([0, 8192, -8192, 32767, -32767], Enumerable.Range(0, 5).Select(_ => (int)r.ReadInt16()));
    }

    [Fact]
    public void Without_an_audio_device_every_call_is_a_silent_no_op()
    {
        var log = new Log();
        using var device = new RaylibSoundDevice(log, tryDevice: false);
        var clip = new SoundClip("arrow", new float[441]);
        Assert.False(device.IsAvailable);
        device.Play(clip, 1f);
        int a = device.StartLoop(clip, 0.5f), b = device.StartLoop(clip, 0.5f);
        Assert.NotEqual(a, b);
        device.SetLoopVolume(a, 2f);
        device.StopLoop(a);
        device.StopLoop(a);
        device.SetLoopVolume(12345, 1f);
        device.MusicVolume = 3f;
        device.EffectsVolume = -1f;
        device.Update();
        Assert.Equal(1f, device.MusicVolume);
        Assert.Equal(0f, device.EffectsVolume);
        Assert.Null(clip.BackendHandle);
        Assert.Single(log.Texts, t => t.Contains("no audio device"));
    }
}

/// <summary>The device's music loops on stand-in streams (no sound card needed): clips whose samples are still rendering.</summary>
public class SoundLoopTests
{
    /// <summary>Streams that only record what they are told; each knows its clip by the first sample of its WAV.</summary>
    private sealed class StandInLoops
    {
        public readonly List<StandInStream> Opened = [];
        public int Frame;

        public StandInStream Open(byte[] wav)
        {
            var stream = new StandInStream(this, BitConverter.ToInt16(wav, 44));
            Opened.Add(stream);
            return stream;
        }

        /// <summary>The stream of the clip whose samples are all <paramref name="level"/> (its samples are not read: it may be rendering).</summary>
        public StandInStream? Of(float level) => Opened.Find(s => s.FirstSample == RaylibSoundDevice.ToPcm16([level])[0]);
    }

    private sealed class StandInStream(StandInLoops loops, short firstSample) : ILoopStream
    {
        public short FirstSample { get; } = firstSample;
        public int? PlayedAt { get; private set; }
        public float Volume { get; private set; } = -1f;
        public void Play() => PlayedAt = loops.Frame;
        public void SetVolume(float volume) => Volume = volume;
        public void Update() { }
        public void Dispose() { }
    }

    /// <summary>A clip that renders its samples (all <paramref name="level"/>) only once <paramref name="ready"/> is set.</summary>
    private static SoundClip Rendering(string name, int samples, float level, ManualResetEventSlim ready) =>
        new(name, samples, () =>
        {
            ready.Wait();
            return Enumerable.Repeat(level, samples).ToArray();
        });

    private static void FramesUntil(RaylibSoundDevice device, StandInLoops loops, Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "the loop never joined");
            loops.Frame++;
            device.Update();
            Thread.Sleep(2);
        }
    }

    /// <summary>A few frames with time for any conversion under way to end.</summary>
    private static void SomeFrames(RaylibSoundDevice device, StandInLoops loops)
    {
        for (int i = 0; i < 10; i++)
        {
            loops.Frame++;
            device.Update();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public async Task A_load_does_not_wait_for_music_still_rendering()
    {
        var loops = new StandInLoops();
        using var device = new RaylibSoundDevice(new Log(), loops.Open);
        using var ready = new ManualResetEventSlim();
        var music = Rendering("music", 1000, 0.5f, ready);
        var effect = new SoundClip("twang", [0.25f, -0.25f]);
        try
        {
            await device.PrepareAsync([effect, music]).WaitAsync(TimeSpan.FromSeconds(30));
            Assert.False(music.IsRendered);
        }
        finally
        {
            ready.Set();
        }
    }

    /// <summary>
    /// The battle's layers (of one length) and the calm theme (another) are asked for in one frame while their samples
    /// still render, the layers ready in the order given: the calm theme joins once it is ready, the layers all in
    /// one frame once the last of them is, at the volumes asked for meanwhile.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2 })]
    [InlineData(new[] { 2, 0, 1 })]
    public async Task Loops_still_rendering_join_when_ready_the_layers_of_one_length_in_step(int[] order)
    {
        var loops = new StandInLoops();
        using var device = new RaylibSoundDevice(new Log(), loops.Open) { MusicVolume = 0.8f };
        var calmReady = new ManualResetEventSlim();
        var layerReady = new[] { new ManualResetEventSlim(), new ManualResetEventSlim(), new ManualResetEventSlim() };
        var calm = Rendering("calm", 3000, 0.1f, calmReady);
        float[] levels = [0.2f, 0.3f, 0.4f];
        var layers = layerReady.Select((r, i) => Rendering($"layer{i}", 2000, levels[i], r)).ToArray();
        try
        {
            // the game thread: a loop of a clip not yet rendered must not hold up its frame
            await Task.Run(() =>
            {
                _ = device.PrepareAsync([calm, .. layers]);
                int calmLoop = device.StartLoop(calm, 1f);
                int[] layerLoops = [.. layers.Select(l => device.StartLoop(l, 0f))];
                SomeFrames(device, loops);
                Assert.Empty(loops.Opened);

                calmReady.Set();
                FramesUntil(device, loops, () => loops.Of(0.1f)?.PlayedAt is not null);
                Assert.Equal(0.8f, loops.Of(0.1f)!.Volume, 4);
                device.SetLoopVolume(layerLoops[1], 0.5f);

                foreach (int i in order[..^1])
                {
                    layerReady[i].Set();
                    FramesUntil(device, loops, () => layers[i].IsRendered);
                }
                SomeFrames(device, loops);
                Assert.All(levels, l => Assert.Null(loops.Of(l)?.PlayedAt));

                layerReady[order[^1]].Set();
                FramesUntil(device, loops, () => levels.All(l => loops.Of(l)?.PlayedAt is not null));
                Assert.Single(levels.Select(l => loops.Of(l)!.PlayedAt).Distinct());
                Assert.Equal([0f, 0.4f, 0f], levels.Select(l => MathF.Round(loops.Of(l)!.Volume, 4)));
                device.StopLoop(calmLoop);
            }).WaitAsync(TimeSpan.FromSeconds(120));
        }
        finally
        {
            calmReady.Set();
            foreach (var r in layerReady) r.Set();
        }
    }

    [Fact]
    public async Task A_loop_stopped_before_its_clip_is_rendered_never_plays()
    {
        var loops = new StandInLoops();
        using var device = new RaylibSoundDevice(new Log(), loops.Open);
        using var ready = new ManualResetEventSlim();
        var music = Rendering("music", 1000, 0.5f, ready);
        await Task.Run(() =>
        {
            device.StopLoop(device.StartLoop(music, 1f));
            ready.Set();
            FramesUntil(device, loops, () => music.IsRendered);
            SomeFrames(device, loops);
        }).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Empty(loops.Opened);
    }
}
