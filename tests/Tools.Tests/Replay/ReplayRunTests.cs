/*
 * Records runs as text and plays that text again through ReplayRunner, comparing day, frame and
 * state hash at each day end. RecordSimulation and Replay are the two halves most tests join; a
 * replay receives nothing but the text, so whatever influenced the run has to be in it. The long
 * window-like test records a GameSession instead, with a jittery clock, a worker thread and a
 * simulated person supplying the disturbances. Other tests alter or shorten the text to see what
 * the replay reports.
 */
using Bowhold.Engine;
using Bowhold.Engine.Ads;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Input;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Storage;
using Bowhold.Engine.Timing;
using Bowhold.Game.Rules.Ads;
using Bowhold.Game.Autoplay;
using Bowhold.Game.Replay;
using Bowhold.Game.Battlefield;
using Bowhold.Game.Session;
using Bowhold.Tools.Simulate;
using Bowhold.Tools.Fuzz;
using Bowhold.Tools.Bench;
using Bowhold.Tools.Balancing;

using Bowhold.Tools.Replay;

namespace Bowhold.Tools.Tests.Replay;

/// <summary>Recorded runs played again headless: the same day-end hashes, and a clear word when a replay leaves its recording.</summary>
public class ReplayRunTests
{
    private static (string Text, SimulationResult Result) RecordSimulation(int days, ulong seed)
    {
        var text = new StringWriter();
        // The factory is called with the run's header, so the writer can put it ahead of the
        // frames.
        var result = Simulation.Run(new SimulationOptions { Days = days, Seed = seed, Record = h => new ReplayWriter(text, h) });
        return (text.ToString(), result);
    }

    private static ReplayResult Replay(string text)
    {
        using var reader = new ReplayReader(new StringReader(text), "test.rec");
        return ReplayRunner.Run(reader);
    }

    [Fact]
    public void A_recorded_three_day_run_and_two_replays_of_it_give_the_same_hashes()
    {
        var (text, recorded) = RecordSimulation(3, 21);
        // The same options without a recorder give the hashes that show whether recording disturbs
        // the game.
        var unrecorded = Simulation.Run(new SimulationOptions { Days = 3, Seed = 21 });

        var first = Replay(text);
        var second = Replay(text);

        var hashes = recorded.RecordedDays.Select(d => (d.Day, d.Frame, d.Hash)).ToList();
        Assert.Equal(3, hashes.Count);
        Assert.Equal(hashes, first.Days.Select(d => (d.Day, d.Frame, d.Hash)));
        Assert.Equal(hashes, second.Days.Select(d => (d.Day, d.Frame, d.Hash)));
        // Recording does not change the run it records.
        Assert.Equal(unrecorded.Samples.Select(s => s.Hash), hashes.Select(h => h.Hash));
        Assert.True(first.Faithful, first.Divergence);
        Assert.False(first.Truncated);
        Assert.Equal(recorded.Frames, first.Frames);
        Assert.All(first.Days, d => Assert.True(d.Matches));
    }

    /// <summary>
    /// The second column is the text to find in the recording, the third a part of the message
    /// expected from the replay.
    /// </summary>
    public static TheoryData<string, string, string> Tamperings => new()
    {
        // What is changed in the recording → what the replay says.
        { "a press of a button the replay does not show", "\"press\":[\"GameManagager.NextDayButton\"]", "not on screen" },
        { "a day-end hash", "\"hash\":\"", "the recording has" },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_replay_that_leaves_its_recording_says_where(string what, string find, string expected)
    {
        _ = what;
        var (text, _) = RecordSimulation(1, 5);
        // Only the first match is altered, so the replay should leave the recording there.
        int at = text.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0, $"the recording holds {find}");
        // A press is swapped for another button's name. For a hash, the match ends just before the
        // digits, and four of them are overwritten in place, so the length and the closing quote
        // stay as they were.
        string tampered = find.StartsWith("\"press\"", StringComparison.Ordinal)
            ? text[..at] + "\"press\":[\"UprageMenu.SelectTower(6)\"]" + text[(at + find.Length)..]
            : text[..(at + find.Length)] + "0000" + text[(at + find.Length + 4)..];
        var result = Replay(tampered);
        Assert.False(result.Faithful);
        Assert.Contains(expected, result.Divergence);
        // The message must also say where the replay departed, by frame or day number.
        Assert.Matches(@"(frame|day) \d+", result.Divergence!);
    }

    /// <summary>Real time that jitters from frame to frame, as a window's stopwatch does.</summary>
    private sealed class JitteryClock(ulong seed) : IClockSource
    {
        private readonly GameRandom _random = new(seed);
        public double Now { get; private set; }
        /// <summary>
        /// The step is 8.3 ms when the random value is 0 and would be 25 ms at 1, around a mean of
        /// one sixtieth of a second.
        /// </summary>
        public void BeginFrame() => Now += (0.5 + _random.NextDouble()) / 60.0;
    }

    /// <summary>Prepares assets on a worker thread, finishing whenever the machine gets round to it.</summary>
    private sealed class WorkerPreparer : IAssetPreparer
    {
        public Task PrepareAsync(IReadOnlyCollection<Sprite> sprites, IReadOnlyCollection<SoundClip> sounds, IProgress<float> progress) =>
            Task.Run(async () =>
            {
                // This delay is real time, not game time, so the frame in which loading ends
                // differs from run to run and has to be recorded.
                await Task.Delay(30);
                progress.Report(1f);
            });
    }

    /// <summary>The built-in player, plus a person who opens the chest and watches its ad whenever it is offered.</summary>
    private sealed class ChestWatcher(GameHost host, AutoPlayer player) : IInputSource
    {
        public int Watched;

        public void Poll(InputState state)
        {
            player.Poll(state);
            var ui = host.Scene?.Ui;
            // Only a press the button accepts is counted. If the watch button is absent or
            // refuses, the chest's menu button is tried instead, so opening and watching happen in
            // separate polls.
            if (ui?.FindButton(Game.Rules.Ads.BonusAdScript.Buttons.Watch.With(1)) is { } watch && watch.Press()) Watched++;
            else ui?.FindButton(Game.Rules.Ads.BonusAdScript.Buttons.OpenMenu)?.Press();
        }
    }

    [Fact]
    public void A_window_like_run_with_a_loading_screen_jittery_time_ads_closed_by_hand_and_a_resize_replays_exactly()
    {
        const ulong seed = 77;
        var text = new StringWriter();
        var store = new MemorySettingsStore();
        // This starting money exists only in this store; the replay has to learn of it from the
        // recording.
        store.SetInt("moneyPrefs", 120);
        ChestWatcher watcher = null!;
        var session = new GameSession(new SessionOptions
        {
            Seed = seed,
            Ads = new SimulatedAdSettings { AutoClose = false },
            ClockSource = new JitteryClock(seed),
            Store = store,
            AssetPreparer = new WorkerPreparer(),
            Input = host => watcher = new ChestWatcher(host, new AutoPlayer(host) { Speed = 3, FramesBetweenPresses = 2 }),
            Game = new GameOptions(),
            Record = s => new ReplayWriter(text, s.RecordingHeader("test")),
        });
        var ctx = session.Context;
        var recorder = session.Recorder!;
        using (session)
        {
            int openFor = 0;
            // The run stops at the second recorded day end; the frame limit keeps a stuck game
            // from looping forever.
            for (int frame = 1; frame <= 20_000 && recorder.Days.Count < 2; frame++)
            {
                if (frame == 400) (ctx.Screen.Width, ctx.Screen.Height) = (1600, 900);
                // On a busy machine the worker may take a while: the loading screen waits for it in real time,
                // as a window does, rather than spending the run's frames before the battlefield is even built.
                if (session.Host.Scene?.BuildIndex == GameSetup.LoadingScene && ctx.Scenes.Pending is not null) Thread.Sleep(1);
                session.Host.RunFrame();
                // The ad stays until its close button is pressed, as in the window.
                if (ctx.Ads.Presentation is { } shown && ++openFor > 40)
                {
                    // On the 41st frame of an ad, the close is requested twice: from the ad
                    // itself, which affects this run, and from the recorder, which lets the replay
                    // do the same. Leaving out the second would make the replay diverge.
                    shown.CloseRequested = true;
                    recorder.RequestAdClose();
                    openFor = 0;
                }
                // Ending the frame comes last, so that a close requested above is written with
                // this frame.
                recorder.EndFrame();
            }
        }

        // The text is read after the session is disposed, so anything written on disposal is
        // included.
        string recording = text.ToString();
        Assert.Equal(2, recorder.Days.Count);
        Assert.True(watcher.Watched > 0, "the chest's ad was watched");
        // These checks prove that each disturbance took place and was recorded; without them the
        // replays could match on an uneventful run.
        Assert.Contains("\"ready\":[{\"load\":0}]", recording);
        Assert.Contains("\"adClose\":1", recording);
        Assert.Contains("\"screen\":[1600,900]", recording);
        Assert.Contains("BonusAdScript.UserChoseToWatchAd(1)", recording);

        // A second pass over the same text shows that one replay leaves nothing behind that
        // changes the next.
        for (int i = 0; i < 2; i++)
        {
            var replay = Replay(recording);
            Assert.True(replay.Faithful, replay.Divergence);
            Assert.Equal(recorder.Days.Select(d => (d.Day, d.Frame, d.Hash)), replay.Days.Select(d => (d.Day, d.Frame, d.Hash)));
        }
    }

    [Fact]
    public void A_recording_cut_short_replays_as_far_as_it_goes()
    {
        var (text, _) = RecordSimulation(2, 3);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The cut falls between lines and the last one keeps its line end, so the recording stops
        // early but holds no broken line.
        string cut = string.Join('\n', lines.Take(lines.Length / 2)) + "\n";
        var result = Replay(cut);
        Assert.True(result.Truncated);
        Assert.True(result.Frames > 0);
        // Being truncated is not a divergence: the part that is present still has to match.
        Assert.True(result.Faithful, result.Divergence);
    }
}
