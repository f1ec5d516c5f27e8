using Bowhold.Engine.Audio;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Content;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Feedback;

/// <summary>
/// The sounds that tell the player what happened without looking: the castle struck (at most every
/// <see cref="HitCooldown"/> seconds of real time under steady attack), the castle fallen, a day
/// won (not the day end every start of the battlefield begins with), and a kind of enemy stepping
/// onto the field for the first time. It only reads the game's state.
/// </summary>
public sealed class SoundCues : Component
{
    public override FramePhase FramePhase => FramePhase.Presentation;

    public const float HitCooldown = 0.35f;

    public GameManagager? gm;
    public WaveSpawner? spawner;
    public SoundClip? castleHit, castleFall, dayEnd, newKind;
    public float volume = 0.7f;

    private readonly HashSet<EnemyType> _known = new(ReferenceEqualityComparer.Instance);
    private float _lastHealth;
    private bool _wasDied, _wasWaiting, _startDayEndSeen;
    private double _lastHit = double.NegativeInfinity;
    private SceneObject? _lastChecked;

    /// <summary>Kinds announced so far in this scene, in order (tests and the log read it).</summary>
    public List<EnemyType> Announced { get; } = [];

    public override void OnFirstFrame()
    {
        if (gm is null) return;
        _lastHealth = gm.currentHealth;
        _wasDied = gm.isDied;
        // The start's day end may already have run: the first wait seen is that one either way.
        _wasWaiting = false;
    }

    public override void OnFrame()
    {
        var g = gm;
        if (g is null) return;
        bool waiting = g.IsWaitingInMenu;
        if (waiting && !_wasWaiting)
        {
            // The first day end of a scene is its start, not a day won.
            if (_startDayEndSeen) Play(dayEnd);
            _startDayEndSeen = true;
            if (spawner is not null)
                foreach (var kind in KindsMet.Before(spawner.enemies, g.day)) _known.Add(kind);
        }
        _wasWaiting = waiting;

        float health = g.currentHealth;
        double now = Clock.RealTimeDouble;
        if (health < _lastHealth && !waiting && now - _lastHit >= HitCooldown && health > 0)
        {
            _lastHit = now;
            Play(castleHit);
        }
        _lastHealth = health;

        if (g.isDied && !_wasDied) Play(castleFall);
        _wasDied = g.isDied;

        if (!waiting) AnnounceNewKinds(g);
    }

    private void AnnounceNewKinds(GameManagager g)
    {
        // Enemies join the end of the list: look back from its end to the last one already seen.
        var list = g.enemies;
        int from = list.Count;
        while (from > 0 && !ReferenceEquals(list[from - 1], _lastChecked)) from--;
        for (int i = from; i < list.Count; i++)
        {
            var kind = list[i]?.GetComponent<enemyScrpit>()?.enemyType;
            if (kind is null || _known.Contains(kind)) continue;
            _known.Add(kind);
            Announced.Add(kind);
            Play(newKind);
        }
        if (list.Count > 0) _lastChecked = list[^1];
    }

    private void Play(SoundClip? clip)
    {
        if (clip is not null) Context.Sound.Play(clip, volume);
    }
}
