using Bowhold.Engine.Audio;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Rules.Presentation;

/// <summary>
/// Chooses what the music plays: the calm theme while the game waits between days, the battle theme
/// while a day is on, its layers joining as the crowd of living enemies grows (the drive at
/// <see cref="DriveCrowd"/>, the peak at <see cref="PeakCrowd"/>) and leaving as it thins. All the
/// loops start together and keep running, so the battle's layers stay in step; only their volumes
/// move, fading in real time. The level of the whole is the volume the volume buttons set on the
/// music's audio source, <see cref="level"/> (which plays nothing itself), so MUTE and LOW work as they always did.
/// </summary>
public sealed class MusicDirector : Component
{
    public override FramePhase FramePhase => FramePhase.Presentation;

    public const int DriveCrowd = 5;
    public const int PeakCrowd = 14;

    /// <summary>Seconds a layer takes to come in or go out completely.</summary>
    public const float FadeSeconds = 1.5f;

    public GameManagager? gm;
    public SoundSource? calm;
    public SoundSource[] battle = [];

    /// <summary>The source whose volume the volume buttons set: the level of all the layers.</summary>
    public SoundSource? level;
    private float _calmFade = 1f;
    private float[] _fades = [];
    private double _last;

    /// <summary>How far in each layer is now (0 silent to 1 full): the calm theme, then the battle's layers.</summary>
    public float CalmFade => _calmFade;
    public IReadOnlyList<float> BattleFades => _fades;

    /// <summary>Living enemies on the field as last counted, up to <see cref="PeakCrowd"/>: beyond the peak the music does not change, so the count stops there.</summary>
    public int Crowd { get; private set; }

    public override void OnFirstFrame()
    {
        _fades = new float[battle.Length];
        _last = Clock.RealTimeDouble;
        calm?.Play();
        foreach (var layer in battle) layer.Play();
        Apply();
    }

    public override void OnFrame()
    {
        double now = Clock.RealTimeDouble;
        float step = (float)Math.Clamp((now - _last) / FadeSeconds, 0, 1);
        _last = now;
        bool between = gm is null || gm.IsWaitingInMenu;
        Crowd = between ? 0 : CountLiving();
        _calmFade = Toward(_calmFade, between ? 1f : 0f, step);
        for (int i = 0; i < _fades.Length; i++)
        {
            bool wanted = !between && (i == 0 || Crowd >= (i == 1 ? DriveCrowd : PeakCrowd));
            _fades[i] = Toward(_fades[i], wanted ? 1f : 0f, step);
        }
        Apply();
    }

    private void Apply()
    {
        float whole = level is null ? 1f : level.Volume;
        if (calm is not null) calm.Volume = whole * _calmFade;
        for (int i = 0; i < battle.Length && i < _fades.Length; i++) battle[i].Volume = whole * _fades[i];
    }

    private int CountLiving()
    {
        // A pass over the whole list every frame would cost a visit to each of thousands of enemies.
        int n = 0;
        foreach (var e in gm!.enemies)
            if (e is { IsAlive: true } && e.CompareTag("Enemy") && ++n == PeakCrowd) break;
        return n;
    }

    private static float Toward(float value, float target, float step) =>
        value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step);
}
