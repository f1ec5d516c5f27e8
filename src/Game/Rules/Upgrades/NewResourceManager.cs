using Bowhold.Engine.Diagnostics;

namespace Bowhold.Game.Rules.Upgrades;

public sealed partial class NewResourceManager
{
    /// <summary>Where <see cref="Init"/> reports a name used by more than one record; set by whoever loads the catalogue.</summary>
    public Log? Log { get; set; }

    /// <summary>
    /// Indexes <see cref="allItems"/> by asset name, in list order: the first record of a name wins and every
    /// later one is reported. The index is not emptied first, so a second run reports every record again.
    /// </summary>
    public void Init()
    {
        var log = Log ?? throw new InvalidOperationException(
            $"weapon catalogue '{AssetName}': no log attached; set Log before Init");
        foreach (var item in allItems)
        {
            string name = item.AssetName;
            if (!itemDict.TryAdd(name, item)) log.Error("Bu isimde birden çok item var " + name);
        }
    }

    /// <summary>The catalogue's own record of that name (exact, case-sensitive), or null.</summary>
    private Guns? GetItem(string targetID) => itemDict.TryGetValue(targetID, out var item) ? item : null;

    /// <summary>
    /// A new copy of the record named <paramref name="targetID"/>, with the same asset name; the caller owns it.
    /// A name the index does not hold gives null and logs nothing, as a lookup before <see cref="Init"/> does.
    /// </summary>
    public Guns? GetItemInstance(string targetID) => GetItem(targetID) is { } item ? CopyOf(item) : null;

    /// <summary>A field-by-field copy of a weapon record, asset name included.</summary>
    internal static Guns CopyOf(Guns record) => new()
    {
        AssetName = record.AssetName,
        damage = record.damage,
        armorPen = record.armorPen,
        cost = record.cost,
        automatic = record.automatic,
        fireRate = record.fireRate,
        reloadtime = record.reloadtime,
    };

    /// <summary>Entries in the index.</summary>
    internal int IndexedCount => itemDict.Count;
}
