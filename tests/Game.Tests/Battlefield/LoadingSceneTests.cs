using Bowhold.Engine.Graphics;
using Bowhold.Engine.UI;
using Bowhold.Game.Battlefield;
using Bowhold.Game.Session;

namespace Bowhold.Game.Tests.Battlefield;

public class LoadingSceneTests
{
    /// <summary>
    /// The window rasterises the first scene's pictures while it opens; one the scene shows and the list lacks is
    /// rasterised in the first frame after all, on the game thread, and the first frame comes late.
    /// </summary>
    [Fact]
    public void The_loading_screens_pictures_are_the_ones_it_shows()
    {
        var options = new GameOptions { SkipLoadingScreen = false };
        using var session = new GameSession(new SessionOptions { Game = options });
        session.Frames(1);
        var listed = GameSetup.FirstSceneSprites(options).Select(s => s.Name).Order().ToList();
        var shown = session.Scene.FindComponents<SpriteView>().Select(v => v.Sprite)
            .Concat(session.Scene.FindComponents<ImageWidget>().Select(i => i.Sprite))
            .OfType<Sprite>().Select(s => s.Name).Distinct().Order().ToList();
        Assert.NotEmpty(shown);
        Assert.Equal(shown, listed);
    }
}
