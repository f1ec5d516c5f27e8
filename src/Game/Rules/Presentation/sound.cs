using Bowhold.Engine.Audio;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;

namespace Bowhold.Game.Rules.Presentation;

// The component keeps its given all-lower-case name.
#pragma warning disable CS8981
/// <summary>
/// The volume of the audio source on its own object, applied every frame, with a mute and a
/// low-volume button; pressing either again restores the normal level.
/// </summary>
public sealed class sound : Component
{
    /// <summary>The buttons that call this component's operations, by the names recordings carry.</summary>
    public static class Buttons
    {
        /// <summary>MUTE.</summary>
        public static readonly ButtonBinding<sound> Mute = new("sound.NoSound", c => c.NoSound());
        /// <summary>LOW.</summary>
        public static readonly ButtonBinding<sound> Low = new("sound.LowSound", c => c.LowSound());
    }

    /// <summary>The normal level the buttons restore.</summary>
    public const float NormalVolume = 0.041f;

    /// <summary>The level of the low-volume button.</summary>
    public const float LowVolume = 0.011f;

    public float volume;

    public override void OnFrame() => Authored.OnSameObject<SoundSource>(this).Volume = volume;

    public void NoSound() => volume = volume == 0f ? NormalVolume : 0f;

    public void LowSound() => volume = volume == LowVolume ? NormalVolume : LowVolume;
}
