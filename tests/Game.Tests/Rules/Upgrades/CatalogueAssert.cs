/*
 * Compares two Guns records field by field, so that a test can show a copy carries the same values
 * although it is a different object; a new field needs its own line here.
 */
using Bowhold.Game.Rules.Upgrades;

namespace Bowhold.Game.Tests.Rules.Upgrades;

internal static class CatalogueAssert
{
    public static void SameFields(Guns expected, Guns actual)
    {
        Assert.Equal(expected.AssetName, actual.AssetName);
        Assert.Equal(expected.damage, actual.damage);
        Assert.Equal(expected.armorPen, actual.armorPen);
        Assert.Equal(expected.cost, actual.cost);
        Assert.Equal(expected.automatic, actual.automatic);
        Assert.Equal(expected.fireRate, actual.fireRate);
        Assert.Equal(expected.reloadtime, actual.reloadtime);
    }
}
