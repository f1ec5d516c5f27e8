using System.Numerics;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;

namespace Bowhold.RendererDemo;

/// <summary>
/// The renderer's demo, a test asset the window tests show through the real window: a loading scene that prepares the field's sprites in the
/// background, and a field with sprites turned, mirrored, tinted and pivoted, a star field to test
/// batching, placeholders for broken art, and a canvas with text, a button, a slider and bars.
/// </summary>
public static class DemoSetup
{
    public const int FirstScene = 0;

    private static int? _failAt;

    /// <summary>Registers the demo's scenes; with <paramref name="failAt"/>, a component of each throws in that frame.</summary>
    public static void Configure(EngineContext ctx, int? failAt = null)
    {
        _failAt = failAt;
        ctx.Scenes.Register(new SceneDefinition(0, "demo loading", BuildLoading, () => DemoArt.Loading));
        ctx.Scenes.Register(new SceneDefinition(1, "demo field", BuildField, () => DemoArt.Field, () => [DemoSounds.Blip, DemoSounds.Hum]));
    }

    private static SceneObject Put(Scene scene, string name, Sprite sprite, float x, float y, int sort = 0, SceneObject? parent = null)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(x, y, 0);
        var view = obj.AddComponent<SpriteView>();
        view.Sprite = sprite;
        view.SortOrder = sort;
        return obj;
    }

    private static void AddFailure(Scene scene)
    {
        if (_failAt is int frame) scene.CreateObject("failure").AddComponent<DemoFailure>().Frame = frame;
    }

    private static void AddCamera(Scene scene, Color background)
    {
        var cam = scene.CreateObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.Background = background;
    }

    private static Scene BuildLoading(EngineContext ctx)
    {
        var scene = new Scene(ctx, "demo loading");
        AddCamera(scene, new Color(0.08f, 0.09f, 0.14f));
        Put(scene, "bar back", DemoArt.BarBack, -3f, -1f);
        var fill = Put(scene, "bar fill", DemoArt.BarFill, -3f, -1f, sort: 1);
        fill.Transform.LocalScale = new Vector3(0.001f, 1, 1);
        var spinner = Put(scene, "spinner", DemoArt.Stars[0], 0f, 1f);
        spinner.Transform.LocalScale = new Vector3(3, 3, 1);
        spinner.AddComponent<DemoSpin>().DegreesPerSecond = 120f;
        AddFailure(scene);
        var loader = scene.CreateObject("loader").AddComponent<DemoLoader>();
        loader.Fill = fill;
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var ui = canvas.AddComponent<DemoUi>();
        ui.Add(DemoWidget.Label("Loading the demo…", new(0.5f, 0.5f), new(0, -200), new(1200, 80), 48, outline: 3));
        return scene;
    }

    private static Scene BuildField(EngineContext ctx)
    {
        var scene = new Scene(ctx, "demo field");
        AddCamera(scene, new Color(0.45f, 0.68f, 0.88f));
        AddFailure(scene);
        Put(scene, "sky", DemoArt.Sky, 0, 0, sort: -100);
        Put(scene, "ground", DemoArt.Ground, 0, -3f, sort: -50);

        // A row of letters standing on the ground (pivot at the bottom centre), each drawn another way.
        const float row = -3f;
        Put(scene, "upright", DemoArt.Letter, -7f, row);
        Put(scene, "turned +30", DemoArt.Letter, -5.5f, row).Transform.SetLocalEuler(0, 0, 30);
        Put(scene, "flip x", DemoArt.Letter, -4f, row).GetComponent<SpriteView>()!.FlipX = true;
        Put(scene, "flip y", DemoArt.Letter, -2.5f, row).GetComponent<SpriteView>()!.FlipY = true;
        Put(scene, "scale -1", DemoArt.Letter, -1f, row).Transform.LocalScale = new Vector3(-1, 1, 1);
        Put(scene, "half turn about y", DemoArt.Letter, 0.5f, row).Transform.SetLocalEuler(0, 180, 0);
        Put(scene, "tinted red", DemoArt.Letter, 2f, row).GetComponent<SpriteView>()!.Color = new Color(1f, 0.35f, 0.35f);
        Put(scene, "tint above one", DemoArt.Letter, 3.5f, row).GetComponent<SpriteView>()!.Color = new Color(3f, 3f, 3f);
        Put(scene, "half transparent", DemoArt.Letter, 5f, row).GetComponent<SpriteView>()!.Color = new Color(1f, 1f, 1f, 0.45f);
        Put(scene, "spinning", DemoArt.Letter, 6.5f, row).AddComponent<DemoSpin>().DegreesPerSecond = 60f;

        // Pivots: each sprite's pivot sits on a red cross.
        Put(scene, "flag marker", DemoArt.Marker, -2.4f, 2.4f, sort: 20);
        Put(scene, "flag", DemoArt.Flag, -2.4f, 2.4f);
        Put(scene, "centred marker", DemoArt.Marker, -0.2f, 3.2f, sort: 20);
        Put(scene, "centred +45", DemoArt.LetterCentred, -0.2f, 3.2f).Transform.SetLocalEuler(0, 0, 45);

        // A parent that is turned and scaled carries its child.
        var parent = scene.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(1.6f, 2.4f, 0);
        parent.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
        parent.Transform.SetLocalEuler(0, 0, -20);
        Put(scene, "child", DemoArt.Letter, 0, 0, parent: parent);

        // A windmill: a hub turning counter-clockwise with four blades as children.
        var hub = Put(scene, "hub", DemoArt.Hub, 4.5f, 1.6f, sort: 3);
        hub.AddComponent<DemoSpin>().DegreesPerSecond = 40f;
        for (int i = 0; i < 4; i++)
            Put(scene, $"blade {i}", DemoArt.Blade, 0, 0, sort: 2, parent: hub).Transform.SetLocalEuler(0, 0, i * 90f);

        // Stars of three sprites interleaved: the atlas keeps them in one batch.
        var field = scene.CreateObject("stars");
        for (int i = 0; i < 360; i++)
        {
            var star = Put(scene, $"star {i}", DemoArt.Stars[i % 3], 0, 0, sort: 10, parent: field);
            var orbit = star.AddComponent<DemoOrbit>();
            orbit.Centre = new Vector2(1.2f, -0.1f);
            orbit.Radius = new Vector2(1.8f + (i % 12) * 0.1f, 0.6f + (i % 7) * 0.07f);
            orbit.Phase = i * 0.618f * MathF.Tau;
            orbit.Speed = 0.25f + (i % 5) * 0.05f;
        }

        Put(scene, "broken art", DemoArt.Broken, 7.5f, 3.5f);
        Put(scene, "missing art", DemoArt.Missing, 7.5f, 2.2f);

        var music = scene.CreateObject("music");
        var hum = music.AddComponent<SoundSource>();
        hum.Clip = DemoSounds.Hum;
        hum.Loop = true;
        hum.Volume = 0.5f;
        music.AddComponent<DemoMusic>();

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<SoundSource>().Clip = DemoSounds.Blip;
        var ui = canvas.AddComponent<DemoUi>();
        var topLeft = new Vector2(0, 1);
        ui.Add(DemoWidget.Panel(topLeft, new(30, -30), new(620, 560), new Color(0.08f, 0.09f, 0.14f, 0.82f), radius: 24));
        ui.Add(DemoWidget.Label("Renderer demo", topLeft, new(60, -50), new(560, 60), 44, outline: 3, align: TextAlign.Left));
        ui.Add(DemoWidget.Label("18 px: the quick brown fox jumps over the lazy dog", topLeft, new(60, -125), new(560, 26), 18, align: TextAlign.Left));
        ui.Add(DemoWidget.Label("28 px regular, left aligned", topLeft, new(60, -160), new(560, 36), 28, align: TextAlign.Left));
        ui.Add(DemoWidget.Label("36 px outlined, right", topLeft, new(60, -205), new(560, 44), 36, outline: 2.5f, align: TextAlign.Right,
            color: Color.FromHex("#ffd166")));
        ui.Add(DemoWidget.Label("72 px", topLeft, new(60, -260), new(560, 84), 72, outline: 4));
        ui.Add(DemoWidget.Button("Press me", topLeft, new(60, -365), new(260, 80)));
        ui.Add(DemoWidget.Image(DemoArt.Shield, topLeft, new(470, -360), new(96, 96)));
        ui.Add(DemoWidget.Slider(topLeft, new(60, -470), new(500, 26)));
        ui.Add(DemoWidget.Bar(topLeft, new(60, -515), new(500, 30)));
        ui.Add(DemoWidget.Label("bottom-right anchor", new(1, 0), new(-30, 30), new(600, 50), 32, outline: 2.5f, align: TextAlign.Right));
        ui.Add(DemoWidget.Label("", new(0.5f, 1), new(0, -30), new(800, 50), 30, outline: 2.5f, clock: true));
        return scene;
    }
}

/// <summary>Throws in a given frame, to show how the game stops on an error.</summary>
internal sealed class DemoFailure : Component
{
    public int Frame;

    public override void OnFrame()
    {
        if (Clock.FrameCount >= Frame) throw new InvalidOperationException($"the demo was asked to fail in frame {Frame}");
    }
}

/// <summary>Turns its object about z, counter-clockwise for positive speeds.</summary>
internal sealed class DemoSpin : Component
{
    public float DegreesPerSecond = 45f;
    private float _angle;

    public override void OnFrame()
    {
        _angle += DegreesPerSecond * Clock.FrameTime;
        Transform.SetLocalEuler(0, 0, _angle);
    }
}

/// <summary>Moves its object round an ellipse, turning it as it goes.</summary>
internal sealed class DemoOrbit : Component
{
    public Vector2 Centre;
    public Vector2 Radius = Vector2.One;
    public float Phase;
    public float Speed = 0.3f;

    public override void OnFrame()
    {
        float a = Phase + (float)Clock.GameTime * Speed;
        Transform.LocalPosition = new Vector3(Centre.X + Radius.X * MathF.Cos(a), Centre.Y + Radius.Y * MathF.Sin(a), 0);
        Transform.SetLocalEuler(0, 0, a * 57.3f);
    }
}

/// <summary>Loads the field in the background and shows its progress on a bar.</summary>
internal sealed class DemoLoader : Component
{
    public SceneObject? Fill;
    private SceneLoad? _load;

    public override void OnFirstFrame() => _load = Context.Scenes.LoadInBackground(1);

    public override void OnFrame()
    {
        if (_load is null || SceneObject.IsMissing(Fill)) return;
        Fill!.Transform.LocalScale = new Vector3(MathF.Max(0.001f, _load.Progress), 1, 1);
    }
}
