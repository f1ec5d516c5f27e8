/*
 * Plays whole sessions on the manual clock and checks the sounds that reach the recording device:
 * the layered music, the one-off cues and the loudness of a rendered day. Each test builds a
 * FeedbackBattle, raises its device's limit before any frame runs, changes the game's state or
 * presses buttons, and steps frames so that the feedback components can react. Results are read
 * from the device's list of plays, from the fades of the MusicDirector, or from samples collected
 * by a Mixdown. State is often written straight into Gm, so a frame must pass before a cue can be
 * expected.
 */
using System.Numerics;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Content;
using Bowhold.Game.Feedback;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Rules.Presentation;
using Bowhold.Game.Screens.BetweenDays;
using Bowhold.Game.Tests.Feedback;

namespace Bowhold.Game.Tests.Feedback;

public sealed class MusicAndCuesInPlayTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Holds only for a session whose context carries the recording device; with another device the
    /// cast throws.
    /// </summary>
    private static RecordingSoundDevice Device(FeedbackBattle b) => (RecordingSoundDevice)b.Context.Sound;

    /// <summary>
    /// The limit is set before the first frame, because the session is silent without it and the
    /// opening sounds would be missed.
    /// </summary>
    private static FeedbackBattle Battle(ulong seed = 7, int autoplaySpeed = 0)
    {
        var b = new FeedbackBattle(seed: seed, autoplaySpeed: autoplaySpeed);
        Device(b).Limit = 100_000;
        return b;
    }

    private static MusicDirector Director(FeedbackBattle b) => b.Scene.FindComponent<MusicDirector>()!;

    /// <summary>
    /// Adds count enemies of the catalogue's first kind, set 0.1 apart from x = -9, parented to the
    /// spawner and listed in Gm.enemies by hand. Calls add up: the crowd grows by count and is not
    /// set to it.
    /// </summary>
    private static void Crowd(FeedbackBattle b, int count)
    {
        var template = b.Spawner.enemies[0].enemy!;
        for (int i = 0; i < count; i++)
        {
            var e = b.Scene.Spawn(template, new Vector3(-9f + 0.1f * i, -2f, 0), Quaternion.Identity);
            e.SetParent(b.Spawner.Owner, keepWorld: true);
            b.Gm.enemies.Add(e);
        }
    }

    [Fact]
    public void The_pieces_start_together_and_the_calm_theme_plays_between_days_alone()
    {
        var b = Battle();
        b.RunUntil(() => b.Gm.IsWaitingInMenu, 10, "the between-days screen");
        b.Frames(150);
        var loops = Device(b).Plays.Where(p => p.Loop).Select(p => p.Clip).ToList();
        // Compares the whole list in order, so a piece that started twice within the 150 frames
        // would fail here as well as a missing one.
        Assert.Equal(["music-calm", "music-battle-low", "music-battle-drive", "music-battle-peak"], loops);
        var d = Director(b);
        Assert.Equal(1f, d.CalmFade);
        // The battle layers are silent yet still looping. Because they keep running at zero
        // volume, a layer can fade in later already in step with the others.
        Assert.All(d.BattleFades, f => Assert.Equal(0f, f));
        Assert.Equal(Game.Rules.Presentation.sound.NormalVolume, d.calm!.Volume, 5);
        Assert.All(d.battle, s => Assert.True(s.IsPlayingLoop));
    }

    [Fact]
    public void In_play_the_battle_grows_with_the_crowd_and_falls_back_when_it_thins_and_the_buttons_still_set_the_level()
    {
        var b = Battle();
        b.StartDay();
        var d = Director(b);
        b.Frames(100); // over a fade: the calm theme gone, the low layer in, the field still empty
        Assert.Equal(0f, d.CalmFade);
        Assert.Equal([1f, 0f, 0f], d.BattleFades);

        Crowd(b, MusicDirector.DriveCrowd);
        b.Frames(100);
        Assert.Equal([1f, 1f, 0f], d.BattleFades);
        // Tops the crowd up to PeakCrowd, since DriveCrowd enemies are on the field already.
        Crowd(b, MusicDirector.PeakCrowd - MusicDirector.DriveCrowd);
        b.Frames(100);
        Assert.Equal([1f, 1f, 1f], d.BattleFades);
        Assert.All(d.battle, s => Assert.Equal(Game.Rules.Presentation.sound.NormalVolume, s.Volume, 5));

        var music = b.Scene.FindComponent<Game.Rules.Presentation.sound>()!;
        // NoSound is a toggle: this call mutes, and the second one below lifts the mute again
        // before the crowd is thinned.
        music.NoSound();
        b.Frames(2);
        Assert.All(d.battle.Append(d.calm!), s => Assert.Equal(0f, s.Volume));
        music.NoSound();

        // Loops over a copy, so that changes to the enemies list during the loop cannot disturb
        // it.
        foreach (var e in b.Gm.enemies.ToList()) b.Scene.Destroy(e!);
        b.Frames(100);
        Assert.Equal([1f, 0f, 0f], d.BattleFades);
    }

    [Fact]
    public void A_castle_hit_a_fall_a_won_day_and_a_new_kind_each_sound_their_cue_once()
    {
        var b = Battle();
        b.StartDay();
        var device = Device(b);
        int Count(string clip) => device.CountOf(clip);
        Assert.Equal(0, Count("day-end")); // the start's day end is not a day won

        // The health is lowered directly, with no enemy striking, so the cue has to come from the
        // drop in the value itself. A frame runs after each drop to let it be noticed.
        b.Gm.currentHealth -= 5;
        b.Frames(1);
        b.Gm.currentHealth -= 5; // within the cooldown: one cue for a flurry of blows
        b.Frames(1);
        Assert.Equal(1, Count("castle-hit"));
        // Thirty frames outlast the cooldown, so the next drop counts as a new hit and the total
        // goes from 1 to 2.
        b.Frames(30);
        b.Gm.currentHealth -= 5;
        b.Frames(1);
        Assert.Equal(2, Count("castle-hit"));

        // Day 1 brings the first kind the player meets: its first appearance is announced, later ones are not.
        b.RunUntil(() => b.Gm.enemies.Count > 0, 60 * 60, "the first enemy");
        // The wait ends as soon as an enemy is listed; one more frame gives the cue time to sound.
        b.Frames(1);
        Assert.Equal(1, Count("new-kind"));
        var cues = b.Scene.FindComponent<SoundCues>()!;
        Assert.Single(cues.Announced);
        // Three more enemies of the kind already announced must leave the count at 1.
        Crowd(b, 3);
        b.Frames(2);
        Assert.Equal(1, Count("new-kind"));

        b.Gm.currentHealth = 0;
        b.RunUntil(() => b.Gm.isDied, 10, "the castle's fall");
        b.Frames(1);
        Assert.Equal(1, Count("castle-fall"));
        Assert.Equal(2, Count("castle-hit")); // the fatal blow is the fall's, not a hit's
    }

    [Fact]
    public void A_refused_purchase_sounds_its_refusal_after_the_click_and_a_paid_one_or_an_equip_does_not()
    {
        // 45 coins pay for one damage upgrade at 40 and leave 5, so the same button gives first a
        // paid and then a refused purchase.
        var b = new FeedbackBattle(store: FeedbackBattle.Save(("moneyPrefs", 45)));
        Device(b).Limit = 100_000;
        b.RunUntil(() => b.Gm.IsWaitingInMenu, 10, "the between-days screen");
        b.Frames(2);
        var refusal = b.Scene.FindComponent<PurchaseRefusal>()!;
        Assert.True(b.Press(Game.Rules.Upgrades.UprageMenu.Buttons.BuyUpgrade.With(Game.Rules.Upgrades.UprageMenu.Upgrade.Damage)));     // 40 of 45: paid
        b.Frames(10);
        Assert.Equal(0, Device(b).CountOf("refused"));
        Assert.True(b.Press(Game.Rules.Upgrades.UprageMenu.Buttons.BuyUpgrade.With(Game.Rules.Upgrades.UprageMenu.Upgrade.Damage)));     // 5 left: refused
        // One frame after the press the refusal has not sounded yet; within the next ten it has.
        // Both counts are needed to show the delay and not just the sound.
        b.Frames(1);
        Assert.Equal(0, Device(b).CountOf("refused"));             // the click first
        b.Frames(10);
        Assert.Equal(1, Device(b).CountOf("refused"));
        // Opens the arrows' tab and lets two frames pass before an arrow's button is pressed.
        Assert.True(b.Press(Game.Rules.Upgrades.UprageMenu.Buttons.ActiveTab.With(2)));
        b.Frames(2);
        Assert.True(b.Press(Game.Rules.Upgrades.UprageMenu.Buttons.BuyArrow.With(1)));            // the wooden arrow, owned: equipped, not refused
        b.Frames(10);
        // Still 1, from the upgrade refused above: equipping an owned arrow adds nothing.
        Assert.Equal(1, refusal.Count);
        Assert.True(b.Press(Game.Rules.Upgrades.UprageMenu.Buttons.BuyArrow.With(2)));            // fire, far too dear
        b.Frames(10);
        Assert.Equal(2, refusal.Count);
        Assert.Equal(2, Device(b).CountOf("refused"));
    }

    [Fact]
    public void Kinds_met_on_earlier_days_are_not_announced_again_after_a_restart()
    {
        var save = FeedbackBattle.Save(("dayPrefs", 7));
        var b = new FeedbackBattle(store: save);
        Device(b).Limit = 100_000;
        b.StartDay();
        // Works out the kinds met before the current day from the catalogue and the day number,
        // with no separate list in the save.
        var met = KindsMet.Before(b.Spawner.enemies, b.Gm.day);
        // Without this check an empty list would skip the loop below and the test would pass
        // having shown nothing.
        Assert.NotEmpty(met);
        foreach (var kind in met)
        {
            var e = b.Scene.Spawn(kind.enemy!, new Vector3(-9f, -2f, 0), Quaternion.Identity);
            e.SetParent(b.Spawner.Owner, keepWorld: true);
            b.Gm.enemies.Add(e);
        }
        b.Frames(2);
        Assert.Empty(b.Scene.FindComponent<SoundCues>()!.Announced);
    }

    /// <summary>
    /// What a player hears over a whole first day, rendered through the same bus as the window's
    /// device: never clipped, and in the loudness range a game is usually mixed to.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void A_day_of_play_never_clips_and_its_loudness_is_in_range(int day)
    {
        // The save holds the day before the one to be played, because the scene's start runs a day
        // end. Upgrades and money grow with the day: day 12 gets damage level 48, tower level 4
        // and 1200 coins, while day 1 gets 4, 0 (1 / 3 in whole numbers) and 100.
        var b = new FeedbackBattle(store: FeedbackBattle.Save(("dayPrefs", day - 1), ("damagePrefs", 4 * day), ("towerLevelPrefs", day / 3), ("moneyPrefs", 100 * day)), seed: 3, autoplaySpeed: 1);
        var device = Device(b);
        device.Limit = 100_000;
        var mix = new Mixdown(() => b.Context.Clock.RealTimeDouble);
        // Attached before the first frame so that the mix covers the session from its start.
        device.Mixdown = mix;
        b.RunUntil(() => b.Gm.IsWaitingInMenu, 10, "the between-days screen");
        // Autoplay presses the next-day button, so the test only waits: for the menu, for play to
        // begin, and for the menu to return.
        b.RunUntil(() => !b.Gm.IsWaitingInMenu, 600, "the day's start");
        b.RunUntil(() => b.Gm.IsWaitingInMenu, 60 * 60 * 5, "the day's end");
        b.Frames(120); // the day-end horn and the calm theme coming back
        // Brings the mix up to the clock's present time before its samples are read, so the last
        // 120 frames are included.
        mix.Advance();

        // Guards the measurements: a session that stood still could also pass as unclipped. The
        // single day-end cue is the played day's, as the one at the start is silent.
        Assert.True(device.CountOf("day-end") == 1 && device.CountOf("bow-twang") > 10,
            $"a real day was played: {device.CountOf("day-end")} day ends, {device.CountOf("bow-twang")} shots");
        double peak = Loudness.PeakDbfs(mix.Samples);
        double lufs = Loudness.IntegratedLufs(mix.Samples, mix.SampleRate);
        // Into the test's own output: a file of a fixed name in the temp folder is met by every run on the machine at once.
        output.WriteLine($"day {day}: seconds {mix.Samples.Length / (double)mix.SampleRate:F1} peak {peak:F2} dBFS loudness {lufs:F1} LUFS limited frames {mix.Bus.LimitedFrames}");
        // 0 dBFS is full scale, so a peak below it means no sample reached the limit.
        Assert.True(peak < 0, $"peak {peak:F2} dBFS");
        Assert.InRange(lufs, SoundMix.DayLoudnessLow, SoundMix.DayLoudnessHigh);
    }
}
