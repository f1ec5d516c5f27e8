using System.Numerics;
using Bowhold.Engine.Input;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Rules.Battle;

namespace Bowhold.Game.Rules.Control;

/// <summary>Start values, the frame loop, the arrow switch, the player's shot and the continue.</summary>
public sealed partial class GameManagager
{
    internal const int FireDamageBonus = 15;
    internal const float PoisonArmorPenBonus = 10f;

    /// <summary>The fire arrow's +15 damage is in force (its control flag is false while it is).</summary>
    public bool FireInForce => !arrow2Control;

    /// <summary>The ice arrow's slow is in force.</summary>
    public bool IceInForce => !arrow3Control;

    /// <summary>The poison arrow's +10 armour penetration is in force.</summary>
    public bool PoisonInForce => !arrow4Control;

    public override void OnFirstFrame()
    {
        arrow2Control = true;
        arrow3Control = true;
        arrow4Control = true;
        isDied = false;
        nextDay = true;
        // The castle starts at the health it was saved with (its upgrades included), not at 100:
        // resetting it would throw away every health upgrade bought before the restart.
        currentHealth = Health;
        menuOpen = false;
    }

    public override void OnFrame()
    {
        SpeedStep();
        DisplayStep();
        ArrowSwitch();
        if (Input.KeyWentDown(Key.Space)) AddMoney(500);
        PruneEnemies();
        ShotStep();
        if (currentHealth > Health) currentHealth = Health;
        if (nextDay) DayEnd();
        if (currentHealth <= 0) DefeatStep();
    }

    /// <summary>
    /// Adds to <see cref="money"/>, saturating at the ends of the integer range instead of wrapping
    /// round to a negative balance.
    /// </summary>
    public void AddMoney(int amount) => money = (int)Math.Clamp((long)money + amount, int.MinValue, int.MaxValue);

    private void SpeedStep()
    {
        if (speed is < 1 or > 3 || Clock.GameSpeed == 0) return;
        if (textC.speedText is { } label) label.Text = SpeedLabel(speed);
        Clock.GameSpeed = speed;
    }

    internal static string SpeedLabel(int speed) => speed switch { 1 => "1X", 2 => "2X", _ => "3X" };

    private void DisplayStep()
    {
        if (textC.healthText is { } health) health.ShowNumber(currentHealth, GameFormat.General);
        if (textC.enemyHealthText is { } count) count.Text = GameFormat.F0(currentEnemyCount);
        // An empty bar rather than NaN when there is nothing to divide by: a castle without full
        // health or a day without enemies.
        if (healthImage is { } bar) bar.FillAmount = Health != 0 ? currentHealth / Health : 0f;
        if (enemyCountImage is { } enemyBar) enemyBar.FillAmount = dailyEnemyCount != 0 ? currentEnemyCount / dailyEnemyCount : 0f;
        if (textC.moneyText is { } moneyLabel) moneyLabel.Text = GameFormat.Integer(money);
        if (textC.nextDayText is { } next) next.Text = GameFormat.Integer("Day : ", day);
        if (textC.dayText is { } dayLabel) dayLabel.Text = GameFormat.Integer(day);
    }

    /// <summary>
    /// Turns the request flags set by the arrow shop into the arrow's effect on the castle's stats.
    /// The effect undone is the one in force (its control flag false), so the stats are always the
    /// base stats plus at most one special arrow's effect, whatever request flags were set.
    /// </summary>
    private void ArrowSwitch()
    {
        if (arrow1Buff)
        {
            // The wooden arrow: no special effect.
            UndoEffectInForce();
            arrow1Buff = false;
        }
        if (arrow2Buff && arrow2Control)
        {
            UndoEffectInForce();
            arrow2Control = false;
            damage += FireDamageBonus;
            arrow3Buff = false;
            arrow4Buff = false;
        }
        if (arrow3Buff && arrow3Control)
        {
            UndoEffectInForce();
            arrow3Control = false;
            slow = true;
            arrow2Buff = false;
            arrow4Buff = false;
        }
        if (arrow4Buff && arrow4Control)
        {
            UndoEffectInForce();
            arrow4Control = false;
            armorPen += PoisonArmorPenBonus;
            arrow2Buff = false;
            arrow3Buff = false;
        }
    }

    private void UndoEffectInForce()
    {
        if (FireInForce) damage -= FireDamageBonus;
        if (IceInForce) slow = false;
        if (PoisonInForce) armorPen -= PoisonArmorPenBonus;
        arrow2Control = true;
        arrow3Control = true;
        arrow4Control = true;
    }

    private void PruneEnemies()
    {
        // One pass that keeps the order: removing entries one at a time would move the rest of the list for each.
        int keep = 0;
        for (int i = 0; i < enemies.Count; i++)
        {
            var entry = enemies[i];
            // An enemy listed in this frame has no health until its own set-up gives it its kind's;
            // whether that set-up ran yet depends on which component was created first, so it stays.
            if (SceneObject.IsMissing(entry) || ListedScript(i, entry!) is not { } e || (e.IsSetUp && e.health <= 0)) continue;
            // An entry that stays where it is is not written again (most entries, most frames).
            if (keep != i)
            {
                if ((uint)i < (uint)_listedScripts.Length)
                {
                    _listedObjects[keep] = _listedObjects[i];
                    _listedScripts[keep] = _listedScripts[i];
                }
                enemies[keep] = entry;
            }
            _listedIds[keep] = entry!.Id; // the object is at hand: its id, for the ledger (ListedIds)
            keep++;
        }
        _listedIdsFrame = Scene.FrameCount;
        _listedIdsCount = keep;
        if (keep < enemies.Count)
        {
            // What left the list is not kept alive by the cache either.
            int end = Math.Min(enemies.Count, _listedScripts.Length);
            if (end > keep)
            {
                Array.Clear(_listedObjects, keep, end - keep);
                Array.Clear(_listedScripts, keep, end - keep);
                Array.Clear(_listedIds, keep, end - keep);
            }
            enemies.RemoveRange(keep, enemies.Count - keep);
        }
    }

    // The enemy script of each entry of the list, by its place: the towers and the pruning read every entry
    // every frame, and looking through each object's components for it each time costs more than the rest.
    private SceneObject?[] _listedObjects = [];
    private enemyScrpit?[] _listedScripts = [];
    // Beside them, the id each entry had when it was last read, while it was alive (0: not known). A living object
    // keeps its id until its frame's removal step at least (an id changes only when an object that was removed
    // comes back from its pool), so an id read in this frame while the object lived is its id for the rest of it.
    private long[] _listedIds = [];
    private long _listedIdsFrame = -1;
    private int _listedIdsCount;

    /// <summary>
    /// The entries the pruning kept in this frame, by their place in <see cref="enemies"/>, with the ids they had
    /// (an id of 0: not known), or none when the pruning has not run in this frame. An entry of the list is the
    /// object at the same place here only when it is that very object (the list may have changed since); until the
    /// frame's removal step its id is then the one given.
    /// </summary>
    internal int ListedIds(out ReadOnlySpan<SceneObject?> objects, out ReadOnlySpan<long> ids)
    {
        int count = _listedIdsFrame == Scene.FrameCount ? _listedIdsCount : 0;
        objects = _listedObjects.AsSpan(0, count);
        ids = _listedIds.AsSpan(0, count);
        return count;
    }

    /// <summary>
    /// What <c>entry.GetComponent&lt;enemyScrpit&gt;()</c> gives for <paramref name="entry"/>, listed at
    /// <paramref name="index"/> of <see cref="enemies"/>. Components are only ever added after the others, so the
    /// first script found stays the first until it is removed.
    /// </summary>
    internal enemyScrpit? ListedScript(int index, SceneObject entry)
    {
        if ((uint)index < (uint)_listedScripts.Length && ReferenceEquals(_listedObjects[index], entry)
            && _listedScripts[index] is { IsRemoved: false } known)
            return known;
        var found = entry.GetComponent<enemyScrpit>();
        if (index >= _listedScripts.Length)
        {
            int size = Math.Max(Math.Max(16, index + 1), _listedScripts.Length * 2);
            Array.Resize(ref _listedObjects, size);
            Array.Resize(ref _listedScripts, size);
            Array.Resize(ref _listedIds, size);
        }
        _listedObjects[index] = entry;
        _listedScripts[index] = found;
        _listedIds[index] = entry.IsAlive ? entry.Id : 0;
        return found;
    }

    // The places in the list of the entries alive, as the tower that last drew from it found them, and the turn of
    // that tower's frame hook (0: none to hand on). Every tower reads the list the same way, so a tower whose hook
    // runs right after that one's, with nothing run between, finds the same entries and does not read them again.
    private readonly List<int> _towerTargets = [];
    private long _towerTargetsTurn;
    private Scene? _towerTargetsScene;

    /// <summary>
    /// The places in <see cref="enemies"/> of the entries a tower may aim at (alive, tagged as an enemy, with health
    /// left), in the list's order, for the tower whose frame hook has the turn <paramref name="turn"/> in
    /// <paramref name="scene"/>. What it gives is the tower's to read until its hook ends; it hands the entries on to
    /// the next tower by <see cref="KeepTowerTargets"/> when it changed nothing since.
    /// </summary>
    internal List<int> TowerTargets(long turn, Scene scene)
    {
        bool handedOn = turn != 0 && _towerTargetsTurn == turn - 1 && ReferenceEquals(_towerTargetsScene, scene);
        _towerTargetsTurn = 0;
        if (handedOn) return _towerTargets;
        var living = _towerTargets;
        living.Clear();
        var list = enemies;
        for (int i = 0; i < list.Count; i++)
            if (IsTowerTarget(i, list[i])) living.Add(i);
        return living;
    }

    /// <summary>The tower with the turn <paramref name="turn"/> changed nothing since it was given its targets: the next tower's hook may take them.</summary>
    internal void KeepTowerTargets(long turn, Scene scene)
    {
        _towerTargetsTurn = turn;
        _towerTargetsScene = scene;
    }

    private bool IsTowerTarget(int index, SceneObject? entry) =>
        !SceneObject.IsMissing(entry) && entry!.Tag == "Enemy" && ListedScript(index, entry) is { health: > 0 };

    private void ShotStep()
    {
        // A press that began on a button belongs to the button, not to the battlefield.
        if (!Input.PointerHeld || Input.PointerOverUi || menuOpen || isDied) return;
        float now = Clock.RealTime;
        if (!(now - lastFired > fireRate / speed)) return;

        var template = Authored.Require(this, arrow, nameof(arrow));
        var from = Authored.Require(this, arrowPosition, nameof(arrowPosition));
        lastFired = now;
        var shot = Spawn(template, from.Position, from.Rotation);
        objectC.arrowClone = shot;
        var a = shot.GetComponent<ArrowScrpit>()
            ?? throw new InvalidOperationException($"the player's arrow template '{template.Name}' has no ArrowScrpit on its root");
        a.damage = damage;
        a.armorPen = armorPen;
        a.criticalChange = criticalChange;
        a.slow = slow;
        var pointer = Input.PointerPosition;
        a.pos = new Vector3(pointer.X, pointer.Y, 0f);
        audioC.audio?.Play();
    }

    /// <summary>Lifts the castle back to 70 % of its full health and resumes at the chosen speed.</summary>
    public void ContinueGame()
    {
        isDied = false;
        currentHealth = Health * 0.7f;
        objectC.gameOverScreen?.SetActive(false);
        Clock.GameSpeed = speed;
    }
}
