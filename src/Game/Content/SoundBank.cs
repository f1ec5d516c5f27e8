using Bowhold.Engine.Audio;
using static Bowhold.Engine.Audio.SoundSynth;

namespace Bowhold.Game.Content;

/// <summary>
/// The game's sounds, the same samples on every machine. The effects are synthesised when the bank is
/// built; the music renders on first use (see <see cref="RenderMusicAsync"/>), since headless runs never hear it.
/// </summary>
public sealed class SoundBank
{
    private static readonly Lazy<SoundBank> Shared = new(() => new SoundBank());

    public static SoundBank Get() => Shared.Value;

    /// <summary>The sounds have been synthesised in this process (asking does not synthesise them).</summary>
    public static bool IsBuilt => Shared.IsValueCreated;

    /// <summary>
    /// The sounds an enemy kind may name as its attack sound ("sound" in the catalogue), by clip name; known
    /// without synthesising anything, so the content lint can check a catalogue at once.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<SoundBank, SoundClip>> EnemySounds = new Dictionary<string, Func<SoundBank, SoundClip>>(StringComparer.Ordinal)
    {
        ["sword-clash"] = b => b.Clash,
        ["release"] = b => b.Release,
        ["arrow-hit"] = b => b.ArrowHit,
        ["bow-twang"] = b => b.BowShot,
        ["footstep"] = b => b.Footstep,
        ["death-groan"] = b => b.Groan,
        ["explosion"] = b => b.Explosion,
        ["ogre-bellow"] = b => b.OgreBellow,
        ["siege-launch"] = b => b.SiegeLaunch,
        ["warg-snarl"] = b => b.WargSnarl,
    };

    /// <summary>A bank of its own, apart from the shared one (tests that watch what a run renders).</summary>
    public static SoundBank CreateUnshared() => new();

    private SoundBank()
    {
        BowShot = SoundPresets.BowTwang();
        ArrowHit = SoundPresets.ArrowHit();
        Clash = SoundPresets.SwordClash();
        Footstep = SoundPresets.Footstep();
        Groan = SoundPresets.DeathGroan();
        Release = ToClip("release", Normalize(Mix(
            Gain(Pluck(Note(52), 0.25f, 0.2f, 0.5f, seed: 13), 0.7f),
            Gain(Noise(0.1f, Envelope.Percussive(0.001f, 0.08f), lowPassHz: 3000, highPassHz: 800, seed: 14), 0.4f)), 0.6f));
        Explosion = SoundPresets.Explosion();
        Click = SoundPresets.UiClick();
        Coin = SoundPresets.Coin();
        Refused = SoundPresets.Refused();
        CastleHit = SoundPresets.CastleHit();
        CastleFall = SoundPresets.CastleFall();
        DayEnd = SoundPresets.DayEnd();
        NewKind = SoundPresets.NewKind();
        OgreBellow = SoundPresets.OgreBellow();
        SiegeLaunch = SoundPresets.SiegeLaunch();
        WargSnarl = SoundPresets.WargSnarl();
        Calm = MusicScore.LazyCalm();
        Battle = MusicScore.LazyBattle();
        All = [BowShot, ArrowHit, Clash, Footstep, Groan, Release, Explosion, Click, Coin, Refused, CastleHit, CastleFall, DayEnd, NewKind, OgreBellow, SiegeLaunch, WargSnarl, Calm, .. Battle];
    }

    public SoundClip BowShot { get; }
    public SoundClip ArrowHit { get; }
    public SoundClip Clash { get; }
    public SoundClip Footstep { get; }
    public SoundClip Groan { get; }
    public SoundClip Release { get; }
    public SoundClip Explosion { get; }
    public SoundClip Click { get; }
    public SoundClip Coin { get; }
    public SoundClip Refused { get; }
    public SoundClip CastleHit { get; }
    public SoundClip CastleFall { get; }

    /// <summary>The attack sounds of the later kinds (named by the catalogue's "sound").</summary>
    public SoundClip OgreBellow { get; }
    public SoundClip SiegeLaunch { get; }
    public SoundClip WargSnarl { get; }
    public SoundClip DayEnd { get; }
    public SoundClip NewKind { get; }

    /// <summary>The calm theme between days.</summary>
    public SoundClip Calm { get; }

    /// <summary>The battle theme's layers (low, drive, peak), of one length, to be played in step.</summary>
    public IReadOnlyList<SoundClip> Battle { get; }

    public IReadOnlyCollection<SoundClip> All { get; }

    /// <summary>The music's clips: the calm theme and the battle layers.</summary>
    public IEnumerable<SoundClip> Music => [Calm, .. Battle];

    /// <summary>
    /// Starts rendering the music on worker threads (the calm theme and the battle layers side by side),
    /// so that a window has it ready by the time the battlefield first plays it.
    /// </summary>
    public Task RenderMusicAsync() =>
        Task.WhenAll(Task.Run(Calm.EnsureRendered), Task.Run(Battle[0].EnsureRendered));
}

/// <summary>The levels the game's mix is made to.</summary>
public static class SoundMix
{
    /// <summary>
    /// Integrated loudness of a day of play as heard (effects at their volumes over the music, through
    /// the mix bus; one channel of the output, both carry the same), in LUFS: the range the game is
    /// mixed to, checked by a recorded day in the tests. Days 1 and 12 of the test read −26.5 and −24.7.
    /// </summary>
    public const double DayLoudnessLow = -30, DayLoudnessHigh = -20;
}
