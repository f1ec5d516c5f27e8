using Bowhold.Engine.Ads;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Rules.Ads;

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

    /// <summary>
    /// The end of the death ad shown for a fall (closed, or failed to show) that arrives after a day end has
    /// refilled the fallen castle: its events come from another thread, so they can be frames late. That fall
    /// is over; left as it was, play could not shoot and the next fall would wait for an ad nobody shows.
    /// The castle keeps the health the day end gave it.
    /// </summary>
    public static void EndRefilledFall(GameManagager game)
    {
        if (!game.isDied || game.currentHealth <= 0) return;
        game.isDied = false;
        game.reklam = true;
    }
}
