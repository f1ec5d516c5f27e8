using System.Numerics;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Content;
using Bowhold.Game.Rules.Ads;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Rules.Presentation;
using Bowhold.Game.Rules.Upgrades;
using Bowhold.Game.Screens;
using Bowhold.Game.Screens.BetweenDays;
using static Bowhold.Game.Content.UiKit;

namespace Bowhold.Game.Battlefield;

/// <summary>
/// The parts of the battlefield's build. Only the rules' order among themselves matters to the game; the other
/// parts act in their own frame phases (the comfort layer — keys and screens, the pause menu, the first-run
/// hints — in the input phase, the music and the feedback in the presentation phase), so where they are
/// created changes nothing.
/// </summary>
public enum BattlefieldPart { Comfort, PauseMenu, Hints, Rules, Music, Feedback }

/// <summary>Builds the battlefield scene (scene 1) as an authored scene: the world, the game's components and their widgets.</summary>
internal static class BattlefieldBuilder
{
    public const string DeathAdUnit = "bowhold-death-continue";
    public const string BonusAdUnit = "bowhold-bonus-chest";
    public const string InterstitialAdUnit = "bowhold-between-days";

    public static Scene Build(EngineContext ctx, GameOptions options, EnemyCatalogue catalogue)
    {
        var scene = new Scene(ctx, "Battlefield");
        var art = ArtLibrary.Default;
        var sounds = options.Sounds ?? SoundBank.Get();
        var characters = new Characters(art, ctx.Log);
        var templates = new Templates(art, sounds, characters);
        ConfigureLayers(scene.Physics.Layers);
        Feedback.FeedbackHub.AddTo(scene);

        scene.Construct(() =>
        {
            // The rules first; the layers that are not rules (each acting in its own frame phase) where the
            // order says. Production keeps one order; a test builds the others and sees the same game.
            // The comfort screens are built and wired once its three pieces and the rules' screens stand; the
            // music director is wired once it and the rules' music stand.
            SceneObject? comfort = null;
            Core? core = null;
            MusicDirector? director = null;
            int comfortPieces = 0;
            void ComfortPiece(Action<SceneObject> add)
            {
                add(ComfortScene.Object(scene, ref comfort));
                if (++comfortPieces == ComfortPieceCount && core is not null) BuildComfort(core, comfort!, options);
            }
            foreach (var part in CheckedOrder(options.BuildOrder))
            {
                switch (part)
                {
                    case BattlefieldPart.Comfort:
                        ComfortPiece(ComfortScene.AddKeysAndScreens);
                        break;
                    case BattlefieldPart.PauseMenu:
                        ComfortPiece(ComfortScene.AddPauseMenu);
                        break;
                    case BattlefieldPart.Hints:
                        ComfortPiece(ComfortScene.AddHints);
                        break;
                    case BattlefieldPart.Rules:
                        core = BuildRules(scene, ctx, art, sounds, characters, templates, catalogue);
                        if (comfortPieces == ComfortPieceCount) BuildComfort(core, comfort!, options);
                        if (director is not null) WireMusicDirector(core, director);
                        break;
                    case BattlefieldPart.Music:
                        director = BuildMusicDirector(scene, sounds);
                        if (core is not null) WireMusicDirector(core, director);
                        break;
                    case BattlefieldPart.Feedback:
                        BuildFeedback(core!, sounds, options);
                        break;
                }
            }
            if (options.OpenTab is >= 1 and <= 3) core!.Gm.Owner.AddComponent<OpenTabOnStart>().tab = options.OpenTab;
        });
        return scene;
    }

    /// <summary>The rules' objects and the screens they are shown on, which the other parts build on.</summary>
    private sealed record Core(Scene Scene, UiKit Ui, GameManagager Gm, WaveSpawner Spawner, DayLedger Ledger, BonusAdScript Bonus,
        SceneObject Music, sound Volume, HudWidgets Hud, SceneObject MenuCanvas, UpgradeMenuWidgets Menu);

    /// <summary>
    /// The parts of the battlefield's build, in the order production builds them. The rules come before the
    /// feedback (it hangs on the rules' screens); the comfort pieces and the music may come anywhere.
    /// </summary>
    internal static readonly BattlefieldPart[] DefaultOrder =
        [BattlefieldPart.Comfort, BattlefieldPart.PauseMenu, BattlefieldPart.Hints, BattlefieldPart.Rules, BattlefieldPart.Music, BattlefieldPart.Feedback];

    private const int ComfortPieceCount = 3;

    private static IReadOnlyList<BattlefieldPart> CheckedOrder(IReadOnlyList<BattlefieldPart>? order)
    {
        order ??= DefaultOrder;
        var all = Enum.GetValues<BattlefieldPart>();
        if (order.Count != all.Length || all.Any(p => !order.Contains(p)))
            throw new ArgumentException($"a build order names each of {string.Join(", ", all)} once, not {string.Join(", ", order)}");
        int At(BattlefieldPart part) => order.ToList().IndexOf(part);
        if (At(BattlefieldPart.Feedback) < At(BattlefieldPart.Rules))
            throw new ArgumentException($"the feedback hangs on the rules' screens and comes after them, not {string.Join(", ", order)}");
        return order;
    }

    private static Core BuildRules(Scene scene, EngineContext ctx, ArtLibrary art, SoundBank sounds, Characters characters, Templates templates, EnemyCatalogue catalogue)
    {
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = Layout.CameraSize;
        camera.Background = Color.FromHex("#8ec5ea");

        BuildBackdrop(scene, art);
        var world = BuildCastle(scene, art);

        // The game record and its helpers
        var gmObject = scene.CreateObject("GameManager");
        var gm = gmObject.AddComponent<GameManagager>();
        gm.day = 0;
        gm.money = 0;
        gm.speed = 1;
        gm.Health = 100f;
        gm.fireRate = 0.55f;
        gm.damage = 5;
        gm.armorPen = 0f;
        gm.criticalChange = 5;
        gm.tower = 0;
        gm.arrow = templates.PlayerArrow;
        gm.arrowPosition = world.ArrowPosition;
        gm.firesound = sounds.BowShot;
        gm.hitsound = sounds.ArrowHit;
        gm.buySound = sounds.Coin;
        gm.resourcesManager = WeaponRecords(ctx);
        // The castle's own bow record, copied when the castle starts.
        world.Castle.AddComponent<Deneme>().gun = gm.resourcesManager.GetItemInstance("Shortbow");
        Feedback.CastleDamage.Build(world.Castle, art, gm);
        var shotAudio = gmObject.AddComponent<SoundSource>();
        shotAudio.Clip = sounds.BowShot;
        shotAudio.Volume = 0.5f;
        gm.audioC.audio = shotAudio;

        var ledger = gmObject.AddComponent<DayLedger>();

        var spawnerObject = scene.CreateObject("Spawner", gmObject);
        var spawner = spawnerObject.AddComponent<WaveSpawner>();
        spawner.gm = gm;
        spawner.timeBetweenWaves = 5f;
        spawner.enemies = catalogue.Kinds.Select(k =>
        {
            k.Record.enemy = templates.Enemy(k);
            k.Record.enemyImage = characters.Portrait(k.Rig);
            return k.Record;
        }).ToArray();
        var points = new List<Transform>();
        for (int i = 0; i < catalogue.SpawnPoints.Count; i++)
        {
            var p = scene.CreateObject($"SpawnPoint{i}", spawnerObject);
            p.Transform.LocalPosition = new Vector3(catalogue.SpawnPoints[i], 0);
            points.Add(p.Transform);
        }
        spawner.spawnPoints = [.. points];
        gm.spwnPoints = [.. points];

        var turrets = BuildTowers(scene, art, gm, templates);
        gm.turrets = turrets.Select(t => (SceneObject?)t.Owner).ToArray();

        var deathAd = gmObject.AddComponent<DeathAd>();
        deathAd.gm = gm;
        deathAd.adUnitId = DeathAdUnit;
        gm.deathAdManager = deathAd;
        var bonus = gmObject.AddComponent<BonusAdScript>();
        bonus.gm = gm;
        bonus.adUnitId = BonusAdUnit;
        gm.bonusAdManager = bonus;
        var interstitial = gmObject.AddComponent<intersial>();
        interstitial.adUnitId = InterstitialAdUnit;

        var musicObject = scene.CreateObject("Music");
        // The source the volume buttons set carries the music's level; the director plays the pieces at it.
        var musicSource = musicObject.AddComponent<SoundSource>();
        musicSource.Loop = true;
        musicSource.Volume = 0.041f;
        var music = musicObject.AddComponent<sound>();
        music.volume = 0.041f;

        var ui = new UiKit(scene, art);
        var hud = Hud.Build(ui, gm, bonus, music);
        var menuCanvas = ui.Canvas("MenuCanvas", sortOrder: 10);
        var menu = UpgradeMenuScreen.Build(ui, menuCanvas, gm);
        AuthorUpgradeState(menu.Menu, turrets, sounds);
        BetweenDaysButtons.Build(ui, menuCanvas, gm, interstitial);
        AdMenu.Build(ui, menuCanvas, bonus);
        // The shake moves the camera the towers and skills aim through, so it keeps its place right after the
        // rules' own objects, in their phase: where it runs among them changes where those arrows go.
        cameraObject.AddComponent<Feedback.CastleShake>().gm = gm;
        return new Core(scene, ui, gm, spawner, ledger, bonus, musicObject, music, hud, menuCanvas, menu);
    }

    private static void BuildComfort(Core core, SceneObject comfort, GameOptions options) =>
        ComfortScene.Build(comfort, core.Ui, options.Settings ??= Comfort.GameSettings.InMemory(), options.OpenScreen, core.Gm, core.Bonus, core.Volume, core.Hud, core.MenuCanvas);

    /// <summary>The music director and its layers, on an object of their own: the rules' music object keeps the level.</summary>
    private static MusicDirector BuildMusicDirector(Scene scene, SoundBank sounds)
    {
        var o = scene.CreateObject("MusicDirector");
        var director = o.AddComponent<MusicDirector>();
        director.calm = MusicLayer(scene, o, "Calm", sounds.Calm);
        director.battle = sounds.Battle.Select((clip, i) => MusicLayer(scene, o, "Battle" + i, clip)).ToArray();
        return director;
    }

    private static void WireMusicDirector(Core core, MusicDirector director)
    {
        director.gm = core.Gm;
        director.level = core.Music.GetComponent<SoundSource>();
    }

    private static void BuildFeedback(Core core, SoundBank sounds, GameOptions options)
    {
        var gm = core.Gm;
        var stats = options.Stats ??= Feedback.PlayerStats.InMemory();
        Feedback.FeedbackScene.Build(core.Ui, core.Hud.Canvas, gm, core.Ledger, stats);
        // The between-days report column shares the upgrade menu's column with its intel panel and opens the codex.
        var codex = EnemyCodex.Build(core.Ui, core.MenuCanvas, gm, core.Spawner);
        BetweenDaysReport.Build(core.Ui, core.Menu, gm, core.Spawner, core.Ledger, codex).stats = stats;
        var cues = gm.Owner.AddComponent<Feedback.SoundCues>();
        (cues.gm, cues.spawner) = (gm, core.Spawner);
        (cues.castleHit, cues.castleFall, cues.dayEnd, cues.newKind) = (sounds.CastleHit, sounds.CastleFall, sounds.DayEnd, sounds.NewKind);
        var refusal = gm.Owner.AddComponent<Feedback.PurchaseRefusal>();
        (refusal.gm, refusal.refusedSound) = (gm, sounds.Refused);
        core.Menu.Plates.Watch(refusal);
    }

    private static SoundSource MusicLayer(Scene scene, SceneObject parent, string name, SoundClip clip)
    {
        var source = scene.CreateObject("Music" + name, parent).AddComponent<SoundSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Volume = 0f;
        return source;
    }

    /// <summary>The weapon records, read from the game's data and indexed by name.</summary>
    private static NewResourceManager WeaponRecords(EngineContext ctx)
    {
        using var stream = typeof(BattlefieldBuilder).Assembly.GetManifestResourceStream("data/weapons.json")
            ?? throw new CatalogueException("weapons.json: missing from the game's data");
        using var reader = new StreamReader(stream);
        return WeaponCatalogueJson.Parse(reader.ReadToEnd(), "weapons.json", ctx.Log);
    }

    private static void ConfigureLayers(LayerMatrix m)
    {
        for (int a = 0; a < 32; a++)
            for (int b = 0; b < 32; b++)
                m.SetCollides(a, b, false);
        m.SetCollides(Layout.EnemyLayer, Layout.ArrowLayer, true);
        m.SetCollides(Layout.EnemyLayer, Layout.ZoneLayer, true);
        m.SetCollides(Layout.ArrowLayer, Layout.PlayfieldLayer, true);
        m.SetCollides(Layout.SkillLayer, Layout.ZoneLayer, true);
        m.SetCollides(Layout.SkillLayer, Layout.PlayfieldLayer, true);
    }

    private static void BuildBackdrop(Scene scene, ArtLibrary art)
    {
        var sky = scene.CreateObject("Sky");
        var skyView = sky.AddComponent<SpriteView>();
        skyView.Sprite = art.Get("bg_sky");
        skyView.SortOrder = Layout.SkySort;
        sky.AddComponent<FullscreenSprite>();

        // The ground carries the playfield: arrows that leave it are removed.
        var ground = scene.CreateObject("Ground");
        ground.Tag = "Finish";
        ground.Layer = Layout.PlayfieldLayer;
        var groundView = ground.AddComponent<SpriteView>();
        groundView.Sprite = art.Get("bg_ground");
        groundView.SortOrder = Layout.GroundSort;
        var field = ground.AddComponent<BoxCollider>();
        field.IsTrigger = true;
        field.Size = new Vector2(19.2f, 10.4f);
        ground.AddComponent<fullcollider>();
    }

    private sealed record World(Transform ArrowPosition, SceneObject Castle);

    private static World BuildCastle(Scene scene, ArtLibrary art)
    {
        var castle = scene.CreateObject("Castle");
        castle.Transform.LocalPosition = Layout.CastleOrigin;
        var view = castle.AddComponent<SpriteView>();
        view.Sprite = art.Get("castle");
        view.SortOrder = Layout.CastleSort;
        castle.AddComponent<CastleScrpit>();

        // The palisade spans every lane; enemies at the wall are drawn behind it except the front lanes'.
        var wallArt = scene.CreateObject("Palisade");
        wallArt.Transform.LocalPosition = Layout.PalisadeOrigin;
        var wallView = wallArt.AddComponent<SpriteView>();
        wallView.Sprite = art.Get("castle_wall");
        wallView.SortOrder = Layout.CastleSort + 1;

        Zone(scene, "Wall", "Wall", new Vector2(Layout.WallFaceX + 0.15f, -2.5f), new Vector2(0.3f, 3.8f));
        Zone(scene, "RangeWall", "RangeWall", new Vector2(Layout.RangeLineX, -2.5f), new Vector2(0.3f, 3.8f));
        Zone(scene, "SkillZone", "Skill", Layout.SkillTarget + new Vector2(0.2f, 0), new Vector2(0.9f, 2.6f));

        var arrowPosition = scene.CreateObject("ArrowPosition");
        arrowPosition.Transform.LocalPosition = Layout.ArrowOrigin;
        return new World(arrowPosition.Transform, castle);
    }

    private static void Zone(Scene scene, string name, string tag, Vector2 centre, Vector2 size)
    {
        var o = scene.CreateObject(name);
        o.Tag = tag;
        o.Layer = Layout.ZoneLayer;
        o.Transform.LocalPosition = new Vector3(centre, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
    }

    private static TurretScrpit[] BuildTowers(Scene scene, ArtLibrary art, GameManagager gm, Templates templates)
    {
        var list = new TurretScrpit[6];
        for (int i = 0; i < 6; i++)
        {
            var (place, scale, front) = Layout.TowerPlaces[i];
            var o = scene.CreateObject($"Tower{i + 1}");
            o.Transform.LocalPosition = place;
            o.Transform.LocalScale = new Vector3(scale, scale, 1);
            var view = o.AddComponent<SpriteView>();
            view.Sprite = art.Get("tower");
            view.SortOrder = front ? Layout.FrontTowerSort : Layout.TowerSort;
            var start = scene.CreateObject("ArrowStart", o);
            start.Transform.LocalPosition = new Vector3(0, 1.65f, 0);
            var turret = o.AddComponent<TurretScrpit>();
            turret.gm = gm;
            turret.arrow = templates.TowerArrow;
            turret.arrowStartPosition = start.Transform;
            turret.fireRate = 2f;
            turret.lastFired = 0f;
            o.SetActive(false);
            list[i] = turret;
        }
        return list;
    }

    /// <summary>Base costs and starting values of the upgrade state (levels are replaced by the saved progress).</summary>
    private static void AuthorUpgradeState(UprageMenu menu, TurretScrpit[] turrets, SoundBank sounds)
    {
        var c = menu.intC;
        c.selectedTower = 1;
        c.damageCost = 40;
        c.attackSpeedCost = 50;
        c.healthCost = 60;
        c.towerCost = 350;
        c.armorPenCost = 90;
        c.criticalChangeCost = 150;
        menu.tower1FireRate = menu.tower2FireRate = menu.tower3FireRate = 2.2f;
        menu.tower4FireRate = menu.tower5FireRate = menu.tower6FireRate = 2.2f;
        menu.selectedArrow = 1;
        var o = menu.objectC;
        (o.tower1, o.tower2, o.tower3, o.tower4, o.tower5, o.tower6) =
            (turrets[0].Owner, turrets[1].Owner, turrets[2].Owner, turrets[3].Owner, turrets[4].Owner, turrets[5].Owner);
        var click = menu.Owner.AddComponent<SoundSource>();
        click.Clip = sounds.Click;
        click.Volume = 0.6f;
        menu.audio = click;
    }
}
