using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Content;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Rules.Upgrades;

namespace Bowhold.Game.Feedback;

/// <summary>On the player's arrow: takes the look of the arrow in force when it is loosed.</summary>
public sealed class ArrowLook : Component
{
    public override FramePhase FramePhase => FramePhase.Presentation;

    /// <summary>The arrow's sprite for each kind (index = kind).</summary>
    public Sprite?[] looks = new Sprite?[4];

    /// <summary>The look it took.</summary>
    public ArrowKind Kind { get; private set; }

    protected override void RestoreAsBuilt(Component asBuilt)
    {
        var b = (ArrowLook)asBuilt;
        looks = b.looks;
        Kind = b.Kind;
    }

    public static ArrowLook Attach(SceneObject root, ArtLibrary art)
    {
        var look = root.AddComponent<ArrowLook>();
        foreach (var a in ArrowKinds.All) look.looks[(int)a.Kind] = art.Get(a.Sprite);
        return look;
    }

    public override void OnCreate()
    {
        if (Scene.Services.Find<FeedbackHub>()?.Game is not { } gm || GetComponentInChildren<SpriteView>() is not { } view) return;
        Kind = ArrowKinds.InForce(gm).Kind;
        view.Sprite = looks[(int)Kind] ?? view.Sprite;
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
        var caption = ui.Text("Caption", badge, UiKit.Left, new Vector2(86, 14), new Vector2(160, 30), "ARROW", 20, UiKit.Cream, Engine.UI.TextAlign.Left, outline: 2);
        var name = ui.Text("Name", badge, UiKit.Left, new Vector2(86, -12), new Vector2(160, 40), "WOOD", 32, UiKit.Cream, Engine.UI.TextAlign.Left, outline: 3);
        // The badge's component sits on the canvas so it keeps running while the badge is hidden.
        var b = hudCanvas.AddComponent<EquippedArrowBadge>();
        b.body = badge;
        b.gm = gm;
        b.icon = icon;
        b.label = name;
        foreach (var a in ArrowKinds.All) b.icons[(int)a.Kind] = ui.Art.Get(a.Icon);
        return b;
    }

    public SceneObject? body;

    public override void OnFrame()
    {
        if (gm is null) return;
        // The menu covers this corner between days; the arrow shop shows the equipped arrow there.
        bool show = !gm.menuOpen;
        if (body is not null && body.ActiveSelf != show) body.SetActive(show);
        var arrow = ArrowKinds.InForce(gm);
        if (arrow.Kind == _shown) return;
        _shown = arrow.Kind;
        if (icon is not null) icon.Sprite = icons[(int)arrow.Kind];
        if (label is not null)
        {
            label.Text = arrow.Name;
            label.Color = arrow.Colour;
        }
    }
}
