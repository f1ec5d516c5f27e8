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
