/*
 * Checks small scene components one at a time: growing, turning, playing a sound, creating arrows
 * and copying a weapon record. Each test builds a fresh TestWorld, puts the component on an object
 * with its starting state, calls Start, and steps whole frames before it reads transforms,
 * recorded sound plays or fields. State given before Start is what the component finds as it sets
 * up, so that order matters. No world is shared between tests.
 */
using System.Numerics;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Rules.Upgrades;
using Bowhold.Game.Tests.Rules.Presentation;
using Bowhold.Game.Tests.Rules.Upgrades;

namespace Bowhold.Game.Tests.Rules.Battle;

public class EffectComponentTests
{
    private const float Tolerance = 1e-5f;

    /// <summary>
    /// The growth per frame is twice FixedStep: from 0.5 with a step of 0.02 the size climbs by
    /// 0.04 and ends at 1.02 after 13 frames. The limit is tested before adding and the overshoot
    /// is not clamped, so 0.99 still grows once, to 1.03.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.02f, 13, 1.02f)]
    [InlineData(0.99f, 0.02f, 1, 1.03f)]
    [InlineData(1f, 0.02f, 0, 1f)]
    [InlineData(0.5f, 0.0625f, 4, 1f)]   // reaching exactly 1 stops it
    public void The_grow_step_adds_twice_the_physics_step_per_frame_until_x_reaches_one(float start, float step, int growFrames, float end)
    {
        var w = new TestWorld();
        w.Clock.FixedStep = step;
        var obj = w.Object("coin");
        obj.Transform.LocalScale = new Vector3(start, start, 1f);
        w.Add<animationK>(obj);
        w.Start();

        int grew = 0;
        // Forty frames are far more than the longest case needs, so growth that failed to stop
        // would raise the count.
        for (int i = 0; i < 40; i++)
        {
            float before = obj.Transform.LocalScale.X;
            w.Frames(1);
            if (obj.Transform.LocalScale.X != before) grew++;
        }

        Assert.Equal(growFrames, grew);
        var s = obj.Transform.LocalScale;
        Assert.Equal(end, s.X, Tolerance);
        Assert.Equal(end, s.Y, Tolerance);
        // Growing also sets z to 0, while an object that starts at full size keeps the z of 1 it
        // was given.
        Assert.Equal(growFrames > 0 ? 0f : 1f, s.Z);
    }

    [Fact]
    public void The_grow_step_is_per_frame_and_runs_while_paused()
    {
        var w = new TestWorld();
        w.Clock.GameSpeed = 0;
        var obj = w.Object("coin");
        // Unequal x and y show that the same 0.04 is added to both, rather than both being scaled
        // in proportion.
        obj.Transform.LocalScale = new Vector3(0.5f, 0.2f, 1f);
        w.Add<animationK>(obj);
        w.Start();

        w.Frames(1);

        var s = obj.Transform.LocalScale;
        Assert.Equal(0.54f, s.X, Tolerance);
        Assert.Equal(0.24f, s.Y, Tolerance);
        Assert.Equal(0f, s.Z);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 45f)]
    [InlineData(30f, 60f, 10f)]
    [InlineData(180f, 0f, 0f)]
    public void The_wood_effect_ends_half_a_turn_about_the_vertical_whatever_it_started_with(float x, float y, float z)
    {
        var w = new TestWorld();
        var obj = w.Object("splinters");
        // The starting angles must be replaced, not turned further: half a turn on top of (180, 0,
        // 0) would end in a different rotation.
        obj.Transform.SetEuler(x, y, z);
        w.Add<wooodeffectscrpit>(obj);
        w.Start();
        w.Frames(1);

        var r = obj.Transform.Rotation;
        // (0, 180, 0) is the quaternion ±(0, 1, 0, 0).
        Assert.Equal(1f, MathF.Abs(r.Y), Tolerance);
        Assert.Equal(0f, r.X, Tolerance);
        Assert.Equal(0f, r.Z, Tolerance);
        // Half a turn about y carries the x axis onto its negative, a check that does not depend
        // on the quaternion's sign.
        Assert.Equal(-1f, obj.Transform.Right.X, Tolerance);
    }

    /// <summary>
    /// Each row holds the x, y and z angles in degrees, then the directions in which the object's
    /// right and up axes must end.
    /// </summary>
    public static TheoryData<float, float, float, Vector3, Vector3> Rotations => new()
    {
        { 0f, 0f, 90f, Vector3.UnitY, -Vector3.UnitX },
        { 0f, 180f, 0f, -Vector3.UnitX, Vector3.UnitY },
        { 180f, 0f, 0f, Vector3.UnitX, -Vector3.UnitY },
        // About z first (x axis → y), then x (y → z).
        { 90f, 0f, 90f, Vector3.UnitZ, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void The_effect_rotation_is_set_from_the_authored_angles_z_then_x_then_y(float x, float y, float z, Vector3 right, Vector3 up)
    {
        var w = new TestWorld();
        var obj = w.Object("effect");
        // Starting from a rotation of its own shows that the authored angles overwrite it instead
        // of adding to it.
        obj.Transform.SetEuler(10, 20, 30);
        w.Add<EffectScrpit>(obj, e => { e.x = x; e.y = y; e.z = z; });
        w.Start();
        w.Frames(1);

        AssertNear(right, obj.Transform.Right);
        AssertNear(up, obj.Transform.Up);
    }

    [Fact]
    public void Playsound_plays_its_own_source_once_as_the_object_appears()
    {
        var w = new TestWorld();
        var obj = w.Object("hit");
        w.Add<SoundSource>(obj, s => { s.Clip = new SoundClip("thud", new float[10]); s.Volume = 0.6f; });
        w.Add<Playsound>(obj);
        w.Start();
        // Running on for several frames would expose a sound that is started again each frame, as
        // extra entries in the recorded plays.
        w.Frames(5);

        var device = (RecordingSoundDevice)w.Ctx.Sound;
        Assert.Equal([new SoundPlay("thud", 0.6f, false)], device.Plays);
    }

    [Fact]
    public void The_shooter_creates_untouched_arrow_copies_and_ends_its_attack()
    {
        var w = new TestWorld();
        int built = 0;
        var arrow = new Template("arrow", _ => built++);
        var shooterObj = w.Object("shooter");
        var anim = w.Add<Animator>(shooterObj);
        var tip = w.Object("tip", shooterObj);
        tip.Transform.Position = new Vector3(2, 3, 0);
        tip.Transform.SetEuler(0, 0, -30);
        var shooter = w.Add<fire>(shooterObj, s => { s.arrow = arrow; s.arrowTransform = tip.Transform; });
        w.Start();
        w.Frames(1);
        // The test never assigns the animator, so set-up has to find it on the shooter's own
        // object; FireOff works through it.
        Assert.Same(anim, shooter.anim);

        // No frame runs between these calls and the checks, so the copies are seen just as they
        // were created, with the tip's position and angle.
        shooter.Fire();
        shooter.Fire();
        Assert.Equal(2, built);
        var copies = w.Scene.RootObjects.Where(o => o.Name == "arrow").ToList();
        Assert.Equal(2, copies.Count);
        Assert.All(copies, c => Assert.Equal(new Vector3(2, 3, 0), c.Transform.Position));
        Assert.All(copies, c => Assert.Equal(-30f, c.Transform.AngleZ, 1e-3f));
        Assert.Null(shooter.carrow);

        // The flag is raised by hand so that FireOff has something to clear.
        anim.SetBool("isFire", true);
        shooter.FireOff();
        Assert.False(anim.GetBool("isFire"));
    }

    [Fact]
    public void Deneme_holds_its_own_copy_of_the_weapon_record()
    {
        var record = new Guns { AssetName = "Crossbow", damage = 9, armorPen = 4, cost = 250, automatic = true, fireRate = 0.4f, reloadtime = 2.5f };
        var w = new TestWorld();
        var d = w.Add<Deneme>("test", c => c.gun = record);
        w.Start();
        w.Frames(1);

        // Equal fields in a distinct object let the held weapon change without touching the shared
        // record: 99 on the copy leaves 9 in the source.
        Assert.NotSame(record, d.gun);
        CatalogueAssert.SameFields(record, d.gun!);
        d.gun!.damage = 99;
        Assert.Equal(9, record.damage);
    }

    /// <summary>
    /// Compares each component with a tolerance, because turning angles into axes leaves small
    /// float errors that exact equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 1e-4f);
        Assert.Equal(expected.Y, actual.Y, 1e-4f);
        Assert.Equal(expected.Z, actual.Z, 1e-4f);
    }
}
