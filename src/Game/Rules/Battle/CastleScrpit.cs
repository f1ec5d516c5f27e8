using Bowhold.Engine.Scenes;

namespace Bowhold.Game.Rules.Battle;

/// <summary>Marks the castle object; it has no behaviour of its own.</summary>
public sealed class CastleScrpit : Component
{
}
