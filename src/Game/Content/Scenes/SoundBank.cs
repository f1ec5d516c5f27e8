/*
 * Builds a fixed set of sound effects and one looping music track as sample buffers computed in
 * code. The first call to Get runs the private constructor, which layers plucks, noise, tones and
 * sweeps, scales each mix and wraps it as a named clip. BuildMusic supplies the music buffer
 * during that same construction, so the first caller waits for all of it. Later calls return the
 * same bank.
 */
using Bowhold.Engine.Audio;
using static Bowhold.Engine.Audio.SoundSynth;

namespace Bowhold.Game.Content;

/// <summary>The game's sounds, synthesised once at start-up (the same samples on every machine).</summary>
public sealed class SoundBank
{
    /// <summary>
    /// Lazy's default mode runs the factory once even when threads race; an exception from it is
    /// cached and rethrown on each later access.
    /// </summary>
    private static readonly Lazy<SoundBank> Shared = new(() => new SoundBank());

    public static SoundBank Get() => Shared.Value;

    private SoundBank()
    {
        BowShot = ToClip("bow_shot", Normalize(Mix(
            Gain(Pluck(Note(45), 0.35f, 0.25f, 0.35f, seed: 3), 0.8f),
            Gain(Noise(0.18f, Envelope.Percussive(0.001f, 0.12f), lowPassHz: 2400, highPassHz: 500, seed: 4), 0.55f),
            Gain(Sweep(900, 300, 0.12f, Wave.Triangle, Envelope.Percussive(0.001f, 0.1f)), 0.25f)), 0.75f));
        ArrowHit = ToClip("arrow_hit", Normalize(Mix(
            Gain(Noise(0.12f, Envelope.Percussive(0.001f, 0.08f), lowPassHz: 1800, seed: 7), 0.9f),
            Gain(Sweep(220, 90, 0.14f, Wave.Sine, Envelope.Percussive(0.001f, 0.12f)), 0.8f)), 0.8f));
        Clash = ToClip("clash", Normalize(Mix(
            Gain(Noise(0.25f, Envelope.Percussive(0.001f, 0.2f), lowPassHz: 6000, highPassHz: 1500, seed: 11), 0.6f),
            Gain(Tone(1480, 0.3f, Wave.Sine, Envelope.Percussive(0.001f, 0.25f)), 0.3f),
            Gain(Tone(2210, 0.25f, Wave.Sine, Envelope.Percussive(0.001f, 0.18f)), 0.2f),
            Gain(Sweep(140, 60, 0.2f, Wave.Sine, Envelope.Percussive(0.002f, 0.18f)), 0.7f)), 0.7f));
        Release = ToClip("release", Normalize(Mix(
            Gain(Pluck(Note(52), 0.25f, 0.2f, 0.5f, seed: 13), 0.7f),
            Gain(Noise(0.1f, Envelope.Percussive(0.001f, 0.08f), lowPassHz: 3000, highPassHz: 800, seed: 14), 0.4f)), 0.6f));
        // The noise is filtered from 2500 down to 300, so the blast dulls as it decays over the
        // sweep.
        Explosion = ToClip("explosion", Normalize(Mix(
            Gain(LowPass(Noise(0.9f, Envelope.Percussive(0.003f, 0.7f), seed: 17), 2500, 300), 1f),
            Gain(Sweep(120, 35, 0.6f, Wave.Sine, Envelope.Percussive(0.002f, 0.5f)), 0.9f)), 0.85f));
        Click = ToClip("click", Normalize(Mix(
            Gain(Tone(1800, 0.05f, Wave.Triangle, Envelope.Percussive(0.001f, 0.04f)), 0.6f),
            Gain(Noise(0.03f, Envelope.Percussive(0.0005f, 0.02f), highPassHz: 2000, seed: 19), 0.3f)), 0.5f));
        // The second note enters at 0.07 s and lasts 0.3 s, ending at 0.37 s, inside the 0.4 s
        // silent buffer.
        Coin = ToClip("coin", Normalize(Mix(
            Gain(Tone(Note(88), 0.12f, Wave.Square, Envelope.Percussive(0.001f, 0.1f)), 0.25f),
            MixAt(Silence(0.4f), Gain(Tone(Note(93), 0.3f, Wave.Square, Envelope.Percussive(0.001f, 0.28f)), 0.25f), 0.07f)), 0.55f));
        Music = ToClip("music", BuildMusic(), loop: true);
        // Must stay last: it copies the property values, so a clip assigned after it would be
        // listed as null.
        All = [BowShot, ArrowHit, Clash, Release, Explosion, Click, Coin, Music];
    }

    public SoundClip BowShot { get; }
    public SoundClip ArrowHit { get; }
    public SoundClip Clash { get; }
    public SoundClip Release { get; }
    public SoundClip Explosion { get; }
    public SoundClip Click { get; }
    public SoundClip Coin { get; }
    public SoundClip Music { get; }
    public IReadOnlyCollection<SoundClip> All { get; }

    /// <summary>Sixteen seconds in A minor at 90 beats a minute: a soft pad, a plucked line and a low drum, looping seamlessly.</summary>
    private static float[] BuildMusic()
    {
        const float beat = 60f / 90f;
        const int bars = 6;
        float length = bars * 4 * beat;
        var music = Silence(length);
        // One chord per bar, so there must be at least as many as bars. The first note of each is
        // also the bass note, two octaves down.
        int[][] chords = [[57, 60, 64], [53, 57, 60], [55, 59, 62], [52, 55, 59], [57, 60, 64], [50, 53, 57]];
        for (int bar = 0; bar < bars; bar++)
        {
            float at = bar * 4 * beat;
            foreach (int n in chords[bar])
            {
                // Lasts 0.6 s beyond its bar to overlap the next chord; the last bar's tail wraps
                // round to the start.
                var pad = LowPass(Tone(Note(n - 12), 4 * beat + 0.6f, Wave.Saw, new Envelope(0.5f, 0f, 1f, 0.7f)), 900);
                MixAt(music, pad, at, 0.06f, wrap: true);
            }
            MixAt(music, Tone(Note(chords[bar][0] - 24), 4 * beat, Wave.Sine, new Envelope(0.05f, 1.5f, 0.5f, 0.4f)), at, 0.22f, wrap: true);
            for (int b = 0; b < 4; b++)
                MixAt(music, Sweep(95, 45, 0.25f, Wave.Sine, Envelope.Percussive(0.002f, 0.22f)), at + b * beat, b % 2 == 0 ? 0.35f : 0.18f, wrap: true);
        }
        // One note per beat: 24 notes fill 6 bars of 4, or 16 s. A longer list would wrap over the
        // opening.
        int[] melody = [69, 72, 71, 69, 67, 69, 64, 65, 67, 64, 62, 64, 69, 71, 72, 74, 72, 71, 69, 67, 65, 64, 62, 64];
        for (int i = 0; i < melody.Length; i++)
        {
            // A separate fixed seed per note, 100 to 123, keeps the result repeatable.
            var note = Pluck(Note(melody[i]), 1.4f, 1.1f, 0.45f, seed: (ulong)(100 + i));
            MixAt(music, note, i * beat, 0.22f, wrap: true);
        }
        // Runs after all layers are mixed, so each is echoed, 0.5 s later (0.75 of a 0.667 s
        // beat).
        Echo(music, beat * 0.75f, 0.3f, wrap: true);
        return Normalize(music, 0.8f);
    }
}
