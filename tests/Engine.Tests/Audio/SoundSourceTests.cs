/*
 * Checks how a SoundSource turns its clip, loop flag, volume and its owner's active state into
 * calls on the sound device. The constructor gives a test its own detached context, host and
 * scene, so recorded plays never carry over between tests. A test configures sources through
 * Source, hands the scene to the host with Start, then steps frames with RunFrame and reads what
 * the device recorded. One-shots are judged by Plays alone, loops also by LoopVolumes, which has
 * one entry for each running voice.
 */
using Bowhold.Engine.Audio;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Tests.Audio;

public sealed class SoundSourceTests
{
    private readonly EngineContext _ctx = EngineContext.CreateDetached();
    private readonly GameHost _host;
    private readonly Scene _scene;
    private readonly SoundClip _clip = new("twang", new float[100]);

    public SoundSourceTests()
    {
        _host = new GameHost(_ctx);
        _scene = new Scene(_ctx, "sound");
    }

    /// <summary>
    /// The cast relies on CreateDetached supplying a recording device; another device type would
    /// fail here with an InvalidCastException.
    /// </summary>
    private RecordingSoundDevice Device => (RecordingSoundDevice)_ctx.Sound;

    /// <summary>
    /// The properties are set after AddComponent, which is early enough because the scene has not
    /// started and no hook has run yet.
    /// </summary>
    private SoundSource Source(bool loop = false, bool playOnFirstFrame = false, float volume = 1f)
    {
        var source = _scene.CreateObject("speaker").AddComponent<SoundSource>();
        source.Clip = _clip;
        source.Loop = loop;
        source.PlayOnFirstFrame = playOnFirstFrame;
        source.Volume = volume;
        return source;
    }

    private void Start() => _host.SetScene(_scene);

    /// <summary>
    /// The asked volume is clamped to 0..1 first and then scaled: 0.5 at effects 0.2 gives 0.1, 1.7
    /// becomes 1, and both -1 and NaN become 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0.2f, 0.5f, 0.1f)]
    [InlineData(1.7f, 1f, 1f, 1f)]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 0f, 0f)]
    public void A_one_shot_plays_at_its_clamped_volume_scaled_by_the_effects_volume(float volume, float effects, float asked, float output)
    {
        var source = Source(volume: volume);
        Start();
        Device.EffectsVolume = effects;
        source.Play();
        // A second Play on a one-shot records a second play, where a running loop would ignore it.
        source.Play();
        Assert.Equal([new SoundPlay("twang", asked, false), new SoundPlay("twang", asked, false)], Device.Plays);
        Assert.Equal(output, Device.OutputVolumes[0], 5);
        Assert.Empty(Device.LoopVolumes);
    }

    [Fact]
    public void Music_starts_looping_on_its_first_frame_and_follows_its_volume_every_frame()
    {
        var music = Source(loop: true, playOnFirstFrame: true, volume: 0.041f);
        Start();
        Assert.Empty(Device.Plays); // not before the first frame
        _host.RunFrame();
        Assert.True(music.IsPlayingLoop);
        Assert.Equal([new SoundPlay("twang", 0.041f, true)], Device.Plays);
        // The voice key is kept so that the later checks prove the same voice is still running,
        // not a replacement.
        int voice = Assert.Single(Device.LoopVolumes).Key;

        music.Volume = 0.011f;
        _host.RunFrame();
        Assert.Equal(0.011f, Device.LoopVolumes[voice]);
        // Zero volume must mute the loop without ending it; the lookup below would throw if the
        // voice had gone.
        music.Volume = 0f;
        _host.RunFrame();
        Assert.Equal(0f, Device.LoopVolumes[voice]);

        music.Play(); // already running: no second voice
        _host.RunFrame();
        Assert.Single(Device.LoopVolumes);
        Assert.Single(Device.Plays);

        // The output is the source volume times the music volume, 0.5 x 0.5 = 0.25, which floats
        // hold exactly.
        music.Volume = 0.5f;
        Device.MusicVolume = 0.5f;
        _host.RunFrame();
        Assert.Equal(0.25f, Device.LoopOutputVolume(voice));
    }

    [Fact]
    public void A_loop_stops_when_its_object_is_hidden_and_resumes_when_shown()
    {
        var music = Source(loop: true, playOnFirstFrame: true, volume: 0.3f);
        Start();
        _host.RunFrame();
        music.Owner.SetActive(false);
        // No frame runs between hiding and this check, so the voice has to end inside SetActive.
        Assert.Empty(Device.LoopVolumes);
        Assert.False(music.IsPlayingLoop);
        music.Play(); // an inactive source is silent
        Assert.Empty(Device.LoopVolumes);

        music.Owner.SetActive(true);
        Assert.True(music.IsPlayingLoop);
        Assert.Equal(0.3f, Assert.Single(Device.LoopVolumes).Value);
        // One play comes from the first frame and one from showing the object again; the Play made
        // while hidden added none.
        Assert.Equal(2, Device.Plays.Count);
    }

    [Fact]
    public void Stopping_or_destroying_ends_the_loop_for_good()
    {
        var stopped = Source(loop: true, playOnFirstFrame: true);
        var destroyed = Source(loop: true, playOnFirstFrame: true);
        Start();
        _host.RunFrame();
        Assert.Equal(2, Device.LoopVolumes.Count);

        stopped.Stop();
        // Hiding and showing would resume a loop that was merely interrupted, so this proves that
        // Stop also cancels the resuming.
        stopped.Owner.SetActive(false);
        stopped.Owner.SetActive(true);
        _scene.Destroy(destroyed.Owner);
        _host.RunFrame();

        Assert.Empty(Device.LoopVolumes);
        Assert.False(stopped.IsPlayingLoop);
        Assert.False(destroyed.IsPlayingLoop);
    }

    [Fact]
    public void Swapping_the_clip_of_a_running_loop_replaces_its_voice()
    {
        var music = Source(loop: true, playOnFirstFrame: true);
        Start();
        _host.RunFrame();
        // The source notices the new clip during the next frame, ends the old voice and starts one
        // for the new clip.
        music.Clip = new SoundClip("night", new float[10]);
        _host.RunFrame();
        Assert.Single(Device.LoopVolumes);
        Assert.Equal(new SoundPlay("night", 1f, true), Device.Plays[^1]);
    }

    [Fact]
    public void Without_a_clip_nothing_plays()
    {
        var source = Source(playOnFirstFrame: true);
        // Source has already assigned a clip, so it is cleared before the start to cover both the
        // first-frame play and the explicit one.
        source.Clip = null;
        Start();
        _host.RunFrame();
        source.Play();
        Assert.Empty(Device.Plays);
    }

    [Fact]
    public void A_clip_refuses_samples_that_are_not_numbers()
    {
        var ex = Assert.Throws<ArgumentException>(() => new SoundClip("bad", [0f, float.NaN]));
        Assert.Contains("'bad'", ex.Message);
        Assert.Contains("index 1", ex.Message);
    }
}
