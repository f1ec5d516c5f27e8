using Bowhold.Engine.Scenes;
using Bowhold.Engine.Timing;
using Bowhold.Engine.UI;
using Bowhold.Game.Battlefield;
using Bowhold.Game.Comfort;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Rules;

namespace Bowhold.Game.Screens;

/// <summary>The pages of the pause screen.</summary>
public enum PausePage { None, Pause, Settings, HowToPlay, ConfirmReset, Controls }

/// <summary>
/// The pause menu and the pages behind it (settings, the controls, how to play, the reset confirmation). While it is
/// open it holds the clock: game time stops, and whatever the rules do with their speed meanwhile (an ad event
/// resuming play) waits behind the hold. Closing releases it, so play goes on at the rules' speed, and a pause
/// over the between-days menu or the bonus ad menu leaves that pause as it was.
/// </summary>
public sealed class PauseMenu : Component, IPauseControl
{
    // Before the rules: a press held into the pause is taken away before the shot step sees it.
    public override FramePhase FramePhase => FramePhase.Input;

    /// <summary>The buttons that call this component's operations, by the names recordings carry.</summary>
    public static class Buttons
    {
        public static readonly ButtonBinding<PauseMenu> OpenPause = new("PauseMenu.OpenPause", c => c.OpenPause());
        public static readonly ButtonBinding<PauseMenu> Resume = new("PauseMenu.Resume", c => c.Resume());
        public static readonly ButtonBinding<PauseMenu> OpenSettings = new("PauseMenu.OpenSettings", c => c.OpenSettings());
        public static readonly ButtonBinding<PauseMenu> OpenHowToPlay = new("PauseMenu.OpenHowToPlay", c => c.OpenHowToPlay());
        public static readonly ButtonBinding<PauseMenu> AskReset = new("PauseMenu.AskReset", c => c.AskReset());
        public static readonly ButtonBinding<PauseMenu> OpenControls = new("PauseMenu.OpenControls", c => c.OpenControls());
        public static readonly ButtonBinding<PauseMenu> Back = new("PauseMenu.Back", c => c.Back());
        /// <summary>Esc (a key, no button: its presses are named like a button's).</summary>
        public static readonly ButtonBinding<PauseMenu> Escape = new("PauseMenu.Escape", c => c.Escape());
        public static readonly ButtonBinding<PauseMenu> Quit = new("PauseMenu.Quit", c => c.Quit());
        public static readonly ButtonBinding<PauseMenu> ConfirmReset = new("PauseMenu.ConfirmReset", c => c.ConfirmReset());
    }

    public GameManagager? gm;

    /// <summary>The dimmed backdrop and the panels of each page.</summary>
    public SceneObject? backdrop, pausePanel, settingsPanel, howToPanel, confirmPanel, controlsPanel;

    public PausePage Page { get; private set; }

    public bool IsOpen => Page != PausePage.None;

    ButtonBinding IPauseControl.EscapeBinding => Buttons.Escape;
    ButtonBinding IPauseControl.ResumeBinding => Buttons.Resume;
    ButtonBinding IPauseControl.BackBinding => Buttons.Back;

    private readonly ClockHold _hold = new("pause menu");

    public override void OnCreate() => Show(PausePage.None);

    public override void OnFrame()
    {
        if (IsOpen) TakePointer();
    }

    private long _pointerTakenIn = -1;
    private (bool Held, bool Pressed) _pointerTaken;

    /// <summary>
    /// The backdrop takes every press made while paused; a press still held from before the pause must not keep
    /// shooting behind the menu. Taken in the frame the menu opens, too, whichever comfort piece acts first.
    /// </summary>
    private void TakePointer()
    {
        if (Scene.Ui.IsCapturing) return;
        if (_pointerTakenIn != Scene.FrameCount)
        {
            _pointerTaken = (Input.PointerHeld, Input.PointerPressed);
            _pointerTakenIn = Scene.FrameCount;
        }
        Input.PointerHeld = false;
        Input.PointerPressed = false;
    }

    /// <summary>
    /// Closed in a frame in which the menu had already taken the pointer (a key handled after it): the rules get the
    /// press back, as they do when Resume is clicked, so the frame is the same whichever comfort piece acted first.
    /// </summary>
    private void GiveBackPointer()
    {
        if (_pointerTakenIn != Scene.FrameCount) return;
        (Input.PointerHeld, Input.PointerPressed) = _pointerTaken;
        _pointerTakenIn = -1;
    }

    public void OpenPause()
    {
        Clock.Hold(_hold);
        Show(PausePage.Pause);
        TakePointer();
    }

    public void Resume()
    {
        if (!IsOpen) return;
        Show(PausePage.None);
        // Another pause that began meanwhile (a day end) is the rules' own and keeps the game stopped.
        Clock.Release(_hold);
        GiveBackPointer();
    }

    public void OpenSettings() => ShowIfOpen(PausePage.Settings);

    public void OpenHowToPlay() => ShowIfOpen(PausePage.HowToPlay);

    public void AskReset() => ShowIfOpen(PausePage.ConfirmReset);

    public void OpenControls() => ShowIfOpen(PausePage.Controls);

    /// <summary>One page back: the confirmation to the settings, a page to the pause menu, the pause menu to play.</summary>
    public void Back()
    {
        switch (Page)
        {
            case PausePage.ConfirmReset or PausePage.Controls: Show(PausePage.Settings); break;
            case PausePage.Settings or PausePage.HowToPlay: Show(PausePage.Pause); break;
            case PausePage.Pause: Resume(); break;
        }
    }

    /// <summary>Esc: opens the pause menu, or goes one page back.</summary>
    public void Escape()
    {
        if (IsOpen) Back();
        else OpenPause();
    }

    /// <summary>Asks the desktop to close. Progress is saved at day ends only, so the day under way is lost.</summary>
    public void Quit() => Context.RequestQuit();

    /// <summary>Erases the saved progress and rebuilds the battlefield from the empty save.</summary>
    public void ConfirmReset()
    {
        if (Page != PausePage.ConfirmReset) return;
        Game.DeleteSave();
        // The battlefield is built again stopped, as it was behind the menu; the hold goes with this one.
        Clock.GameSpeed = 0;
        Clock.Release(_hold);
        Context.RequestRestart(GameSetup.BattlefieldScene);
    }

    private void ShowIfOpen(PausePage page)
    {
        if (IsOpen) Show(page);
    }

    private void Show(PausePage page)
    {
        Page = page;
        Set(backdrop, page != PausePage.None);
        Set(pausePanel, page == PausePage.Pause);
        Set(settingsPanel, page is PausePage.Settings or PausePage.ConfirmReset);
        Set(howToPanel, page == PausePage.HowToPlay);
        Set(confirmPanel, page == PausePage.ConfirmReset);
        Set(controlsPanel, page == PausePage.Controls);
    }

    private static void Set(SceneObject? o, bool active)
    {
        if (o is not null && o.ActiveSelf != active) o.SetActive(active);
    }

    private GameManagager Game => Authored.Require(this, gm, nameof(gm));
}
