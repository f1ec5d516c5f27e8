namespace Bowhold.Game.Rules;

/// <summary>A read-only authored data record (catalogue entries, weapon records); the asset name is its key.</summary>
public abstract class DataAsset
{
    public string AssetName { get; set; } = "";

    public override string ToString() => AssetName;
}
