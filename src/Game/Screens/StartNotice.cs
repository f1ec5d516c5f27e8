using System.Numerics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Comfort;
using Bowhold.Game.Rules;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Screens;

/// <summary>
/// Tells the player once, between days, what start-up found wrong with the save or the settings
/// (values reset, a file kept aside, a start from the backup): a panel over the between-days menu
/// with an OK button. It goes when OK is pressed or when play begins, and never comes back in this
/// run (a relaunch of the battlefield finds the values already mended).
/// </summary>
public sealed class StartNotice : Component
{
    public override FramePhase FramePhase => FramePhase.Input;

    /// <summary>The buttons that call this component's operations, by the names recordings carry.</summary>
    public static class Buttons
    {
        public static readonly ButtonBinding<StartNotice> Dismiss = new("StartNotice.Dismiss", c => c.Dismiss());
    }

    /// <summary>Height of one line of the notice's text, in reference pixels.</summary>
    internal const float LineHeight = 40f;

    /// <summary>Characters a line of the notice holds before it is broken (labels do not wrap).</summary>
    internal const int LineWidth = 56;

    public GameManagager? gm;
    public GameSettings? settings;
    public SceneObject? panel;
    public TextLabel? text;

    /// <summary>The text on screen, if any.</summary>
    public string? Showing { get; private set; }

    private string? _settingsNotice;
    private bool _done;

    public override void OnCreate()
    {
        panel?.SetActive(false);
        if (settings is not null) _settingsNotice = ProgressNotice.ComposeSettings(settings.Store, Log);
    }

    public override void OnFrame()
    {
        if (_done) return;
        var game = Authored.Require(this, gm, nameof(gm));
        bool waiting = game.IsWaitingInMenu;
        if (Showing is not null)
        {
            if (!waiting) Dismiss(); // play began: the moment has passed
            return;
        }
        if (!waiting) return; // the scene's first frame ends a day: the notice waits for that
        string? notice = string.Join("\n\n", new[] { game.StartNotice, _settingsNotice }.Where(n => n is not null));
        if (notice.Length == 0)
        {
            _done = true;
            return;
        }
        Show(notice);
    }

    private void Show(string notice)
    {
        notice = string.Join("\n", notice.Split('\n').Select(line => ComfortPanels.Wrap(line, LineWidth, "")));
        Showing = notice;
        if (text is not null) text.Text = notice;
        if (panel is not null)
        {
            // The panel grows with the text: the title, the lines, the OK button.
            int lines = notice.Count(c => c == '\n') + 1;
            if (panel.GetComponent<LayoutRect>() is { } rect) rect.Size = new Vector2(rect.Size.X, 190 + lines * LineHeight);
            if (text?.Owner.GetComponent<LayoutRect>() is { } textRect) textRect.Size = new Vector2(textRect.Size.X, lines * LineHeight);
            panel.SetActive(true);
        }
    }

    /// <summary>The OK button: the notice goes for good.</summary>
    public void Dismiss()
    {
        Showing = null;
        _done = true;
        panel?.SetActive(false);
    }
}
