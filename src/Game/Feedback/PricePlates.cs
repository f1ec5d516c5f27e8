using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;

namespace Bowhold.Game.Feedback;

/// <summary>
/// The looks of the upgrade menu's price plates around what the rules write on them:
/// "Maximum Level" takes the whole button (the coin steps aside), so it is drawn at a readable size
/// instead of squeezed into the price's slot; a refused purchase flashes its plate red and shakes it.
/// It changes only how the plates look, never a price or a purchase.
/// </summary>
public sealed class PricePlates : Component
{
    public override FramePhase FramePhase => FramePhase.Presentation;

    /// <summary>Real seconds a refused plate flashes and shakes.</summary>
    public const float FlashSeconds = 0.45f;

    /// <summary>How far a refused plate swings each way, in its parent's units.</summary>
    public float shakeAmplitude = 14f;

    public static readonly Color RefusedRed = new(1f, 0.25f, 0.2f, 1f);

    /// <summary>The width the label takes when it shows "Maximum Level", in its parent's units (the buy button's width).</summary>
    public float maxLevelWidth = 350f;

    private readonly List<Plate> _plates = [];
    private Flash? _flash;

    private sealed class Plate(ImageWidget image, TextLabel price, LayoutRect priceRect, SceneObject? coin)
    {
        public readonly ImageWidget Image = image;
        public readonly TextLabel Price = price;
        public readonly LayoutRect PriceRect = priceRect;
        public readonly SceneObject? Coin = coin;
        public readonly Vector2 PricePosition = priceRect.Position, PriceSize = priceRect.Size;
        public bool AtMax;
    }

    private sealed class Flash(ImageWidget image, LayoutRect? rect, Color colour, double start)
    {
        public readonly ImageWidget Image = image;
        public readonly LayoutRect? Rect = rect;
        public readonly Vector2 Position = rect?.Position ?? Vector2.Zero;
        public readonly Color Colour = colour;
        public readonly double Start = start;
    }

    /// <summary>The plate flashing now, if any (for tests).</summary>
    public ImageWidget? Flashing => _flash?.Image;

    /// <summary>Finds every price plate below <paramref name="root"/> (objects named "PricePlate" with a "Price" label).</summary>
    public void Collect(SceneObject root)
    {
        if (root.Name == "PricePlate" && root.GetComponent<ImageWidget>() is { } image)
        {
            SceneObject? price = null, coin = null;
            foreach (var c in root.Children)
            {
                if (c.Name == "Price") price = c;
                else if (c.Name == "Coin") coin = c;
            }
            if (price?.GetComponent<TextLabel>() is { } label && price.GetComponent<LayoutRect>() is { } rect)
                _plates.Add(new Plate(image, label, rect, coin));
        }
        foreach (var c in root.Children) Collect(c);
    }

    /// <summary>Listens to the refusals, to flash the plate of the button refused.</summary>
    public void Watch(PurchaseRefusal refusal) => refusal.Refused += OnRefused;

    public override void OnFrame()
    {
        foreach (var p in _plates)
        {
            bool atMax = p.Price.Text == Rules.Upgrades.UprageMenu.MaximumLevel;
            if (atMax == p.AtMax) continue;
            p.AtMax = atMax;
            p.PriceRect.Position = atMax ? Vector2.Zero : p.PricePosition;
            p.PriceRect.Size = atMax ? new Vector2(maxLevelWidth, p.PriceSize.Y) : p.PriceSize;
            p.Coin?.SetActive(!atMax);
        }

        if (_flash is not { } f) return;
        float t = (float)(Clock.RealTimeDouble - f.Start);
        if (t >= FlashSeconds || !f.Image.IsLive)
        {
            End(f);
            return;
        }
        float fade = 1f - t / FlashSeconds;
        // Red at once, back to the plate's own colour as the shake dies away.
        f.Image.Color = Lerp(f.Colour, RefusedRed, fade);
        if (f.Rect is not null && FeedbackSwitches.Current.ScreenShake)
            f.Rect.Position = f.Position + new Vector2(MathF.Sin(t * 55f) * shakeAmplitude * fade, 0f);
    }

    private void OnRefused(Button b)
    {
        if (!IsLive) return;
        if (_flash is { } previous) End(previous);
        // The upgrade rows' plate, or the arrow card's button face itself.
        var image = PlateOf(b);
        if (image is null) return;
        _flash = new Flash(image, image.GetComponent<LayoutRect>(), image.Color, Clock.RealTimeDouble);
        image.Color = RefusedRed;
    }

    private static ImageWidget? PlateOf(Button b)
    {
        foreach (var c in b.Owner.Children)
            if (c.Name == "PricePlate" && c.GetComponent<ImageWidget>() is { } plate) return plate;
        return b.Owner.GetComponent<ImageWidget>();
    }

    private void End(Flash f)
    {
        f.Image.Color = f.Colour;
        if (f.Rect is not null) f.Rect.Position = f.Position;
        _flash = null;
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
