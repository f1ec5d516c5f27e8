using Bowhold.Game.Tests.Rules.Presentation;

namespace Bowhold.Game.Tests.Rules.Ads;

/// <summary>A test world with the fake ad network in place of the platform's.</summary>
internal sealed class AdWorld
{
    public AdWorld(double step = 0.0625)
    {
        World = new TestWorld(step);
        Ads = new FakeAdNetwork(World.Ctx);
    }

    public TestWorld World { get; }
    public FakeAdNetwork Ads { get; }

    /// <summary>What the defeat step leaves behind: castle down, paused, play display hidden, death ad claimed.</summary>
    public void Defeat(float health = -3f)
    {
        var gm = World.Game;
        gm.currentHealth = health;
        gm.isDied = true;
        gm.reklam = false;
        gm.objectC.gameOverScreen!.SetActive(true);
        World.Clock.GameSpeed = 0;
        World.Canvas.SetActive(false);
    }
}
