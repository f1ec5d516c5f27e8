/*
 * Gives physics tests a scene whose time moves only when they ask for it, and turns contact hooks
 * into text they can compare. Zone and Mover give each object a ContactRecorder that writes to the
 * fixture's one Journal, so its order is the order of hooks across objects. A test places its
 * objects, starts the scene, calls Frames and then checks the journal.
 */
using System.Numerics;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Timing;

namespace Bowhold.Engine.Tests.Physics;

/// <summary>Writes every contact hook it gets into a shared journal, as "self+other" or "self-other".</summary>
internal sealed class ContactRecorder : Component
{
    /// <summary>
    /// Zone and Mover replace this list with the fixture's, which is what makes the journal shared.
    /// </summary>
    public List<string> Journal = [];
    public Action<BoxCollider>? Begin;
    public Action<BoxCollider>? End;
    public int Begins, Ends;

    public override void OnContactBegin(BoxCollider other)
    {
        // The count and the journal entry come before the callback, so a callback that reads them
        // already sees this contact.
        Begins++;
        Journal.Add($"{Owner.Name}+{other.Owner.Name}");
        Begin?.Invoke(other);
    }

    public override void OnContactEnd(BoxCollider other)
    {
        Ends++;
        Journal.Add($"{Owner.Name}-{other.Owner.Name}");
        End?.Invoke(other);
    }
}

/// <summary>A headless scene whose frames last exactly one physics step unless told otherwise.</summary>
internal sealed class PhysicsFixture
{
    public PhysicsFixture(double frameSeconds = 0.02)
    {
        Source = new ManualClockSource(frameSeconds);
        Context = EngineContext.CreateDetached(clock: Source);
        Scene = new Scene(Context, "t");
        // World is reached through Scene, so the scene has to exist before gravity can be switched
        // off.
        World.Gravity = Vector2.Zero;
    }

    public ManualClockSource Source { get; }
    public EngineContext Context { get; }
    public Scene Scene { get; }
    public PhysicsWorld World => Scene.Physics;
    public List<string> Journal { get; } = [];

    /// <summary>A static box with a recorder.</summary>
    public SceneObject Zone(string name, Vector2 position, Vector2 size, float angleDeg = 0, int layer = 0, SceneObject? parent = null)
    {
        var obj = Scene.CreateObject(name, parent);
        obj.Layer = layer;
        obj.Transform.Position = new Vector3(position, 0);
        obj.Transform.SetEuler(0, 0, angleDeg);
        obj.AddComponent(new BoxCollider { Size = size });
        obj.AddComponent(new ContactRecorder { Journal = Journal });
        return obj;
    }

    /// <summary>A body without gravity carrying its own box and a recorder.</summary>
    public SceneObject Mover(string name, Vector2 position, Vector2 velocity, Vector2 size, float angleDeg = 0, int layer = 0)
    {
        var obj = Scene.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = new Vector3(position, 0);
        obj.Transform.SetEuler(0, 0, angleDeg);
        obj.AddComponent(new Body { Velocity = velocity, GravityScale = 0 });
        obj.AddComponent(new BoxCollider { Size = size });
        obj.AddComponent(new ContactRecorder { Journal = Journal });
        return obj;
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            // The clock moves first, so the steps run in this round have new time to work through.
            Context.Clock.Tick();
            Scene.RunSceneSteps();
        }
    }

    public static ContactRecorder Rec(SceneObject obj) => obj.GetComponent<ContactRecorder>()!;
    public static BoxCollider Box(SceneObject obj) => obj.GetComponent<BoxCollider>()!;
    /// <summary>
    /// Fits objects from Mover only: Zone adds no Body, and the "!" merely silences the compiler.
    /// </summary>
    public static Body BodyOf(SceneObject obj) => obj.GetComponent<Body>()!;
    public static Vector2 Pos(SceneObject obj) => new(obj.Transform.Position.X, obj.Transform.Position.Y);
}
