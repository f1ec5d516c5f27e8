using Bowhold.Engine.Audio;
using Bowhold.Game.Content;
using static Bowhold.Engine.Audio.SoundSynth;

namespace Bowhold.Game.Tests.Content;

public sealed class SoundPresetTests
{
    public static TheoryData<string> Presets => ["bow-twang", "arrow-hit", "footstep", "sword-clash", "ui-click", "coin", "explosion", "death-groan", "refused", "castle-hit", "castle-fall", "day-end", "new-kind"];

    private static readonly Lazy<IReadOnlyList<SoundClip>> Built = new(() => SoundPresets.All());

    [Theory, MemberData(nameof(Presets))]
    public void Presets_are_finite_within_full_scale_audible_and_free_of_edge_clicks(string name)
    {
        var clip = Built.Value.Single(c => c.Name == name);
        var s = clip.Samples;
        Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 0.9f); // headroom left for sounds that overlap
        Assert.InRange(clip.Duration, 0.02f, 3f);
        Assert.InRange(MathF.Abs(s[0]), 0f, 0.001f);
        Assert.InRange(MathF.Abs(s[^1]), 0f, 0.001f);
    }

    [Theory]
    [InlineData("calm", new[] { 9, 11, 0, 2, 4, 5, 7, 8 })]      // A minor, with the G sharp of its E chord
    [InlineData("battle", new[] { 2, 4, 5, 7, 9, 10, 0, 1, 8 })] // D minor, with the C sharp of A and the G sharp of E
    public void The_music_keeps_to_its_key(string piece, int[] scale)
    {
        // The pitch classes of the key carry nearly all of the energy.
        var bank = SoundBank.Get();
        var s = piece == "calm" ? bank.Calm : bank.Battle[2];
        double inKey = 0, outOfKey = 0;
        for (int midi = 40; midi <= 84; midi++)
        {
            double energy = Goertzel(s.Samples, s.SampleRate, Note(midi));
            if (scale.Contains(midi % 12)) inKey += energy;
            else outOfKey += energy;
        }
        Assert.True(inKey > 8 * outOfKey, $"in key {inKey:G3}, out of key {outOfKey:G3}");
    }

    private static double Goertzel(float[] s, int rate, float f)
    {
        double w = 2 * Math.PI * f / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (float v in s)
        {
            double s0 = v + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return s1 * s1 + s2 * s2 - c * s1 * s2;
    }
}
