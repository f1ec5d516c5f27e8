using Bowhold.Engine.Audio;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Storage;

namespace Bowhold.Game.Comfort;

/// <summary>The first-run hints, in the order they are shown.</summary>
public enum FirstRunHint { HoldToShoot, BuyUpgrades, ChangeSpeed }

/// <summary>
/// The player's settings, kept in their own store (settings.json beside the save, never among the
/// saved progress): volumes, full screen, UI scale, damage numbers, screen shake, hold or toggle
/// shooting, the player's keys and the first-run hints already seen. Every read goes to the store, so two models over one store always agree;
/// values that are out of range read as the nearest allowed one, unknown ones as the default.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    internal const string MusicVolumeKey = "musicVolume";
    internal const string EffectsVolumeKey = "effectsVolume";
    internal const string FullScreenKey = "fullScreen";
    internal const string UiScaleKey = "uiScalePercent";
    internal const string DamageNumbersKey = "damageNumbers";
    internal const string ScreenShakeKey = "screenShake";
    internal const string ShootingToggleKey = "shootingToggle";

    /// <summary>The UI scales on offer, in per cent.</summary>
    public static IReadOnlyList<int> UiScales { get; } = [100, 125, 150];

    public GameSettings(SettingsStore store)
    {
        Store = store ?? throw new ArgumentNullException(nameof(store));
        Keys = new KeyBindings(this);
    }

    /// <summary>The player's keys for the game's actions.</summary>
    public KeyBindings Keys { get; }

    /// <summary>Settings that live in memory only (tests, headless runs).</summary>
    public static GameSettings InMemory() => new(new MemorySettingsStore());

    public SettingsStore Store { get; }

    /// <summary>Raised after any setting changed to a new value.</summary>
    public event Action? Changed;

    /// <summary>Master volume of the music, 0 to 1 (default 1); the scene's MUTE and LOW buttons work below it.</summary>
    public float MusicVolume
    {
        get => Volume(MusicVolumeKey);
        set => SetVolume(MusicVolumeKey, value);
    }

    /// <summary>Master volume of the sound effects, 0 to 1 (default 1).</summary>
    public float EffectsVolume
    {
        get => Volume(EffectsVolumeKey);
        set => SetVolume(EffectsVolumeKey, value);
    }

    /// <summary>Full screen (true) or a window; the desktop applies it.</summary>
    public bool FullScreen
    {
        get => Flag(FullScreenKey, false);
        set => SetFlag(FullScreenKey, value);
    }

    /// <summary>The UI scale in per cent: 100, 125 or 150.</summary>
    public int UiScalePercent
    {
        get
        {
            int v = Store.GetInt(UiScaleKey, 100);
            return UiScales.Contains(v) ? v : 100;
        }
        set
        {
            if (!UiScales.Contains(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"the UI scale must be one of {string.Join(", ", UiScales)} per cent, not {value}");
            SetInt(UiScaleKey, value);
        }
    }

    public float UiScale => UiScalePercent / 100f;

    /// <summary>Floating damage numbers over hit enemies (default on).</summary>
    public bool DamageNumbers
    {
        get => Flag(DamageNumbersKey, true);
        set => SetFlag(DamageNumbersKey, value);
    }

    /// <summary>A short shake of the view when the castle is hit (default on).</summary>
    public bool ScreenShake
    {
        get => Flag(ScreenShakeKey, true);
        set => SetFlag(ScreenShakeKey, value);
    }

    /// <summary>Shooting by toggle: a press starts the stream of arrows and the next stops it (default off: shoot while held).</summary>
    public bool ShootingToggle
    {
        get => Flag(ShootingToggleKey, false);
        set => SetFlag(ShootingToggleKey, value);
    }

    public bool HasSeen(FirstRunHint hint) => Flag(HintKey(hint), false);

    public void MarkSeen(FirstRunHint hint) => SetFlag(HintKey(hint), true);

    internal static string HintKey(FirstRunHint hint) => hint switch
    {
        FirstRunHint.HoldToShoot => "hintHoldToShootSeen",
        FirstRunHint.BuyUpgrades => "hintBuyUpgradesSeen",
        FirstRunHint.ChangeSpeed => "hintChangeSpeedSeen",
        _ => throw new ArgumentOutOfRangeException(nameof(hint), hint, "no such first-run hint"),
    };

    /// <summary>Sets the device's master volumes from these settings.</summary>
    public void ApplyVolumes(ISoundDevice device)
    {
        device.MusicVolume = MusicVolume;
        device.EffectsVolume = EffectsVolume;
    }

    /// <summary>The settings of the scene (kept by the <see cref="SettingsKeeper"/> on its GameManager object).</summary>
    public static GameSettings Of(Scene scene) =>
        scene.FindComponent<SettingsKeeper>()?.Settings
        ?? throw new InvalidOperationException($"scene '{scene.Name}' has no SettingsKeeper, so it has no player settings");

    private float Volume(string key)
    {
        float v = Store.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    private void SetVolume(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"the volume '{key}' must be a number from 0 to 1, not {value}");
        value = Math.Clamp(value, 0f, 1f);
        if (Store.HasKey(key) && Store.GetFloat(key, -1f) == value) return;
        Store.SetFloat(key, value);
        Changed?.Invoke();
    }

    private bool Flag(string key, bool fallback) => Store.HasKey(key) ? Store.GetInt(key, fallback ? 1 : 0) != 0 : fallback;

    private void SetFlag(string key, bool value) => SetInt(key, value ? 1 : 0);

    internal void SetStoredInt(string key, int value) => SetInt(key, value);

    internal void ClearKey(string key)
    {
        if (Store.DeleteKey(key)) Changed?.Invoke();
    }

    private void SetInt(string key, int value)
    {
        if (Store.HasKey(key) && Store.GetInt(key, value + 1) == value) return;
        Store.SetInt(key, value);
        Changed?.Invoke();
    }
}
