using Bowhold.Engine.Audio;
using Bowhold.Engine.Storage;
using Bowhold.Game.Autoplay;
using Bowhold.Game.Battlefield;
using Bowhold.Game.Session;
using Bowhold.Game.Comfort;
using Bowhold.Game.Rules.Ads;
using Bowhold.Game.Rules.Presentation;
using Bowhold.Game.Screens;

namespace Bowhold.Game.Tests.Comfort;

/// <summary>
/// The real battlefield on the manual clock, with the player's settings and the save in stores of the
/// test's choosing, a screen size, keys and clicks on widgets; sounds are recorded.
/// </summary>
public sealed class ComfortField(GameSettings? settings = null, SettingsStore? save = null, int width = 1280, int height = 720, ulong seed = 7,
    IReadOnlyList<Game.Battlefield.BattlefieldPart>? buildOrder = null)
    : GameSession(new SessionOptions
    {
        Seed = seed,
        Store = save,
        Sound = new RecordingSoundDevice(),
        Screen = (width, height),
        Game = new GameOptions { SkipLoadingScreen = true, Settings = settings ?? GameSettings.InMemory(), BuildOrder = buildOrder },
    })
{
    public RecordingSoundDevice Sound => (RecordingSoundDevice)Context.Sound;
    public GameSettings Settings => Options.Game.Settings!;
    public BonusAdScript Bonus => Find<BonusAdScript>();
    public PauseMenu Pause => Find<PauseMenu>();
    public ShortcutKeys Keys => Find<ShortcutKeys>();
    public FirstRunHints Hints => Find<FirstRunHints>();
    public sound Music => Find<sound>();
    public float GameSpeed => Context.Clock.GameSpeed;

    /// <summary>The first day's play: past the opening between-days screen.</summary>
    public void StartPlay()
    {
        Frames(3);
        Assert.True(Press(Game.Rules.Control.GameManagager.Buttons.NextDay));
        Frames(2);
    }

    /// <summary>Hands the input to the built-in player (it plays through the same buttons and pointer).</summary>
    public AutoPlayer Autoplay()
    {
        var player = new AutoPlayer(Host);
        Context.InputSource = player;
        return player;
    }
}
