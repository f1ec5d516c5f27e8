/*
 * Checks the music and cue sounds of the SoundBank by measuring their samples: length, level,
 * repetition, loop seams and distinctness. The battle music is a set of layers played together, so
 * several tests add them sample by sample, which works only because the first test holds them to
 * one length and rate. Most tests read the shared bank; the last makes its own, since it must see
 * the music before it is rendered.
 */
using Bowhold.Engine.Audio;
using Bowhold.Game.Battlefield;
using Bowhold.Game.Content;

namespace Bowhold.Game.Tests.Content;

public sealed class MusicTests
{
    private static readonly SoundBank Bank = SoundBank.Get();

    [Fact]
    public void Each_piece_lasts_over_two_minutes_and_the_battle_layers_are_one_length_at_one_rate()
    {
        Assert.True(Bank.Calm.Duration >= 120f, $"calm theme {Bank.Calm.Duration} s");
        Assert.Equal(3, Bank.Battle.Count);
        foreach (var layer in Bank.Battle)
        {
            Assert.True(layer.Duration >= 120f, $"{layer.Name} {layer.Duration} s");
            Assert.Equal(Bank.Battle[0].Samples.Length, layer.Samples.Length);
            Assert.Equal(Bank.Battle[0].SampleRate, layer.SampleRate);
        }
    }

    [Fact]
    public void All_battle_layers_at_full_level_stay_under_the_music_peak_and_each_layer_is_heard()
    {
        int n = Bank.Battle[0].Samples.Length;
        float max = 0;
        for (int i = 0; i < n; i++)
        {
            float sum = 0;
            foreach (var layer in Bank.Battle) sum += layer.Samples[i];
            max = MathF.Max(max, MathF.Abs(sum));
        }
        // Measures the peak of the summed layers, not the sum of their peaks. The lower bound also
        // refuses a mix that is too quiet, and 1e-4 allows for rounding in the sum.
        Assert.InRange(max, 0.5f, MusicScore.Peak + 1e-4f);
        foreach (var layer in Bank.Battle.Append(Bank.Calm))
            Assert.True(Loudness.IntegratedLufs(layer.Samples, layer.SampleRate) > -40, $"{layer.Name} is nearly silent");
    }

    public static TheoryData<string, int> Pieces() => new() { { "calm", MusicScore.CalmBars }, { "battle, all layers", MusicScore.BattleBars } };

    private static float[] Piece(string name)
    {
        // The calm piece is returned as the clip's own array, so callers must only read it; the
        // battle mix is a new array.
        if (name == "calm") return Bank.Calm.Samples;
        var sum = new float[Bank.Battle[0].Samples.Length];
        foreach (var layer in Bank.Battle)
            for (int i = 0; i < sum.Length; i++) sum[i] += layer.Samples[i];
        return sum;
    }

    /// <summary>
    /// No stretch of eight bars comes back as it was: a piece that repeated a section note for note
    /// would loop sooner than its length says.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pieces))]
    public void No_eight_bars_sound_again_as_they_were(string name, int bars)
    {
        var s = Piece(name);
        // Integer division drops the remainder: 1000 samples in 16 bars would give 62 a bar,
        // sections of 496 and a count of 2, with the last 8 samples not compared.
        int section = s.Length / bars * 8;
        int count = s.Length / section;
        for (int a = 0; a < count; a++)
            for (int b = a + 1; b < count; b++)
            {
                // Relates the difference to the energy of both sections, so loudness does not
                // matter. Equal sections give 0, unrelated ones about 1, and the same section at
                // half volume 0.25 / 1.25 = 0.2. Two silent sections give NaN, which fails the
                // check too.
                double diff = 0, energy = 0;
                for (int i = 0; i < section; i++)
                {
                    float x = s[a * section + i], y = s[b * section + i];
                    diff += (x - y) * (x - y);
                    energy += x * x + y * y;
                }
                Assert.True(diff / energy > 0.1, $"{name}: sections {a} and {b} are nearly the same ({diff / energy:F3})");
            }
    }

    [Fact]
    public void The_loops_join_without_a_jump()
    {
        foreach (var clip in Bank.Battle.Append(Bank.Calm))
        {
            var s = clip.Samples;
            // On looping, the last sample is followed by the first, so that step must be no larger
            // than the steps within the piece.
            float seam = MathF.Abs(s[0] - s[^1]);
            float typical = 0;
            // Looks at every 97th step only, which keeps the scan of a long clip short. The result
            // is the largest of those sampled steps, not an average.
            for (int i = 1; i < s.Length; i += 97) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(seam <= typical, $"{clip.Name}: the seam jumps {seam}, the largest step inside {typical}");
        }
    }

    [Fact]
    public void The_cues_are_distinct_sounds_of_their_own()
    {
        SoundClip[] cues = [Bank.Refused, Bank.CastleHit, Bank.CastleFall, Bank.DayEnd, Bank.NewKind];
        Assert.Equal(cues.Length, cues.Select(c => c.Name).Distinct().Count());
        foreach (var cue in cues)
        {
            Assert.InRange(cue.Duration, 0.2f, 3f);
            // The peak is taken from absolute values, so a negative swing counts as much as a
            // positive one.
            Assert.InRange(cue.Samples.Max(MathF.Abs), 0.4f, 0.9f);
            // Against every other clip of the bank: not the same length and samples.
            foreach (var other in Bank.All.Where(o => !ReferenceEquals(o, cue)))
                Assert.False(other.Samples.AsSpan().SequenceEqual(cue.Samples), $"{cue.Name} is {other.Name}");
        }
        // A fall is longer and heavier than a hit.
        Assert.True(Bank.CastleFall.Duration > 2 * Bank.CastleHit.Duration);
    }

    [Fact]
    public void The_music_rendered_on_first_use_is_the_music_rendered_at_once()
    {
        // The shared bank may already have been rendered by another test, so this needs a bank of
        // its own.
        var bank = SoundBank.CreateUnshared();
        // Must come before anything reads Calm or Battle samples, because that first read is what
        // renders them.
        Assert.DoesNotContain(bank.Music, c => c.IsRendered);
        Assert.Equal(MusicScore.Calm().Samples, bank.Calm.Samples);
        var battle = MusicScore.Battle();
        for (int i = 0; i < battle.Length; i++)
        {
            // Name and rate are compared as a pair and the samples exactly, so rendering must give
            // the same result each time.
            Assert.Equal((battle[i].Name, battle[i].SampleRate), (bank.Battle[i].Name, bank.Battle[i].SampleRate));
            Assert.Equal(battle[i].Samples, bank.Battle[i].Samples);
        }
    }
}
