using Bowhold.Backend.Platform;
using Bowhold.Backend.Rendering;
using Bowhold.Engine.UI;
using Bowhold.Tools.Bench;
using Raylib_cs;

namespace Bowhold.Desktop.Rendering;

/// <summary>The stress battles drawn in the window: each frame is the game's frame, the world and UI drawn, and the present.</summary>
public static class DrawnBenchWindow
{
    public static List<StressResult>? Run(List<StressSetup> setups, BenchCommand.Settings settings, TextWriter output, TextWriter error)
    {
        using var window = new GameWindow();
        if (!window.Open(fpsCap: 0, hidden: false))
        {
            error.WriteLine($"bowhold: bench --render: no window could be opened: {window.OpenProblem}");
            return null;
        }
        var log = new Engine.Diagnostics.Log();
        var viewport = window.UpdateViewport();
        using var textures = new SpriteTextures(log, SpriteTextures.PixelsPerUnitFor(viewport.Height));
        using var fonts = new FontSet(log, GameTexts.CodePoints);
        var renderer = new Renderer(textures, fonts);
        var uiDraws = new List<UiDraw>();
        var results = new List<StressResult>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        StressRun.WarmUpRuntime();
        foreach (var setup in setups)
        {
            output.Write($"  {BenchCommand.Label(setup)} ...");
            output.Flush();
            var battle = StressBattle.Create(setup, log);
            // The warm-up runs without drawing; drawn frames then rasterise what is shown, until the sprite
            // pages are packed as the game has them after its first seconds (ten seconds at most).
            battle.Frames(BenchCommand.WarmupFor(setup, settings.Warmup));
            var settle = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < 60 || (!textures.IsTidy && settle.Elapsed.TotalSeconds < 10); i++) Frame(battle, window, textures, renderer, uiDraws, clock);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var samples = new FrameSamples(settings.Frames);
            long shots = battle.Director?.Shots ?? 0;
            int peak = 0;
            for (int i = 0; i < settings.Frames && !window.ShouldClose; i++)
            {
                samples.Begin();
                Frame(battle, window, textures, renderer, uiDraws, clock);
                samples.End();
                peak = Math.Max(peak, battle.Gm.enemies.Count);
            }
            var stats = renderer.LastStats;
            var r = samples.Result(setup.Scenario, StressRun.EnemiesOf(battle, peak), setup.Arrows) with
            {
                Objects = battle.Scene.ObjectCount,
                Shots = (battle.Director?.Shots ?? 0) - shots,
            };
            battle.Scene.Dispose();
            results.Add(r);
            var (rasterised, packed) = textures.Texels;
            output.WriteLine($" {r.MedianMs:0.000} ms median; last frame {stats.Sprites} sprites, {stats.UiDraws} UI draws, {stats.TextureSwitches} texture switches, {stats.TextLinesCached} text lines cached, {textures.PageCount} texture pages; " +
                             $"sprite quads {stats.SpritePixels / 1e6:0.00} Mpx drawn of {stats.SpritePixelsUntrimmed / 1e6:0.00} Mpx untrimmed; {(rasterised > 0 ? 100.0 * (rasterised - packed) / rasterised : 0):0}% of the rasterised texels trimmed");
        }
        return results;
    }

    private static void Frame(StressBattle battle, GameWindow window, SpriteTextures textures, Renderer renderer, List<UiDraw> uiDraws, System.Diagnostics.Stopwatch clock)
    {
        var viewport = window.UpdateViewport();
        var ctx = battle.Context;
        ctx.Screen.Width = viewport.Width;
        ctx.Screen.Height = viewport.Height;
        textures.Update(viewport.Height, clock.Elapsed.TotalSeconds);
        battle.RunFrame();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        renderer.BeginFrame();
        Raylib.BeginScissorMode(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        var scene = battle.Scene;
        renderer.DrawWorld(scene, viewport);
        scene.Ui.Collect(uiDraws, ctx.Screen);
        renderer.DrawUi(uiDraws, viewport);
        renderer.EndFrame();
        Raylib.EndScissorMode();
        Raylib.EndBlendMode();
        RaylibCapture.Present();
    }
}
