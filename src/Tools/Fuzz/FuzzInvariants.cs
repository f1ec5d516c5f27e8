using System.Globalization;
using Bowhold.Engine.Ads;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Rules.Ads;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Rules.Upgrades;
using Bowhold.Game.Autoplay;
using Bowhold.Game.Battlefield;

namespace Bowhold.Tools.Fuzz;

/// <summary>
/// The game's invariants, checked after every frame of a fuzz run (a break is counted under its name in
/// <see cref="FuzzResult.Violations"/>):
/// <list type="bullet">
/// <item><c>money-negative</c>: money is never below 0;</item>
/// <item><c>level-fell</c>: towers, the castle's and every tower's upgrade levels and the day never go down, and an arrow once bought stays bought (within one launch: a launch starts from the last save);</item>
/// <item><c>arrow-effects</c>: damage is its base (start value plus damage purchases) or the base + 15 of the fire arrow, armour penetration its base (start value plus 1.25 a purchase) or + 10 of the poison arrow, and of those two and the ice arrow's slow at most one is in force;</item>
/// <item><c>enemies-missing</c>: no entry of <c>enemies</c> is still missing after a whole frame of the scene has run (the frame loop prunes them);</item>
/// <item><c>runs-between-days</c>: between days (from the day end until the next-day button is pressed) the game speed is 0: no wave may walk in while the next-day button is still on screen;</item>
/// <item><c>paused-without-reason</c>: the game speed is not 0 for more than <see cref="PauseGraceFrames"/> frames of the scene while no upgrade menu, no bonus-ad menu, no pause menu and no full-screen ad is shown, the day is not over and no ad event is on its way to the game thread.</item>
/// </list>
/// </summary>
internal sealed class FuzzInvariants(FuzzResult result, int maxMessages)
{
    /// <summary>Frames the game may stand paused with nothing to explain it (a press whose answer comes at the next frame).</summary>
    public const int PauseGraceFrames = 2;

    private const float Tolerance = 1e-3f;
    private Scene? _scene;
    private GameManagager? _gm;
    private UprageMenu? _menu;
    private BonusAdScript? _bonus;
    private Game.Screens.PauseMenu? _pause;
    private DayLedger? _ledger;
    private int[] _levels = new int[LevelNames.Length];
    private int[] _now = new int[LevelNames.Length];
    private readonly bool[] _owned = new bool[ArrowKinds.Special.Count];
    private int _baseDamage, _baseDamageLevel, _baseArmorPenLevel;
    private float _baseArmorPen;
    private int _day;
    private int _pausedFrames;
    private bool _pauseReported;
    private bool _runReported;
    private readonly Dictionary<long, long> _missingSince = [];
    private readonly HashSet<long> _missingReported = [];
    private readonly List<long> _present = [];
    private long _sceneFrames;
    private bool _wasDied;
    private int _daysCounted;

    public void Check(long frame, Scene scene, EngineContext ctx, SimulatedAdNetwork network, bool sceneRan)
    {
        if (!ReferenceEquals(scene, _scene) && !Start(scene)) return;
        var gm = _gm!;
        var menu = _menu!;
        if (sceneRan) _sceneFrames++;

        if (gm.money < 0) Break(frame, "money-negative", $"money is {gm.money}");

        // Levels, towers and the day only ever grow; arrows once bought stay bought.
        Levels(gm, menu, _now);
        for (int i = 0; i < _now.Length; i++)
            if (_now[i] < _levels[i]) Break(frame, "level-fell", $"{LevelNames[i]} fell from {_levels[i]} to {_now[i]}");
        (_levels, _now) = (_now, _levels);
        for (int i = 0; i < ArrowKinds.Special.Count; i++)
        {
            var arrow = ArrowKinds.Special[i];
            bool owned = arrow.Owned(menu);
            if (_owned[i] && !owned) Break(frame, "level-fell", $"the {arrow.Name.ToLowerInvariant()} arrow was bought and is no longer owned");
            _owned[i] = owned;
        }
        if (gm.day < _day) Break(frame, "level-fell", $"the day went back from {_day} to {gm.day}");
        if (gm.day > result.HighestDay) result.HighestDay = gm.day;
        _day = gm.day;

        // The stats are the base stats (start values plus purchases) and at most one arrow's bonus.
        int fire = gm.damage - (_baseDamage + menu.intC.damageLevel - _baseDamageLevel);
        float poison = gm.armorPen - (_baseArmorPen + 1.25f * (menu.intC.armorPenLevel - _baseArmorPenLevel));
        bool fireOn = fire == GameManagager.FireDamageBonus, poisonOn = MathF.Abs(poison - GameManagager.PoisonArmorPenBonus) < Tolerance;
        if (fire != 0 && !fireOn) Break(frame, "arrow-effects", $"damage is {gm.damage}, {fire} off its base (only 0 or +{GameManagager.FireDamageBonus} for the fire arrow)");
        if (MathF.Abs(poison) >= Tolerance && !poisonOn) Break(frame, "arrow-effects", $"armour penetration is {gm.armorPen}, {poison} off its base (only 0 or +{GameManagager.PoisonArmorPenBonus} for the poison arrow)");
        int inForce = (fireOn ? 1 : 0) + (poisonOn ? 1 : 0) + (gm.slow ? 1 : 0);
        if (inForce > 1) Break(frame, "arrow-effects", $"{inForce} special arrow effects in force (fire {fireOn}, poison {poisonOn}, ice {gm.slow})");

        if (sceneRan) CheckEnemies(frame, gm);
        if (sceneRan && gm.IsWaitingInMenu && ctx.Clock.GameSpeed != 0)
        {
            if (!_runReported)
            {
                _runReported = true;
                Break(frame, "runs-between-days", $"game speed {ctx.Clock.GameSpeed} between days, before the next-day button was pressed (upgrade menu shown: {menu.Owner.IsActiveInScene}, ad menu shown: {_bonus?.Admenu?.IsActiveInScene ?? false})");
            }
        }
        else _runReported = false;
        CheckPause(frame, ctx, network, gm, sceneRan);

        if (gm.isDied && !_wasDied) result.Defeats++;
        _wasDied = gm.isDied;
        if (_ledger is { } ledger && ledger.Days.Count > _daysCounted)
        {
            for (; _daysCounted < ledger.Days.Count; _daysCounted++) result.Purchases += ledger.Days[_daysCounted].Purchases;
            result.DaysEnded++;
        }
    }

    private bool Start(Scene scene)
    {
        var gm = scene.FindComponent<GameManagager>();
        var menu = scene.FindComponent<UprageMenu>();
        if (gm is null || menu is null) return false;
        // A scene swapped in at the end of a frame (a reset of progress) has not had its first frame:
        // its start values are not set yet, so the base stats wait for it.
        if (scene.FrameCount < 1) return false;
        _scene = scene;
        _gm = gm;
        _menu = menu;
        _bonus = scene.FindComponent<BonusAdScript>();
        _pause = scene.FindComponent<Game.Screens.PauseMenu>();
        _ledger = scene.FindComponent<DayLedger>();
        _daysCounted = 0;
        // Taken after the first frame, before any arrow is equipped: no effect is in force yet.
        _baseDamage = gm.damage - (gm.FireInForce ? GameManagager.FireDamageBonus : 0);
        _baseDamageLevel = menu.intC.damageLevel;
        _baseArmorPen = gm.armorPen - (gm.PoisonInForce ? GameManagager.PoisonArmorPenBonus : 0);
        _baseArmorPenLevel = menu.intC.armorPenLevel;
        Levels(gm, menu, _levels);
        for (int i = 0; i < ArrowKinds.Special.Count; i++) _owned[i] = ArrowKinds.Special[i].Owned(menu);
        _day = gm.day;
        return true;
    }

    private void CheckEnemies(long frame, GameManagager gm)
    {
        _present.Clear();
        foreach (var o in gm.enemies)
        {
            if (!SceneObject.IsMissing(o)) continue;
            long id = o?.Id ?? -1;
            _present.Add(id);
            if (!_missingSince.TryGetValue(id, out long since)) _missingSince[id] = _sceneFrames;
            else if (_sceneFrames - since >= 1 && _missingReported.Add(id))
                Break(frame, "enemies-missing", $"enemies holds {(o is null ? "an empty entry" : $"'{o.Name}' #{id}")}, missing since {_sceneFrames - since} frames of the scene");
        }
        if (_missingSince.Count > _present.Count)
            foreach (var id in _missingSince.Keys.Where(k => !_present.Contains(k)).ToList()) _missingSince.Remove(id);
    }

    private void CheckPause(long frame, EngineContext ctx, SimulatedAdNetwork network, GameManagager gm, bool sceneRan)
    {
        bool adMenu = _bonus?.Admenu is { } m && m.IsActiveInScene;
        bool paused = _pause is { IsOpen: true };
        bool reason = gm.menuOpen || gm.IsWaitingInMenu || adMenu || paused || network.IsShowingFullScreen;
        // An ad event still on its way (queued for the game thread, or raised on another thread) is a reason too.
        bool eventsOnTheWay = ctx.MainThread.PendingCount > 0 || !network.WaitForBackgroundRaises(TimeSpan.Zero);
        if (!sceneRan || ctx.Clock.GameSpeed != 0 || reason)
        {
            _pausedFrames = 0;
            _pauseReported = false;
            return;
        }
        if (eventsOnTheWay) return;
        if (++_pausedFrames > PauseGraceFrames && !_pauseReported)
        {
            _pauseReported = true;
            Break(frame, "paused-without-reason",
                $"game speed 0 for {_pausedFrames} frames with no menu, no ad menu, no pause menu, no ad on screen and not between days (fallen: {gm.isDied}, speed {gm.speed}, upgrade menu shown: {_menu!.Owner.IsActiveInScene})");
        }
    }

    private void Break(long frame, string invariant, string what)
    {
        result.Violations[invariant] = result.Violations.GetValueOrDefault(invariant) + 1;
        if (result.Messages.Count < maxMessages)
            result.Messages.Add(string.Create(CultureInfo.InvariantCulture, $"frame {frame}: {invariant}: {what}"));
    }


    private static readonly string[] LevelNames = BuildLevelNames();

    private static string[] BuildLevelNames()
    {
        var names = new List<string> { "towers", "damageLevel", "attackSpeedLevel", "healthLevel", "towerLevel", "armorPenLevel", "criticalChangeLevel" };
        for (int n = 1; n <= UprageMenu.MaxTowers; n++)
            foreach (var stat in Enum.GetValues<UprageMenu.TowerStat>()) names.Add($"tower {n} {stat} level");
        return [.. names];
    }

    private static readonly UprageMenu.TowerStat[] Stats = Enum.GetValues<UprageMenu.TowerStat>();

    private static void Levels(GameManagager gm, UprageMenu menu, int[] levels)
    {
        var c = menu.intC;
        int i = 0;
        levels[i++] = gm.tower;
        levels[i++] = c.damageLevel;
        levels[i++] = c.attackSpeedLevel;
        levels[i++] = c.healthLevel;
        levels[i++] = c.towerLevel;
        levels[i++] = c.armorPenLevel;
        levels[i++] = c.criticalChangeLevel;
        for (int n = 1; n <= UprageMenu.MaxTowers; n++)
            foreach (var stat in Stats) levels[i++] = menu.TowerLevel(n, stat);
    }
}
