namespace Bowhold.Game.Control;

// STAND-IN until the game record's own frame-loop work lands; the lead resolves it at merge.
public sealed partial class GameManagager
{
    /// <summary>Lifts the fallen castle back to 70 % of its full health and resumes at the chosen speed.</summary>
    public void ContinueGame()
    {
        isDied = false;
        currentHealth = Health * 0.7f;
        objectC.gameOverScreen?.SetActive(false);
        Clock.GameSpeed = speed;
    }
}
