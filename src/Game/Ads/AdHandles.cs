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
        else if (game.isDied)
        {
            // The ad's end came after a day end had refilled the fallen castle (its events come from another
            // thread): that fall is over. Left as it is, play could not shoot and the next fall would wait for
            // an ad nobody shows; the castle keeps the health the day end gave it.
            game.isDied = false;
            game.reklam = true;
        }
        Canvas(owner, game).SetActive(true);
    }
}
