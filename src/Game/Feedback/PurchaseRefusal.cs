using Bowhold.Engine.Audio;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Rules.Upgrades;

namespace Bowhold.Game.Feedback;

/// <summary>
/// Tells the player a purchase was refused (too little gold, or already at its last level): a buy
/// button pressed that took no gold, unless it equipped an arrow already owned. The rules' click
/// sounds first; the refusal follows it a moment later. It only reads the game: the refused press
/// still changes nothing. <see cref="Refused"/> lets the screens show it too.
/// </summary>
public sealed class PurchaseRefusal : Component
{
    public override FramePhase FramePhase => FramePhase.Presentation;

    /// <summary>Seconds of real time from the click to the refusal sound.</summary>
    public const float Delay = 0.06f;

    public GameManagager? gm;
    public SoundClip? refusedSound;
    public float volume = 0.8f;

    /// <summary>Raised with the buy button whose purchase was refused.</summary>
    public event Action<Button>? Refused;

    public int Count { get; private set; }

    private int _money;
    private double _playAt = double.NaN;

    public override void OnCreate() => Scene.Ui.ButtonPressed += OnPressed;

    public override void OnFirstFrame() => _money = gm?.money ?? 0;

    public override void OnFrame()
    {
        if (gm is not null) _money = gm.money;
        if (!double.IsNaN(_playAt) && Clock.RealTimeDouble >= _playAt)
        {
            _playAt = double.NaN;
            if (refusedSound is not null) Context.Sound.Play(refusedSound, volume);
        }
    }

    private void OnPressed(Button b)
    {
        if (!IsLive || gm is not { } g || b.Binding is not { } binding) return;
        bool purchase = UprageMenu.Buttons.BuyUpgrade.Holds(binding) || UprageMenu.Buttons.BuyArrow.Holds(binding);
        int before = _money;
        _money = g.money;
        if (!purchase || g.money != before) return;
        // An arrow owned is equipped by its button: no gold is due.
        if (UprageMenu.Buttons.BuyArrow.Holds(binding, out int arrow) && g.uprageMenu is { } shop && ArrowKinds.Owns(shop, arrow)) return;
        Count++;
        _playAt = Clock.RealTimeDouble + Delay;
        Refused?.Invoke(b);
    }
}
