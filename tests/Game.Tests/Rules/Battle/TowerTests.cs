/*
 * Checks how a tower picks a listed enemy, when it fires and what its arrows carry. Most tests
 * take a field in play with tower 1 active from the Tower helper, add motionless enemies and watch
 * cArrow, which changes with each shot, and randomNumber, the place drawn in the game record's
 * enemy list. Whole frames run the other hooks and the physics too, whereas calling OnFrame
 * directly runs the tower alone on a list or enemies the test has just altered. The last tests
 * cover what is kept between lookups: the enemy script per list entry, and the living entries one
 * tower passes to the next.
 */
using System.Numerics;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Tests.Fixtures;

namespace Bowhold.Game.Tests.Rules.Battle;

public class TowerTests
{
    /// <summary>A field in play with tower 1 standing and firing with the given stats.</summary>
    private static (TestField F, TurretScrpit T) Tower(float fireRate = 2f, double step = TestField.FrameStep)
    {
        var f = TestField.Build();
        f.ClockSource.StepPerFrame = step;
        f.Play();
        var tower = f.Menu.objectC.tower1!;
        tower.SetActive(true);
        var t = tower.GetComponent<TurretScrpit>()!;
        (t.fireRate, t.damage, t.armorPen, t.criticalChange) = (fireRate, 4, 6.25f, 15);
        return (f, t);
    }

    private static List<ArrowScrpit> TowerArrows(TestField f) =>
        f.Live(f.TowerArrow).Select(o => o.GetComponent<ArrowScrpit>()!).ToList();

    [Fact]
    public void With_no_listed_enemy_a_tower_does_nothing()
    {
        var (f, t) = Tower(fireRate: 0);
        (t.lastFired, t.randomNumber) = (-3f, 42);
        f.RunFor(2);
        Assert.Empty(TowerArrows(f));
        Assert.Equal((-3f, 42), (t.lastFired, t.randomNumber));
    }

    [Fact]
    public void A_shot_aims_at_the_listed_enemy_with_the_towers_stats()
    {
        var (f, t) = Tower(fireRate: 0.5f);
        // At speed 0 the enemy stays put, so one screen position worked out after the loop is
        // right for each shot. The large health keeps it standing under the hits.
        var e = f.AddEnemy(TestField.Kind("grunt", speed: 0, health: 1000), new Vector3(-4, 1, 0));
        // Each arrow is read in the frame it was shot, before the physics moves it.
        var shots = new List<(ArrowScrpit Arrow, Vector3 At)>();
        var last = t.cArrow;
        while (f.ClockSource.Now < 3)
        {
            f.Frame();
            // A new reference in cArrow marks a shot. It can also turn null once an arrow is gone,
            // which is not a shot.
            if (t.cArrow != last && t.cArrow is not null)
                shots.Add((t.cArrow.GetComponent<ArrowScrpit>()!, t.cArrow.Transform.Position));
            last = t.cArrow;
        }
        Assert.True(shots.Count >= 5, $"{shots.Count} shots in 2.5 s");
        var target = f.Scene.MainCamera!.WorldToScreen(e.Transform.Position);
        Assert.All(shots, s => Assert.Equal((target, 4, 6.25f, 15, false), (s.Arrow.pos, s.Arrow.damage, s.Arrow.armorPen, s.Arrow.criticalChange, s.Arrow.slow)));
        Assert.All(shots, s => Assert.Equal(t.arrowStartPosition!.Position, s.At));
    }

    [Fact]
    public void Consecutive_shots_come_between_the_fire_rate_less_half_a_second_and_the_fire_rate()
    {
        // Fine steps of 0.01 s keep the error in each measured time small against the half second
        // being tested.
        var (f, t) = Tower(fireRate: 2f, step: 0.01);
        f.AddEnemy(TestField.Kind("grunt", speed: 0, health: 1e6f), new Vector3(-4, 1, 0));
        var times = new List<float>();
        var last = t.cArrow;
        while (f.Clock.RealTime < 60)
        {
            f.Frame();
            if (t.cArrow != last) times.Add(f.Clock.RealTime);
            last = t.cArrow;
        }
        Assert.InRange(times[0], 2f, 2.02f); // the first once more than 2 s have passed since start-up
        // Pairs each shot time with the next and takes the difference. The timer is set back by up
        // to 0.5 s at a shot, so with a rate of 2 the gaps run from 1.5 s to 2 s, plus a little
        // for whole frames.
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 1.5f, 2.02f));
        Assert.True(gaps.Max() - gaps.Min() > 0.2f, "the gaps vary by the random set-back");
    }

    [Fact]
    public void Every_living_listed_enemy_is_aimed_at_the_last_one_included()
    {
        var (f, t) = Tower(fireRate: -1); // fires at every step
        var kind = TestField.Kind("grunt", speed: 0, health: 1000);
        var first = f.AddEnemy(kind, new Vector3(-4, 1, 0));
        var last = f.AddEnemy(kind, new Vector3(-2, -1, 0));
        // Gives both enemies their set-up frame before the tower is called by hand.
        f.Frame();
        var cam = f.Scene.MainCamera!;
        var aimed = new HashSet<Vector3>();
        // Sixty draws between two enemies make it very unlikely that one is missed by chance, so a
        // missing position points to a range that leaves out an end of the list.
        for (int i = 0; i < 60; i++)
        {
            t.OnFrame();
            aimed.Add(t.cArrow!.GetComponent<ArrowScrpit>()!.pos);
        }
        Assert.Equal(new HashSet<Vector3> { cam.WorldToScreen(first.Transform.Position), cam.WorldToScreen(last.Transform.Position) }, aimed);
    }

    [Fact]
    public void Entries_that_died_or_left_are_never_aimed_at_and_with_none_alive_the_tower_holds_fire()
    {
        var (f, t) = Tower(fireRate: -1);
        var kind = TestField.Kind("grunt", speed: 0, health: 1000);
        var dead = f.AddEnemy(kind, new Vector3(-4, 1, 0));
        var dying = f.AddEnemy(kind, new Vector3(-4, 2, 0));
        var gone = f.AddEnemy(kind, new Vector3(-4, 3, 0));
        var alive = f.AddEnemy(kind, new Vector3(-1, -2, 0));
        f.Frame();
        f.Scene.Destroy(gone.Owner);
        f.Frame();
        // As the list can stand before the game record prunes it within a frame:
        f.Gm.enemies.Clear();
        // One entry for each way of being out: no health but still tagged as an enemy, tagged Died
        // with health left, destroyed, and null. The living one stands last, at place 4.
        f.Gm.enemies.AddRange([dead.Owner, dying.Owner, gone.Owner, null, alive.Owner]);
        dead.health = 0;
        dying.Owner.Tag = "Died";
        var target = f.Scene.MainCamera!.WorldToScreen(alive.Transform.Position);
        for (int i = 0; i < 30; i++)
        {
            t.OnFrame();
            // The number is a place in the whole list, not among the living, so it must be 4 each
            // time although one candidate remains.
            Assert.Equal(4, t.randomNumber);
            Assert.Equal(target, t.cArrow!.GetComponent<ArrowScrpit>()!.pos);
        }

        // With no living entry left the tower must not shoot, even though its rate of -1 makes it
        // due at each call; cArrow therefore stays the same object.
        alive.health = -1;
        var lastShot = t.cArrow;
        t.OnFrame();
        Assert.Same(lastShot, t.cArrow);
    }

    [Fact]
    public void A_paused_tower_still_fires_and_its_arrows_leave_on_their_first_frame()
    {
        var (f, t) = Tower(fireRate: 0.2f);
        f.AddEnemy(TestField.Kind("grunt", speed: 0), new Vector3(-4, 1, 0));
        // The clock is paused after the field is in play; the shots that still come show that the
        // fire rate counts real time.
        f.Clock.GameSpeed = 0;
        var shots = new HashSet<Bowhold.Engine.Scenes.SceneObject>();
        for (int i = 0; i < 120; i++)
        {
            f.Frame();
            if (t.cArrow is { } a) shots.Add(a);
        }
        Assert.True(shots.Count >= 5);
        // An arrow shot in the loop's last frame has not yet had a frame of its own, so one more
        // is needed before all of them can be gone.
        f.Frame();
        Assert.All(shots, a => Assert.False(a.IsAlive));
    }

    [Fact]
    public void A_tower_arrow_slows_only_when_its_template_does()
    {
        var (f, t) = Tower(fireRate: -1);
        // The template is swapped before the first shot. Towers using the field's standard arrow
        // give slow as false, so the value comes from the template.
        t.arrow = f.ArrowTemplate("ice tower arrow", slow: true);
        f.AddEnemy(TestField.Kind("grunt", speed: 0), new Vector3(-4, 1, 0));
        f.Frame();
        t.OnFrame();
        Assert.True(t.cArrow!.GetComponent<ArrowScrpit>()!.slow);
    }

    /// <summary>
    /// The game record keeps each listed entry's enemy script by its place; whatever happens to the list and the
    /// objects, it must give what looking through the entry's components gives.
    /// </summary>
    [Fact]
    public void The_kept_enemy_scripts_are_what_the_entries_components_give()
    {
        var (f, _) = Tower();
        var kind = TestField.Kind("grunt", speed: 0, health: 1000);
        var e = Enumerable.Range(0, 5).Select(i => f.AddEnemy(kind, new Vector3(-4, i - 2, 0))).ToList();
        f.Frame();
        var list = f.Gm.enemies;

        // Compares by reference at each place, so a script of equal content from another enemy
        // would fail. Null and dead entries are skipped.
        void Check(string when)
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i] is { IsAlive: true } entry)
                    Assert.True(ReferenceEquals(entry.GetComponent<enemyScrpit>(), f.Gm.ListedScript(i, entry)), $"{when}: entry {i}");
        }

        Check("listed");
        (list[0], list[3]) = (list[3], list[0]);
        Check("swapped");
        var second = e[1].Owner.AddComponent(new enemyScrpit { enemyType = e[1].enemyType });
        Check("a second script added");
        // Removes just the component. The object stays listed at its place, so the kept script has
        // to be replaced by the second one although the entry itself has not changed.
        f.Scene.Destroy(e[1]);
        f.Frame();
        Check("the first script removed, the second stays");
        Assert.Same(second, f.Gm.ListedScript(list.IndexOf(e[1].Owner), e[1].Owner));
        // Shifts each later place by one and lists the same object twice; both places must give
        // its script.
        list.Insert(0, e[4].Owner);
        Check("inserted at the front");
        f.Scene.Destroy(e[2].Owner);
        f.Frame();
        Check("an entry destroyed and pruned");
    }

    /// <summary>
    /// A tower hands the entries it found alive on to the tower whose hook runs right after its own. Whatever changed
    /// the enemies since the first tower read them (a hook between the two, code run by hand after the frame), the
    /// second must draw only among the living: here, all but one have fallen, so it draws the one left each time.
    /// </summary>
    [Theory]
    [InlineData("a hook run between the two towers")]
    [InlineData("a tower's hook called by hand after the frame")]
    [InlineData("the first tower's hook called by hand inside a hook, right before the second tower")]
    public void A_tower_draws_only_among_enemies_living_as_its_own_hook_runs(string when)
    {
        var f = TestField.Build();
        f.Play();
        var kind = TestField.Kind("grunt", speed: 0, health: 1000);
        var enemies = Enumerable.Range(0, 6).Select(i => f.AddEnemy(kind, new Vector3(-4, i * 0.6f - 2, 0))).ToList();
        // The huge fire rate rules out shots, yet the target is still drawn at each hook, so
        // randomNumber can be read without arrows flying.
        TurretScrpit Tower(string name)
        {
            var t = f.Scene.CreateObject(name).AddComponent<TurretScrpit>();
            (t.gm, t.arrow, t.arrowStartPosition, t.fireRate) = (f.Gm, f.TowerArrow, t.Owner.Transform, 1e9f); // never fires
            return t;
        }
        // The objects are created in the order the scenario needs: first tower, hook between,
        // second tower, and a closing hook that restores the enemies.
        var first = Tower("first");
        var between = f.Scene.CreateObject("between").AddComponent<FrameAction>();
        var second = Tower("second");
        var after = f.Scene.CreateObject("after").AddComponent<FrameAction>();
        f.Frame();

        int left = 0;
        // Reads the captured variable left, which the loop below advances, so each round spares a
        // different enemy.
        void FellButOne()
        {
            for (int i = 0; i < enemies.Count; i++) enemies[i].health = i == left ? 1000 : 0;
        }
        void AllStand()
        {
            foreach (var e in enemies) e.health = 1000;
        }
        after.Act = AllStand; // before the enemies' own hooks see a fallen one
        for (left = 0; left < enemies.Count; left++)
        {
            switch (when)
            {
                case "a hook run between the two towers":
                    between.Act = FellButOne;
                    f.Frame();
                    break;
                case "a tower's hook called by hand after the frame":
                    f.Frame();
                    // The enemies fall only after the frame has ended, when entries found alive
                    // during it are out of date. The second tower must look again instead of
                    // drawing from them.
                    FellButOne();
                    second.OnFrame();
                    AllStand();
                    break;
                default:
                    // Calling the first tower here makes its findings as fresh as they can be, and
                    // they go stale at once as the enemies fall before the second tower's hook.
                    between.Act = () => { first.OnFrame(); FellButOne(); };
                    f.Frame();
                    break;
            }
            // Each of the six places takes its turn as the only right answer, so draws from an
            // outdated list could hardly match in every round.
            Assert.Equal(f.Gm.enemies.IndexOf(enemies[left].Owner), second.randomNumber);
        }
        // No enemy was marked as dead along the way, which confirms that health was restored
        // before their own hooks could act on it.
        Assert.All(enemies, e => Assert.Equal("Enemy", e.Owner.Tag));
    }
}
