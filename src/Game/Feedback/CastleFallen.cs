using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Content;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Feedback;

/// <summary>
/// The moment the castle falls: a dark band across the screen with "The castle has fallen!" that springs in
/// and fades after <see cref="Seconds"/> of real time in which the battlefield is on screen. The defeat step
/// opens the continue ad at once when one is ready, so the moment waits behind the full-screen ad (the scene
/// is suspended there) and plays out when it closes, as play goes on. It only reads the game's state and never
/// takes a click, so the rules and the player's input are what they were. The sound of the fall is
/// <see cref="SoundCues"/>' own.
/// </summary>
public sealed class CastleFallen : Component
{
    public override FramePhase FramePhase => FramePhase.Presentation;

    public const string Message = "The castle has fallen!";
    public const float Seconds = 2.6f;

    public GameManagager? gm;
    public SceneObject? band;
    public TextLabel? text, subtitle;
    public ImageWidget? backdrop;

    private bool _wasDied;
    private float _elapsed;

    /// <summary>How many times the moment has been shown in this scene.</summary>
    public int Shown { get; private set; }

    public bool IsShowing => band is { ActiveSelf: true };

    public static CastleFallen Build(UiKit ui, GameManagager gm)
    {
        var canvas = ui.Canvas("FallenCanvas", sortOrder: 30);
        var band = ui.Rect("FallenBand", canvas, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(1920, 230));
        var backdrop = ui.Image(band, null, new Color(0.08f, 0.02f, 0.02f, 0.78f));
        var text = ui.Text("FallenText", band, new Vector2(0.5f, 0.5f), new Vector2(0, 24), new Vector2(1600, 110), Message, 84, new Color(1f, 0.82f, 0.7f, 1f), TextAlign.Center, outline: 5);
        var subtitle = ui.Text("FallenSubtitle", band, new Vector2(0.5f, 0.5f), new Vector2(0, -64), new Vector2(1600, 50), "The walls are breached. Rebuild and hold!", 34, new Color(0.95f, 0.9f, 0.8f, 1f), TextAlign.Center, outline: 3);
        band.SetActive(false);
        var c = canvas.AddComponent<CastleFallen>();
        (c.gm, c.band, c.text, c.subtitle, c.backdrop) = (gm, band, text, subtitle, backdrop);
        return c;
    }

    public override void OnFirstFrame() => _wasDied = gm?.isDied ?? false;

    public override void OnFrame()
    {
        if (gm is null || band is null) return;
        if (gm.isDied && !_wasDied)
        {
            _elapsed = -Clock.RealFrameTime;
            Shown++;
            band.SetActive(true);
        }
        _wasDied = gm.isDied;
        if (!band.ActiveSelf) return;
        float t = _elapsed += Clock.RealFrameTime;
        if (t >= Seconds)
        {
            band.SetActive(false);
            return;
        }
        // Springs in over a quarter of a second, holds, and fades over the last half second.
        float pop = t < 0.25f ? 1.35f - 0.35f * (t / 0.25f) : 1f;
        float alpha = t > Seconds - 0.5f ? (Seconds - t) / 0.5f : 1f;
        band.Transform.LocalScale = new Vector3(1, pop, 1);
        if (text is not null)
        {
            text.Owner.Transform.LocalScale = new Vector3(pop, 1, 1);
            text.Color = text.Color with { A = alpha };
        }
        if (subtitle is not null) subtitle.Color = subtitle.Color with { A = alpha * (t > 0.35f ? 1f : t / 0.35f) };
        if (backdrop is not null) backdrop.Color = backdrop.Color with { A = 0.78f * alpha };
    }
}
