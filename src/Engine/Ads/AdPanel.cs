using System.Numerics;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Input;
using Bowhold.Engine.UI;

namespace Bowhold.Engine.Ads;

/// <summary>What the ad panel shows of an ad being shown.</summary>
public readonly record struct AdView(bool IsRewarded, double Elapsed, double Duration, bool RewardEarned, bool CanClose = true)
{
    public double Remaining => Math.Max(0, Duration - Elapsed);

    public static AdView From(AdPresentation p) => new(p.IsRewarded, p.Elapsed, p.Duration, p.RewardEarned, p.CanClose);
}

/// <summary>
/// The simulated ad on screen: a dark panel over the game with a small animated promotion, the
/// countdown and a close button. Laid out in 1920×1080 reference pixels scaled to the viewport, as
/// UI draws a backend draws over everything else; the pointer and a pad's press close it.
/// </summary>
public sealed class AdPanel(Log log)
{
    private static readonly Color Shade = new(0.01f, 0.01f, 0.03f, 0.93f);
    private static readonly Color Panel = new(0.10f, 0.11f, 0.19f, 1f);
    private static readonly Color Title = new(0.82f, 0.86f, 1f, 1f);
    private static readonly Color[] Bubbles =
    [
        Color.FromHex("#ff5d73"), Color.FromHex("#ffc145"), Color.FromHex("#5fd068"),
        Color.FromHex("#4ea8de"), Color.FromHex("#b388eb"), Color.FromHex("#ff8c42"),
    ];

    private object? _current;
    private bool _pressedOnClose;

    /// <summary>The close button's rect (game screen pixels) at the last layout.</summary>
    public ScreenRect CloseButton { get; private set; }

    /// <summary>
    /// One frame's input over the ad on screen: a press that began and ended on the close button, or a pad's
    /// <paramref name="padPressed"/> (A or B), asks the network to close it at its next update; true when it did.
    /// </summary>
    public bool HandleInput(AdPresentation ad, InputState frame, bool padPressed, float viewWidth, float viewHeight)
    {
        var view = AdView.From(ad);
        if (!HandlePointer(ad, view, frame.PointerPosition, frame.PointerPressed, frame.PointerReleased, viewWidth, viewHeight)
            && !HandlePad(view, padPressed)) return false;
        ad.CloseRequested = true;
        return true;
    }

    /// <summary>A pad's A or B pressed over the ad: it closes the ad as its close button does, once the ad can be closed.</summary>
    public bool HandlePad(AdView ad, bool pressed)
    {
        if (!pressed || !ad.CanClose) return false;
        log.Info(ad.IsRewarded
            ? (ad.RewardEarned ? "rewarded ad closed after its reward (pad)" : "rewarded ad closed before its reward (pad)")
            : "interstitial ad closed (pad)");
        return true;
    }

    /// <summary>
    /// Follows the pointer over the ad <paramref name="identity"/>: true once a press that began on the close
    /// button ends on it (the caller then asks the network to close the ad).
    /// </summary>
    public bool HandlePointer(object identity, AdView ad, Vector2 pointer, bool pressed, bool released, float viewWidth, float viewHeight)
    {
        if (!ReferenceEquals(identity, _current))
        {
            _current = identity;
            _pressedOnClose = false;
        }
        CloseButton = CloseRect(viewWidth, viewHeight);
        bool over = CloseButton.Contains(pointer);
        if (pressed) _pressedOnClose = over;
        if (!released) return false;
        bool close = _pressedOnClose && over && ad.CanClose;
        _pressedOnClose = false;
        if (close)
            log.Info(ad.IsRewarded
                ? (ad.RewardEarned ? "rewarded ad closed after its reward" : "rewarded ad closed before its reward")
                : "interstitial ad closed");
        return close;
    }

    public static string CountdownText(AdView p)
    {
        int seconds = (int)Math.Ceiling(p.Remaining - 1e-9);
        if (p.IsRewarded) return p.RewardEarned || seconds <= 0 ? "Reward earned" : $"Reward in {seconds} s";
        return seconds <= 0 ? "The ad has finished" : $"Ad ends in {seconds} s";
    }

    /// <summary>The panel's draws for a viewport of <paramref name="width"/>×<paramref name="height"/> pixels.</summary>
    public void Collect(List<UiDraw> into, AdView p, float width, float height, Vector2 pointer, bool fallbackFont)
    {
        float k = height / 1080f;
        float cx = width / 2f, cy = height / 2f;
        float t = (float)p.Elapsed;
        ScreenRect R(float x, float y, float w, float h) => new(cx + (x - w / 2f) * k, cy + (y - h / 2f) * k, w * k, h * k);

        into.Add(new UiDraw(UiDrawKind.Image, new ScreenRect(0, 0, width, height), Shade));
        into.Add(new UiDraw(UiDrawKind.Image, R(0, 0, 1440, 860), Panel, CornerRadius: 28 * k));
        into.Add(new UiDraw(UiDrawKind.Text, R(0, 370, 1200, 70), Title, Text: "Advertisement", FontSize: 44 * k,
            Outline: 2f * k, OutlineColor: new Color(0, 0, 0, 0.6f)));

        // the promotion: a sky, a meadow and bubbles drifting up and swaying
        into.Add(new UiDraw(UiDrawKind.Image, R(0, 10, 1280, 560), Color.FromHex("#7cc6fe"), CornerRadius: 18 * k));
        into.Add(new UiDraw(UiDrawKind.Image, R(0, -200, 1280, 140), Color.FromHex("#4caf50"), CornerRadius: 18 * k));
        into.Add(new UiDraw(UiDrawKind.Image, R(0, -150, 1280, 40), Color.FromHex("#4caf50")));
        for (int i = 0; i < 14; i++)
        {
            // inside the promotion's 1280×560 frame, centred at (0, 10)
            float phase = i * 1.7f;
            float size = 50 + (i * 37 % 70);
            float sway = 40 * MathF.Sin(t * 1.3f + phase);
            float x = Math.Clamp(-560 + (i * 83 % 1120) + sway, -640 + size / 2, 640 - size / 2);
            float travel = 560 - size;
            float rise = (t * (60 + i * 9) + i * 97) % travel;
            float y = -270 + size / 2 + rise;
            float fade = Math.Clamp((travel - rise) / 80f, 0f, 1f) * Math.Clamp(rise / 40f, 0f, 1f);
            var color = Bubbles[i % Bubbles.Length].WithAlpha(0.9f * fade);
            into.Add(new UiDraw(UiDrawKind.Image, R(x, y, size, size), color, CornerRadius: size / 2f * k));
        }
        float pulse = 1f + 0.06f * MathF.Sin(t * 4f);
        into.Add(new UiDraw(UiDrawKind.Text, R(0, 110, 1200, 120), Color.White, Text: "Bubble Meadow", FontSize: 96 * k * pulse,
            Outline: 4 * k, OutlineColor: Color.FromHex("#2b2d42")));
        into.Add(new UiDraw(UiDrawKind.Text, R(0, 10, 1200, 60), Color.White, Text: "Pop bubbles, grow flowers. Free to play!",
            FontSize: 40 * k, Outline: 2.5f * k, OutlineColor: Color.FromHex("#2b2d42")));
        float slide = MathF.Min(1f, t / 0.8f);
        into.Add(new UiDraw(UiDrawKind.Image, R(-700 + 700 * slide, -120, 360, 84), Color.FromHex("#ffc145"), CornerRadius: 42 * k));
        into.Add(new UiDraw(UiDrawKind.Text, R(-700 + 700 * slide, -120, 360, 84), Color.FromHex("#2b2d42"), Text: "PLAY NOW",
            FontSize: 40 * k, Outline: 1f * k, OutlineColor: Color.FromHex("#2b2d42")));

        // countdown and its bar
        into.Add(new UiDraw(UiDrawKind.Text, R(0, -330, 1200, 60), Title, Text: CountdownText(p), FontSize: 40 * k));
        float progress = p.Duration <= 0 ? 1f : (float)Math.Clamp(p.Elapsed / p.Duration, 0, 1);
        into.Add(new UiDraw(UiDrawKind.Slider, R(0, -385, 900, 16), Color.White, SliderValue: progress,
            BackColor: new Color(1, 1, 1, 0.15f), FillColor: p.IsRewarded ? Color.FromHex("#ffc145") : Title, CornerRadius: 8 * k));

        var close = CloseRect(width, height);
        bool hover = close.Contains(pointer);
        into.Add(new UiDraw(UiDrawKind.Image, close, hover ? new Color(1, 1, 1, 0.35f) : new Color(1, 1, 1, 0.18f), CornerRadius: close.Height / 2f));
        into.Add(new UiDraw(UiDrawKind.Text, close, Color.White, Text: fallbackFont ? "X" : "\u2715", FontSize: 40 * k));
    }

    private static ScreenRect CloseRect(float width, float height)
    {
        float k = height / 1080f;
        float size = 76 * k;
        float cx = width / 2f + (720 - 60) * k, cy = height / 2f + (430 - 60) * k;
        return new ScreenRect(cx - size / 2f, cy - size / 2f, size, size);
    }
}
