/*
 * Compares the texts GameFormat remembers with those .NET formats directly in the invariant
 * culture, and checks that an unchanged value gives back the same string object. The last test
 * makes many values compete for the same slots, where a wrong match would return another number's
 * text.
 */
using System.Globalization;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Tests.Rules.Control;

public class GameFormatTests
{
    /// <summary>
    /// Some of these values are awkward to look up: NaN is not equal to itself under ==, and -0
    /// equals 0 under == although the two format differently.
    /// </summary>
    public static TheoryData<float> Floats => new() { 0f, -0f, 0.81450623f, 1.8181819f, 100f, -3.5f, 1e9f, 123456.79f, float.NaN, float.PositiveInfinity, 2.5f, 0.005f };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Remembered_float_texts_are_the_formats_own_and_the_same_string_again(float value)
    {
        Assert.Equal(value.ToString("G7", CultureInfo.InvariantCulture), GameFormat.General(value));
        Assert.Equal(value.ToString("F0", CultureInfo.InvariantCulture), GameFormat.F0(value));
        Assert.Equal(value.ToString("F2", CultureInfo.InvariantCulture), GameFormat.F2(value));
        // A label refreshed with an unchanged value gets the very same string: nothing new is made.
        Assert.Same(GameFormat.General(value), GameFormat.General(value));
        Assert.Same(GameFormat.F2(value), GameFormat.F2(value));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    [InlineData(16_777_217)]   // past a float's exact integers: the text must not go through one
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Remembered_integer_texts_are_exact(int value)
    {
        Assert.Equal(value.ToString(CultureInfo.InvariantCulture), GameFormat.Integer(value));
        Assert.Same(GameFormat.Integer(value), GameFormat.Integer(value));
        Assert.Equal("Day : " + value.ToString(CultureInfo.InvariantCulture), GameFormat.Integer("Day : ", value));
        Assert.Equal("Turret " + value.ToString(CultureInfo.InvariantCulture) + " Upgrades", GameFormat.Integer("Turret ", value, " Upgrades"));
    }

    [Fact]
    public void Many_values_sharing_slots_and_texts_around_one_number_never_mix_up()
    {
        // Far more values than slots, in turns, so entries are replaced again and again.
        for (int round = 0; round < 3; round++)
            for (int v = -300; v <= 300; v += 7)
            {
                // The same number is asked for with different texts around it, so an entry has to
                // be matched by its prefix and suffix as well as its value. Dividing by 8 is exact
                // in a float and gives the general format fractions to keep apart.
                Assert.Equal(v.ToString(CultureInfo.InvariantCulture), GameFormat.Integer(v));
                Assert.Equal((v / 8f).ToString("G7", CultureInfo.InvariantCulture), GameFormat.General(v / 8f));
                Assert.Equal("Day : " + v, GameFormat.Integer("Day : ", v));
                Assert.Equal("Turret " + v + " Upgrades", GameFormat.Integer("Turret ", v, " Upgrades"));
                Assert.Equal("Turret " + v, GameFormat.Integer("Turret ", v));
            }
    }
}
