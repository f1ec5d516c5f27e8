using System.Globalization;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Comfort;
using Bowhold.Game.Rules;
using Bowhold.Game.Rules.Presentation;

namespace Bowhold.Game.Screens;

/// <summary>
/// The settings page: two volume sliders applied at once, and option buttons for the window, the UI
/// scale, damage numbers and screen shake. The page is redrawn from the settings every frame it shows,
/// so a change made elsewhere (F11) shows at once.
/// </summary>
public sealed class SettingsScreen : Component
{
    public override FramePhase FramePhase => FramePhase.Input;

    /// <summary>The buttons that call this component's operations, by the names recordings carry.</summary>
    public static class Buttons
    {
        public static readonly ButtonOperation<SettingsScreen, int> SetFullScreen = new("SettingsScreen.SetFullScreen", (c, a) => c.SetFullScreen(a));
        public static readonly ButtonOperation<SettingsScreen, int> SetUiScale = new("SettingsScreen.SetUiScale", (c, a) => c.SetUiScale(a));
        public static readonly ButtonOperation<SettingsScreen, int> SetDamageNumbers = new("SettingsScreen.SetDamageNumbers", (c, a) => c.SetDamageNumbers(a));
        public static readonly ButtonOperation<SettingsScreen, int> SetScreenShake = new("SettingsScreen.SetScreenShake", (c, a) => c.SetScreenShake(a));
        public static readonly ButtonOperation<SettingsScreen, int> SetShooting = new("SettingsScreen.SetShooting", (c, a) => c.SetShooting(a));
    }

    public SceneObject? panel;
    public Slider? musicSlider, effectsSlider;
    public TextLabel? musicValue, effectsValue, musicButtonsNote;

    /// <summary>The scene's music level, set by its MUTE and LOW buttons.</summary>
    public sound? music;

    /// <summary>Option buttons: the setting they choose and the value they stand for.</summary>
    public readonly List<(string Setting, int Value, ImageWidget Image)> options = [];

    public static readonly Color MutedFill = new(0.55f, 0.5f, 0.45f, 1f);
    public static readonly Color LiveFill = new(0.95f, 0.75f, 0.2f, 1f);

    internal const string Selected = "ui_button_gold", NotSelected = "ui_button_blue";
    internal const string FullScreenSetting = "fullscreen", UiScaleSetting = "uiscale", DamageNumbersSetting = "damagenumbers", ScreenShakeSetting = "screenshake", ShootingSetting = "shooting";

    public GameSettings? settings;

    private GameSettings Settings => Authored.Require(this, settings, nameof(settings));

    public override void OnCreate()
    {
        if (musicSlider is not null) musicSlider.ValueChanged += v => Settings.MusicVolume = v;
        if (effectsSlider is not null) effectsSlider.ValueChanged += v => Settings.EffectsVolume = v;
    }

    public override void OnFrame()
    {
        if (panel is { IsActiveInScene: true }) Refresh();
    }

    public void SetFullScreen(int on) => Settings.FullScreen = on != 0;

    public void SetUiScale(int percent) => Settings.UiScalePercent = percent;

    public void SetDamageNumbers(int on) => Settings.DamageNumbers = on != 0;

    public void SetScreenShake(int on) => Settings.ScreenShake = on != 0;

    /// <summary>0: shoot while the button is held; 1: a press starts the arrows and the next stops them.</summary>
    public void SetShooting(int toggle) => Settings.ShootingToggle = toggle != 0;

    /// <summary>Shows the settings as they are now.</summary>
    public void Refresh()
    {
        var s = Settings;
        Show(musicSlider, s.MusicVolume);
        Show(effectsSlider, s.EffectsVolume);
        if (musicValue is not null) musicValue.Text = Percent(s.MusicVolume);
        if (effectsValue is not null) effectsValue.Text = Percent(s.EffectsVolume);
        var level = MusicLevel(music);
        if (musicButtonsNote is not null) musicButtonsNote.Text = level switch
        {
            SceneMusic.Muted => "MUTE button: music muted",
            SceneMusic.Low => "LOW button: music at the low level",
            _ => "MUTE / LOW buttons: normal level",
        };
        if (musicSlider is not null) musicSlider.FillColor = level == SceneMusic.Muted ? MutedFill : LiveFill;
        foreach (var (setting, value, image) in options)
        {
            bool chosen = setting switch
            {
                FullScreenSetting => s.FullScreen == (value != 0),
                UiScaleSetting => s.UiScalePercent == value,
                DamageNumbersSetting => s.DamageNumbers == (value != 0),
                ScreenShakeSetting => s.ScreenShake == (value != 0),
                ShootingSetting => s.ShootingToggle == (value != 0),
                _ => false,
            };
            var sprite = chosen ? _selected ??= Art(Selected) : _notSelected ??= Art(NotSelected);
            if (!ReferenceEquals(image.Sprite, sprite)) image.Sprite = sprite;
        }
    }

    /// <summary>Sets the slider and moves its handle (a child named Knob) to the value.</summary>
    private static void Show(Slider? slider, float value)
    {
        if (slider is null) return;
        slider.Value = value;
        foreach (var child in slider.Owner.Children)
        {
            if (child.Name != "Knob" || child.GetComponent<LayoutRect>() is not { } r) continue;
            var anchor = new System.Numerics.Vector2(slider.NormalizedValue, 0.5f);
            if (r.AnchorMin != anchor) r.AnchorMin = r.AnchorMax = anchor;
        }
    }

    public enum SceneMusic { Normal, Low, Muted }

    /// <summary>The level the scene's MUTE and LOW buttons have set (they keep their own level below the music volume).</summary>
    public static SceneMusic MusicLevel(sound? music) => music?.volume switch
    {
        null => SceneMusic.Normal,
        0f => SceneMusic.Muted,
        sound.LowVolume => SceneMusic.Low,
        _ => SceneMusic.Normal,
    };

    internal static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    private Sprite? _selected, _notSelected;

    private static Sprite Art(string name) => Content.ArtLibrary.Default.Get(name);
}
