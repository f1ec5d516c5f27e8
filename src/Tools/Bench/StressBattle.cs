using System.Numerics;
using Bowhold.Engine;
using Bowhold.Engine.Ads;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Input;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Storage;
using Bowhold.Engine.Timing;
using Bowhold.Game.Autoplay;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Battlefield;
using Bowhold.Game.Session;

namespace Bowhold.Tools.Bench;

/// <summary>The kinds of stress battle.</summary>
public enum StressKind
{
    /// <summary>Enemies walk to their lines and attack, the player's arrows fly, the towers fire.</summary>
    Battle,

    /// <summary>Enemies only walk, in the left half of the field: nothing is created in a frame (the steady state).</summary>
    Walk,

    /// <summary>A real day of a well-upgraded game, its waves sent by the spawner, played by the built-in player.</summary>
    Day,

    /// <summary>The battlefield between days, the upgrade menu open over it (the screen with the most widgets).</summary>
    Menu,
}

/// <summary>What a stress battle holds.</summary>
public sealed record StressSetup
{
    public StressKind Kind { get; init; } = StressKind.Battle;

    /// <summary>Enemies on the field, spawned from the catalogue's templates, kinds taken in turn (not for a real day).</summary>
    public int Enemies { get; init; } = 500;

    /// <summary>The player's arrows kept in flight (each one spent is shot again); not for a real day.</summary>
    public int Arrows { get; init; } = 300;

    /// <summary>Towers bought (0 to 6); they fire on their own at the listed enemies.</summary>
    public int Towers { get; init; } = 6;

    /// <summary>The day played in a <see cref="StressKind.Day"/> battle.</summary>
    public int Day { get; init; } = 30;

    public ulong Seed { get; init; } = 1;

    /// <summary>Real seconds per frame on the manual clock.</summary>
    public double FrameStep { get; init; } = SessionOptions.DefaultStep;

    /// <summary>A short name for tables: "battle", "walk" or "day30".</summary>
    public string Scenario => Kind switch
    {
        StressKind.Battle => "battle",
        StressKind.Walk => "walk",
        StressKind.Menu => "menu",
        _ => "day" + Day.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public bool Attack => Kind != StressKind.Walk;

    /// <summary>A battle setup for the walking scenario: no arrows, no towers, no attack.</summary>
    public static StressSetup Walking(int enemies, ulong seed = 1) => new() { Kind = StressKind.Walk, Enemies = enemies, Arrows = 0, Towers = 0, Seed = seed };

    public void Validate()
    {
        if (Enemies < 0) throw new ArgumentOutOfRangeException(nameof(Enemies), Enemies, "a stress battle needs zero or more enemies");
        if (Arrows < 0) throw new ArgumentOutOfRangeException(nameof(Arrows), Arrows, "a stress battle needs zero or more arrows");
        if (Towers is < 0 or > 6) throw new ArgumentOutOfRangeException(nameof(Towers), Towers, "the castle has 0 to 6 towers");
        if (Day < 1) throw new ArgumentOutOfRangeException(nameof(Day), Day, "days are numbered from 1");
        if (!(FrameStep > 0) || !double.IsFinite(FrameStep)) throw new ArgumentOutOfRangeException(nameof(FrameStep), FrameStep, "a frame lasts a positive number of seconds");
    }
}

/// <summary>
/// The real battlefield scene, headless on the manual clock, filled past anything a day brings: enemies
/// of every kind from the catalogue's templates across all lanes and the whole field, the player's arrows
/// in flight, every tower bought. The game's own components run it (the game record's frame loop and
/// pruning, the spawner's search, the enemies' walk, attack and hit rules, the arrows' damage rule, the
/// towers' aim); a <see cref="StressDirector"/> only keeps the numbers up: it shoots a spent arrow again
/// and walks enemies that stood at their line a while back in from the left.
/// </summary>
public sealed class StressBattle
{
    /// <summary>
    /// Health of the castle and of every stress enemy: far more than a run wears down, yet small enough that a
    /// single hit still changes it in single precision (at 1e9 a hit of 5 would be lost in the rounding).
    /// The director tops both up when they fall to half.
    /// </summary>
    public const float StressHealth = 1e6f;

    private StressBattle(StressSetup setup, GameSession session)
    {
        Setup = setup;
        Session = session;
    }

    public StressSetup Setup { get; }
    public GameSession Session { get; }
    public EngineContext Context => Session.Context;
    public GameHost Host => Session.Host;
    public ManualClockSource ClockSource => Session.ClockSource!;
    public Scene Scene => Host.Scene ?? throw new InvalidOperationException("the stress battle has no scene");
    public GameManagager Gm { get; private set; } = null!;
    /// <summary>The director that keeps the field full; null for a real day.</summary>
    public StressDirector? Director { get; private set; }

    /// <summary>Builds the battlefield, buys the towers, starts the day and fills the field (or, for a real day, lets its waves come).</summary>
    public static StressBattle Create(StressSetup setup, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(setup);
        setup.Validate();
        var store = new MemorySettingsStore();
        if (setup.Kind == StressKind.Day) Upgraded(store, setup.Day, setup.Towers);
        var session = new GameSession(new SessionOptions
        {
            Seed = setup.Seed,
            AdSeed = GameSession.AdSeedFor(setup.Seed),
            Ads = new SimulatedAdSettings { AutoClose = true },
            Step = setup.FrameStep,
            Store = store,
            Log = log ?? new Log(),
            Autoplay = setup.Kind == StressKind.Day ? p => p.Speed = 1 : null,
        });
        var battle = new StressBattle(setup, session);
        if (setup.Kind == StressKind.Day) battle.StartDay();
        else if (setup.Kind == StressKind.Menu) battle.OpenMenu();
        else battle.Prepare();
        return battle;
    }

    /// <summary>
    /// Saved progress of a game well into its days: the castle's stats and every tower upgraded about as
    /// far as the built-in player gets by then, so the day is fought, not lost.
    /// </summary>
    private static void Upgraded(SettingsStore store, int day, int towers)
    {
        store.SetInt("dayPrefs", day);
        store.SetInt("damagePrefs", 5 + day / 2);
        store.SetFloat("fireRatePrefs", 0.4f);
        store.SetFloat("healthLevelPrefs", 100f + 10f * day);
        store.SetFloat("armorPenPrefs", 1.25f * day);
        store.SetInt("criticalChangePrefs", 25);
        store.SetInt("towerLevelPrefs", towers);
        store.SetInt("towerLevel", towers);
        for (int n = 1; n <= 6; n++)
        {
            store.SetInt($"tower{n}DamageLevelPrefs", day / 5);
            store.SetInt($"tower{n}attackSpeedLevelPrefs", day / 5);
        }
    }

    /// <summary>The first frames open the scene between days with the menu up; it stays so.</summary>
    private void OpenMenu()
    {
        Frames(2);
        Gm = Scene.FindComponent<GameManagager>() ?? throw new InvalidOperationException("the battlefield has no GameManagager");
        if (!Gm.menuOpen) throw new InvalidOperationException("the battlefield did not open with the upgrade menu");
    }

    /// <summary>A real day: the built-in player presses next day; the spawner's two tours then come as planned.</summary>
    private void StartDay()
    {
        for (int i = 0; i < 600 && (Host.Scene?.FindComponent<GameManagager>() is not { } gm || gm.IsWaitingInMenu || gm.menuOpen); i++) RunFrame();
        Gm = Scene.FindComponent<GameManagager>() ?? throw new InvalidOperationException("the battlefield has no GameManagager");
        if (Gm.IsWaitingInMenu) throw new InvalidOperationException("the built-in player did not start the day");
    }

    public void RunFrame() => Host.RunFrame();

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    private void Prepare()
    {
        // The first frames open the scene between days, with the menu up.
        Frames(2);
        var scene = Scene;
        var gm = scene.FindComponent<GameManagager>() ?? throw new InvalidOperationException("the battlefield has no GameManagager");
        var spawner = scene.FindComponent<WaveSpawner>() ?? throw new InvalidOperationException("the battlefield has no WaveSpawner");
        Gm = gm;
        if (!gm.IsWaitingInMenu) throw new InvalidOperationException("the battlefield did not open between days");

        // Towers owned: the menu's refresh activates them and hands them their stats, as after a purchase.
        gm.tower = Setup.Towers;
        Frames(1);
        var next = scene.Ui.FindButton(GameManagager.Buttons.NextDay) ?? throw new InvalidOperationException("the battlefield has no next-day button");
        if (!next.Press()) throw new InvalidOperationException("the next-day button did not press");
        Frames(1);

        // The castle outlasts any run; the spawner only searches for the living (its own waves stay unsent).
        gm.Health = StressHealth;
        gm.currentHealth = StressHealth;
        spawner.state = WaveSpawner.SpawnState.WAITING;
        foreach (var kind in spawner.enemies) kind.health = StressHealth;

        var directorObject = scene.CreateObject("StressDirector");
        var director = directorObject.AddComponent<StressDirector>();
        director.Setup(this, gm, spawner);
        Director = director;
        Frames(1); // the enemies' first frames
    }
}

/// <summary>
/// Keeps a stress battle full. Enemies are placed across the lanes and the field when the battle starts;
/// one that stood at its attack line for <see cref="StandSeconds"/> walks in again from the left (or, in a
/// walking battle, one that reached the middle of the field); every arrow spent is shot again at a listed
/// enemy, aimed a little high for the drop, as a player would.
/// </summary>
public sealed class StressDirector : Component
{
    /// <summary>Seconds of game time an enemy attacks before it walks in again.</summary>
    public const float StandSeconds = 3f;

    /// <summary>In a walking battle, enemies turn back here, left of the ranged line.</summary>
    public const float WalkLimitX = -1.5f;

    private const float LeftX = -9.6f;

    private readonly List<Enemy> _enemies = [];
    // Arrows are pooled: a spent arrow's object may be in flight again in a later life, which the reference tells apart.
    private readonly List<ObjectRef> _arrows = [];
    private StressBattle _battle = null!;
    private GameManagager _gm = null!;
    private GameRandom _random = null!;
    private Template _arrow = null!;
    private float _arrowSpeed, _arrowDrop;
    private Transform _from = null!;

    private struct Enemy
    {
        public SceneObject Object;
        public enemyScrpit Script;
        public Body Body;
        public Animator? Animator;
        public float Stood;
    }

    /// <summary>Enemies placed.</summary>
    public int EnemyCount => _enemies.Count;

    /// <summary>The player's arrows in flight now.</summary>
    public int ArrowsInFlight => _arrows.Count;

    /// <summary>Arrows shot (again) so far.</summary>
    public long Shots { get; private set; }

    /// <summary>Enemies walked back in so far.</summary>
    public long Returns { get; private set; }

    internal void Setup(StressBattle battle, GameManagager gm, WaveSpawner spawner)
    {
        _battle = battle;
        _gm = gm;
        _random = new GameRandom(battle.Setup.Seed ^ 0x57E55);
        _arrow = gm.arrow ?? throw new InvalidOperationException("the game record has no arrow template");
        var flight = ArrowBallistics.Of(_arrow);
        _arrowSpeed = flight.Speed(Clock.FixedStep);
        _arrowDrop = flight.Drop(Scene.Physics.Gravity);
        _from = gm.arrowPosition ?? throw new InvalidOperationException("the game record has no arrow position");
        var kinds = spawner.enemies;
        var points = spawner.spawnPoints;
        if (kinds.Length == 0 || points.Length == 0) throw new InvalidOperationException("the spawner has no enemy kinds or no spawn points");
        for (int i = 0; i < battle.Setup.Enemies; i++) Place(spawner, kinds[i % kinds.Length], points);
    }

    private void Place(WaveSpawner spawner, EnemyType kind, Transform[] points)
    {
        var template = kind.enemy ?? throw new InvalidOperationException($"enemy kind '{kind.AssetName}' has no template");
        // As the spawner places them: the back lanes only for the big kind, sorted by lane.
        int lanes = kind.type == 4 ? Math.Min(5, points.Length) : points.Length;
        int lane = _random.Range(0, lanes);
        var point = points[lane].Position;
        float maxX = !_battle.Setup.Attack ? WalkLimitX : kind.range ? Game.Battlefield.Layout.RangeLineX - 0.3f : Game.Battlefield.Layout.WallFaceX - 0.2f;
        var at = new Vector3(_random.Range(LeftX, maxX), point.Y, 0);
        var o = Scene.Spawn(template, at, Quaternion.Identity);
        o.SetParent(spawner.Owner, keepWorld: true);
        o.GetComponentInChildren<SpriteRig>()?.SetSortOrder(kind.type != 4 ? lane + 2 : lane + 3);
        _gm.enemies.Add(o);
        _enemies.Add(new Enemy
        {
            Object = o,
            Script = o.GetComponent<enemyScrpit>() ?? throw new InvalidOperationException($"enemy template '{template.Name}' has no enemyScrpit"),
            Body = o.GetComponent<Body>() ?? throw new InvalidOperationException($"enemy template '{template.Name}' has no Body"),
            Animator = o.GetComponentInChildren<Animator>(),
            Stood = _random.Range(0f, StandSeconds),
        });
    }

    public override void OnFrame()
    {
        if (Clock.GameSpeed <= 0) return;
        // However long the run, nobody falls: the castle and the enemies are healed at half.
        if (_gm.currentHealth < StressBattle.StressHealth / 2) _gm.currentHealth = StressBattle.StressHealth;
        Recycle();
        Reload();
    }

    private void Recycle()
    {
        float dt = Clock.FrameTime;
        bool attack = _battle.Setup.Attack;
        for (int i = 0; i < _enemies.Count; i++)
        {
            ref var e = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_enemies)[i];
            var s = e.Script;
            if (SceneObject.IsMissing(e.Object) || !(s.health > 0)) continue;
            if (s.health < StressBattle.StressHealth / 2) s.health = StressBattle.StressHealth;
            bool back;
            if (attack)
            {
                if (s.stop) e.Stood += dt;
                back = e.Stood >= StandSeconds;
            }
            else back = e.Object.Transform.LocalPosition.X > WalkLimitX;
            if (!back) continue;
            e.Stood = 0;
            var p = e.Object.Transform.LocalPosition;
            e.Object.Transform.LocalPosition = new Vector3(LeftX + _random.Range(-0.3f, 0.3f), p.Y, p.Z);
            // Off the line: walking again at the kind's pace (the rules set these as the lines are met).
            s.Fire = false;
            s.rangeFire = false;
            s.stop = false;
            e.Animator?.SetBool("isFire", false);
            e.Body.Velocity = new Vector2(s.speed, 0);
            Returns++;
        }
    }

    private void Reload()
    {
        // Spent arrows leave the list; each is shot again.
        _arrows.RemoveAll(static a => a.IsMissing || a.Object!.IsDestroyRequested);
        int want = _battle.Setup.Arrows;
        if (_arrows.Count >= want || _enemies.Count == 0) return;
        var camera = Scene.MainCamera;
        if (camera is null) return;
        while (_arrows.Count < want)
        {
            var target = _enemies[_random.Range(0, _enemies.Count)];
            if (SceneObject.IsMissing(target.Object)) break;
            _arrows.Add(Shoot(camera, target));
            Shots++;
        }
    }

    /// <summary>As the player's shot: the arrow template at the bow, the castle's stats, aimed at a point on screen.</summary>
    private SceneObject Shoot(Camera camera, in Enemy target)
    {
        var origin = _from.Position;
        var aim = target.Object.Transform.Position + new Vector3(_random.Range(-0.2f, 0.3f), _random.Range(0.3f, 1.1f), 0);
        // Lead the walk and lift for the drop over the flight.
        float t = Vector2.Distance(new Vector2(aim.X, aim.Y), new Vector2(origin.X, origin.Y)) / _arrowSpeed;
        aim += new Vector3(target.Body.Velocity.X * t, 0.5f * _arrowDrop * t * t, 0);
        var shot = Scene.Spawn(_arrow, origin, _from.Rotation);
        var a = shot.GetComponent<ArrowScrpit>() ?? throw new InvalidOperationException($"the arrow template '{_arrow.Name}' has no ArrowScrpit");
        a.damage = _gm.damage;
        a.armorPen = _gm.armorPen;
        a.criticalChange = _gm.criticalChange;
        a.slow = _gm.slow;
        a.pos = camera.WorldToScreen(aim);
        return shot;
    }
}
