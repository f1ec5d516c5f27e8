/*
 * Assembles the scene shown while the battlefield loads. Build creates the camera, a tinted
 * full-screen sky and a canvas with the emblem, texts and progress bar inside scene.Construct,
 * then returns the scene. The last step there hands the slider to the loadLevel component, the
 * only link between the bar and the loading. Sprites lists the pictures that Build draws.
 */
using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Content;
using Bowhold.Game.Rules.Presentation;
using static Bowhold.Game.Content.UiKit;

namespace Bowhold.Game.Battlefield;

/// <summary>Scene 0: the emblem, the title and a progress bar while the battlefield loads.</summary>
internal static class LoadingBuilder
{
    /// <summary>
    /// Shared by Sprites and Build, so the picture prepared early is the one drawn. A picture added
    /// to Build has to be added to Sprites as well.
    /// </summary>
    private const string SkySprite = "bg_sky";

    /// <summary>Every picture the loading screen shows (the window rasterises them while it opens).</summary>
    public static IReadOnlyCollection<Sprite> Sprites(ArtLibrary art) => [art.Get(SkySprite), art.Get(ArtLibrary.EmblemSprite)];

    public static Scene Build(EngineContext ctx)
    {
        var scene = new Scene(ctx, "Loading");
        var art = ArtLibrary.Default;
        scene.Construct(() =>
        {
            var cam = scene.CreateObject("Main Camera");
            var camera = cam.AddComponent<Camera>();
            camera.Background = Color.FromHex("#1d2a3a");
            var sky = scene.CreateObject("Sky");
            var view = sky.AddComponent<SpriteView>();
            view.Sprite = art.Get(SkySprite);
            view.Color = new Color(0.55f, 0.6f, 0.75f, 1f);
            sky.AddComponent<FullscreenSprite>();

            var ui = new UiKit(scene, art);
            var canvas = ui.Canvas("Canvas", 0);
            ui.Image("Logo", canvas, Center, new Vector2(0, 150), new Vector2(360, 360), ArtLibrary.EmblemSprite);
            ui.Text("Title", canvas, Center, new Vector2(0, -80), new Vector2(1200, 140), "BOWHOLD", 120, Gold, TextAlign.Center, outline: 6);
            ui.Text("Subtitle", canvas, Center, new Vector2(0, -170), new Vector2(1200, 60), "Hold the gate. Hold the bow.", 40, Cream, TextAlign.Center, outline: 3);
            var barObject = ui.Rect("ProgressBar", canvas, BottomCenter, new Vector2(0, 150), new Vector2(900, 44));
            var slider = barObject.AddComponent<Slider>();
            slider.FillColor = Color.FromHex("#ffc94a");
            slider.BackColor = new Color(0.08f, 0.06f, 0.05f, 0.85f);
            // Placed 60 units above the bar's offset from the same anchor, more than either height
            // (44 and 50), so text and bar don't overlap.
            ui.Text("Loading", canvas, BottomCenter, new Vector2(0, 210), new Vector2(900, 50), "Loading…", 34, Cream, TextAlign.Center, outline: 2);
            var loader = canvas.AddComponent<loadLevel>();
            loader.progressBar = slider;
        });
        return scene;
    }
}
