using Bowhold.Engine;
using Bowhold.Engine.Ads;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Input;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Storage;
using Bowhold.Engine.Timing;
using Bowhold.Game.Battlefield;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Rules.Upgrades;

namespace Bowhold.Game.Tests.Battlefield;

/// <summary>A run of the real, authored battlefield on the manual clock.</summary>
public sealed class BattlefieldRun
{
    public BattlefieldRun(SettingsStore? store = null, ulong seed = 7, double fill = 1)
    {
        Clock = new ManualClockSource(1.0 / 60);
        Input = new ScriptedInput();
        Log = new Log();
        Store = store ?? new MemorySettingsStore();
        Sound = new RecordingSoundDevice();
        Context = new EngineContext(new Engine.Timing.Clock(Clock), Input, new GameRandom(seed), Log, Sound, Store);
        Context.Ads = new SimulatedAdNetwork(new SimulatedAdSettings { AutoClose = true, FillRate = fill }, Context.MainThread, Context.Clock, seed);
        Host = new GameHost(Context);
        GameSetup.Configure(Context, new GameOptions { SkipLoadingScreen = true, Seed = seed });
        Host.Load(GameSetup.BattlefieldScene);
    }

    public ManualClockSource Clock { get; }
    public ScriptedInput Input { get; }
    public Log Log { get; }
    public SettingsStore Store { get; }
    public RecordingSoundDevice Sound { get; }
    public EngineContext Context { get; }
    public GameHost Host { get; }
    public Scene Scene => Host.Scene!;
    public GameManagager Gm => Scene.FindComponent<GameManagager>()!;
    public WaveSpawner Spawner => Scene.FindComponent<WaveSpawner>()!;
    public UprageMenu Menu => Scene.FindComponent<UprageMenu>()!;
    public DayLedger Ledger => Scene.FindComponent<DayLedger>()!;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    public bool Press(string binding)
    {
        var b = Scene.Ui.FindButton(binding);
        return b is not null && b.Press();
    }

    public IEnumerable<string> Errors => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
}

public class BattlefieldSceneTests
{
    [Fact]
    public void The_scene_opens_between_days_with_the_menu_and_the_next_day_button()
    {
        var b = new BattlefieldRun();
        b.Frames(3);
        Assert.Empty(b.Errors);
        Assert.Equal(1, b.Gm.day);
        Assert.Equal(0f, b.Context.Clock.GameSpeed);
        Assert.True(b.Gm.menuOpen);
        Assert.True(b.Gm.objectC.upgradeMenu!.IsActiveInScene);
        Assert.True(b.Gm.objectC.nextDayButton!.IsActiveInScene);
        Assert.Equal("Goblin", b.Gm.textC.enemyNameText!.Text);
        Assert.Equal(10, b.Spawner.RealDailyEnemyCount);
        Assert.Equal("1", b.Gm.textC.dayText!.Text);
        Assert.Equal(47, b.Store.Keys.Count);
    }

    [Fact]
    public void Next_day_starts_the_waves_from_the_left()
    {
        var b = new BattlefieldRun();
        b.Frames(3);
        Assert.True(b.Press("GameManagager.NextDayButton"));
        b.Frames(60 * 8);
        Assert.Empty(b.Errors);
        Assert.False(b.Gm.menuOpen);
        Assert.NotEmpty(b.Gm.enemies);
        var first = b.Gm.enemies.First(e => e is not null)!;
        Assert.True(first.Transform.Position.X < 0, "enemies come in from the left");
        Assert.Equal("Enemy", first.Tag);
    }
}

public class BattlefieldContentTests
{
    [Fact]
    public void The_weapon_records_are_indexed_by_name_and_handed_out_as_copies()
    {
        var b = new BattlefieldRun();
        b.Frames(2);
        var catalogue = b.Gm.resourcesManager!;
        Assert.Equal(["Shortbow", "Longbow", "Crossbow", "Repeater"], catalogue.allItems.Select(g => g.AssetName));
        var copy = catalogue.GetItemInstance("Longbow")!;
        Assert.Equal(("Longbow", 6, 5), (copy.AssetName, copy.damage, copy.armorPen));
        Assert.NotSame(copy, catalogue.GetItemInstance("Longbow"));
        Assert.DoesNotContain(b.Log.Texts, t => t.StartsWith("Bu isimde", StringComparison.Ordinal));
    }
}
