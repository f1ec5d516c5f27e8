using Bowhold.Engine.Ads;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Rules.Ads;

/// <summary>The chest that offers bonus money for watching a rewarded ad.</summary>
public sealed partial class BonusAdScript : Component, IRewardedAdListener
{
    public RewardedAd? rewardedAd;
    public GameManagager? gm;
    public string adUnitId = "";
    public TextLabel? text;
    public TextLabel? text2;
    public TextLabel? text3;
    public TextLabel? bonusText;
    public SceneObject? Chest;
    public SceneObject? Admenu;
}
