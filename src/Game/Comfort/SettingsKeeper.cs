using Bowhold.Engine.Scenes;

namespace Bowhold.Game.Comfort;

/// <summary>
/// Holds the player's settings for the scene (on the GameManager object; read them with
/// <c>GetComponent&lt;SettingsKeeper&gt;().Settings</c> or <see cref="GameSettings.Of"/>), keeps the sound
/// device's master volumes on them and writes the settings file when something changed.
/// </summary>
public sealed class SettingsKeeper : Component
{
    // After the rules: the frame's changes of the settings are applied and written together.
    public override FramePhase FramePhase => FramePhase.Presentation;

    public GameSettings Settings { get; set; } = GameSettings.InMemory();

    public override void OnCreate() => ApplyVolumes();

    public override void OnFrame()
    {
        ApplyVolumes();
        // Not while a slider is being dragged: one write when the press ends rather than one a frame.
        if (!Scene.Ui.IsCapturing) Settings.Store.CommitIfDirty();
    }

    private void ApplyVolumes()
    {
        var device = Context.Sound;
        float music = Settings.MusicVolume, effects = Settings.EffectsVolume;
        if (device.MusicVolume != music) device.MusicVolume = music;
        if (device.EffectsVolume != effects) device.EffectsVolume = effects;
    }
}
