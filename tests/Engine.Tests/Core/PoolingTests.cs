using System.Numerics;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Timing;

namespace Bowhold.Engine.Tests.Core;

public class PoolingTests
{
    /// <summary>A shot with authored values, state of its own and a list it fills, writing its hooks into a journal.</summary>
    private sealed class Shot : Component
    {
        public int Damage = 5;
        public string Label = "";
        public List<string>? Journal;
        private int _frames;
        private readonly List<int> _seen = [];

        public int FramesLived => _frames;

        private string Who => $"{Label}#{Owner.Id}";

        public override void OnCreate() => Journal?.Add($"{Who}.create dmg={Damage} frames={_frames} seen={_seen.Count}");
        public override void OnFirstFrame() => Journal?.Add($"{Who}.first");

        public override void OnFrame()
        {
            _frames++;
            _seen.Add(_frames);
            Journal?.Add($"{Who}.frame");
        }

        public override void OnContactBegin(BoxCollider other) => Journal?.Add($"{Who}+{other.Owner.Name}#{other.Owner.Id}");
        public override void OnContactEnd(BoxCollider other) => Journal?.Add($"{Who}-{other.Owner.Name}#{other.Owner.Id}");

        protected override void RestoreAsBuilt(Component asBuilt)
        {
            var b = (Shot)asBuilt;
            Damage = b.Damage;
            Label = b.Label;
            Journal = b.Journal;
            _frames = b._frames;
            _seen.Clear();
        }
    }

    /// <summary>A component with a field and no restore of its own: it cannot be part of a pooled template.</summary>
    private sealed class Unrestorable : Component
    {
        public int Value = 1;
    }

    /// <summary>A scene on a manual clock with frames of one physics step, no gravity, a journal, and the shot template.</summary>
    private sealed class Field
    {
        public Field(bool pooling)
        {
            Context = EngineContext.CreateDetached(clock: new ManualClockSource(0.02));
            Scene = new Scene(Context, "pool") { PoolingEnabled = pooling };
            Scene.Physics.Gravity = Vector2.Zero;
            Shot = ShotTemplate(Journal);
        }

        public EngineContext Context { get; }
        public Scene Scene { get; }
        public List<string> Journal { get; } = [];
        public Template Shot { get; }

        public void Frames(int n = 1)
        {
            for (int i = 0; i < n; i++)
            {
                Context.Clock.Tick();
                Scene.RunSceneSteps();
            }
        }

        public SceneObject Spawn(float x = 0) => Scene.Spawn(Shot, new Vector3(x, 0, 0), Quaternion.Identity);

        public SceneObject Zone(string name, float x)
        {
            var zone = Scene.CreateObject(name);
            zone.Transform.Position = new Vector3(x, 0, 0);
            zone.AddComponent(new BoxCollider { Size = Vector2.One });
            zone.AddComponent(new Shot { Label = name, Journal = Journal });
            return zone;
        }
    }

    private static readonly SoundClip Clip = new("hit", new float[8], 22050);

    private static Template ShotTemplate(List<string> journal) => new("shot", root =>
    {
        root.Tag = "Shot";
        root.Layer = 3;
        root.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        root.AddComponent(new Body { GravityScale = 0, Mass = 0.25f });
        root.AddComponent(new BoxCollider { Size = new Vector2(0.4f, 0.2f) });
        root.AddComponent(new Shot { Label = "shot", Journal = journal, Damage = 7 });
        root.AddComponent(new SoundSource { Clip = Clip, Volume = 0.7f });
        var look = root.CreateChild("look");
        look.Transform.LocalPosition = new Vector3(0.1f, 0, 0);
        look.AddComponent(new SpriteView { SortOrder = 4 });
        look.AddComponent(new Shot { Label = "look", Journal = journal });
    })
    { Pooled = true };

    [Fact]
    public void A_copy_used_again_is_a_new_life_old_references_read_it_missing_and_its_hooks_run_again()
    {
        var f = new Field(pooling: true);
        f.Scene.Start();
        var first = f.Spawn();
        ObjectRef firstLife = first;
        var child = first.Children[0];
        ObjectRef childLife = child;
        f.Frames(2);
        f.Scene.Destroy(first);
        f.Frames(1);
        Assert.True(firstLife.IsMissing);
        Assert.Equal(1, f.Scene.PooledCount);
        long newest = f.Scene.CreateObject("plain").Id;

        f.Frames(1);
        f.Journal.Clear();
        var second = f.Spawn();

        Assert.Same(first, second); // the pooled copy was used
        Assert.Same(child, second.Children[0]);
        Assert.Equal(0, f.Scene.PooledCount);
        Assert.True(firstLife.IsMissing);
        Assert.True(childLife.IsMissing);
        Assert.False(new ObjectRef(second).IsMissing);
        Assert.True(second.Id > newest && second.Children[0].Id > second.Id);
        Assert.True(second.IsAlive && second.IsActiveInScene);
        Assert.Equal(3, f.Scene.ObjectCount);
        Assert.Same(second, f.Scene.FindWithTag("Shot"));
        // Created again with the values as built (not the earlier life's frames), then its first frame again.
        Assert.Equal([$"shot#{second.Id}.create dmg=7 frames=0 seen=0", $"look#{second.Children[0].Id}.create dmg=5 frames=0 seen=0"], f.Journal);
        f.Frames(1);
        Assert.Equal($"shot#{second.Id}.first", f.Journal[2]);
        Assert.Equal(1, second.GetComponent<Shot>()!.FramesLived);
    }

    [Fact]
    public void A_copy_used_again_comes_last_in_creation_order_like_a_new_one()
    {
        var f = new Field(pooling: true);
        f.Scene.Start();
        var pooled = f.Spawn();
        var later = f.Scene.CreateObject("later");
        later.Tag = "Shot";
        later.AddComponent(new Shot { Label = "later", Journal = f.Journal });
        var laterView = later.AddComponent(new SpriteView { SortOrder = 4 });
        f.Frames(1);
        var pooledView = pooled.Children[0].GetComponent<SpriteView>()!;
        Assert.Equal([pooledView, laterView], f.Scene.Graphics.ViewsInOrder); // drawn in creation order at the same sort order
        f.Scene.Destroy(pooled);
        f.Frames(2);
        Assert.Same(pooled, f.Spawn());
        f.Frames(1);
        f.Journal.Clear();
        f.Frames(1);

        Assert.Equal([$"later#{later.Id}.frame", $"shot#{pooled.Id}.frame", $"look#{pooled.Children[0].Id}.frame"], f.Journal);
        var tagged = f.Scene.FindAllWithTag("Shot");
        Assert.Equal([later, pooled], tagged);
        Assert.Equal([laterView, pooledView], f.Scene.Graphics.ViewsInOrder);
        Assert.Equal([later.GetComponent<Shot>()!.Owner, pooled], f.Scene.FindComponents<Shot>().Select(s => s.Owner).Where(o => o.Parent is null));
    }

    /// <summary>
    /// The same life story played twice, pooling on and off: every hook, contact and value the scene shows is the same.
    /// The copy lives, is changed in every way a rule could change it, hits a zone, leaves and is used again.
    /// </summary>
    private static (List<string> Journal, string State, SceneObject First, SceneObject Last) Story(bool pooling)
    {
        var f = new Field(pooling);
        var zone = f.Zone("zone", 3);
        f.Scene.Start();
        var first = f.Spawn();
        f.Frames(1);
        // Everything a life can change: values, flags, name, tag, layer, transforms, sort order, colours, physics.
        var shot = first.GetComponent<Shot>()!;
        shot.Damage = 99;
        first.Name = "renamed";
        first.Tag = "Spent";
        first.Layer = 5;
        var look = first.Children[0];
        look.SetActive(false);
        look.Transform.LocalPosition = new Vector3(2, 2, 0);
        look.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1);
        var view = look.GetComponent<SpriteView>()!;
        view.SortOrder = 9;
        view.Color = Color.FromHex("#ff0000");
        view.FlipX = true;
        first.GetComponent<BoxCollider>()!.Size = new Vector2(1, 1);
        first.GetComponent<SoundSource>()!.Volume = 0.1f;
        var body = first.GetComponent<Body>()!;
        body.Velocity = new Vector2(50, 0); // into the zone within a step
        body.ApplyForce(new Vector2(1, 0));
        f.Frames(3);
        f.Scene.Destroy(first);
        f.Frames(2);
        // Used again inside the zone: a contact begins again; then left to fly out of it.
        var second = f.Scene.Spawn(f.Shot, new Vector3(3, 0, 0), Quaternion.Identity);
        f.Frames(2);
        second.GetComponent<Body>()!.Velocity = new Vector2(60, 0);
        f.Frames(3);
        f.Scene.Destroy(second);
        f.Frames(2);
        var third = f.Spawn(-2);
        f.Frames(1);
        return (f.Journal, StateDump.Of(third) + StateDump.Of(zone), first, third);
    }

    [Fact]
    public void A_pooled_life_story_shows_the_same_hooks_contacts_and_values_as_with_new_copies()
    {
        var pooled = Story(pooling: true);
        var fresh = Story(pooling: false);

        Assert.Same(pooled.First, pooled.Last);
        Assert.NotSame(fresh.First, fresh.Last);
        Assert.Equal(fresh.Journal, pooled.Journal);
        Assert.Equal(fresh.State, pooled.State);
        // The contacts the story is about: each life that met the zone began and ended its contact there
        // (the first life was renamed; its end reaches only the zone, as it had left).
        Assert.Equal(["zone#1+renamed#2", "shot#2+zone#1", "zone#1-renamed#2", "zone#1+shot#4", "shot#4+zone#1", "zone#1-shot#4", "shot#4-zone#1"],
            pooled.Journal.Where(l => l.Contains('+') || l.Contains('-')));
    }

    /// <summary>Spawns the shot template from its OnCreate, writing before and after into the journal.</summary>
    private sealed class Launcher : Component
    {
        public Field? Field;

        public override void OnCreate()
        {
            Field!.Journal.Add("launcher.create");
            Field.Spawn(1);
            Field.Journal.Add("launcher.spawned");
        }
    }

    public enum SpawnMoment { BetweenFrames, InsideAConstruction, FromAnotherOnCreate, UnderAnActiveParent, UnderAnInactiveParent }

    public static TheoryData<SpawnMoment> SpawnMoments => new(Enum.GetValues<SpawnMoment>());

    /// <summary>A copy lives a frame and leaves; the template is spawned again at the given moment and lives two frames.</summary>
    private static (List<string> Journal, string State, SceneObject First, SceneObject Again) ComingBack(bool pooling, SpawnMoment moment)
    {
        var f = new Field(pooling);
        f.Scene.Start();
        var first = f.Spawn();
        f.Frames(1);
        f.Scene.Destroy(first);
        f.Frames(2);
        f.Journal.Clear();
        SceneObject? holder = moment is SpawnMoment.UnderAnActiveParent or SpawnMoment.UnderAnInactiveParent ? f.Scene.CreateObject("holder") : null;
        holder?.SetActive(moment == SpawnMoment.UnderAnActiveParent);
        switch (moment)
        {
            case SpawnMoment.InsideAConstruction:
                // Created together at the block's end, in the order they were made.
                f.Scene.Construct(() =>
                {
                    f.Zone("before", 9);
                    f.Spawn();
                    f.Zone("after", -9);
                });
                break;
            case SpawnMoment.FromAnotherOnCreate:
                f.Scene.CreateObject("launcher").AddComponent(new Launcher { Field = f });
                break;
            default:
                f.Scene.Spawn(f.Shot, Vector3.Zero, Quaternion.Identity, holder);
                break;
        }
        var again = f.Scene.Find("shot")!;
        f.Journal.Add("spawned");
        f.Frames(1);
        holder?.SetActive(true); // a copy under an inactive parent is created when the parent becomes active
        f.Frames(1);
        return (f.Journal, StateDump.Of(again), first, again);
    }

    [Theory]
    [MemberData(nameof(SpawnMoments))]
    public void A_copy_spawned_again_at_any_moment_is_created_as_a_new_copy_would_be(SpawnMoment moment)
    {
        var pooled = ComingBack(pooling: true, moment);
        var fresh = ComingBack(pooling: false, moment);

        Assert.Same(pooled.First, pooled.Again);
        Assert.NotSame(fresh.First, fresh.Again);
        Assert.Equal(fresh.Journal, pooled.Journal);
        Assert.Equal(fresh.State, pooled.State);
        Assert.Contains(pooled.Journal, l => l.StartsWith($"shot#{pooled.Again.Id}.create", StringComparison.Ordinal));
    }

    /// <summary>Values a builder sets, changed in play: a serial, a reference to a component, a shared picture, a list.</summary>
    private sealed class Marked : Component
    {
        public int Serial;
        public Component? Sibling;
        public Sprite? Look;
        private readonly List<int> _filled = [];

        public int Filled => _filled.Count;

        public override void OnFrame()
        {
            Serial += 100;
            Sibling = null;
            Look = null;
            _filled.Add(Serial);
        }

        protected override void RestoreAsBuilt(Component asBuilt)
        {
            var b = (Marked)asBuilt;
            Serial = b.Serial;
            Sibling = b.Sibling;
            Look = b.Look;
            _filled.Clear();
        }
    }

    public enum Builder { Alike, ASerialPerCopy, ItsOwnSoundSource, ASoundSourceOfAnotherObject }

    public static TheoryData<Builder> Builders => new(Enum.GetValues<Builder>());

    private static readonly Sprite Picture = new("picture", 1, 1, new Vector2(0.5f, 0.5f));

    [Theory]
    [MemberData(nameof(Builders))]
    public void Copies_come_back_with_the_values_each_was_built_with_whether_or_not_they_were_built_alike(Builder builder)
    {
        var f = new Field(pooling: true);
        var elsewhere = f.Scene.CreateObject("elsewhere").AddComponent(new SoundSource { Clip = Clip });
        var asBuilt = new List<(int Serial, Component? Sibling)>(); // what the builder set, copy by copy
        var template = new Template("marked", root =>
        {
            var source = root.AddComponent(new SoundSource { Clip = Clip });
            var marked = root.AddComponent(new Marked
            {
                Serial = builder == Builder.ASerialPerCopy ? asBuilt.Count + 1 : 7,
                Sibling = builder switch { Builder.ItsOwnSoundSource => source, Builder.ASoundSourceOfAnotherObject => elsewhere, _ => null },
                Look = Picture,
            });
            asBuilt.Add((marked.Serial, marked.Sibling));
        }) { Pooled = true };
        f.Scene.Start();
        var copies = Enumerable.Range(0, 3).Select(_ => f.Scene.Spawn(template, Vector3.Zero)).ToList();
        f.Frames(2);
        Assert.All(copies, c => Assert.Equal(2, c.GetComponent<Marked>()!.Filled));
        foreach (var c in copies) f.Scene.Destroy(c);
        f.Frames(2);

        for (int round = 0; round < 2; round++)
        {
            var again = Enumerable.Range(0, 3).Select(_ => f.Scene.Spawn(template, Vector3.Zero)).ToList();
            Assert.Equal(copies, again); // the same copies, oldest first
            for (int i = 0; i < 3; i++)
            {
                var marked = again[i].GetComponent<Marked>()!;
                Assert.Equal(asBuilt[i].Serial, marked.Serial);
                Assert.Same(asBuilt[i].Sibling, marked.Sibling); // its own sound source, not the first copy's
                Assert.Same(Picture, marked.Look);
                Assert.Equal(0, marked.Filled);
            }
            f.Frames(1);
            foreach (var c in again) f.Scene.Destroy(c);
            f.Frames(2);
        }
        Assert.Equal(3, asBuilt.Count); // none built anew
    }

    public enum Reshape { ComponentDestroyed, ComponentAdded, ChildAdded, ChildDestroyed, ChildMovedOut, ChildOfAnotherCopyMovedIn }

    public static TheoryData<Reshape> Reshapes => new(Enum.GetValues<Reshape>());

    private static void Apply(Field f, SceneObject copy, Reshape change)
    {
        switch (change)
        {
            case Reshape.ComponentDestroyed: f.Scene.Destroy(copy.GetComponent<SoundSource>()); break;
            case Reshape.ComponentAdded: copy.AddComponent(new Shot()); break;
            case Reshape.ChildAdded: f.Scene.CreateObject("extra", copy); break;
            case Reshape.ChildDestroyed: f.Scene.Destroy(copy.Children[0]); break;
            case Reshape.ChildMovedOut: copy.Children[0].SetParent(null); break;
            case Reshape.ChildOfAnotherCopyMovedIn: f.Spawn(5).Children[0].SetParent(copy); break;
        }
    }

    [Theory]
    [MemberData(nameof(Reshapes))]
    public void A_copy_that_leaves_with_another_shape_than_built_is_not_used_again(Reshape change)
    {
        var f = new Field(pooling: true);
        f.Scene.Start();
        var first = f.Spawn();
        f.Frames(1);
        Apply(f, first, change);
        f.Frames(1);
        f.Scene.Destroy(first);
        f.Frames(2);

        Assert.Equal(0, f.Scene.PooledCount);
        var next = f.Spawn();
        Assert.NotSame(first, next);
        Assert.Equal(2, next.Components.Count(c => c is Shot) + next.Children[0].Components.Count(c => c is Shot));
    }

    [Fact]
    public void A_copy_is_used_again_only_after_a_physics_step_has_ended_its_contacts()
    {
        var f = new Field(pooling: true);
        f.Scene.Start();
        var first = f.Spawn();
        f.Frames(1);
        f.Scene.Destroy(first);
        f.Frames(1);

        var between = f.Spawn(); // the frame's physics has not run since it left
        Assert.NotSame(first, between);
        f.Frames(1);
        Assert.Same(first, f.Spawn());
    }

    [Fact]
    public void A_pooled_template_with_a_component_that_cannot_be_restored_is_refused_with_its_name()
    {
        var f = new Field(pooling: true);
        f.Scene.Start();
        var bad = new Template("bad", root => root.AddComponent<Unrestorable>()) { Pooled = true };

        var e = Assert.Throws<InvalidOperationException>(() => f.Scene.Spawn(bad, Vector3.Zero, Quaternion.Identity));
        Assert.Contains("'bad'", e.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(Unrestorable), e.Message, StringComparison.Ordinal);
        Assert.Equal(0, f.Scene.ObjectCount); // nothing half-made is left behind
    }

    [Theory]
    [MemberData(nameof(Reshapes))]
    public void A_copy_reshaped_in_a_later_life_is_not_used_again(Reshape change)
    {
        var f = new Field(pooling: true);
        f.Scene.Start();
        var first = f.Spawn();
        f.Frames(1);
        f.Scene.Destroy(first);
        f.Frames(2);
        var second = f.Spawn();
        Assert.Same(first, second);
        f.Frames(1);
        Apply(f, second, change);
        f.Frames(1);
        f.Scene.Destroy(second);
        f.Frames(2);

        Assert.Equal(0, f.Scene.PooledCount);
        Assert.NotSame(second, f.Spawn());
    }

    [Fact]
    public void A_child_moved_out_and_back_leaves_as_built_and_its_later_lives_are_still_checked()
    {
        var f = new Field(pooling: true);
        f.Scene.Start();
        var first = f.Spawn();
        f.Frames(1);
        var look = first.Children[0];
        look.SetParent(null);
        look.SetParent(first, keepWorld: false);
        f.Frames(1);
        f.Scene.Destroy(first);
        f.Frames(2);

        // Back in its place: the shape is as built, so the copy is used again, and again after a quiet life.
        Assert.Equal(1, f.Scene.PooledCount);
        Assert.Same(first, f.Spawn());
        f.Frames(1);
        f.Scene.Destroy(first);
        f.Frames(2);
        Assert.Same(first, f.Spawn());

        // A change in a later life still keeps it out of the pool.
        f.Frames(1);
        first.AddComponent(new Shot());
        f.Scene.Destroy(first);
        f.Frames(2);
        Assert.Equal(0, f.Scene.PooledCount);
        Assert.NotSame(first, f.Spawn());
    }

    [Fact]
    public void Copies_come_back_in_the_order_they_left_also_when_more_wait_than_ever_before()
    {
        var f = new Field(pooling: true);
        f.Scene.Start();
        var waiting = new Queue<SceneObject>();
        var live = new List<SceneObject>();

        // Each round spawns some copies (the oldest waiting first, then new ones) and then lets some leave, in a
        // chosen order; the rounds move the start of the line and then let more leave than waited before.
        (int Spawn, int[] LeaveOrder)[] rounds = [(3, [0, 1, 2]), (2, [1, 0]), (5, [4, 3, 2, 1, 0]), (6, [5, 0, 3]), (2, [])];
        foreach (var (spawn, leaveOrder) in rounds)
        {
            for (int i = 0; i < spawn; i++)
            {
                var expected = waiting.Count > 0 ? waiting.Dequeue() : null;
                var copy = f.Spawn();
                if (expected is not null) Assert.Same(expected, copy);
                else Assert.DoesNotContain(copy, live);
                live.Add(copy);
            }
            f.Frames(1);
            var leaving = leaveOrder.Select(i => live[^spawn..][i]).ToArray();
            foreach (var copy in leaving) f.Scene.Destroy(copy);
            f.Frames(2);
            foreach (var copy in leaving)
            {
                live.Remove(copy);
                waiting.Enqueue(copy);
            }
            Assert.Equal(waiting.Count, f.Scene.PooledCount);
        }
    }
}
