using static Bowhold.Engine.Audio.SoundSynth;

using Bowhold.Engine.Audio;

namespace Bowhold.Game.Content;

/// <summary>
/// Ready-made recipes for the sounds a castle-defence battlefield needs, built with
/// <see cref="SoundSynth"/> at start-up. Each is short, soft at its edges and normalised below full
/// scale, so several can overlap without harshness.
/// </summary>
public static class SoundPresets
{
    /// <summary>A bow string released: a low plucked string with a quick wooden thump of the limbs.</summary>
    public static SoundClip BowTwang(int sampleRate = DefaultSampleRate)
    {
        var str = Pluck(Note(43), 0.45f, ringSeconds: 0.35f, brightness: 0.55f, seed: 11, sampleRate: sampleRate); // G2
        var overtone = Pluck(Note(55), 0.3f, ringSeconds: 0.2f, brightness: 0.5f, seed: 12, sampleRate: sampleRate);
        var limbs = Sweep(260f, 90f, 0.12f, Wave.Sine, Envelope.Percussive(0.001f, 0.1f), sampleRate);
        var air = Noise(0.08f, Envelope.Percussive(0.001f, 0.06f), lowPassHz: 5000f, highPassHz: 1500f, seed: 13, sampleRate: sampleRate);
        var mix = Mix(Gain(str, 0.8f), Gain(overtone, 0.25f), Gain(limbs, 0.5f), Gain(air, 0.12f));
        LowPass(mix, 5000f, sampleRate: sampleRate);
        return ToClip("bow-twang", Normalize(mix, 0.8f), sampleRate: sampleRate);
    }

    /// <summary>An arrow striking: a dull low thud with a short woody knock.</summary>
    public static SoundClip ArrowHit(int sampleRate = DefaultSampleRate)
    {
        var thud = Sweep(170f, 55f, 0.22f, Wave.Sine, Envelope.Percussive(0.002f, 0.18f), sampleRate);
        var knock = Noise(0.07f, Envelope.Percussive(0.001f, 0.05f), lowPassHz: 1800f, highPassHz: 200f, seed: 21, sampleRate: sampleRate);
        var mix = Mix(Gain(thud, 0.9f), Gain(knock, 0.45f));
        return ToClip("arrow-hit", Normalize(mix, 0.8f), sampleRate: sampleRate);
    }

    /// <summary>One footstep on packed earth: a soft low scuff.</summary>
    public static SoundClip Footstep(int sampleRate = DefaultSampleRate)
    {
        var scuff = Noise(0.14f, new Envelope(0.004f, 0.09f, 0f, 0.02f), lowPassHz: 700f, highPassHz: 60f, seed: 31, sampleRate: sampleRate);
        var tap = Sweep(110f, 70f, 0.08f, Wave.Sine, Envelope.Percussive(0.003f, 0.06f), sampleRate);
        var mix = Mix(Gain(scuff, 0.7f), Gain(tap, 0.4f));
        return ToClip("footstep", Normalize(mix, 0.6f), sampleRate: sampleRate);
    }

    /// <summary>Blades meeting: a bright inharmonic ring over a short scrape.</summary>
    public static SoundClip SwordClash(int sampleRate = DefaultSampleRate)
    {
        // Partials of a struck steel bar are not whole multiples of each other: that is what reads as metal.
        float[] partials = [1240f, 1830f, 2690f, 3470f, 4510f];
        float[] levels = [1f, 0.7f, 0.5f, 0.35f, 0.2f];
        var ring = Silence(0.6f, sampleRate);
        for (int i = 0; i < partials.Length; i++)
            MixAt(ring, Tone(partials[i], 0.6f, Wave.Sine, Envelope.Percussive(0.001f, 0.5f - i * 0.07f), sampleRate), 0f, levels[i], sampleRate: sampleRate);
        var scrape = Noise(0.05f, Envelope.Percussive(0.001f, 0.04f), highPassHz: 2500f, seed: 41, sampleRate: sampleRate);
        var mix = Mix(Gain(ring, 0.5f), Gain(scrape, 0.4f));
        return ToClip("sword-clash", Normalize(mix, 0.7f), sampleRate: sampleRate);
    }

    /// <summary>A soft interface click.</summary>
    public static SoundClip UiClick(int sampleRate = DefaultSampleRate)
    {
        var blip = Tone(1500f, 0.035f, Wave.Sine, Envelope.Percussive(0.0008f, 0.025f), sampleRate);
        var body = Tone(650f, 0.035f, Wave.Triangle, Envelope.Percussive(0.0008f, 0.02f), sampleRate);
        return ToClip("ui-click", Normalize(Mix(blip, Gain(body, 0.4f)), 0.5f), sampleRate: sampleRate);
    }

    /// <summary>A coin: two quick bell-like notes, a fourth apart.</summary>
    public static SoundClip Coin(int sampleRate = DefaultSampleRate)
    {
        var coin = Silence(0.45f, sampleRate);
        MixAt(coin, Bell(Note(83), 0.1f, sampleRate), 0f, 0.8f, sampleRate: sampleRate);   // B5
        MixAt(coin, Bell(Note(88), 0.37f, sampleRate), 0.075f, 1f, sampleRate: sampleRate); // E6
        return ToClip("coin", Normalize(coin, 0.6f), sampleRate: sampleRate);
    }

    /// <summary>An explosion: a noise blast whose brightness falls away, over a deep rumble.</summary>
    public static SoundClip Explosion(int sampleRate = DefaultSampleRate)
    {
        var blast = Noise(1.4f, new Envelope(0.004f, 1.1f, 0f, 0.2f), seed: 51, sampleRate: sampleRate);
        LowPass(blast, 3200f, 180f, sampleRate, poles: 2);
        var rumble = Sweep(85f, 32f, 1.4f, Wave.Sine, new Envelope(0.01f, 1.2f, 0f, 0.2f), sampleRate);
        var crack = Noise(0.06f, Envelope.Percussive(0.0005f, 0.05f), lowPassHz: 6000f, seed: 52, sampleRate: sampleRate);
        var mix = Mix(Gain(Normalize(blast, 1f), 0.8f), Gain(rumble, 0.7f), Gain(crack, 0.3f));
        return ToClip("explosion", Normalize(mix, 0.85f), sampleRate: sampleRate);
    }

    /// <summary>A dying groan: a falling, wavering voice through a dark filter.</summary>
    public static SoundClip DeathGroan(int sampleRate = DefaultSampleRate)
    {
        const float seconds = 0.9f;
        var voice = new float[SampleCount(seconds, sampleRate)];
        double phase = 0;
        for (int i = 0; i < voice.Length; i++)
        {
            double t = i / (double)sampleRate;
            // Falling pitch with a slow waver, as a voice running out of breath.
            double f = 150 * Math.Pow(0.55, t / seconds) * (1 + 0.03 * Math.Sin(2 * Math.PI * 5.5 * t));
            phase += f / sampleRate;
            phase -= Math.Floor(phase);
            voice[i] = (float)(2 * phase - 1);
        }
        LowPass(voice, 900f, 400f, sampleRate, poles: 2);
        var breath = Noise(seconds, new Envelope(0.08f, 0f, 1f, 0.35f), lowPassHz: 1200f, highPassHz: 300f, seed: 61, sampleRate: sampleRate);
        var mix = Mix(Normalize(voice, 1f), Gain(breath, 0.15f));
        new Envelope(0.06f, 0f, 1f, 0.35f).Apply(mix, sampleRate);
        return ToClip("death-groan", Normalize(mix, 0.75f), sampleRate: sampleRate);
    }

    /// <summary>
    /// A quiet looping track: four bars in A minor (Am, F, Dm, E) at 76 beats a minute, a soft pad,
    /// a plucked melody with an echo and a gentle bass. Notes that ring past the last bar continue
    /// at the start, so the loop has no seam. Rendered at half the usual rate by default: nothing in
    /// it needs the top octave, and it is the longest sound to build.
    /// </summary>
    public static SoundClip Music(int sampleRate = DefaultSampleRate / 2)
    {
        const float beat = 60f / 76f;
        const float bar = 4 * beat;
        var track = Silence(4 * bar, sampleRate);

        int[][] chords = [[57, 60, 64], [53, 57, 60], [50, 53, 57], [52, 56, 59]]; // Am, F, Dm, E (with its G sharp)
        int[] bass = [45, 41, 38, 40];
        var pad = Silence(4 * bar, sampleRate);
        for (int b = 0; b < 4; b++)
        {
            foreach (int note in chords[b])
            {
                float f = Note(note);
                var env = new Envelope(0.7f, 0f, 1f, 1.0f);
                // Two slightly detuned soft voices per note give the pad its slow shimmer.
                MixAt(pad, Tone(f * 0.998f, bar + 0.9f, Wave.Triangle, env, sampleRate), b * bar, 0.5f, wrap: true, sampleRate);
                MixAt(pad, Tone(f * 1.002f, bar + 0.9f, Wave.Sine, env, sampleRate), b * bar, 0.5f, wrap: true, sampleRate);
            }
            for (int half = 0; half < 2; half++)
                MixAt(track, Tone(Note(bass[b]), 2 * beat, Wave.Sine, new Envelope(0.02f, 1.4f, 0.35f, 0.3f), sampleRate), b * bar + half * 2 * beat, 0.55f, wrap: true, sampleRate);
        }
        MixAt(track, pad, 0f, 0.22f, wrap: true, sampleRate);

        // The melody in eighth notes; 0 is a rest.
        int[] melody =
        [
            76, 0, 72, 0, 69, 0, 72, 76,
            77, 0, 76, 0, 72, 0, 69, 0,
            74, 0, 77, 0, 81, 0, 77, 74,
            76, 0, 74, 0, 71, 0, 68, 0,
        ];
        var lead = Silence(4 * bar, sampleRate);
        for (int i = 0; i < melody.Length; i++)
        {
            if (melody[i] == 0) continue;
            var pluck = Pluck(Note(melody[i]), 1.2f, ringSeconds: 1.1f, brightness: 0.45f, seed: (ulong)(100 + i), sampleRate: sampleRate);
            MixAt(lead, pluck, i * beat / 2, i % 8 == 0 ? 0.5f : 0.38f, wrap: true, sampleRate);
        }
        Echo(lead, beat * 0.75f, 0.28f, wrap: true, sampleRate);
        MixAt(track, lead, 0f, 0.45f, wrap: true, sampleRate);

        return ToClip("music", Normalize(track, 0.8f), loop: true, sampleRate: sampleRate);
    }

    /// <summary>Every preset, built once.</summary>
    public static IReadOnlyList<SoundClip> All(int sampleRate = DefaultSampleRate) =>
    [
        BowTwang(sampleRate), ArrowHit(sampleRate), Footstep(sampleRate), SwordClash(sampleRate), UiClick(sampleRate),
        Coin(sampleRate), Explosion(sampleRate), DeathGroan(sampleRate), Music(Math.Min(sampleRate, DefaultSampleRate / 2)),
    ];

    private static float[] Bell(float frequency, float seconds, int sampleRate)
    {
        var env = Envelope.Percussive(0.001f, seconds);
        return Mix(
            Tone(frequency, seconds, Wave.Sine, env, sampleRate),
            Gain(Tone(frequency * 2.76f, seconds, Wave.Sine, Envelope.Percussive(0.001f, seconds * 0.5f), sampleRate), 0.3f),
            Gain(Tone(frequency * 2f, seconds, Wave.Triangle, env, sampleRate), 0.15f));
    }
}
