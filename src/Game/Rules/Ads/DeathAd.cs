using Bowhold.Engine.Ads;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Rules.Ads;

/// <summary>Keeps a rewarded ad loaded and continues a fallen game when it ends.</summary>
public sealed partial class DeathAd : Component, IRewardedAdListener
{
    public RewardedAd? rewardedAd;
    public GameManagager? gm;
    public string adUnitId = "";
}
