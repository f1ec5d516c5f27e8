using Bowhold.Engine;
using Bowhold.Engine.Audio;
using static Bowhold.Engine.Audio.SoundSynth;

namespace Bowhold.Game.Content;

/// <summary>
/// The game's music, written as code and rendered at start-up: a calm theme for the time between
/// days and a battle theme in three layers of the same length that play in step, so the battle can
/// grow from its low layer alone to all three as the crowd on the field grows. Each piece is over
/// two minutes long before it repeats, in sections that change chords, melody and instruments.
/// Notes that ring past the end continue at the start, so every loop is seamless; the same code
/// gives the same samples on every machine.
/// </summary>
public static class MusicScore
{
    /// <summary>Music needs nothing from the top octave; half the effects' rate halves its memory and build time.</summary>
    public const int SampleRate = DefaultSampleRate / 2;

    public const float CalmBpm = 72f;
    public const int CalmBars = 40;
    public const float BattleBpm = 120f;
    public const int BattleBars = 64;

    /// <summary>The highest sample of the battle's three layers summed (and of the calm theme): room for the effects above them.</summary>
    public const float Peak = 0.8f;

    // The keys' tonics as MIDI notes: the calm theme is in A minor, the battle in D minor.
    private const int A = 57, D = 62;

    // Chords as MIDI notes of their root position, in the octave below middle C's neighbourhood.
    private static readonly Dictionary<string, int[]> Chords = new()
    {
        ["Am"] = [57, 60, 64], ["F"] = [53, 57, 60], ["C"] = [48, 52, 55], ["G"] = [55, 59, 62],
        ["E"] = [52, 56, 59], ["Em"] = [52, 55, 59], ["Dm"] = [50, 53, 57], ["Bb"] = [46, 50, 53],
        ["Gm"] = [55, 58, 62], ["A"] = [57, 61, 64],
    };

    /// <summary>
    /// The calm theme as a clip that renders when its samples are first read: its length is known at
    /// once, so a run that never plays it (simulate, bench, tests) never renders it.
    /// </summary>
    public static SoundClip LazyCalm() =>
        new("music-calm", SampleCount(CalmBars * 4 * (60f / CalmBpm), SampleRate), () => Calm().Samples, SampleRate);

    /// <summary>The battle layers as clips that render when one is first read; the three render together (they share one gain).</summary>
    public static SoundClip[] LazyBattle()
    {
        var rendered = new Lazy<SoundClip[]>(Battle, LazyThreadSafetyMode.ExecutionAndPublication);
        int count = SampleCount(BattleBars * 4 * (60f / BattleBpm), SampleRate);
        string[] names = ["music-battle-low", "music-battle-drive", "music-battle-peak"];
        return [.. names.Select((name, i) => new SoundClip(name, count, () => rendered.Value[i].Samples, SampleRate))];
    }

    /// <summary>The calm theme between days: pad, plucked melody with an echo, soft bass, bells in its middle.</summary>
    public static SoundClip Calm()
    {
        const float beat = 60f / CalmBpm;
        string[] a = ["Am", "F", "C", "G", "Am", "F", "E", "E"];
        string[] b = ["F", "G", "Em", "Am", "Dm", "G", "C", "E"];
        string[] c = ["Dm", "Am", "Dm", "E", "F", "C", "Dm", "E"];
        // A, B, A with bells, a quiet C, and A again: 40 bars, about 133 seconds.
        string[][] sections = [a, b, a, c, a];
        var bars = sections.SelectMany(s => s).ToArray();
        var song = new Score(bars.Length * 4 * beat);
        var melodyA = Melody(a, seed: 7, low: 64, high: 79, busy: 0.45f, tonic: A);
        var melodyB = Melody(b, seed: 19, low: 67, high: 81, busy: 0.55f, tonic: A);
        var melodyC = Melody(c, seed: 23, low: 62, high: 74, busy: 0.3f, tonic: A);
        // The A section comes back with its first phrase and a new answer each time.
        var melodies = new[] { melodyA, melodyB, Answer(melodyA, a, 11, 64, 79, 0.5f, A), melodyC, Answer(melodyA, a, 13, 67, 81, 0.4f, A) };

        for (int bar = 0; bar < bars.Length; bar++)
        {
            int section = bar / 8;
            float t = bar * 4 * beat;
            var chord = Chords[bars[bar]];
            float padLevel = section == 3 ? 0.12f : 0.16f;
            // The returning A sections move the pad's root up an octave, so the same chords sound anew.
            foreach (int n in chord) song.Pad(section == 2 && n == chord[0] ? n + 12 : n, t, 4 * beat + 0.9f, padLevel);
            switch (section)
            {
                case 2: // a walking bass in quarters through the chord
                    for (int q = 0; q < 4; q++) song.Bass(chord[q % 3] - 12, t + q * beat, beat, q == 0 ? 0.5f : 0.36f);
                    break;
                case 3: // the quiet middle: one long note a bar
                    song.Bass(chord[0] - 12, t, 4 * beat, 0.4f);
                    break;
                default:
                    song.Bass(chord[0] - 12, t, 2 * beat, 0.5f);
                    song.Bass(chord[section == 4 ? 2 : 0] - 12, t + 2 * beat, 2 * beat, 0.4f);
                    break;
            }
            if (section is 1 or 4) // soft low arpeggios under the tune
                for (int e = 0; e < 8; e++) song.Pluck(chord[(e * 2) % 3], t + e * beat / 2, 0.16f, 0.6f, brightness: 0.3f);
            foreach (var (step, note) in melodies[section][bar % 8])
            {
                float at = t + step * beat / 2;
                song.Pluck(note, at, step == 0 ? 0.5f : 0.42f, 1.1f, brightness: section == 1 ? 0.55f : 0.45f);
                if (section == 2 && step % 4 == 0) song.Bell(note + 12, at, 0.14f);
            }
        }
        song.Echo(beat * 0.75f, 0.3f);
        return song.Clip("music-calm", Peak);
    }

    /// <summary>The battle theme's three layers, in the order they join: low (bass, pad, a soft kick), drive (drums, plucked strings), peak (lead, stabs, fills).</summary>
    public static SoundClip[] Battle()
    {
        const float beat = 60f / BattleBpm;
        string[] s1 = ["Dm", "Dm", "Bb", "Bb", "C", "C", "Am", "Am"];
        string[] s2 = ["Dm", "Bb", "F", "C", "Dm", "Bb", "C", "A"];
        string[] s3 = ["Gm", "Dm", "Bb", "A", "Gm", "Dm", "E", "A"];
        string[] s4 = ["Bb", "C", "Dm", "Dm", "Bb", "C", "A", "A"];
        string[][] sections = [s1, s2, s3, s2, s4, s3, s2, s4];
        var bars = sections.SelectMany(s => s).ToArray();
        float length = bars.Length * 4 * beat;
        var low = new Score(length);
        var drive = new Score(length);
        var peak = new Score(length);
        // A section that comes back keeps its first phrase and answers it anew, a little higher and busier.
        var leads = new List<(int Step, int Note)>[sections.Length][];
        for (int i = 0; i < sections.Length; i++)
        {
            int first = Array.IndexOf(sections, sections[i]);
            int lift = 2 * (i - first) / 3;
            leads[i] = first == i
                ? Melody(sections[i], seed: 31 + (ulong)i, low: 62, high: 76, busy: 0.3f + 0.1f * i, tonic: D)
                : Answer(leads[first], sections[i], 51 + (ulong)i, 64 + lift, 79 + lift, 0.6f + 0.05f * i, D);
        }

        // Each layer is written by one worker of its own, bar after bar as one loop would (the three share nothing but
        // the leads and the drum cache), so the samples come out the same as rendered one after another.
        void EachBar(Action<int, int, float, int[]> write)
        {
            for (int bar = 0; bar < bars.Length; bar++) write(bar, bar / 8, bar * 4 * beat, Chords[bars[bar]]);
        }
        Parallel.Invoke(
            () => EachBar((bar, section, t, chord) =>
            {
                // Low: driving eighth-note bass with an octave lift on the off-beats, a dark pad, kick on one and three.
                int root = chord[0] >= 55 ? chord[0] - 24 : chord[0] - 12;
                for (int e = 0; e < 8; e++)
                    low.Bass(root + (e % 2 == 1 && section % 2 == 1 ? 12 : 0), t + e * beat / 2, beat / 2, e % 4 == 0 ? 0.5f : 0.36f, brightness: 0.35f);
                foreach (int n in chord) low.Pad(n - 12, t, 4 * beat + 0.4f, 0.1f);
                low.Kick(t, 0.5f);
                low.Kick(t + 2 * beat, 0.42f);
            }),
            () => EachBar((bar, section, t, chord) =>
            {
                // Drive: snare on two and four, hats in eighths, strings picking the chord in eighths.
                drive.Kick(t + 1.5f * beat, 0.5f);
                drive.Snare(t + beat, 0.8f);
                drive.Snare(t + 3 * beat, 0.8f);
                for (int e = 0; e < 8; e++) drive.Hat(t + e * beat / 2, e % 2 == 0 ? 0.3f : 0.2f);
                int[] pattern = section % 2 == 0 ? [0, 1, 2, 1, 0, 2, 1, 2] : [2, 1, 0, 1, 2, 0, 2, 1];
                int lift = section >= 4 ? 24 : 12;
                for (int e = 0; e < 8; e++)
                    drive.Pluck(chord[pattern[e]] + lift, t + e * beat / 2, 0.4f, 0.5f, brightness: 0.6f);
                if (section >= 4) drive.Hat(t + 3.5f * beat, 0.35f);
            }),
            () =>
            {
                EachBar((bar, section, t, chord) =>
                {
                    // Peak: the lead melody, a stab on each bar's first beat, tom fills into each section.
                    foreach (var (step, note) in leads[section][bar % 8])
                        peak.Lead(note, t + step * beat / 2, beat * (step % 2 == 0 ? 0.9f : 0.45f), 0.2f);
                    foreach (int n in chord) peak.Stab(n + 12, t, 0.08f);
                    if (bar % 8 == 7)
                        for (int k = 0; k < 4; k++) peak.Tom(t + 2 * beat + k * beat / 2, 0.35f + 0.05f * k, 1f - 0.08f * k);
                    if (bar % 8 == 0) peak.Crash(t, 0.22f);
                });
                peak.Echo(beat * 0.75f, 0.22f);
            });

        // One gain for all three, chosen from their sum, so all layers at full level stay under the peak.
        // The sum is not kept: its loudest sample is all the gain needs (a 12 MB array less while the music renders).
        float max = 0f;
        var (l, d, p) = (low.Samples, drive.Samples, peak.Samples);
        for (int i = 0; i < l.Length; i++) max = MathF.Max(max, MathF.Abs(0f + l[i] + d[i] + p[i]));
        float gain = max > 1e-9f ? Peak / max : 1f;
        return [low.Clip("music-battle-low", gain: gain), drive.Clip("music-battle-drive", gain: gain), peak.Clip("music-battle-peak", gain: gain)];
    }

    /// <summary>
    /// A melody over chords in eighth-note steps: per bar a rhythm from the section's busyness, notes
    /// from the chord on strong steps and from the scale between them, moving mostly by small steps.
    /// The last bar of each four ends on a held chord tone, so phrases breathe.
    /// </summary>
    private static List<(int Step, int Note)>[] Melody(string[] chords, ulong seed, int low, int high, float busy, int tonic)
    {
        var random = new GameRandom(seed);
        var result = new List<(int, int)>[chords.Length];
        int current = (low + high) / 2;
        for (int bar = 0; bar < chords.Length; bar++)
        {
            var chord = Chords[chords[bar]];
            var notes = new List<(int, int)>();
            bool phraseEnd = bar % 4 == 3;
            for (int step = 0; step < 8; step++)
            {
                bool strong = step % 2 == 0;
                bool play = step == 0 || (phraseEnd ? step == 4 : random.NextDouble() < (strong ? busy + 0.3 : busy * 0.6));
                if (!play) continue;
                var choices = strong ? ChordTones(chord, low, high) : ScaleTones(chord, low, high, tonic);
                // The nearest few choices to where the line is, one picked at random: mostly steps, sometimes a leap.
                var near = choices.OrderBy(n => Math.Abs(n - current)).Take(strong ? 3 : 2).ToArray();
                current = near[random.Range(0, near.Length)];
                notes.Add((step, current));
            }
            result[bar] = notes;
        }
        return result;
    }

    /// <summary>The first phrase (four bars) of <paramref name="theme"/> with a new second phrase.</summary>
    private static List<(int Step, int Note)>[] Answer(List<(int Step, int Note)>[] theme, string[] chords, ulong seed, int low, int high, float busy, int tonic)
    {
        var answer = Melody(chords, seed, low, high, busy, tonic);
        for (int bar = 0; bar < 4 && bar < theme.Length; bar++) answer[bar] = theme[bar];
        return answer;
    }

    private static List<int> ChordTones(int[] chord, int low, int high)
    {
        var list = new List<int>();
        for (int n = low; n <= high; n++)
            if (chord.Any(c => (n - c) % 12 == 0)) list.Add(n);
        return list;
    }

    private static List<int> ScaleTones(int[] chord, int low, int high, int tonic)
    {
        // The notes of the minor key on the tonic, with the chord's own colour kept (G sharp over E, C sharp over A).
        int[] scale = [0, 2, 3, 5, 7, 8, 10];
        var list = new List<int>();
        for (int n = low; n <= high; n++)
        {
            int pc = ((n - tonic) % 12 + 12) % 12;
            bool inChord = chord.Any(c => (n - c) % 12 == 0);
            bool clashes = chord.Any(c => ((n - c) % 12 + 12) % 12 is 1 or 11);
            if (inChord || (scale.Contains(pc) && !clashes)) list.Add(n);
        }
        return list;
    }

    /// <summary>One piece's samples and the instruments it is written for.</summary>
    private sealed class Score(float seconds)
    {
        public float[] Samples { get; } = Silence(seconds, SampleRate);
        private static readonly Dictionary<(string, int), float[]> Drums = [];
        private ulong _seed = 1000;

        private void Add(float[] part, float at, float gain) => MixAt(Samples, part, at, gain, wrap: true, SampleRate);

        public void Pad(int note, float at, float seconds, float gain)
        {
            float f = Note(note);
            var env = new Envelope(0.7f, 0f, 1f, 1.0f);
            // Two slightly detuned soft voices per note give the pad its slow shimmer.
            Add(Tone(f * 0.998f, seconds, Wave.Triangle, env, SampleRate), at, gain * 0.5f);
            Add(Tone(f * 1.002f, seconds, Wave.Sine, env, SampleRate), at, gain * 0.5f);
        }

        public void Bass(int note, float at, float seconds, float gain, float brightness = 0.2f)
        {
            var env = new Envelope(0.01f, seconds * 0.8f, 0.35f, 0.05f);
            Add(Tone(Note(note), seconds, Wave.Sine, env, SampleRate), at, gain);
            if (brightness > 0) Add(LowPass(Tone(Note(note), seconds, Wave.Saw, env, SampleRate), 600f, sampleRate: SampleRate, poles: 2), at, gain * brightness);
        }

        public void Pluck(int note, float at, float gain, float ring, float brightness) =>
            Add(SoundSynth.Pluck(Note(note), ring + 0.1f, ringSeconds: ring, brightness: brightness, seed: _seed++, sampleRate: SampleRate), at, gain);

        public void Bell(int note, float at, float gain)
        {
            float f = Note(note);
            Add(Tone(f, 1.2f, Wave.Sine, Envelope.Percussive(0.002f, 1.1f), SampleRate), at, gain);
            Add(Tone(f * 2.76f, 0.6f, Wave.Sine, Envelope.Percussive(0.001f, 0.5f), SampleRate), at, gain * 0.25f);
        }

        public void Lead(int note, float at, float seconds, float gain)
        {
            float f = Note(note);
            var env = new Envelope(0.02f, 0.25f, 0.6f, 0.08f);
            var voice = Mix(Tone(f * 0.997f, seconds, Wave.Saw, env, SampleRate), Tone(f * 1.003f, seconds, Wave.Square, env, SampleRate));
            LowPass(voice, 2600f, 1200f, SampleRate, poles: 2);
            Add(voice, at, gain);
        }

        public void Stab(int note, float at, float gain)
        {
            var voice = Tone(Note(note), 0.35f, Wave.Saw, Envelope.Percussive(0.004f, 0.3f), SampleRate);
            Add(LowPass(voice, 1800f, 500f, SampleRate, poles: 2), at, gain);
        }

        public void Kick(float at, float gain) => Add(Drum("kick", 0, () =>
            Sweep(120f, 42f, 0.3f, Wave.Sine, Envelope.Percussive(0.001f, 0.25f), SampleRate)), at, gain);

        public void Snare(float at, float gain) => Add(Drum("snare", 0, () => Mix(
            Gain(Noise(0.2f, Envelope.Percussive(0.001f, 0.16f), lowPassHz: 7000f, highPassHz: 900f, seed: 71, sampleRate: SampleRate), 0.8f),
            Gain(Sweep(220f, 160f, 0.12f, Wave.Sine, Envelope.Percussive(0.001f, 0.1f), SampleRate), 0.5f))), at, gain);

        public void Hat(float at, float gain) => Add(Drum("hat", 0, () =>
            Noise(0.06f, Envelope.Percussive(0.0005f, 0.04f), highPassHz: 6500f, seed: 73, sampleRate: SampleRate)), at, gain);

        public void Tom(float at, float gain, float pitch)
        {
            int key = (int)(pitch * 100);
            Add(Drum("tom", key, () => Sweep(180f * pitch, 90f * pitch, 0.35f, Wave.Sine, Envelope.Percussive(0.001f, 0.3f), SampleRate)), at, gain);
        }

        public void Crash(float at, float gain) => Add(Drum("crash", 0, () =>
            Noise(1.6f, Envelope.Percussive(0.002f, 1.5f), lowPassHz: 9000f, highPassHz: 3000f, seed: 79, sampleRate: SampleRate)), at, gain);

        private static float[] Drum(string name, int key, Func<float[]> make)
        {
            lock (Drums)
            {
                if (!Drums.TryGetValue((name, key), out var s)) Drums[(name, key)] = s = make();
                return s;
            }
        }

        public void Echo(float delay, float feedback) => SoundSynth.Echo(Samples, delay, feedback, wrap: true, SampleRate);

        public SoundClip Clip(string name, float peak = 0f, float gain = 1f)
        {
            if (peak > 0) Normalize(Samples, peak);
            else Gain(Samples, gain);
            return ToClip(name, Samples, loop: true, sampleRate: SampleRate);
        }
    }
}
