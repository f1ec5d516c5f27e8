using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Content;
using Bowhold.Game.Rules.Ads;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Rules.Presentation;
using static Bowhold.Game.Content.UiKit;

namespace Bowhold.Game.Screens;

/// <summary>What the play display's builder hands on: the widgets other features place themselves by.</summary>
internal sealed record HudWidgets(SceneObject Canvas, LayoutRect TopBar, Button Speed, Button Shop, Button Mute, Button Low, Button Chest);

/// <summary>The play display: the top bar with the castle's health, money, day, enemies left and speed; the chest; the day banner.</summary>
internal static class Hud
{
    public static readonly Color HealthRed = Color.FromHex("#e0443a");
    public static readonly Color EnemyOrange = Color.FromHex("#f39a2b");

    /// <summary>The top bar's money and day boxes, in reference units: side by side, the money's ending 5 short of the day's.</summary>
    internal const float MoneyWidth = 188, DayWidth = 130;

    public static HudWidgets Build(UiKit ui, GameManagager gm, BonusAdScript bonus, sound music)
    {
        var canvas = ui.Canvas("Canvas", sortOrder: 0);
        gm.objectC.canvas = canvas;
        var t = gm.textC;

        // Top bar
        var bar = ui.Rect("TopBar", canvas, TopCenter, Vector2.Zero, new Vector2(1920, 118));
        bar.GetComponent<LayoutRect>()!.AnchorMin = new Vector2(0, 1);
        bar.GetComponent<LayoutRect>()!.AnchorMax = new Vector2(1, 1);
        bar.GetComponent<LayoutRect>()!.Size = new Vector2(0, 118);
        ui.Image(bar, "ui_panel_dark", new Color(1, 1, 1, 0.92f));

        // Castle health
        ui.Image("HeartIcon", bar, Left, new Vector2(28, 0), new Vector2(74, 74), "ui_heart");
        var hpBack = ui.Rect("HealthBar", bar, Left, new Vector2(112, 0), new Vector2(430, 50));
        ui.Image(hpBack, "ui_bar_back");
        var hpFill = ui.Fill("Fill", hpBack, 6);
        gm.healthImage = ui.Image(hpFill, "ui_bar_fill", HealthRed);
        t.healthText = ui.Text(ui.Fill("HealthText", hpBack), "100", 34, Color.White, TextAlign.Center, outline: 3);

        // Money
        ui.Image("CoinIcon", bar, Left, new Vector2(580, 0), new Vector2(70, 70), "ui_coin");
        // The money's box ends before the day's begins: a long figure is drawn smaller (down to half size, which
        // holds the 11 characters of -2147483648), never over the day.
        t.moneyText = ui.Text("MoneyText", bar, Left, new Vector2(662, 0), new Vector2(MoneyWidth, 70), "0", 46, Gold, TextAlign.Left, outline: 3);

        // Day
        ui.Text("DayCaption", bar, Center, new Vector2(-40, 24), new Vector2(DayWidth, 40), "DAY", 26, Cream, TextAlign.Center, outline: 2);
        t.dayText = ui.Text("DayText", bar, Center, new Vector2(-40, -14), new Vector2(DayWidth, 60), "1", 52, Color.White, TextAlign.Center, outline: 3);

        // Enemies left
        ui.Image("SkullIcon", bar, Center, new Vector2(130, 0), new Vector2(68, 68), "ui_skull");
        var enBack = ui.Rect("EnemyBar", bar, Left, new Vector2(1150, 0), new Vector2(330, 44), new Vector2(0, 0.5f));
        ui.Image(enBack, "ui_bar_back");
        gm.enemyCountImage = ui.Image(ui.Fill("Fill", enBack, 6), "ui_bar_fill", EnemyOrange);
        t.enemyHealthText = ui.Text(ui.Fill("EnemyText", enBack), "0", 30, Color.White, TextAlign.Center, outline: 3);

        // Speed and shop
        var speedButton = ui.Button("SpeedButton", bar, new ButtonLook(Right, new Vector2(-30, 0), new Vector2(150, 84), "ui_button_blue") { Hint = "Tab" }, gm, GameManagager.Buttons.Speed);
        t.speedText = ui.Text(ui.Fill("SpeedText", speedButton.Owner), "1X", 44, Color.White, TextAlign.Center, outline: 3);
        var market = ui.Button("MarketButton", bar, new ButtonLook(Right, new Vector2(-200, 0), new Vector2(170, 84), "ui_button_gold") { Caption = "Shop", FontSize = 34, Hint = "U" }, gm, GameManagager.Buttons.OpenShop);
        gm.objectC.marketButton = market.Owner;

        // Volume buttons (music)
        var mute = ui.Button("MuteButton", canvas, new ButtonLook(BottomRight, new Vector2(-24, 24), new Vector2(96, 96), "ui_button_blue") { Caption = "MUTE", FontSize = 26 }, music, sound.Buttons.Mute);
        var low = ui.Button("LowButton", canvas, new ButtonLook(BottomRight, new Vector2(-132, 24), new Vector2(96, 96), "ui_button_blue") { Caption = "LOW", FontSize = 26 }, music, sound.Buttons.Low);
        // The button in force is lit, so its state shows where it is pressed.
        var looks = canvas.AddComponent<Feedback.VolumeButtonLooks>();
        looks.music = music;
        (looks.muteImage, looks.lowImage) = (mute.Owner.GetComponent<ImageWidget>(), low.Owner.GetComponent<ImageWidget>());
        (looks.muteCaption, looks.lowCaption) = (mute.Owner.GetComponentInChildren<TextLabel>(), low.Owner.GetComponentInChildren<TextLabel>());
        (looks.normalFace, looks.litFace) = (ui.Art.Get("ui_button_blue"), ui.Art.Get("ui_button_gold"));

        // Day banner, shown for a moment when a day starts
        var banner = ui.Rect("NextLevelImage", canvas, TopCenter, new Vector2(0, -150), new Vector2(760, 150));
        ui.Image(banner, "ui_banner");
        t.nextDayText = ui.Text(ui.Fill("NextDayText", banner, 20), "Day : 1", 64, Cream, TextAlign.Center, outline: 4);
        banner.SetActive(false);
        gm.objectC.nextLevelImage = banner;

        // The chest that offers bonus money for an ad
        var chest = ui.Button("Chest", canvas, new ButtonLook(TopLeft, new Vector2(40, -140), new Vector2(150, 122), "ui_chest"), bonus, BonusAdScript.Buttons.OpenMenu);
        chest.Owner.SetActive(false);
        bonus.Chest = chest.Owner;

        // Shown by nothing in play; kept for a defeat screen
        var over = ui.Rect("GameOverScreen", canvas, Center, Vector2.Zero, new Vector2(900, 300));
        ui.Image(over, "ui_panel_dark");
        ui.Text(ui.Fill("GameOverText", over), "The castle has fallen", 60, Cream, TextAlign.Center, outline: 3);
        over.SetActive(false);
        gm.objectC.gameOverScreen = over;
        return new HudWidgets(canvas, bar.GetComponent<LayoutRect>()!, speedButton, market, mute, low, chest);
    }
}
