using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Content;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Feedback;

/// <summary>The four arrows of the castle, each with a colour and a symbol at its head (flame, snowflake, droplet), so none is told apart by colour alone.</summary>
public enum ArrowKind { Wood, Fire, Ice, Poison }

public static class ArrowKinds
{
    /// <summary>The arrow in force: the special arrow whose control flag is down, else the wooden one.</summary>
    public static ArrowKind InForce(GameManagager gm) =>
        gm.FireInForce ? ArrowKind.Fire : gm.IceInForce ? ArrowKind.Ice : gm.PoisonInForce ? ArrowKind.Poison : ArrowKind.Wood;

    public static string Sprite(ArrowKind kind) => kind switch
    {
        ArrowKind.Fire => "arrow_fire",
        ArrowKind.Ice => "arrow_ice",
        ArrowKind.Poison => "arrow_poison",
        _ => "arrow_wood",
    };

    public static string Icon(ArrowKind kind) => "icon_" + Sprite(kind);

    public static string Name(ArrowKind kind) => kind switch
    {
        ArrowKind.Fire => "FIRE",
        ArrowKind.Ice => "ICE",
        ArrowKind.Poison => "POISON",
        _ => "WOOD",
    };

    public static Color Colour(ArrowKind kind) => kind switch
    {
        ArrowKind.Fire => Color.FromHex("#ff9a4a"),
        ArrowKind.Ice => Color.FromHex("#9ad8ff"),
        ArrowKind.Poison => Color.FromHex("#a6e36a"),
        _ => UiKit.Cream,
    };
}

/// <summary>On the player's arrow: takes the look of the arrow in force when it is loosed.</summary>
public sealed class ArrowLook : Component
{
    public override FramePhase FramePhase => FramePhase.Presentation;

    public Sprite? wood, fire, ice, poison;

    /// <summary>The look it took.</summary>
    public ArrowKind Kind { get; private set; }

    protected override void RestoreAsBuilt(Component asBuilt)
    {
        var b = (ArrowLook)asBuilt;
        wood = b.wood;
        fire = b.fire;
        ice = b.ice;
        poison = b.poison;
        Kind = b.Kind;
    }

    public static ArrowLook Attach(SceneObject root, ArtLibrary art)
    {
        var look = root.AddComponent<ArrowLook>();
        look.wood = art.Get(ArrowKinds.Sprite(ArrowKind.Wood));
        look.fire = art.Get(ArrowKinds.Sprite(ArrowKind.Fire));
        look.ice = art.Get(ArrowKinds.Sprite(ArrowKind.Ice));
        look.poison = art.Get(ArrowKinds.Sprite(ArrowKind.Poison));
        return look;
    }

    public override void OnCreate()
    {
        if (Scene.Services.Find<FeedbackHub>()?.Game is not { } gm || GetComponentInChildren<SpriteView>() is not { } view) return;
        Kind = ArrowKinds.InForce(gm);
        view.Sprite = Kind switch
        {
            ArrowKind.Fire => fire,
            ArrowKind.Ice => ice,
            ArrowKind.Poison => poison,
            _ => wood,
        } ?? view.Sprite;
    }
}

/// <summary>The top bar's badge of the equipped arrow: its icon (with the symbol) and its name in its colour.</summary>
public sealed class EquippedArrowBadge : Component
{
    public override FramePhase FramePhase => FramePhase.Presentation;

    public GameManagager? gm;
    public ImageWidget? icon;
    public TextLabel? label;
    public Sprite?[] icons = new Sprite?[4];

    private ArrowKind? _shown;

    public ArrowKind? Shown => _shown;

    public static EquippedArrowBadge Build(UiKit ui, SceneObject hudCanvas, GameManagager gm)
    {
        var badge = ui.Rect("ArrowBadge", hudCanvas, UiKit.TopRight, new Vector2(-140, -132), new Vector2(250, 76));
        ui.Image(badge, null, new Color(0.1f, 0.08f, 0.12f, 0.62f), corner: 18);
        var icon = ui.Image("Icon", badge, UiKit.Left, new Vector2(10, 0), new Vector2(66, 66), "icon_arrow_wood");
        icon.Owner.GetComponent<LayoutRect>()!.Pivot = new Vector2(0, 0.5f);
        var caption = ui.Text("Caption", badge, UiKit.Left, new Vector2(86, 14), new Vector2(160, 30), "ARROW", 20, UiKit.Cream, Engine.UI.TextAlign.Left, outline: 2);
        caption.Owner.GetComponent<LayoutRect>()!.Pivot = new Vector2(0, 0.5f);
        var name = ui.Text("Name", badge, UiKit.Left, new Vector2(86, -12), new Vector2(160, 40), "WOOD", 32, UiKit.Cream, Engine.UI.TextAlign.Left, outline: 3);
        name.Owner.GetComponent<LayoutRect>()!.Pivot = new Vector2(0, 0.5f);
        // The badge's component sits on the canvas so it keeps running while the badge is hidden.
        var b = hudCanvas.AddComponent<EquippedArrowBadge>();
        b.body = badge;
        b.gm = gm;
        b.icon = icon;
        b.label = name;
        foreach (var kind in Enum.GetValues<ArrowKind>()) b.icons[(int)kind] = ui.Art.Get(ArrowKinds.Icon(kind));
        return b;
    }

    public SceneObject? body;

    public override void OnFrame()
    {
        if (gm is null) return;
        // The menu covers this corner between days; the arrow shop shows the equipped arrow there.
        bool show = !gm.menuOpen;
        if (body is not null && body.ActiveSelf != show) body.SetActive(show);
        var kind = ArrowKinds.InForce(gm);
        if (kind == _shown) return;
        _shown = kind;
        if (icon is not null) icon.Sprite = icons[(int)kind];
        if (label is not null)
        {
            label.Text = ArrowKinds.Name(kind);
            label.Color = ArrowKinds.Colour(kind);
        }
    }
}
