using Bowhold.Engine.Ads;
using Bowhold.Engine.Scenes;

namespace Bowhold.Game.Rules.Ads;

// The component keeps its given all-lower-case name, and its field that nothing sets or reads.
#pragma warning disable CS8981, CS0169
/// <summary>A trial holder of a rewarded-ad handle; nothing sets or reads it.</summary>
public sealed class denemead : Component
{
    private RewardedAd? rewardedAd;
}
