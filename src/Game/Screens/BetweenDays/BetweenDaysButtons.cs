/*
 * Builds the controls that accompany the upgrade menu between days and connects them to the
 * components that act on them. Each Build method creates its objects under the menu canvas, leaves
 * them hidden, and hands the references needed later to the game manager, the interstitial or the
 * bonus script. The sponsor block is then shown and hidden by ShowWithMenu, which checks the
 * game's waiting state each frame. The next-day button and the bonus panel have no such follower
 * here, so they stay hidden until something activates them through the stored references.
 */
using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Content;
using Bowhold.Game.Rules.Ads;
using Bowhold.Game.Rules.Control;
using static Bowhold.Game.Content.UiKit;

namespace Bowhold.Game.Screens.BetweenDays;

/// <summary>What stands beside the upgrade menu between days: the next-day button and the sponsor's ad button.</summary>
internal static class BetweenDaysButtons
{
    public static void Build(UiKit ui, SceneObject menuCanvas, GameManagager gm, intersial interstitial)
    {
        var next = ui.Button("NextDayButton", menuCanvas, new ButtonLook(BottomCenter, new Vector2(0, 26), new Vector2(440, 112), "ui_button") { Caption = "NEXT DAY", FontSize = 48, Hint = "N" }, gm, GameManagager.Buttons.NextDay);
        next.Owner.SetActive(false);
        gm.objectC.nextDayButton = next.Owner;

        var sponsor = ui.Rect("Sponsor", menuCanvas, BottomLeft, new Vector2(24, 24), new Vector2(330, 150));
        // Button and status text share the block from opposite ends: heights of 84 and 56 leave 10
        // of its 150 free.
        var watch = ui.Button("InterstitialButton", sponsor, new ButtonLook(TopLeft, Vector2.Zero, new Vector2(330, 84), "ui_button_blue") { Caption = "Sponsor ad", FontSize = 30 }, interstitial, intersial.Buttons.ShowAd);
        // Starts empty and is handed over so that the interstitial can write its status there.
        interstitial.reklamtext = ui.Text("AdStatus", sponsor, BottomLeft, Vector2.Zero, new Vector2(330, 56), "", 22, Cream, TextAlign.Left, outline: 2);
        sponsor.SetActive(false);
        // Added to the manager's own object because ShowWithMenu looks for the GameManagager on
        // the object it belongs to; on the sponsor block that lookup would not reach gm.
        gm.Owner.AddComponent<ShowWithMenu>().target = sponsor;
        _ = watch;
    }
}

/// <summary>The bonus ad menu opened from the chest.</summary>
internal static class AdMenu
{
    public static void Build(UiKit ui, SceneObject menuCanvas, BonusAdScript bonus)
    {
        var panel = ui.Rect("AdMenu", menuCanvas, Center, Vector2.Zero, new Vector2(820, 520));
        ui.Image(panel, "ui_panel").BlocksPointer = true;
        ui.Image("Chest", panel, TopCenter, new Vector2(0, -40), new Vector2(190, 150), "ui_chest_open");
        ui.Text("Title", panel, TopCenter, new Vector2(0, -200), new Vector2(740, 60), "Watch an ad for bonus gold", 40, Cream, TextAlign.Center, outline: 3);
        var amount = ui.Rect("Bonus", panel, Center, new Vector2(0, -40), new Vector2(400, 90));
        ui.Image("Coin", amount, Left, new Vector2(40, 0), new Vector2(72, 72), "ui_coin");
        // The label is given to the bonus script so the amount can be replaced; until then it
        // reads +15.
        bonus.bonusText = ui.Text(ui.Rect("BonusText", amount, Center, new Vector2(40, 0), new Vector2(280, 90)), "+15", 64, Gold, TextAlign.Center, outline: 3);
        // The press carries the fixed argument 1. The two buttons are 340 apart and 300 wide,
        // which leaves a gap of 40.
        ui.Button("WatchButton", panel, new ButtonLook(BottomCenter, new Vector2(-170, 40), new Vector2(300, 100), "ui_button") { Caption = "Watch", FontSize = 42 }, bonus, BonusAdScript.Buttons.Watch.With(1));
        ui.Button("CloseButton", panel, new ButtonLook(BottomCenter, new Vector2(170, 40), new Vector2(300, 100), "ui_button_red") { Caption = "No thanks", FontSize = 38 }, bonus, BonusAdScript.Buttons.CloseMenu);
        // Hides the panel with everything built inside it, so its children need no hiding of their
        // own.
        panel.SetActive(false);
        bonus.Admenu = panel;
    }
}

/// <summary>Shows its target exactly while the game waits between days.</summary>
internal sealed class ShowWithMenu : Component
{
    public SceneObject? target;
    private GameManagager? _gm;

    /// <summary>
    /// Looked up once and kept. If the object has no such component, OnFrame does nothing and the
    /// target stays as it was.
    /// </summary>
    public override void OnFirstFrame() => _gm = GetComponent<GameManagager>();

    public override void OnFrame()
    {
        if (_gm is null || target is null) return;
        bool want = _gm.IsWaitingInMenu;
        // Acts only on a difference, so SetActive is not repeated each frame. If other code
        // switches the target against the waiting state, the next OnFrame switches it back.
        if (target.ActiveSelf != want) target.SetActive(want);
    }
}
