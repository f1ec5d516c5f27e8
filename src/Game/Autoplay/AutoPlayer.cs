using System.Globalization;
using System.Numerics;
using Bowhold.Engine;
using Bowhold.Engine.Input;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Comfort;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Rules.Upgrades;

namespace Bowhold.Game.Autoplay;

/// <summary>
/// The built-in player (<c>--autoplay</c>, <c>simulate</c>). It reads the game's state but acts only as a
/// person can: the pointer and the buttons on screen (<see cref="Button.Press"/>, one press a round,
/// <see cref="FramesBetweenPresses"/> apart). Its policy:
/// <list type="number">
/// <item>First it sets its <see cref="Speed"/> with the speed button.</item>
/// <item>In play it holds the pointer on the living enemy nearest the wall (the one furthest right on the
/// field), between its body and its head, led by the enemy's velocity over the arrow's flight time and raised
/// for the arrow's drop. With no living enemy on the field it lets go.</item>
/// <item>Between days, each round takes the first of: a tower, whenever the menu's tower price is affordable;
/// a special arrow better than the best owned (fire, then poison, then ice), whenever affordable — bought the
/// moment it is, or the small upgrades would always take the money first and it would never be; the cheapest
/// useful upgrade, among the castle's five and the four of the tower shown (the towers take turns, one a
/// break), skipping those at their maximum (they show no price), ties to the first in menu order; equipping
/// the best arrow owned; next day.</item>
/// </list>
/// As <see cref="PlayerModel.Perfect"/> (the default) it draws no random numbers and reads no clock, so a run is
/// decided by the seed alone. The other <see cref="PlayerModel"/>s aim as people do (<see cref="AimAsPerson"/>)
/// and shop by their <see cref="ShopPolicy"/>; their noise comes from a random source of their own seeded with
/// <see cref="NoiseSeed"/>, so the game's own draws are the same whoever plays and a run is still its seed's.
/// </summary>
public sealed class AutoPlayer(GameHost host) : ISelfPlayingInput
{
    private readonly ScriptedInput _input = new();
    private Scene? _scene;
    private GameManagager? _gm;
    private ArrowBallistics? _ballistics;
    private int _cooldown;
    private int _towerCursor = 1;
    private int _breakDay = -1;
    private int _boughtThisBreak;

    /// <summary>Frames between two button presses (a person does not click every frame).</summary>
    public int FramesBetweenPresses { get; set; } = 6;

    /// <summary>The game speed the player picks with the speed button at the start (1 to 3).</summary>
    public int Speed { get; set; } = 1;

    /// <summary>The hand and eye that play; <see cref="PlayerModel.Perfect"/> is the exact player.</summary>
    public PlayerModel Model { get; set; } = PlayerModel.Perfect;

    /// <summary>Seed of the model's noise (see <see cref="PlayerModel.NoiseSeedFor"/>); unused by the exact player.</summary>
    public ulong NoiseSeed { get; set; } = PlayerModel.NoiseSeedFor(1);

    private GameRandom? _noise;
    private double _lastReal = double.NaN, _nextReaim, _lapseUntil;
    private bool _hasAim, _handPlaced;
    private Vector2 _aimScreen, _hand;

    /// <summary>Purchases made so far (for reports).</summary>
    public int Purchases { get; private set; }

    /// <summary>Raised with the binding name of every button the player pressed.</summary>
    public event Action<string>? Pressed;

    public void Poll(InputState state)
    {
        Prepare();
        if (_gm is not null && _scene is not null)
        {
            if (_gm.speed != Speed && Speed is >= 1 and <= 3 && _cooldown-- <= 0)
            {
                _cooldown = FramesBetweenPresses;
                Press(GameManagager.Buttons.Speed);
            }
            else if (_gm.IsWaitingInMenu) BetweenDays();
            else if (Model.Exact) Aim();
            else AimAsPerson();
        }
        _input.Poll(state);
    }

    private void Prepare()
    {
        var scene = host.Scene;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _gm = scene?.FindComponent<GameManagager>();
            _ballistics = _gm?.arrow is { } arrow ? ArrowBallistics.Of(arrow) : null;
            _input.PointerHeld = false;
            _hasAim = _handPlaced = false;
        }
    }

    private void Aim()
    {
        var camera = _scene!.MainCamera;
        var target = PickTarget(out var point);
        if (target is null || camera is null || _gm!.menuOpen)
        {
            _input.PointerHeld = false;
            return;
        }
        var screen = camera.WorldToScreen(new Vector3(point, 0));
        _input.PointerPosition = new Vector2(screen.X, screen.Y);
        _input.PointerHeld = true;
    }

    /// <summary>The living enemy closest to the wall, and where to aim at it.</summary>
    private enemyScrpit? PickTarget(out Vector2 point) => PickTarget(0f, 1f, 1f, out point, out _);

    /// <summary>
    /// The living enemy closest to the wall and where to aim at it, seen <paramref name="lateBy"/> seconds of game time
    /// late (where it stood then, walking as it walks now), with the given shares of the lead and of the drop correction.
    /// </summary>
    private enemyScrpit? PickTarget(float lateBy, float lead, float drop, out Vector2 point, out Vector2 velocity)
    {
        velocity = default;
        point = default;
        enemyScrpit? best = null;
        float bestX = float.NegativeInfinity;
        foreach (var o in _gm!.enemies)
        {
            if (SceneObject.IsMissing(o) || !o!.IsActiveInScene || !o.CompareTag("Enemy")) continue;
            var e = o.GetComponent<enemyScrpit>();
            if (e is null || e.health <= 0) continue;
            float x = o.Transform.Position.X;
            if (x > bestX && x > -8.6f) { bestX = x; best = e; }
        }
        if (best is null || _ballistics is not { } flightOf) return null;
        var obj = best.Owner;
        var head = obj.FindChild("Head");
        var bodyZone = obj.FindChild("Body");
        var aim = (bodyZone ?? head ?? obj).Transform.Position;
        if (head is not null) aim = Vector3.Lerp(aim, head.Transform.Position, 0.5f);
        var origin = _gm.arrowPosition?.Position ?? Vector3.Zero;
        // The arrow's own speed leads the target; its drop over the flight raises the aim.
        float flight = Vector3.Distance(origin, aim) / flightOf.Speed(host.Context.Clock.FixedStep);
        float fall = 0.5f * flightOf.Drop(_scene!.Physics.Gravity);
        var v = obj.GetComponent<Body>()?.Velocity ?? Vector2.Zero;
        velocity = v;
        if (lateBy > 0) aim -= new Vector3(v * lateBy, 0);
        // Gravity bends the arrow down; aim a little above the lead point.
        if (lead == 1f && drop == 1f)
            point = new Vector2(aim.X + v.X * flight, aim.Y + v.Y * flight + fall * flight * flight);
        else
            point = new Vector2(aim.X + lead * v.X * flight, aim.Y + lead * v.Y * flight + drop * (fall * flight * flight));
        return best;
    }

    /// <summary>
    /// Aims as a person: every re-aim (a uniform time apart) the eye takes the enemy nearest the wall where it stood a
    /// reaction time ago, adds part of the lead and of the drop, and misses by a Gaussian error that grows with the
    /// target's speed on screen; the hand follows the aim point with a lag; now and then a lapse lets the button go.
    /// Times are real seconds, so at 2X and 3X the same person sees the field relatively later.
    /// </summary>
    private void AimAsPerson()
    {
        var m = Model;
        _noise ??= new GameRandom(NoiseSeed);
        double now = host.Context.Clock.RealTimeDouble;
        double dt = double.IsNaN(_lastReal) ? 0 : Math.Max(0, now - _lastReal);
        _lastReal = now;
        var camera = _scene!.MainCamera;
        if (camera is null || _gm!.menuOpen)
        {
            _input.PointerHeld = false;
            _hasAim = _handPlaced = false;
            return;
        }
        var origin = camera.WorldToScreen(Vector3.Zero);
        float pixelsPerUnit = camera.WorldToScreen(Vector3.UnitX).X - origin.X;
        float gameSpeed = Math.Max(0f, host.Context.Clock.GameSpeed);
        if (now >= _nextReaim)
        {
            _nextReaim = now + m.ReaimMinSeconds + (m.ReaimMaxSeconds - m.ReaimMinSeconds) * _noise.NextDouble();
            double late = Math.Max(0.05, m.ReactionSeconds + m.ReactionSpread * Gaussian());
            var target = PickTarget((float)late * gameSpeed, m.Lead, m.DropCorrection, out var point, out var v);
            if (target is null) _hasAim = false;
            else
            {
                // The error is stated for a 1280×720 picture (72 px a world unit) and scaled to the picture there is.
                double speed720 = v.Length() * gameSpeed * 72.0;
                double sigma = (m.AimErrorPixels + m.AimErrorPerSpeed * speed720) * pixelsPerUnit / 72.0;
                var screen = camera.WorldToScreen(new Vector3(point, 0));
                _aimScreen = new Vector2(screen.X + (float)(sigma * Gaussian()), screen.Y + (float)(sigma * Gaussian()));
                _hasAim = true;
            }
        }
        if (now >= _lapseUntil && _noise.NextDouble() < m.LapsesPerSecond * dt)
            _lapseUntil = now - m.LapseSeconds * Math.Log(1 - _noise.NextDouble());
        if (!_hasAim)
        {
            _input.PointerHeld = false;
            return;
        }
        if (!_handPlaced || m.HandLagSeconds <= 0)
        {
            _hand = _aimScreen;
            _handPlaced = true;
        }
        else _hand += (_aimScreen - _hand) * (float)(1 - Math.Exp(-dt / m.HandLagSeconds));
        _input.PointerPosition = _hand;
        _input.PointerHeld = now >= _lapseUntil;
    }

    /// <summary>A standard normal draw from the model's own source (Box–Muller).</summary>
    private double Gaussian()
    {
        double u = 1 - _noise!.NextDouble(), w = _noise.NextDouble();
        return Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * w);
    }

    private void BetweenDays()
    {
        _input.PointerHeld = false;
        if (_cooldown-- > 0) return;
        _cooldown = FramesBetweenPresses;
        var menu = _gm!.uprageMenu;
        if (menu is null || !_gm.menuOpen)
        {
            Press(GameManagager.Buttons.NextDay);
            return;
        }
        int money = _gm.money;
        var t = menu.textClass;

        // Each break between days looks at the next tower's upgrades.
        if (_breakDay != _gm.day)
        {
            _breakDay = _gm.day;
            _boughtThisBreak = 0;
            if (_gm.tower > 0) _towerCursor = _towerCursor % _gm.tower + 1;
        }
        var shop = Model.Shop;
        if (Model.PurchasesPerBreak > 0 && _boughtThisBreak >= Model.PurchasesPerBreak)
        {
            if (menu.selectedArrow != BestOwnedArrow(menu) && Press(UprageMenu.Buttons.BuyArrow.With(BestOwnedArrow(menu)), 2)) return;
            Press(GameManagager.Buttons.NextDay);
            return;
        }
        if (shop != ShopPolicy.Sensible && _gm.tower > 0 && menu.intC.selectedTower != _towerCursor && Press(UprageMenu.Buttons.SelectTower.With(_towerCursor), 3)) return;

        int best = BestOwnedArrow(menu);
        if (shop == ShopPolicy.CheapestFirst)
        {
            // Whatever costs least, as someone who does not yet know what matters buys.
            var all = UpgradeRows(menu, towers: true);
            all.Insert(0, (t.towerCostText, UprageMenu.Buttons.BuyUpgrade.With(UprageMenu.Upgrade.Tower), 1));
            (ButtonBinding binding, int tab, int price)? pick = Cheapest(all, money);
            foreach (var a in BestFirst)
                if (!a.Owned(menu) && a.Price <= money && (pick is null || a.Price < pick.Value.price)) pick = (UprageMenu.Buttons.BuyArrow.With(a.Number), 2, a.Price);
            if (pick is { } p && Buy(p.binding, p.tab)) return;
        }
        else
        {
            if (Affordable(t.towerCostText, money) && Buy(UprageMenu.Buttons.BuyUpgrade.With(UprageMenu.Upgrade.Tower), 1)) return;

            // Special arrows, best first: fire, poison, ice (the sensible player knows only of fire).
            foreach (var a in BestFirst)
            {
                if (Rank(a.Number) <= Rank(best) || (shop == ShopPolicy.Sensible && a != ArrowKinds.Fire)) break;
                if (!a.Owned(menu) && money >= a.Price && Buy(UprageMenu.Buttons.BuyArrow.With(a.Number), 2)) return;
            }

            // The cheapest useful upgrade of the castle or (thorough) of the tower shown.
            if (Cheapest(UpgradeRows(menu, towers: shop == ShopPolicy.Thorough), money) is { } c && Buy(c.binding, c.tab)) return;
        }

        if (menu.selectedArrow != best && Press(UprageMenu.Buttons.BuyArrow.With(best), 2)) return;

        Press(GameManagager.Buttons.NextDay);
    }

    /// <summary>The special arrows, the best first as this player ranks them.</summary>
    private static readonly ArrowType[] BestFirst = [ArrowKinds.Fire, ArrowKinds.Poison, ArrowKinds.Ice];

    /// <summary>The castle's five upgrade rows and, with <paramref name="towers"/>, the four of the tower shown.</summary>
    private List<(TextLabel? label, ButtonBinding binding, int tab)> UpgradeRows(UprageMenu menu, bool towers)
    {
        var t = menu.textClass;
        var rows = new List<(TextLabel? label, ButtonBinding binding, int tab)>
        {
            (t.damageCostText, UprageMenu.Buttons.BuyUpgrade.With(UprageMenu.Upgrade.Damage), 1),
            (t.attackSpeedCostText, UprageMenu.Buttons.BuyUpgrade.With(UprageMenu.Upgrade.AttackSpeed), 1),
            (t.healthCostText, UprageMenu.Buttons.BuyUpgrade.With(UprageMenu.Upgrade.Health), 1),
            (t.armorPenCostText, UprageMenu.Buttons.BuyUpgrade.With(UprageMenu.Upgrade.ArmorPen), 1),
            (t.criticalChangeCostText, UprageMenu.Buttons.BuyUpgrade.With(UprageMenu.Upgrade.CriticalChange), 1),
        };
        if (towers && _gm!.tower > 0 && menu.intC.selectedTower >= 1 && menu.intC.selectedTower <= _gm.tower)
        {
            rows.Add((t.towerDamageCostText, UprageMenu.Buttons.BuyUpgrade.With(UprageMenu.Upgrade.TowerDamage), 3));
            rows.Add((t.towerattackSpeedCostText, UprageMenu.Buttons.BuyUpgrade.With(UprageMenu.Upgrade.TowerAttackSpeed), 3));
            rows.Add((t.towerArmorPenCostText, UprageMenu.Buttons.BuyUpgrade.With(UprageMenu.Upgrade.TowerArmorPen), 3));
            rows.Add((t.towerCriticalChangeCostText, UprageMenu.Buttons.BuyUpgrade.With(UprageMenu.Upgrade.TowerCriticalChange), 3));
        }
        return rows;
    }

    /// <summary>The cheapest affordable row (rows at their maximum show no price); ties to the first.</summary>
    private static (ButtonBinding binding, int tab, int price)? Cheapest(List<(TextLabel? label, ButtonBinding binding, int tab)> rows, int money)
    {
        (ButtonBinding binding, int tab, int price)? cheapest = null;
        foreach (var (label, binding, tab) in rows)
        {
            if (!TryPrice(label, out int price) || price > money) continue;
            if (cheapest is null || price < cheapest.Value.price) cheapest = (binding, tab, price);
        }
        return cheapest;
    }

    /// <summary>How this player ranks an arrow by its number: the best special arrow highest, the wooden one (or none) 0.</summary>
    private static int Rank(int arrow)
    {
        for (int i = 0; i < BestFirst.Length; i++)
            if (BestFirst[i].Number == arrow) return BestFirst.Length - i;
        return 0;
    }

    /// <summary>The number of the best arrow owned (the wooden one when no special arrow is).</summary>
    private static int BestOwnedArrow(UprageMenu menu)
    {
        foreach (var a in BestFirst)
            if (a.Owned(menu)) return a.Number;
        return ArrowKinds.Wood.Number;
    }

    private static bool TryPrice(TextLabel? label, out int price)
    {
        price = 0;
        return label is not null && int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out price);
    }

    private static bool Affordable(TextLabel? label, int money) => TryPrice(label, out int p) && p <= money;

    private bool Buy(ButtonBinding binding, int tab)
    {
        int before = _gm!.money;
        if (!Press(binding, tab, out bool pressedIt)) return false;
        if (pressedIt && _gm.money < before)
        {
            Purchases++;
            _boughtThisBreak++;
        }
        return true;
    }

    private bool Press(ButtonBinding binding, int tab = 0) => Press(binding, tab, out _);

    /// <summary>
    /// Presses a button; if it is on a tab that is not shown, opens that tab instead and the press waits for
    /// the next round. True when anything was pressed (one press a round, as a person clicks).
    /// </summary>
    private bool Press(ButtonBinding binding, int tab, out bool pressedIt)
    {
        pressedIt = false;
        var ui = _scene!.Ui;
        var button = ui.FindButton(binding);
        if (button is null && tab > 0)
        {
            var tabButton = ui.FindButton(UprageMenu.Buttons.ActiveTab.With(tab));
            if (tabButton is null || !tabButton.Press()) return false;
            Pressed?.Invoke(tabButton.BindingName!);
            _cooldown = 1;
            return true;
        }
        if (button is null || !button.Press()) return false;
        Pressed?.Invoke(binding.Name);
        pressedIt = true;
        return true;
    }
}
