using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Feedback;

/// <summary>
/// Makes the castle's health bar pulse while the castle is below a quarter of its full health, and
/// gives the bar its own colour back as soon as it is not. The pulse runs on real time, so it keeps
/// going while the game waits (a fallen castle, a paused game).
/// </summary>
public sealed class HealthFlash : Component
{
    public override FramePhase FramePhase => FramePhase.Presentation;

    public const float Threshold = 0.25f;
    public const float Period = 0.6f;

    public static readonly Color FlashColor = Color.FromHex("#fff0a8");

    public GameManagager? gm;
    public ImageWidget? bar;

    private Color _base;
    private bool _flashing;

    public bool Flashing => _flashing;

    public override void OnFirstFrame()
    {
        bar ??= gm?.healthImage;
        if (bar is not null) _base = bar.Color;
    }

    /// <summary>Below a quarter of the full health (a castle with no full health never flashes).</summary>
    public static bool Low(float current, float full) => full > 0 && current / full < Threshold;

    /// <summary>The bar's colour at real time <paramref name="time"/> while flashing: from its own colour to the flash and back.</summary>
    public static Color Pulse(Color own, double time)
    {
        float phase = (float)(time % Period / Period);
        float k = 0.5f - 0.5f * MathF.Cos(phase * MathF.Tau);
        return Color.Lerp(own, FlashColor, k);
    }

    public override void OnFrame()
    {
        if (gm is null || bar is null || Component.IsMissing(bar)) return;
        bool low = Low(gm.currentHealth, gm.Health);
        if (low) bar.Color = Pulse(_base, Clock.RealTimeDouble);
        else if (_flashing) bar.Color = _base;
        _flashing = low;
    }
}
