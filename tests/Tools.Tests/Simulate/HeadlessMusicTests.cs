using Bowhold.Engine.Audio;
using Bowhold.Game.Battlefield;
using Bowhold.Game.Content;
using Bowhold.Tools.Simulate;

namespace Bowhold.Tools.Tests.Simulate;

/// <summary>The music of a headless run: played by name, never rendered.</summary>
public class HeadlessMusicTests
{
    [Fact]
    public void A_headless_battlefield_run_never_renders_the_music_it_plays()
    {
        var bank = SoundBank.CreateUnshared();
        var loops = new HashSet<string>();
        long frames = 0;
        var result = Simulation.Run(
            new SimulationOptions { Days = 2, Seed = 3, Game = new GameOptions { SkipLoadingScreen = true, Sounds = bank } },
            onFrame: host =>
            {
                if (frames++ % 60 != 0 || host.Scene is not { } scene) return;
                foreach (var source in scene.FindComponents<SoundSource>())
                    if (source.IsPlayingLoop && source.Clip is { } clip) loops.Add(clip.Name);
            });

        Assert.Equal(2, result.Samples.Count);
        // The scene did start the bank's music (by name), and no reader asked for its samples.
        Assert.Contains(bank.Calm.Name, loops);
        Assert.Contains(bank.Battle[0].Name, loops);
        Assert.All(bank.Music, c => Assert.False(c.IsRendered, $"{c.Name} was rendered"));
    }
}
