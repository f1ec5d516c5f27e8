/*
 * Checks the headless game session by building it from SessionOptions and stepping it frame by
 * frame. The first tests cover what the options set up: the store, the seeds, the screen, the step
 * and who plays. The next ones drive it by button, pointer and key, or until a condition holds.
 * The last plays the same options twice, recorded and bare, and demands the same day ends from the
 * live recorder, from a DayEndWatcher on the bare run and from the recording read back.
 */
using Bowhold.Engine.Input;
using Bowhold.Engine.Storage;
using Bowhold.Game.Comfort;
using Bowhold.Game.Replay;
using Bowhold.Game.Session;

namespace Bowhold.Game.Tests.Session;

/// <summary>The one way the game starts headless: what is asked for is what runs, and recording a session changes nothing of it.</summary>
public class GameSessionTests
{
    [Fact]
    public void The_session_plays_on_the_save_the_seed_and_the_screen_it_is_given()
    {
        var save = new MemorySettingsStore();
        save.SetInt("moneyPrefs", 120);
        using var s = new GameSession(new SessionOptions { Seed = 9, Store = save, Screen = (1600, 900), Step = 1.0 / 30 });
        s.Frames(3);

        Assert.Empty(s.Errors);
        Assert.Equal(120, s.Gm.money);
        Assert.True(s.Gm.IsWaitingInMenu);
        Assert.Same(save, s.Context.Settings);
        Assert.Equal((1600, 900), (s.Context.Screen.Width, s.Context.Screen.Height));
        // No ad seed enters here; the run seed must arrive both in the random source and in the
        // game's own options.
        Assert.Equal((9UL, 9UL), (s.Context.Random.Seed, s.Options.Game.Seed));
        // Three frames of 1/30 s make 0.1 s, compared to nine decimals because the sum of
        // floating-point steps need not be exact.
        Assert.Equal(0.1, s.Context.Clock.RealTimeDouble, 9);
    }

    /// <summary>
    /// The middle row passes the derived seed explicitly: 9 ^ 0xAD5 is 2780. Only null falls back
    /// to the run seed.
    /// </summary>
    public static TheoryData<ulong?, ulong> AdSeeds => new()
    {
        // The ad seed asked for → the one the run (and its recording) uses.
        { null, 9 },
        { GameSession.AdSeedFor(9), 9 ^ 0xAD5 },
        { 4, 4 },
    };

    [Theory]
    [MemberData(nameof(AdSeeds))]
    public void The_ad_seed_is_the_run_seed_unless_one_is_given(ulong? asked, ulong used)
    {
        using var s = new GameSession(new SessionOptions { Seed = 9, AdSeed = asked });
        Assert.Equal(used, s.AdSeed);
        // The header must carry the seed in use, not the null that was asked for.
        Assert.Equal(used, s.RecordingHeader("test").AdSeed);
    }

    [Fact]
    public void Buttons_are_pressed_by_binding_or_clicked_with_the_pointer_and_keys_go_through_the_players_keys()
    {
        using var s = new GameSession(new SessionOptions { Seed = 3 });
        s.Frames(3);
        // An unknown binding gives false instead of throwing, so callers have to check the result.
        Assert.False(s.Press("No.SuchButton"));

        // A click reaches the button through the pointer, as a player's does: the day starts.
        s.Click("GameManagager.NextDayButton");
        // No Frames call stands between, so the click must have taken effect by the time it
        // returns.
        Assert.False(s.Gm.IsWaitingInMenu);

        // The speed key is one of the player's keys: it is heard through the layer the game puts over the input.
        float before = s.Context.Clock.GameSpeed;
        s.Key(Controls.DefaultKey(ControlAction.Speed));
        Assert.NotEqual(before, s.Context.Clock.GameSpeed);
    }

    [Fact]
    public void Running_until_a_condition_says_what_did_not_happen()
    {
        using var s = new GameSession(new SessionOptions());
        Assert.True(s.TryRunUntil(() => s.Gm.IsWaitingInMenu, 5));
        // TryRunUntil reports an exhausted frame limit as false; RunUntil throws and builds its
        // message from the description and the limit.
        Assert.False(s.TryRunUntil(() => false, 3));

        var e = Assert.Throws<TimeoutException>(() => s.RunUntil(() => false, 4, "the second day"));
        Assert.Equal("the second day did not happen within 4 frames", e.Message);
    }

    [Fact]
    public void A_session_has_one_player()
    {
        // Scripted input and autoplay exclude each other, and the constructor already refuses the
        // pair.
        var e = Assert.Throws<ArgumentException>(() => new GameSession(new SessionOptions { Input = _ => new ScriptedInput(), Autoplay = _ => { } }));
        Assert.Contains("one player", e.Message);
        using var autoplayed = new GameSession(new SessionOptions { Autoplay = p => p.Speed = 3 });
        Assert.Throws<InvalidOperationException>(() => autoplayed.Input);
        Assert.Equal(3, autoplayed.Player!.Speed);
    }

    [Fact]
    public void A_recorded_session_runs_as_an_unrecorded_one_and_its_recording_holds_every_frame_and_day_end()
    {
        var text = new StringWriter();
        // Builds fresh options on each call, so the two runs differ only in Record.
        SessionOptions Options(Func<GameSession, ReplayWriter>? record) => new()
        {
            Seed = 12,
            Autoplay = p => (p.Speed, p.FramesBetweenPresses) = (3, 1),
            Record = record,
        };
        long frames = 0;
        List<(int, long, string)> recorded;
        using (var s = new GameSession(Options(s => new ReplayWriter(text, s.RecordingHeader("test")))))
        {
            // The limit is 72,000 frames. The callback counts the frames played, which sets the
            // length of the bare run.
            s.RunUntil(() => s.Recorder!.Days.Count >= 2, 60 * 60 * 20, "two day ends", () => frames++);
            recorded = [.. s.Recorder!.Days.Select(d => (d.Day, d.Frame, d.Hash))];
        }

        var plain = new List<(int, long, string)>();
        using (var s = new GameSession(Options(null)))
        {
            var days = new DayEndWatcher();
            for (long f = 1; f <= frames; f++)
            {
                s.Frame();
                // Checked after every frame, so a day end is stamped with the frame it happened
                // in, as the recorder's are.
                if (days.Check(s.Host) is { } ended) plain.Add((ended.Day, s.Context.Clock.FrameCount, days.Hash(s.Host)));
            }
        }
        // Without this count, two empty lists would pass as equal.
        Assert.Equal(2, recorded.Count);
        Assert.Equal(recorded, plain);

        using var reader = new ReplayReader(new StringReader(text.ToString()), "session.rec");
        Assert.Equal((12UL, 12UL, "test"), (reader.Header.Seed, reader.Header.AdSeed, reader.Header.Source));
        var read = new List<(int, long, string)>();
        long count = 0;
        while (reader.Next() is { } f)
        {
            count++;
            // Day is null on frames that end no day.
            if (f.Day is { } d) read.Add((d.Day, d.Frame, d.Hash));
        }
        Assert.False(reader.IsTruncated);
        Assert.Equal(frames, count);
        Assert.Equal(recorded, read);
    }
}
