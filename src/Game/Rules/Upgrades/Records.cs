using Bowhold.Engine.Audio;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Game.Rules.Upgrades;

/// <summary>A weapon record.</summary>
public sealed class Guns : DataAsset
{
    public int damage;
    public int armorPen;
    public int cost;
    public bool automatic;
    public float fireRate;
    public float reloadtime;
}

/// <summary>A tower record.</summary>
public sealed class Turrets : DataAsset
{
    public int damage;
    public int armorPen;
    public float fireRate;
    public int level;
    public int cost;
    public Template? arrow;
    public SoundClip? sound;
    public Sprite? Sprite;
}

/// <summary>A one-number record.</summary>
public sealed class ResourcesManager : DataAsset
{
    public int SLM;
}

/// <summary>The weapon catalogue: indexes weapon records by asset name and hands out copies.</summary>
public sealed partial class NewResourceManager : DataAsset
{
    public List<Guns> allItems = new();
    private Dictionary<string, Guns> itemDict = new();
}
