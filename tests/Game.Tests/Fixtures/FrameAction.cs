using Bowhold.Engine.Scenes;

namespace Bowhold.Game.Tests.Fixtures;

/// <summary>Runs an action in its frame hook, at its place in the frame loop (made between two components, it runs between them).</summary>
internal sealed class FrameAction : Component
{
    public Action? Act;

    public override void OnFrame() => Act?.Invoke();
}
