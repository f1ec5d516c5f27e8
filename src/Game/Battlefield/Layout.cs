using System.Numerics;

namespace Bowhold.Game.Battlefield;

/// <summary>World layout of the battlefield (16:9 view, orthographic size 5: x −8.9…8.9, y −5…5).</summary>
internal static class Layout
{
    public const float CameraSize = 5f;

    /// <summary>Physics layers: pairs that never matter (enemy–enemy, arrow–arrow) are kept apart.</summary>
    public const int DefaultLayer = 0, EnemyLayer = 1, ArrowLayer = 2, ZoneLayer = 3, SkillLayer = 4, PlayfieldLayer = 5;

    /// <summary>The left face of the palisade: the wall trigger starts here.</summary>
    public const float WallFaceX = 4.29f;

    /// <summary>Where ranged kinds stop and shoot.</summary>
    public const float RangeLineX = -0.2f;

    /// <summary>Where skill shots are aimed (their landing zone surrounds it).</summary>
    public static readonly Vector2 SkillTarget = new(4.8f, -0.5f);

    /// <summary>Where the player's arrows leave the castle.</summary>
    public static readonly Vector3 ArrowOrigin = new(6.0f, 2.0f, 0);

    /// <summary>Bottom-left corner of the castle sprite.</summary>
    public static readonly Vector3 CastleOrigin = new(4.45f, -1.55f, 0);

    /// <summary>Bottom centre of the palisade that spans every lane.</summary>
    public static readonly Vector3 PalisadeOrigin = new(4.5f, -4.25f, 0);

    /// <summary>The six tower places, in the order they are bought.</summary>
    public static readonly (Vector3 Place, float Scale, bool Front)[] TowerPlaces =
    [
        (new(4.76f, 0.07f, 0), 0.8f, false),   // on the left curtain wall
        (new(6.79f, 0.59f, 0), 0.8f, false),   // on the gatehouse
        (new(3.3f, -1.2f, 0), 1f, false),      // behind the lanes
        (new(5.7f, -4.45f, 0), 1f, true),      // in the courtyard, in front
        (new(2.0f, -1.15f, 0), 1f, false),
        (new(7.7f, -4.45f, 0), 1f, true),
    ];

    /// <summary>Sort orders: the castle behind the lanes (enemies are drawn at 2 + lane), arrows, effects and bars in front.</summary>
    public const int SkySort = -100, GroundSort = -90, CastleSort = 0, TowerSort = 1, WallSort = 15, FrontTowerSort = 16, ArrowSort = 40, EffectSort = 50, SkillSort = 45, HealthBarSort = 100;
}
