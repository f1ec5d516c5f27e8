using Bowhold.Engine.Ads;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Control;
using Bowhold.Game.Presentation;

namespace Bowhold.Game.Ads;

/// <summary>What the ad components share: the empty request and the game-record objects they touch.</summary>
internal static class AdHandles
{
    public static AdRequest EmptyRequest() => new AdRequest.Builder().Build();

    public static GameManagager Game(Component owner, GameManagager? gm) => Authored.Require(owner, gm, "gm");

    public static SceneObject Canvas(Component owner, GameManagager gm) =>
        Authored.Require(owner, gm.objectC.canvas, "gm.objectC.canvas");

    /// <summary>The end of an ad attempt, shared by the death and the bonus ads: a fallen castle is continued, the play display comes back.</summary>
    public static void AfterAd(Component owner, GameManagager game)
    {
        if (game.currentHealth <= 0)
        {
            game.ContinueGame();
            game.reklam = true;
        }
        Canvas(owner, game).SetActive(true);
    }
}
