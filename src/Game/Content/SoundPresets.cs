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

    /// <summary>A purchase refused: two short, low, dull buzzes falling a step ("uh-uh"), unlike any sound of play.</summary>
    public static SoundClip Refused(int sampleRate = DefaultSampleRate)
    {
        var refused = Silence(0.34f, sampleRate);
        for (int i = 0; i < 2; i++)
        {
            float f = i == 0 ? 196f : 165f;
            var buzz = Mix(Tone(f, 0.13f, Wave.Square, new Envelope(0.004f, 0.1f, 0.5f, 0.03f), sampleRate),
                Gain(Tone(f * 0.5f, 0.13f, Wave.Sine, new Envelope(0.004f, 0.1f, 0.6f, 0.03f), sampleRate), 0.8f));
            LowPass(buzz, 1400f, sampleRate: sampleRate, poles: 2);
            MixAt(refused, buzz, i * 0.17f, 1f, sampleRate: sampleRate);
        }
        return ToClip("refused", Normalize(refused, 0.6f), sampleRate: sampleRate);
    }

    /// <summary>The ogre's blow: a deep, rough bellow falling in pitch over a heavy ground thud.</summary>
    public static SoundClip OgreBellow(int sampleRate = DefaultSampleRate)
    {
        var voice = Mix(
            Sweep(120f, 72f, 0.7f, Wave.Saw, new Envelope(0.05f, 0.25f, 0.6f, 0.3f), sampleRate),
            Gain(Sweep(180f, 108f, 0.7f, Wave.Saw, new Envelope(0.06f, 0.25f, 0.5f, 0.3f), sampleRate), 0.5f));
        LowPass(voice, 900f, 350f, sampleRate, poles: 2);
        var breath = Noise(0.7f, new Envelope(0.04f, 0.3f, 0.4f, 0.3f), lowPassHz: 1400f, highPassHz: 200f, seed: 101, sampleRate: sampleRate);
        var thud = Sweep(70f, 30f, 0.4f, Wave.Sine, Envelope.Percussive(0.002f, 0.35f), sampleRate);
        var mix = Silence(1.0f, sampleRate);
        MixAt(mix, Normalize(voice, 1f), 0f, 0.8f, sampleRate: sampleRate);
        MixAt(mix, breath, 0f, 0.35f, sampleRate: sampleRate);
        MixAt(mix, thud, 0.45f, 0.9f, sampleRate: sampleRate);
        return ToClip("ogre-bellow", Normalize(mix, 0.8f), sampleRate: sampleRate);
    }

    /// <summary>A catapult's throw: the wooden creak of the arm, the whoosh of the sling and the thump of the stop bar.</summary>
    public static SoundClip SiegeLaunch(int sampleRate = DefaultSampleRate)
    {
        var mix = Silence(0.9f, sampleRate);
        var random = new Bowhold.Engine.GameRandom(111);
        for (int i = 0; i < 5; i++)
            MixAt(mix, Tone(230f + random.Range(-40f, 40f), 0.03f, Wave.Square, Envelope.Percussive(0.001f, 0.025f), sampleRate), i * 0.035f, 0.25f, sampleRate: sampleRate);
        var whoosh = Noise(0.35f, new Envelope(0.12f, 0.1f, 0.3f, 0.12f), lowPassHz: 2200f, highPassHz: 400f, seed: 112, sampleRate: sampleRate);
        MixAt(mix, whoosh, 0.12f, 0.6f, sampleRate: sampleRate);
        var knock = Mix(Sweep(160f, 70f, 0.25f, Wave.Sine, Envelope.Percussive(0.001f, 0.2f), sampleRate),
            Gain(Noise(0.08f, Envelope.Percussive(0.001f, 0.06f), lowPassHz: 1800f, highPassHz: 150f, seed: 113, sampleRate: sampleRate), 0.6f));
        MixAt(mix, knock, 0.3f, 1f, sampleRate: sampleRate);
        return ToClip("siege-launch", Normalize(mix, 0.7f), sampleRate: sampleRate);
    }

    /// <summary>A warg's bite: a short snarl of filtered noise with a growling low tone.</summary>
    public static SoundClip WargSnarl(int sampleRate = DefaultSampleRate)
    {
        var growl = Sweep(140f, 95f, 0.32f, Wave.Saw, new Envelope(0.01f, 0.12f, 0.5f, 0.1f), sampleRate);
        LowPass(growl, 1200f, 500f, sampleRate, poles: 2);
        var snarl = Noise(0.3f, new Envelope(0.005f, 0.1f, 0.4f, 0.1f), lowPassHz: 3000f, highPassHz: 700f, seed: 121, sampleRate: sampleRate);
        var snap = Noise(0.04f, Envelope.Percussive(0.001f, 0.03f), lowPassHz: 5000f, highPassHz: 1500f, seed: 122, sampleRate: sampleRate);
        var mix = Silence(0.45f, sampleRate);
        MixAt(mix, Normalize(growl, 1f), 0f, 0.7f, sampleRate: sampleRate);
        MixAt(mix, snarl, 0f, 0.45f, sampleRate: sampleRate);
        MixAt(mix, snap, 0.26f, 0.8f, sampleRate: sampleRate);
        return ToClip("warg-snarl", Normalize(mix, 0.7f), sampleRate: sampleRate);
    }

    /// <summary>The castle struck: a heavy stone thump and a short trickle of rubble.</summary>
    public static SoundClip CastleHit(int sampleRate = DefaultSampleRate)
    {
        var thump = Sweep(95f, 38f, 0.35f, Wave.Sine, Envelope.Percussive(0.002f, 0.3f), sampleRate);
        var crack = Noise(0.12f, Envelope.Percussive(0.001f, 0.09f), lowPassHz: 2500f, highPassHz: 300f, seed: 81, sampleRate: sampleRate);
        var rubble = Silence(0.5f, sampleRate);
        var random = new Bowhold.Engine.GameRandom(82);
        for (int i = 0; i < 7; i++)
            MixAt(rubble, Noise(0.05f, Envelope.Percussive(0.001f, 0.04f), lowPassHz: 3500f, highPassHz: 600f, seed: (ulong)(83 + i), sampleRate: sampleRate),
                0.06f + random.Range(0f, 0.35f), 0.5f - i * 0.05f, sampleRate: sampleRate);
        var mix = Mix(Gain(thump, 1f), Gain(crack, 0.5f), Gain(rubble, 0.35f));
        return ToClip("castle-hit", Normalize(mix, 0.75f), sampleRate: sampleRate);
    }

    /// <summary>The castle falling: a long collapsing rumble under a slow falling horn in a minor key.</summary>
    public static SoundClip CastleFall(int sampleRate = DefaultSampleRate)
    {
        const float seconds = 2.6f;
        var rumble = Noise(seconds, new Envelope(0.02f, 2.2f, 0f, 0.3f), seed: 91, sampleRate: sampleRate);
        LowPass(rumble, 1500f, 120f, sampleRate, poles: 2);
        var boom = Sweep(70f, 28f, 1.8f, Wave.Sine, new Envelope(0.01f, 1.5f, 0f, 0.3f), sampleRate);
        var horn = Silence(seconds, sampleRate);
        int[] notes = [57, 55, 53, 52]; // A, G, F, E: a falling line that does not come home
        for (int i = 0; i < notes.Length; i++)
            MixAt(horn, Horn(Note(notes[i]), i == notes.Length - 1 ? 1.2f : 0.45f, sampleRate), 0.25f + i * 0.42f, 1f, sampleRate: sampleRate);
        var mix = Mix(Gain(Normalize(rumble, 1f), 0.6f), Gain(boom, 0.7f), Gain(Normalize(horn, 1f), 0.45f));
        return ToClip("castle-fall", Normalize(mix, 0.85f), sampleRate: sampleRate);
    }

    /// <summary>The day won: a short horn call rising to a held major chord.</summary>
    public static SoundClip DayEnd(int sampleRate = DefaultSampleRate)
    {
        var call = Silence(1.9f, sampleRate);
        MixAt(call, Horn(Note(60), 0.22f, sampleRate), 0f, 0.8f, sampleRate: sampleRate);     // C4
        MixAt(call, Horn(Note(64), 0.22f, sampleRate), 0.22f, 0.8f, sampleRate: sampleRate);  // E4
        foreach (int n in new[] { 55, 60, 64, 67 })                                           // a C major chord, held
            MixAt(call, Horn(Note(n), 1.3f, sampleRate), 0.44f, n == 67 ? 0.7f : 0.5f, sampleRate: sampleRate);
        MixAt(call, Bell(Note(84), 0.9f, sampleRate), 0.44f, 0.25f, sampleRate: sampleRate);
        return ToClip("day-end", Normalize(call, 0.7f), sampleRate: sampleRate);
    }

    /// <summary>A kind of enemy never met before: two war-drum beats under a low, uneasy horn (a tritone apart).</summary>
    public static SoundClip NewKind(int sampleRate = DefaultSampleRate)
    {
        var cue = Silence(1.5f, sampleRate);
        var drum = Mix(Sweep(110f, 50f, 0.4f, Wave.Sine, Envelope.Percussive(0.001f, 0.35f), sampleRate),
            Gain(Noise(0.1f, Envelope.Percussive(0.001f, 0.06f), lowPassHz: 1200f, seed: 95, sampleRate: sampleRate), 0.4f));
        MixAt(cue, drum, 0f, 1f, sampleRate: sampleRate);
        MixAt(cue, drum, 0.28f, 0.85f, sampleRate: sampleRate);
        MixAt(cue, Horn(Note(45), 0.9f, sampleRate), 0.5f, 0.6f, sampleRate: sampleRate);  // A2
        MixAt(cue, Horn(Note(51), 0.9f, sampleRate), 0.5f, 0.45f, sampleRate: sampleRate); // E flat 3
        return ToClip("new-kind", Normalize(cue, 0.75f), sampleRate: sampleRate);
    }

    /// <summary>Every preset, built once.</summary>
    public static IReadOnlyList<SoundClip> All(int sampleRate = DefaultSampleRate) =>
    [
        BowTwang(sampleRate), ArrowHit(sampleRate), Footstep(sampleRate), SwordClash(sampleRate), UiClick(sampleRate),
        Coin(sampleRate), Explosion(sampleRate), DeathGroan(sampleRate), Refused(sampleRate), CastleHit(sampleRate),
        CastleFall(sampleRate), DayEnd(sampleRate), NewKind(sampleRate),
    ];

    /// <summary>A brass-like note: two detuned saws through a filter that opens with the attack and closes as it fades.</summary>
    private static float[] Horn(float frequency, float seconds, int sampleRate)
    {
        var env = new Envelope(0.04f, seconds * 0.6f, 0.7f, Math.Min(0.15f, seconds * 0.4f));
        var voice = Mix(Tone(frequency * 0.997f, seconds, Wave.Saw, env, sampleRate), Tone(frequency * 1.003f, seconds, Wave.Saw, env, sampleRate));
        LowPass(voice, Math.Min(frequency * 6f, 4000f), frequency * 2.5f, sampleRate, poles: 2);
        return voice;
    }

    private static float[] Bell(float frequency, float seconds, int sampleRate)
    {
        var env = Envelope.Percussive(0.001f, seconds);
        return Mix(
            Tone(frequency, seconds, Wave.Sine, env, sampleRate),
            Gain(Tone(frequency * 2.76f, seconds, Wave.Sine, Envelope.Percussive(0.001f, seconds * 0.5f), sampleRate), 0.3f),
            Gain(Tone(frequency * 2f, seconds, Wave.Triangle, env, sampleRate), 0.15f));
    }
}
