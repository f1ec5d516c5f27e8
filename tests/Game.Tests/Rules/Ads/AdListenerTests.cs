/*
 * Checks that AdListener connects an ad's events to the matching handlers of a listener and
 * disconnects them again. A Journal notes a word for each handler called, and Raise fires an event
 * by name on a fake ad, so a test compares the journal with the words it expects. Both rewarded
 * and interstitial ads are covered.
 */
using Bowhold.Engine.Ads;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Rules.Ads;

namespace Bowhold.Game.Tests.Rules.Ads;

public class AdListenerTests
{
    /// <summary>Hears every event into a journal, naming the handler that heard it.</summary>
    private sealed class Journal : IRewardedAdListener
    {
        /// <summary>
        /// Kept in order of arrival, so one comparison shows which handlers ran, how often and in
        /// what order.
        /// </summary>
        public List<string> Heard { get; } = [];
        public void HandleRewardedAdLoaded(object? sender, EventArgs args) => Heard.Add("loaded");
        public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args) => Heard.Add("failed to load");
        public void HandleRewardedAdOpening(object? sender, EventArgs args) => Heard.Add("opening");
        public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) => Heard.Add("failed to show");
        public void HandleRewardedAdClosed(object? sender, EventArgs args) => Heard.Add("closed");
        public void HandleUserEarnedReward(object? sender, Reward args) => Heard.Add("reward");
    }

    public static TheoryData<string, string> Events => new()
    {
        { nameof(AdBase.OnAdLoaded), "loaded" },
        { nameof(AdBase.OnAdFailedToLoad), "failed to load" },
        { nameof(AdBase.OnAdOpening), "opening" },
        { nameof(AdBase.OnAdFailedToShow), "failed to show" },
        { nameof(AdBase.OnAdClosed), "closed" },
        { nameof(RewardedAd.OnUserEarnedReward), "reward" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_reaches_its_own_handler_once_and_nothing_after_the_listener_stops(string evt, string heard)
    {
        var ad = new FakeRewardedAd(new FakeAdNetwork(EngineContext.CreateDetached()), "unit", 1);
        var listener = new Journal();

        AdListener.Listen(ad, listener);
        Raise(ad, evt);
        // A list of exactly one word rules out a wrong handler and a double subscription together.
        Assert.Equal([heard], listener.Heard);

        AdListener.StopListening(ad, listener);
        Raise(ad, evt);
        // The same event is raised again, and an unchanged list shows that the handler was
        // removed.
        Assert.Equal([heard], listener.Heard);
    }

    [Fact]
    public void An_interstitial_listener_hears_the_five_lifecycle_events()
    {
        // The journal also has a reward handler, but the expected list has no "reward" entry for
        // an interstitial.
        var ad = new FakeInterstitialAd(new FakeAdNetwork(EngineContext.CreateDetached()), "unit", 1);
        var listener = new Journal();

        AdListener.Listen(ad, listener);
        foreach (var evt in new[] { nameof(AdBase.OnAdLoaded), nameof(AdBase.OnAdFailedToLoad), nameof(AdBase.OnAdOpening), nameof(AdBase.OnAdFailedToShow), nameof(AdBase.OnAdClosed) })
            Raise(ad, evt);

        Assert.Equal(["loaded", "failed to load", "opening", "failed to show", "closed"], listener.Heard);
    }

    /// <summary>
    /// Picks arguments of the type the handler takes: an error for the two failures, a Reward for
    /// the earned reward and empty arguments otherwise. A new event with its own argument type
    /// needs its own case here.
    /// </summary>
    private static void Raise(AdBase ad, string evt)
    {
        switch (evt)
        {
            case nameof(AdBase.OnAdFailedToLoad) or nameof(AdBase.OnAdFailedToShow):
                FakeAdNetwork.Raise(ad, evt, new AdErrorEventArgs("no"));
                break;
            case nameof(RewardedAd.OnUserEarnedReward):
                FakeAdNetwork.Raise(ad, evt, new Reward("coins", 1));
                break;
            default:
                FakeAdNetwork.Raise(ad, evt, EventArgs.Empty);
                break;
        }
    }
}
