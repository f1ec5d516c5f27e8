using Bowhold.Engine.Graphics;
using Bowhold.Engine.UI;

namespace Bowhold.Game.Rules.Upgrades;

/// <summary>The arrow shop: buying and equipping the wooden, fire, ice and poison arrows, and their labels.</summary>
public sealed partial class UprageMenu
{
    /// <summary>The buttons that call the menu's operations, by the names recordings carry (one part beside each part's operations).</summary>
    public static partial class Buttons
    {
        public static readonly ButtonOperation<UprageMenu, int> BuyArrow = new("UprageMenu.BuyArrow", (c, a) => c.BuyArrow(a));
    }

    /// <summary>Equips arrow 1 (wooden), or buys once and equips arrow 2 (fire), 3 (ice) or 4 (poison).</summary>
    public void BuyArrow(int number)
    {
        audio?.Play();
        var g = Game;
        switch (number)
        {
            case 1:
                selectedArrow = 1;
                g.arrow2Buff = false;
                g.arrow3Buff = false;
                g.arrow4Buff = false;
                // The wooden arrow's own request: the frame loop's arrow switch lifts the effect in force.
                g.arrow1Buff = true;
                return;
            case 2:
                if (BuyOrOwn(ref fireArrowPurchased, ArrowKinds.Fire.Price))
                {
                    selectedArrow = 2;
                    g.arrow2Buff = true;
                }
                return;
            case 3:
                if (BuyOrOwn(ref iceArrowPurchased, ArrowKinds.Ice.Price))
                {
                    selectedArrow = 3;
                    g.arrow3Buff = true;
                }
                return;
            case 4:
                if (BuyOrOwn(ref poisonousArrowPurchased, ArrowKinds.Poison.Price))
                {
                    selectedArrow = 4;
                    g.arrow4Buff = true;
                }
                return;
        }
    }

    /// <summary>True when the arrow is owned already or has just been paid for.</summary>
    private bool BuyOrOwn(ref bool purchased, int price)
    {
        if (!purchased)
        {
            if (!TryPay(price)) return false;
            purchased = true;
        }
        return true;
    }

    private void ArrowPriceColours()
    {
        int money = Game.money;
        Tint(textClass.fireArrowCostText, money > ArrowKinds.Fire.Price - 1 || fireArrowPurchased);
        Tint(textClass.posionArrowCostText, money > ArrowKinds.Poison.Price - 1 || poisonousArrowPurchased);
        Tint(textClass.iceArrowCostText, money > ArrowKinds.Ice.Price - 1 || iceArrowPurchased);

        static void Tint(TextLabel? label, bool affordable)
        {
            if (label is not null) label.Color = affordable ? Color.White : Color.Red;
        }
    }

    // An arrow not yet bought keeps its authored text: its price.
    private void ArrowLabels()
    {
        if (selectedArrow != 1) SetText(textClass.woodenArrowCostText, "Equip");
        if (fireArrowPurchased && selectedArrow != 2) SetText(textClass.fireArrowCostText, "Equip");
        if (iceArrowPurchased && selectedArrow != 3) SetText(textClass.iceArrowCostText, "Equip");
        if (poisonousArrowPurchased && selectedArrow != 4) SetText(textClass.posionArrowCostText, "Equip");
        var equipped = selectedArrow switch
        {
            1 => textClass.woodenArrowCostText,
            2 => textClass.fireArrowCostText,
            3 => textClass.iceArrowCostText,
            4 => textClass.posionArrowCostText,
            _ => null,
        };
        SetText(equipped, "Equipped");
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
