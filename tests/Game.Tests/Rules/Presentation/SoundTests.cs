/*
 * Checks the mute and low-volume buttons of the sound component and the way its level reaches a
 * SoundSource. The toggle cases call the methods on a bare component with no scene, while the
 * other two run frames in a TestWorld, because the copy to the source happens during a frame.
 */
using Bowhold.Engine.Audio;
using Bowhold.Game.Rules.Presentation;

namespace Bowhold.Game.Tests.Rules.Presentation;

public class SoundTests
{
    [Theory]
    [InlineData(0.041f, "N", new[] { 0f })]
    [InlineData(0.041f, "NN", new[] { 0f, 0.041f })]
    [InlineData(0.041f, "LL", new[] { 0.011f, 0.041f })]
    [InlineData(0.011f, "N", new[] { 0f })]           // mute from the low level
    [InlineData(0f, "L", new[] { 0.011f })]            // low from mute
    [InlineData(0.3f, "N", new[] { 0f })]              // an authored level of neither kind
    [InlineData(0.3f, "L", new[] { 0.011f })]
    [InlineData(0.0110001f, "L", new[] { 0.011f })]   // only the exact constant counts as low
    [InlineData(0f, "NLNL", new[] { 0.041f, 0.011f, 0f, 0.011f })]
    public void The_buttons_toggle_between_the_exact_levels(float start, string presses, float[] after)
    {
        // No scene is needed here: both buttons only change the volume field. Pressing L twice
        // from 0.041 gives 0.011 and then 0.041 again.
        var s = new sound { volume = start };
        for (int i = 0; i < presses.Length; i++)
        {
            if (presses[i] == 'N') s.NoSound(); else s.LowSound();
            Assert.Equal(after[i], s.volume);
        }
    }

    [Fact]
    public void The_level_is_written_to_the_own_source_every_frame_and_to_no_other()
    {
        var w = new TestWorld();
        var music = w.Object("music");
        var source = w.Add<SoundSource>(music, s => s.Volume = 1f);
        var s = w.Add<sound>(music, c => c.volume = 0.041f);
        var other = w.Add<SoundSource>("click", c => c.Volume = 0.8f);
        w.Start();

        w.Frames(1);
        Assert.Equal(0.041f, source.Volume);

        // The next frame must overwrite this 0.9, which shows that the level is written again and
        // not only once at the start.
        source.Volume = 0.9f;   // something else turns it up
        s.LowSound();
        w.Frames(1);
        Assert.Equal(0.011f, source.Volume);
        Assert.Equal(0.8f, other.Volume);
    }

    [Fact]
    public void Without_a_source_on_its_object_the_error_names_what_is_missing()
    {
        var w = new TestWorld();
        w.Add<sound>("volume");
        w.Start();

        // Start passes without a source; the error comes with the first frame.
        var e = Assert.Throws<InvalidOperationException>(() => w.Frames(1));
        Assert.Contains("SoundSource", e.Message);
        Assert.Contains("'volume'", e.Message);
    }
}
