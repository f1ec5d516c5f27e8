/*
 * Checks that a rig written as JSON is read in full, refused with a precise message when broken,
 * and built into scene objects with an animator. The Goblin text serves nearly all the tests:
 * RigLoader.Parse turns it into data, and RigBuilder.Build takes that data, a sprite lookup and a
 * root object. The tests of broken files first replace one piece of the text. The building tests
 * get their sprites from SpriteFor, and those that run frames need the rig built before the scene
 * starts.
 */
using System.Numerics;
using Bowhold.Engine.Graphics;

namespace Bowhold.Engine.Tests.Graphics;

public class RigTests
{
    // Parts back to front; the back arm hangs from the body, which comes later in the drawing order.
    private const string Goblin = """
        { "name": "goblin", "height": 1.1,
          "parts": [
            { "name": "arm_back", "sprite": "g_arm", "parent": "body", "x": -0.05, "y": 0.26, "pivotX": 0.5, "pivotY": 0.75 },
            { "name": "leg", "sprite": "g_leg", "parent": null, "x": -0.08, "y": 0.35, "pivotX": 0.5, "pivotY": 0.9 },
            { "name": "body", "sprite": "g_body", "parent": null, "x": 0, "y": 0.42, "pivotX": 0.5, "pivotY": 0.25 },
            { "name": "head", "sprite": "g_head", "parent": "body", "x": 0.03, "y": 0.3, "pivotX": 0.5, "pivotY": 0 }
          ],
          "hitZones": { "head": { "x": 0.02, "y": 0.95, "w": 0.3, "h": 0.28 }, "body": { "x": 0, "y": 0.5, "w": 0.36, "h": 0.7 } },
          "healthBarY": 1.3,
          "releasePoint": { "x": 0.4, "y": 0.65 },
          "clips": {
            "walk": { "duration": 0.8, "loop": true,
                      "tracks": [ { "part": "leg", "property": "rotation", "keys": [[0, 25], [0.4, -25], [0.8, 25]] } ],
                      "events": [ { "time": 0.4, "call": "Step" } ] },
            "attack": { "duration": 0.5, "loop": true, "tracks": [ { "part": "arm_back", "property": "scaleY", "keys": [[0, 1], [0.5, 2]] } ] },
            "death": { "duration": 1, "tracks": [ { "part": "body", "property": "x", "keys": [[0, 0], [1, -0.5]] } ] }
          } }
        """;

    [Fact]
    public void Reads_every_field_of_a_rig()
    {
        var rig = RigLoader.Parse(Goblin, "goblin.json");
        Assert.Equal("goblin", rig.Name);
        Assert.Equal(1.1f, rig.Height);
        // The parts stay in file order, which is the drawing order, even though arm_back comes
        // before its parent.
        Assert.Equal(["arm_back", "leg", "body", "head"], rig.Parts.Select(p => p.Name));
        Assert.Equal(new RigPartData("arm_back", "g_arm", "body", -0.05f, 0.26f, 0.5f, 0.75f), rig.Parts[0]);
        Assert.Null(rig.Parts[1].Parent);
        Assert.Equal(new RigHitZone(0.02f, 0.95f, 0.3f, 0.28f), rig.HitZones["head"]);
        Assert.Equal(1.3f, rig.HealthBarY);
        Assert.Equal(new Vector2(0.4f, 0.65f), rig.ReleasePoint);
        var walk = rig.Clips["walk"];
        Assert.True(walk.Loop);
        // The death clip has no "loop" field, so this also checks that leaving it out means false.
        Assert.False(rig.Clips["death"].Loop);
        var track = Assert.Single(walk.Clip.Tracks);
        Assert.Equal(TrackProperty.Rotation, track.Property);
        Assert.Equal([0f, 0.4f, 0.8f], track.Times);
        Assert.Equal([25f, -25f, 25f], track.Values);
        Assert.Equal(new AnimationEvent(0.4f, "Step"), Assert.Single(walk.Clip.Events));
        Assert.Same(walk.Clip, rig.Clips["walk"].Clip); // shared by every copy of the rig
    }

    /// <summary>
    /// Each row holds a piece of the Goblin text, its replacement, and fragments the message must
    /// contain. Keys and events are counted from 0, so the broken third key is "key 2". In the loop
    /// row, body hangs from head and head from body; the fragment "part '" leaves open which of
    /// them is named.
    /// </summary>
    [Theory]
    [InlineData("\"parent\": \"body\", \"x\": -0.05", "\"parent\": \"bodie\", \"x\": -0.05", "part 'arm_back'", "parent", "'bodie'")]
    [InlineData("\"name\": \"body\", \"sprite\": \"g_body\", \"parent\": null", "\"name\": \"body\", \"sprite\": \"g_body\", \"parent\": \"head\"", "part '", "parent", "loop")]
    [InlineData("\"property\": \"rotation\"", "\"property\": \"spin\"", "clip 'walk'", "property", "'spin'")]
    [InlineData("[[0, 25], [0.4, -25]", "[[0.1, 25], [0.4, -25]", "clip 'walk'", "(leg)", "keys", "start at time 0")]
    [InlineData("[0.4, -25], [0.8, 25]", "[0.4, -25], [0.4, 25]", "clip 'walk'", "keys", "increase")]
    [InlineData("[0.4, -25], [0.8, 25]", "[0.4, -25], [0.9, 25]", "clip 'walk'", "keys", "duration")]
    [InlineData("[0.4, -25], [0.8, 25]", "[0.4, -25], [0.8]", "clip 'walk'", "keys", "key 2", "pair")]
    [InlineData("\"part\": \"leg\"", "\"part\": \"tail\"", "clip 'walk'", "part", "'tail'")]
    [InlineData("\"sprite\": \"g_head\", ", "", "part 'head'", "missing field 'sprite'")]
    [InlineData("\"duration\": 0.8, ", "", "clip 'walk'", "missing field 'duration'")]
    [InlineData("\"duration\": 0.5,", "\"duration\": -1,", "clip 'attack'", "duration", "positive")]
    [InlineData("\"pivotY\": 0.9", "\"pivotY\": 1.9", "part 'leg'", "pivotY")]
    [InlineData("\"pivotY\": 0.9", "\"pivoty\": 0.9", "part 'leg'", "unknown field 'pivoty'")]
    [InlineData("\"name\": \"head\"", "\"name\": \"leg\"", "part 'leg'", "name", "same name")]
    [InlineData("\"x\": 0, \"y\": 0.42", "\"x\": \"0\", \"y\": 0.42", "part 'body'", "field 'x'", "number")]
    [InlineData("\"time\": 0.4", "\"time\": 1.4", "clip 'walk', event 0", "time")]
    [InlineData("\"call\": \"Step\"", "\"call\": \"\"", "clip 'walk', event 0", "call", "empty")]
    [InlineData("\"loop\": true,", "\"loop\": \"yes\",", "clip 'walk'", "loop")]
    [InlineData("\"height\": 1.1,", "", "rig", "missing field 'height'")]
    [InlineData("\"w\": 0.3,", "\"w\": 0,", "hit zone 'head'", "'w'")]
    [InlineData("\"healthBarY\": 1.3,", "\"healthBarY\": \"high\",", "rig", "'healthBarY'", "number")]
    [InlineData("\"healthBarY\": 1.3,", "\"healthBarY\": 1.3", "not valid JSON")]
    [InlineData("\"y\": 0.65 }", "\"y\": \"high\" }", "release point", "field 'y'", "number")]
    [InlineData("\"x\": 0.4, \"y\": 0.65 }", "\"x\": 0.4 }", "release point", "missing field 'y'")]
    [InlineData("\"releasePoint\": {", "\"releasepoint\": {", "rig", "unknown field 'releasepoint'")]
    public void Broken_files_fail_with_a_message_naming_the_file_the_record_and_the_field(string find, string replace, params string[] fragments)
    {
        // Guards the test data: if Goblin were edited so that a piece no longer matched, Replace
        // would change nothing and the failure would seem to come from the loader.
        Assert.Contains(find, Goblin);
        // Replace changes every match. The piece with "loop": true is found in both walk and
        // attack, and the message is expected to name walk, which comes first.
        var broken = Goblin.Replace(find, replace, StringComparison.Ordinal);
        var e = Assert.Throws<RigDataException>(() => RigLoader.Parse(broken, "rigs/goblin.json"));
        Assert.StartsWith("rigs/goblin.json: ", e.Message);
        foreach (var fragment in fragments) Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void A_missing_file_is_named_in_the_error()
    {
        // A fresh Guid in the name makes sure that no such file exists.
        var path = Path.Combine(Path.GetTempPath(), $"no-such-rig-{Guid.NewGuid():N}.json");
        var e = Assert.Throws<RigDataException>(() => RigLoader.LoadFile(path));
        Assert.Contains(path, e.Message);
    }

    /// <summary>
    /// Each sprite's own pivot differs from the one the rig gives its part, so the position test
    /// fails if the builder keeps the sprite's pivot. An unknown name throws, which exposes a wrong
    /// lookup at once.
    /// </summary>
    private static Sprite SpriteFor(string name) => name switch
    {
        "g_arm" => new Sprite(name, 0.2f, 0.4f, new Vector2(0.5f, 0.5f)),
        "g_leg" => new Sprite(name, 0.2f, 0.5f, new Vector2(0.5f, 0.5f)),
        "g_body" => new Sprite(name, 0.4f, 0.6f, new Vector2(0f, 0f)),
        "g_head" => new Sprite(name, 0.3f, 0.3f, new Vector2(0.5f, 0.5f)),
        _ => throw new KeyNotFoundException(name),
    };

    [Fact]
    public void Builds_the_part_hierarchy_with_pivots_at_the_part_positions_drawn_back_to_front()
    {
        var f = new SceneFixture();
        var rig = RigLoader.Parse(Goblin, "goblin.json");
        var root = f.Create("enemy");
        // Away from the origin, so that local and world positions cannot be confused.
        root.Transform.Position = new Vector3(-3, -1, 0);
        var built = RigBuilder.Build(rig, SpriteFor, root);
        f.Start();

        Assert.Same(root, built.Parts["body"].Parent);
        // The arm is listed before the body it hangs from, so building has to cope with a parent
        // that comes later in the file.
        Assert.Same(built.Parts["body"], built.Parts["arm_back"].Parent);
        Assert.Same(built.Parts["body"], built.Parts["head"].Parent);
        Assert.Equal(new Vector3(0.03f, 0.3f, 0), built.Parts["head"].Transform.LocalPosition);
        Assert.Equal(["arm_back", "leg", "body", "head"], built.Rig.Parts.Select(v => v.Owner.Name));

        // One sort order for all parts leaves only the order of creation to decide, which must
        // follow the file and not the hierarchy.
        built.Rig.SetSortOrder(4);
        var draws = new List<SpriteDraw>();
        f.Scene.Graphics.Collect(draws);
        Assert.Equal(["g_arm", "g_leg", "g_body", "g_head"], draws.Select(d => d.Sprite.Name));

        // The rig's pivot of each picture sits exactly at its part's world position.
        for (int i = 0; i < draws.Count; i++)
        {
            // Draw i belongs to part i, as the assertion on the sprite names has just shown.
            var part = rig.Parts[i];
            var q = draws[i].Corners;
            // Finds the pivot from the drawn corners: start at the bottom left, go PivotX of the
            // way along the bottom edge and PivotY of the way up the left edge.
            var pivotPoint = q.BottomLeft + (q.BottomRight - q.BottomLeft) * part.PivotX + (q.TopLeft - q.BottomLeft) * part.PivotY;
            var world = built.Parts[part.Name].Transform.Position;
            Assert.True(Vector2.Distance(pivotPoint, new Vector2(world.X, world.Y)) < 1e-5f, $"{part.Name}: pivot at {pivotPoint}, part at {world}");
        }
        // Adds the offsets down the chain of root, body and arm: x = −3 + 0 − 0.05 = −3.05 and y =
        // −1 + 0.42 + 0.26 = −0.32.
        Assert.Equal(-3f + 0f - 0.05f, built.Parts["arm_back"].Transform.Position.X, 4);
        Assert.Equal(-1f + 0.42f + 0.26f, built.Parts["arm_back"].Transform.Position.Y, 4);
    }

    [Fact]
    public void Built_animator_plays_walk_by_default_attack_when_firing_and_death_first()
    {
        var f = new SceneFixture();
        var root = f.Create("enemy");
        var recorder = root.AddComponent<EventRecorder>();
        var built = RigBuilder.Build(RigLoader.Parse(Goblin, "goblin.json"), SpriteFor, root);
        // The list order is the priority: the first state whose condition holds wins, and walk,
        // having none, must come last.
        Assert.Equal(["death when isDeath", "attack when isFire", "walk"], built.Animator.States.Select(s => s.ToString()));
        f.Start();
        f.Frames(30); // 0.5 s of walking: the leg swings back from −25° (at 0.4 s) towards 25°
        Assert.Equal("walk", built.Animator.CurrentState);
        // The leg is 0.1 s into the 0.4 s swing from −25 to 25: −25 + 50·0.25 = −12.5.
        Assert.Equal(-12.5f, built.Parts["leg"].Transform.AngleZ, 1);
        built.Animator.SetBool("isFire", true);
        f.Frame();
        Assert.Equal("attack", built.Animator.CurrentState);
        // isFire is still set, so this shows that death wins over attack when both conditions
        // hold.
        built.Animator.SetBool("isDeath", true);
        // 60 frames make the full second of the death clip. It does not loop, so the body rests at
        // its last key, −0.5, instead of jumping back to 0.
        f.Frames(60);
        Assert.Equal("death", built.Animator.CurrentState);
        Assert.Equal(-0.5f, built.Parts["body"].Transform.LocalPosition.X, 3);
        Assert.Empty(recorder.Calls); // "Step" is not an operation of the recorder; it is reported instead
        Assert.Contains(f.Context.Log.Texts, t => t.Contains("'Step'"));
    }

    [Fact]
    public void Building_fails_clearly_without_a_sprite_or_a_walk_clip()
    {
        var f = new SceneFixture();
        var rig = RigLoader.Parse(Goblin, "goblin.json");
        // The lookup answers null for one sprite only, and the message must name both the part and
        // the missing sprite.
        var e = Assert.Throws<RigDataException>(() => RigBuilder.Build(rig, n => n == "g_head" ? null : SpriteFor(n), f.Create("a")));
        Assert.Contains("part 'head'", e.Message);
        Assert.Contains("'g_head'", e.Message);
        // A copy without the walk clip; the parsed rig stays as it was. It is built on a new root,
        // so nothing from the failed build above can interfere.
        var noWalk = rig with { Clips = rig.Clips.Where(c => c.Key != "walk").ToDictionary() };
        e = Assert.Throws<RigDataException>(() => RigBuilder.Build(noWalk, SpriteFor, f.Create("b")));
        Assert.Contains("'walk'", e.Message);
    }
}
