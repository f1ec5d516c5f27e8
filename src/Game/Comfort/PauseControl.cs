using Bowhold.Engine.Input;
using Bowhold.Engine.UI;

namespace Bowhold.Game.Comfort;

/// <summary>
/// The pause menu as the keys and the pad know it: whether it is open, what Esc does and which of its
/// buttons the pad's focus starts on. The menu itself is a screen; the input reaches it only through this.
/// </summary>
public interface IPauseControl
{
    bool IsOpen { get; }

    /// <summary>What Esc runs: the button bound to it when one is on screen, else <see cref="Escape"/>.</summary>
    ButtonBinding EscapeBinding { get; }

    void Escape();

    /// <summary>The menu's buttons the pad's focus starts on, the first found on screen first.</summary>
    ButtonBinding ResumeBinding { get; }

    ButtonBinding BackBinding { get; }
}

/// <summary>An input source that plays by itself (the built-in player): a connected pad never takes its pointer over.</summary>
public interface ISelfPlayingInput : IInputSource;
