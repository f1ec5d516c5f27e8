using System.Numerics;
using System.Reflection;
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
using Bowhold.Engine.UI;
using Bowhold.Game.Rules.Ads;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Rules.Upgrades;

namespace Bowhold.Game.Tests.Fixtures;

/// <summary>
/// A small battlefield for the rules: a camera, the game record with all its widgets, the upgrade
/// menu with its labels, plates, tabs and six towers, a wave spawner with spawn points, arrow and
/// enemy templates, on a manual clock with scripted input, a memory store, the log and a recording
/// sound device. Authored values can be changed between <see cref="Build"/> and <see cref="Start"/>;
/// frames are stepped one by one.
/// </summary>
public sealed class TestField
{
    public const float FrameStep = 1f / 60f;

    public EngineContext Ctx { get; }
    public ManualClockSource ClockSource { get; }
    public ScriptedInput Input { get; }
    public GameHost Host { get; }
    public Scene Scene { get; }
    public SceneObject Root { get; }
    public GameManagager Gm { get; }
    public UprageMenu Menu { get; }
    public WaveSpawner Spawner { get; }
    public DeathAd DeathAd { get; }
    public Template PlayerArrow { get; }
    public Template TowerArrow { get; }
    public Template HitEffect { get; }
    public SceneObject Wall { get; }
    public SceneObject RangeWall { get; }
    public SceneObject Playfield { get; }

    public Log Log => Ctx.Log;
    public SettingsStore Store => Ctx.Settings;
    public RecordingSoundDevice Sound => (RecordingSoundDevice)Ctx.Sound;
    public Clock Clock => Ctx.Clock;

    private TestField(SettingsStore? store, int spawnPointCount, bool spawnerFirst)
    {
        ClockSource = new ManualClockSource(FrameStep);
        Ctx = EngineContext.CreateDetached(seed: 7, clock: ClockSource);
        if (store is not null) Ctx.Settings = store;
        Input = (ScriptedInput)Ctx.InputSource;
        Host = new GameHost(Ctx);
        Scene = new Scene(Ctx, "test field");

        var cam = Scene.CreateObject("Main Camera");
        cam.AddComponent<Camera>();

        HitEffect = new Template("hit effect", _ => { });
        PlayerArrow = ArrowTemplate("player arrow", slow: false);
        TowerArrow = ArrowTemplate("tower arrow", slow: false);

        // The order of creation is the order of the frame hooks; no rule may depend on it.
        SceneObject? early = null;
        if (spawnerFirst)
        {
            early = Scene.CreateObject("Spawner");
            Spawner = early.AddComponent<WaveSpawner>();
        }
        Root = Scene.CreateObject("Game");
        Gm = Root.AddComponent<GameManagager>();
        var menuObject = Scene.CreateObject("UpgradeMenu", Root);
        menuObject.SetActive(false);
        Menu = menuObject.AddComponent<UprageMenu>();
        var spawnerObject = early ?? Scene.CreateObject("Spawner", Root);
        spawnerObject.SetParent(Root, keepWorld: true);
        Spawner ??= spawnerObject.AddComponent<WaveSpawner>();
        var adObject = Scene.CreateObject("DeathAd", Root);
        DeathAd = adObject.AddComponent<DeathAd>();
        DeathAd.gm = Gm;

        // The game record, as authored.
        Gm.day = 0;
        Gm.money = 0;
        Gm.speed = 1;
        Gm.Health = 100;
        Gm.fireRate = 1f;
        Gm.armorPen = 0;
        Gm.damage = 10;
        Gm.criticalChange = 0;
        Gm.tower = 0;
        Gm.arrow = PlayerArrow;
        Gm.arrowPosition = Scene.CreateObject("ArrowPosition", Root).Transform;
        Gm.arrowPosition.Position = new Vector3(4.5f, 1.5f, 0);
        Gm.uprageMenu = Menu;
        Gm.deathAdManager = DeathAd;
        Gm.healthImage = Widget<ImageWidget>("healthImage", Root);
        Gm.enemyCountImage = Widget<ImageWidget>("enemyCountImage", Root);
        FillWidgets(Gm.textC, Root);
        FillObjects(Gm.objectC, Root, inactive: ["upgradeMenu", "nextLevelImage", "gameOverScreen", "nextDayButton"]);
        Gm.objectC.upgradeMenu = menuObject;
        Gm.objectC.arrowClone = null;
        Gm.objectC.enemyImage!.AddComponent<ImageWidget>();
        Gm.audioC.audio = SoundOn("shot", Root);

        // The upgrade menu, as authored.
        Menu.gm = Gm;
        Menu.audio = SoundOn("click", menuObject);
        var c = Menu.intC;
        c.selectedTower = 1;
        c.damageCost = 100;
        c.attackSpeedCost = 100;
        c.healthCost = 100;
        c.towerCost = 1000;
        c.armorPenCost = 100;
        c.criticalChangeCost = 500;
        Menu.selectedArrow = 1;
        for (int n = 1; n <= 6; n++) Menu.TowerFireRate(n) = 2f;
        FillWidgets(Menu.textClass, menuObject);
        FillWidgets(Menu.imageClass, menuObject);
        foreach (var tab in new[] { Menu.imageClass.towerTab1, Menu.imageClass.towerTab2, Menu.imageClass.towerTab3,
                     Menu.imageClass.towerTab4, Menu.imageClass.towerTab5, Menu.imageClass.towerTab6,
                     Menu.imageClass.castleUpgradeButton, Menu.imageClass.castleUpgradeButtonImage })
            tab!.Owner.SetActive(false);
        Menu.textClass.fireArrowCostText!.Text = "2500";
        Menu.textClass.iceArrowCostText!.Text = "1500";
        Menu.textClass.posionArrowCostText!.Text = "2000";
        Menu.textClass.woodenArrowCostText!.Text = "Free";
        FillObjects(Menu.objectC, menuObject, inactive: ["activeTab2", "activeTab3"]);
        for (int n = 1; n <= 6; n++)
        {
            var towerObject = Scene.CreateObject($"Tower{n}", Root);
            towerObject.Transform.Position = new Vector3(3f + 0.3f * n, -2f, 0);
            towerObject.SetActive(false);
            var turret = towerObject.AddComponent<TurretScrpit>();
            turret.gm = Gm;
            turret.arrow = TowerArrow;
            turret.arrowStartPosition = towerObject.Transform;
            typeof(UprageMenu.ObjectClass).GetField($"tower{n}")!.SetValue(Menu.objectC, towerObject);
        }

        // The spawner: no catalogue unless a test gives one, so nothing walks in by itself.
        Spawner.gm = Gm;
        Spawner.spawnPoints = new Transform[spawnPointCount];
        for (int i = 0; i < spawnPointCount; i++)
        {
            var point = Scene.CreateObject($"SpawnPoint{i}", Root);
            point.Transform.Position = new Vector3(-12f, -3f + 0.5f * i, 0);
            Spawner.spawnPoints[i] = point.Transform;
        }

        // Lines and the playfield: touched by hand in tests. The physics still moves bodies, but no pair of
        // layers meets, so every contact a test sees is one it made itself.
        for (int a = 0; a < 32; a++)
            for (int b = 0; b < 32; b++)
                Scene.Physics.Layers.SetCollides(a, b, false);
        Wall = Line("Wall", "Wall");
        RangeWall = Line("RangeWall", "RangeWall");
        Playfield = Line("Playfield", "Finish");
    }

    /// <param name="spawnerFirst">Create the wave spawner before the game record (its frame hook then runs first).</param>
    public static TestField Build(SettingsStore? store = null, int spawnPoints = 8, bool spawnerFirst = false) => new(store, spawnPoints, spawnerFirst);

    /// <summary>Starts the scene: every component's creation code runs (the saved progress loads).</summary>
    public TestField Start()
    {
        Host.SetScene(Scene);
        return this;
    }

    /// <summary>Starts the scene, runs the first frame (a day end) and presses the next-day button: play is on.</summary>
    public TestField Play()
    {
        Start();
        Frame();
        Gm.NextDayButton();
        return this;
    }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Host.RunFrame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(double seconds)
    {
        double end = ClockSource.Now + seconds - 1e-9;
        while (ClockSource.Now < end) Host.RunFrame();
    }

    // ---- enemies ----

    /// <summary>A catalogue record with its template: a body, head and body hit zones, an animator, a sprite rig and a health bar.</summary>
    public static EnemyType Kind(string name, float health = 10, float armor = 0, float helmet = 0, float damage = 5,
        float fireRate = 1, float speed = 1, float weight = 1, float rate = 1, int award = 10, int waveStart = 0,
        int type = 0, bool range = false)
    {
        var kind = new EnemyType
        {
            AssetName = name, enemyName = name + " name", enemyInfo = name + " info", enemyInfo1 = name + " info 1",
            enemyInfo2 = name + " info 2", enemyInfo3 = name + " info 3",
            health = health, armor = armor, helmetarmor = helmet, damage = damage, fireRate = fireRate, speed = speed,
            weight = weight, rate = rate, award = award, waveStart = waveStart, type = type, range = range,
            enemyImage = new Sprite(name + " picture", 1, 1, new Vector2(0.5f, 0.5f)),
        };
        kind.enemy = new Template(name, root =>
        {
            root.Tag = "Enemy";
            var scene = root.Scene;
            root.AddComponent(new Body { GravityScale = 0 });
            var e = root.AddComponent<enemyScrpit>();
            e.enemyType = kind;
            var head = scene.CreateObject("Head", root);
            head.AddComponent(new BoxCollider { Size = new Vector2(0.4f, 0.4f) });
            var bodyZone = scene.CreateObject("Body", root);
            bodyZone.AddComponent(new BoxCollider { Size = new Vector2(0.6f, 1f) });
            var rigObject = scene.CreateObject("Rig", root);
            rigObject.AddComponent<Animator>();
            var part = scene.CreateObject("Torso", rigObject).AddComponent<SpriteView>();
            rigObject.AddComponent(new SpriteRig { Parts = [part] });
            var bar = scene.CreateObject("Bar", root);
            bar.SetActive(false);
            var fill = scene.CreateObject("HealthBar", root);
            fill.Transform.LocalScale = new Vector3(0.8f, 0.1f, 1f);
            fill.SetActive(false);
            e.bar = bar;
            e.healthBar = fill;
        });
        return kind;
    }

    /// <summary>Places an enemy of a kind as the spawner would: under the spawner and listed in the game record.</summary>
    public enemyScrpit AddEnemy(EnemyType kind, Vector3 position)
    {
        var obj = Scene.Spawn(kind.enemy!, position, Quaternion.Identity);
        obj.SetParent(Spawner.Owner, keepWorld: true);
        Gm.enemies.Add(obj);
        return obj.GetComponent<enemyScrpit>()!;
    }

    public static BoxCollider Zone(enemyScrpit e, string name) => e.Owner.FindChild(name)!.GetComponent<BoxCollider>()!;

    public static Body BodyOf(Component c) => c.Owner.GetComponent<Body>()!;

    public BoxCollider Collider(SceneObject obj) => obj.GetComponent<BoxCollider>()!;

    // ---- arrows ----

    public Template ArrowTemplate(string name, bool slow) => new(name, root =>
    {
        root.AddComponent(new Body { GravityScale = 0, Mass = 0.1f });
        root.AddComponent(new BoxCollider { Size = new Vector2(0.5f, 0.1f) });
        var a = root.AddComponent<ArrowScrpit>();
        a.fire = HitEffect;
        a.slow = slow;
    });

    public ArrowScrpit ShootArrow(Vector3 at, int damage, float armorPen = 0, int criticalChange = 0, bool slow = false)
    {
        var obj = Scene.Spawn(PlayerArrow, at, Quaternion.Identity);
        var a = obj.GetComponent<ArrowScrpit>()!;
        a.damage = damage;
        a.armorPen = armorPen;
        a.criticalChange = criticalChange;
        a.slow = slow;
        a.pos = Scene.MainCamera!.WorldToScreen(at + Vector3.UnitX);
        return a;
    }

    public IEnumerable<SceneObject> Live(Template template) =>
        Scene.RootObjects.Where(o => o.IsAlive && o.Name == template.Name);

    /// <summary>Reseeds the game's random source so that its next integer draw from 0 to 99 is <paramref name="r"/>.</summary>
    public void NextPercentDrawIs(int r)
    {
        for (ulong seed = 1; seed < 100_000; seed++)
        {
            if (new GameRandom(seed).Range(0, 100) != r) continue;
            Ctx.Random.Reseed(seed);
            return;
        }
        throw new InvalidOperationException($"no seed draws {r}");
    }

    // ---- ads ----

    public FakeRewardedAd GiveDeathAd(bool loaded)
    {
        var ad = new FakeRewardedAd { Loaded = loaded };
        DeathAd.rewardedAd = ad;
        return ad;
    }

    // ---- building helpers ----

    private SceneObject Line(string name, string tag)
    {
        var obj = Scene.CreateObject(name);
        obj.Tag = tag;
        obj.AddComponent<BoxCollider>();
        return obj;
    }

    private T Widget<T>(string name, SceneObject parent) where T : Component, new() =>
        Scene.CreateObject(name, parent).AddComponent<T>();

    private SoundSource SoundOn(string clip, SceneObject parent)
    {
        var s = Widget<SoundSource>(clip + " sound", parent);
        s.Clip = new SoundClip(clip, new float[16]);
        return s;
    }

    /// <summary>Gives every label or image field of a widget group its own object under <paramref name="parent"/>.</summary>
    private void FillWidgets(object group, SceneObject parent)
    {
        foreach (var f in group.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType == typeof(TextLabel))
                f.SetValue(group, Widget<TextLabel>(f.Name, parent));
            else if (f.FieldType == typeof(ImageWidget))
                f.SetValue(group, Widget<ImageWidget>(f.Name, parent));
        }
    }

    private void FillObjects(object group, SceneObject parent, string[] inactive)
    {
        foreach (var f in group.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType != typeof(SceneObject)) continue;
            var obj = Scene.CreateObject(f.Name, parent);
            if (inactive.Contains(f.Name)) obj.SetActive(false);
            f.SetValue(group, obj);
        }
    }
}

/// <summary>A rewarded ad whose loaded state the test sets.</summary>
public sealed class FakeRewardedAd() : RewardedAd("test-unit")
{
    public bool Loaded { get; set; }
    public int Shows { get; private set; }

    public override void LoadAd(AdRequest request) { }
    public override bool IsLoaded() => Loaded;
    public override void Show() => Shows++;
    public override void Destroy() => Loaded = false;
}
