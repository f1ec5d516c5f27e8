using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Rules.Battle;

namespace Bowhold.Game.Rules.Control;

/// <summary>What happened in one day of play.</summary>
public sealed class DayRecord
{
    /// <summary>The day as shown on screen.</summary>
    public int Day { get; init; }
    public int Planned { get; init; }
    public int Spawned { get; internal set; }
    public int Killed { get; internal set; }
    public int TowerKills { get; internal set; }
    public int MoneyStart { get; init; }
    public int MoneyEnd { get; internal set; }
    public long MoneyEarned { get; internal set; }
    public float CastleHealthMin { get; internal set; }

    /// <summary>The castle's full health during the day (its health upgrades), for the lowest health as a share.</summary>
    public float CastleHealthFull { get; init; }
    public float DamageTaken { get; internal set; }
    public int Defeats { get; internal set; }
    public int Criticals { get; internal set; }

    /// <summary>Purchases made between the previous day and this one.</summary>
    public int Purchases { get; init; }

    /// <summary>Enemies spawned by kind (asset name), in the order first met.</summary>
    public List<KeyValuePair<string, int>> SpawnedByKind { get; } = [];
    public bool Complete { get; internal set; }
}

/// <summary>
/// Keeps the day's account by watching the game record: enemies spawned and killed, money,
/// the castle's health, defeats and critical hits. Feeds the day summary, simulate and replays.
/// </summary>
public sealed class DayLedger : Component
{
    private readonly List<DayRecord> _days = [];
    private readonly List<enemyScrpit> _alive = [];
    private readonly HashSet<long> _seen = [];

    // What the last pass over the enemy list met, in the list's order: each entry and the id it had then. The list
    // is pruned in place and grows at its end, so a pass meets most entries again in the same order, and an entry met
    // again with the same id was looked up then: its id is in the seen set. Only the others are looked up.
    private SceneObject?[] _met = [];
    private long[] _metIds = [];
    private int _metCount;
    private GameManagager? _gm;
    private WaveSpawner? _spawner;
    private DayRecord? _current;
    private bool _wasWaiting = true;
    private int _lastMoney;
    private float _lastHealth;
    private int _purchasesBetweenDays;
    private int _defeatLines;
    private int _critLines;

    public IReadOnlyList<DayRecord> Days => _days;
    public DayRecord? Current => _current;

    /// <summary>Raised when a day ends, with its finished record.</summary>
    public event Action<DayRecord>? DayEnded;

    /// <summary>Called with every enemy kill; true when a tower's arrow made it (for the towers' share).</summary>
    public void CreditTowerKill() { if (_current is not null) _current.TowerKills++; }

    public override void OnFirstFrame()
    {
        _gm = GetComponent<GameManagager>() ?? Scene.FindComponent<GameManagager>();
        _spawner = Scene.FindComponent<WaveSpawner>();
        Log.LineWritten += OnLogLine;
        if (_gm is not null)
        {
            _lastMoney = _gm.money;
            _lastHealth = _gm.currentHealth;
        }
    }

    private void OnLogLine(LogLine line)
    {
        // The log outlives scenes: let go of it once this scene is over.
        if (IsRemoved || Scene.IsDisposed)
        {
            Log.LineWritten -= OnLogLine;
            return;
        }
        if (line.Text is "deneme" or "deneme2") _defeatLines++;
        else if (line.Text == "Critic!!") _critLines++;
    }

    public override void OnFrame()
    {
        var gm = _gm;
        if (gm is null) return;
        bool waiting = gm.IsWaitingInMenu;

        if (!_wasWaiting && waiting) EndDay(gm);
        if (_wasWaiting && !waiting) StartDay(gm);
        _wasWaiting = waiting;

        int money = gm.money;
        if (_current is not null && !waiting)
        {
            if (money > _lastMoney) _current.MoneyEarned += money - _lastMoney;
            float h = gm.currentHealth;
            if (h < _lastHealth) _current.DamageTaken += _lastHealth - h;
            if (h < _current.CastleHealthMin) _current.CastleHealthMin = h;
            _current.Defeats += _defeatLines;
            _current.Criticals += _critLines;
            TrackEnemies(gm, _current);
        }
        else if (waiting && money < _lastMoney)
        {
            _purchasesBetweenDays++;
        }
        _defeatLines = 0;
        _critLines = 0;
        _lastMoney = money;
        _lastHealth = gm.currentHealth;
    }

    private void StartDay(GameManagager gm)
    {
        _current = new DayRecord
        {
            Day = gm.day,
            Planned = _spawner?.RealDailyEnemyCount ?? gm.dailyEnemyCount,
            MoneyStart = gm.money,
            Purchases = _purchasesBetweenDays,
            CastleHealthMin = gm.currentHealth,
            CastleHealthFull = gm.Health,
        };
        _purchasesBetweenDays = 0;
        _alive.Clear();
        _seen.Clear();
        _metCount = 0;
    }

    private void EndDay(GameManagager gm)
    {
        var day = _current;
        if (day is null) return;
        TrackEnemies(gm, day);
        day.MoneyEnd = gm.money;
        day.Complete = true;
        _days.Add(day);
        _current = null;
        DayEnded?.Invoke(day);
    }

    private void TrackEnemies(GameManagager gm, DayRecord day)
    {
        var list = gm.enemies;
        int count = list.Count;
        if (_met.Length < count)
        {
            int size = Math.Max(count, _met.Length * 2);
            Array.Resize(ref _met, size);
            Array.Resize(ref _metIds, size);
        }
        // The place in the last pass's entries: it only moves on, and stays past every place written here
        // (an entry met again sits at or after its place now), so the entries are kept in the same arrays.
        int last = 0;
        // The ids the game record's pruning read in this frame's hooks, by place: an entry still at its place there is
        // not visited for its id. Only from within the frame loop, so that no removal step (after which an object may
        // come back from its pool with a new id) lies between that pass and this one.
        ReadOnlySpan<SceneObject?> knownObjects = default;
        ReadOnlySpan<long> knownIds = default;
        int known = FrameHookTurn != 0 ? gm.ListedIds(out knownObjects, out knownIds) : 0;
        for (int k = 0; k < count; k++)
        {
            var o = list[k];
            bool metBefore = false;
            long id = 0;
            if (o is not null)
            {
                id = k < known && ReferenceEquals(knownObjects[k], o) && knownIds[k] != 0 ? knownIds[k] : o.Id;
                while (last < _metCount && !ReferenceEquals(_met[last], o)) last++;
                if (last < _metCount) metBefore = _metIds[last++] == id;
            }
            if (!ReferenceEquals(_met[k], o)) _met[k] = o;
            _metIds[k] = id;
            if (o is null || metBefore || !_seen.Add(id)) continue;
            var e = o.GetComponent<enemyScrpit>();
            if (e is null) continue;
            day.Spawned++;
            _alive.Add(e);
            string kind = e.enemyType?.AssetName ?? o.Name;
            // A plain search: a lambda capturing the kind would allocate for every listed enemy, every frame.
            int i = IndexOfKind(day.SpawnedByKind, kind);
            if (i < 0) day.SpawnedByKind.Add(new(kind, 1));
            else day.SpawnedByKind[i] = new(kind, day.SpawnedByKind[i].Value + 1);
        }
        // What left the list is not kept alive by the ledger either.
        if (count < _metCount) Array.Clear(_met, count, _metCount - count);
        _metCount = count;
        for (int i = _alive.Count - 1; i >= 0; i--)
        {
            var e = _alive[i];
            if (e.awardTake) { day.Killed++; _alive.RemoveAt(i); }
            else if (Component.IsMissing(e)) _alive.RemoveAt(i);
        }
    }

    private static int IndexOfKind(List<KeyValuePair<string, int>> counts, string kind)
    {
        for (int i = 0; i < counts.Count; i++)
            if (counts[i].Key == kind) return i;
        return -1;
    }
}
