using Bowhold.Engine.Audio;
using Bowhold.Engine.Scenes;

namespace Bowhold.Game.Rules.Battle;

/// <summary>Plays the audio source on its object once, as the object appears.</summary>
public sealed class Playsound : Component
{
    public override void OnFirstFrame() => Authored.OnSameObject<SoundSource>(this).Play();

    protected override void RestoreAsBuilt(Component asBuilt) { }
}
