using Bowhold.Engine.Ads;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Tests.Ads;

/// <summary>The network inside a running game: hand-over at step 2, scene frames suspended behind a shown ad.</summary>
public sealed class AdHostTests
{
    private sealed class AdProbe : Component
    {
        public RewardedAd? Ad;
        public readonly List<string> Seen = [];
        public readonly List<int> Threads = [];

        public override void OnFirstFrame()
        {
            Ad = Context.Ads.CreateRewardedAd("probe");
            Ad.OnAdLoaded += (_, _) => Note("loaded");
            Ad.OnAdOpening += (_, _) => Note("opening");
            Ad.OnUserEarnedReward += (_, _) => Note("reward");
            Ad.OnAdClosed += (_, _) => Note("closed");
            Ad.LoadAd(AdRequest.Empty());
        }

        public override void OnFrame()
        {
            Seen.Add($"frame {Clock.FrameCount}");
            if (Ad!.IsLoaded()) Ad.Show();
        }

        private void Note(string what)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            Seen.Add($"{what} {Clock.FrameCount}");
        }
    }

    [Fact]
    public void Events_run_at_step_two_of_their_frame_and_a_shown_ad_suspends_the_scene()
    {
        var ctx = EngineContext.CreateDetached(); // manual clock, 1/60 s a frame
        ctx.Ads = new SimulatedAdNetwork(new SimulatedAdSettings { LoadLatency = 0.1, AdDuration = 0.05 }, ctx.MainThread, ctx.Clock, 5);
        var host = new GameHost(ctx);
        var scene = new Scene(ctx, "probe");
        var probe = scene.CreateObject("probe").AddComponent<AdProbe>();
        host.SetScene(scene);

        for (int i = 0; i < 20; i++) host.RunFrame();

        // Loaded at frame 7 (0.1 s after the load at frame 1), before that frame's OnFrame, which shows it;
        // frames 8 to 10 run only the hand-over (opening, then reward and close after 0.05 s); the scene resumes at 10.
        Assert.Equal(
            ["frame 1", "frame 2", "frame 3", "frame 4", "frame 5", "frame 6", "loaded 7", "frame 7", "opening 8", "reward 10", "closed 10", "frame 10", "frame 11"],
            probe.Seen.Take(13));
        Assert.All(probe.Threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
        Assert.False(host.IsSuspended);
    }
}
