namespace Bowhold.Game.Ads;

// STAND-IN, to be replaced by the ads component's own file when the branches meet: it only gives
// the defeat step of GameManagager something to call while the continue advertisement is written.
public sealed partial class DeathAd
{
    /// <summary>Hides the play display and shows the continue advertisement (stand-in: does nothing yet).</summary>
    public void UserChoseToWatchAd(int Number) { }
}
