namespace Bowhold.Engine.Scenes;

/// <summary>
/// The part of a frame in which a component's hooks run. The scene runs the phases in this order and, within a
/// phase, the components in creation order: a layer that must act before the rules (or after them) says so
/// here, and where its objects are created in the build no longer matters.
/// </summary>
public enum FramePhase
{
    /// <summary>What turns the player's keys and presses into actions, and may take them away from the rules
    /// (the shortcut keys, the pause menu): it acts before the rules in every frame, as a click does.</summary>
    Input,

    /// <summary>The game's rules (the default): all of them in one phase, so their own creation order decides.</summary>
    Rules,

    /// <summary>What shows the rules' results (feedback, music): it sees the state the rules left in this frame,
    /// including that of objects spawned during play.</summary>
    Presentation,
}
