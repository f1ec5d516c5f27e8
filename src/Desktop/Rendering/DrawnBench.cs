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
            PrepareAsTheLoadDoes(battle, textures, window.UpdateViewport().Height, clock);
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
            var raw = AgainstRawQuads(battle, window, textures, renderer, uiDraws, clock, Math.Min(settings.Frames, RawPairs));
            r = r with { RawQuadsMs = raw.RawMs, DrawnAgainstRawMs = raw.DrawnMs, DrawnToRawFrameByFrame = raw.PairRatio };
            battle.Scene.Dispose();
            results.Add(r);
            var (rasterised, packed) = textures.Texels;
            output.WriteLine($" {r.MedianMs:0.000} ms median; last frame {stats.Sprites} sprites, {stats.UiDraws} UI draws, {stats.TextureSwitches} texture switches, {stats.TextLinesCached} text lines cached, {textures.PageCount} texture pages; " +
                             $"sprite quads {stats.SpritePixels / 1e6:0.00} Mpx drawn of {stats.SpritePixelsUntrimmed / 1e6:0.00} Mpx untrimmed; {(rasterised > 0 ? 100.0 * (rasterised - packed) / rasterised : 0):0}% of the rasterised texels trimmed; " +
                             $"against its {raw.Quads} quads drawn raw from one texture (frames taken in turn): {raw.DrawnMs:0.000} / {raw.RawMs:0.000} ms = {raw.DrawnMs / raw.RawMs:0.00}× (frame by frame {raw.PairRatio:0.00}×)");
        }
        return results;
    }

    /// <summary>
    /// The battlefield's sprites rasterised and packed as the game's load makes them before the scene's first frame
    /// (the stress battle builds its scene at once, without a load that prepares them): otherwise each sprite the
    /// battle first shows after the warm-up, an effect or a pose, is rasterised in a measured frame.
    /// </summary>
    private static void PrepareAsTheLoadDoes(StressBattle battle, SpriteTextures textures, int viewHeight, System.Diagnostics.Stopwatch clock)
    {
        var sprites = battle.Context.Scenes.Get(Game.Battlefield.GameSetup.BattlefieldScene).Sprites();
        textures.PrepareAsync(sprites, [], new Progress<float>()).Wait();
        textures.Update(viewHeight, clock.Elapsed.TotalSeconds);
    }

    /// <summary>Frames of each kind taken in turn when the drawn frame is set against its raw quads.</summary>
    private const int RawPairs = 200;

    /// <summary>
    /// The frame set against its own quads: the last frame's quads (shapes as their rectangles) are recorded, then
    /// game frames and raw frames are taken in turn, the raw one drawing the recorded quads all from one texture (the
    /// one most pixels come from, each quad reading as many texels as it did) in one run, cleared and presented as a game frame
    /// is. Medians of whole frames in milliseconds, and the median of the ratios of frames taken side by side.
    /// </summary>
    private static (double DrawnMs, double RawMs, double PairRatio, int Quads) AgainstRawQuads(StressBattle battle, GameWindow window, SpriteTextures textures,
        Renderer renderer, List<UiDraw> uiDraws, System.Diagnostics.Stopwatch clock, int pairs)
    {
        var quads = new List<RecordedQuad>();
        renderer.Recording = quads;
        Frame(battle, window, textures, renderer, uiDraws, clock);
        renderer.Recording = null;
        var sizes = new Dictionary<uint, (int Width, int Height)>(renderer.RecordedSizes);
        uint atlas = MostDrawnTexture(quads, sizes);
        var drawn = new double[pairs];
        var raw = new double[pairs];
        var ratios = new double[pairs];
        int n = 0;
        for (; n < pairs && !window.ShouldClose; n++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Frame(battle, window, textures, renderer, uiDraws, clock);
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            RawFrame(window, quads, sizes, atlas);
            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            drawn[n] = (t1 - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            raw[n] = (t2 - t1) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            ratios[n] = drawn[n] / raw[n];
        }
        if (n == 0) return (0, 0, 0, quads.Count);
        Array.Sort(drawn, 0, n);
        Array.Sort(raw, 0, n);
        Array.Sort(ratios, 0, n);
        return (FrameSamples.Percentile(drawn.AsSpan(0, n), 0.5), FrameSamples.Percentile(raw.AsSpan(0, n), 0.5), FrameSamples.Percentile(ratios.AsSpan(0, n), 0.5), quads.Count);
    }

    /// <summary>The texture most of the frame's pixels are drawn from (by quad area).</summary>
    private static uint MostDrawnTexture(List<RecordedQuad> quads, Dictionary<uint, (int Width, int Height)> sizes)
    {
        var area = new Dictionary<uint, double>();
        foreach (var q in quads)
        {
            if (q.Texture == 0) continue;
            var b = q.BottomRight - q.TopLeft;
            area[q.Texture] = area.GetValueOrDefault(q.Texture) + Math.Abs(b.X * b.Y);
        }
        uint best = 0;
        double most = -1;
        foreach (var (texture, a) in area)
            if (a > most && sizes.ContainsKey(texture)) (best, most) = (texture, a);
        if (best != 0) return best;
        uint white = Rlgl.GetTextureIdDefault();
        sizes[white] = (1, 1);
        return white;
    }

    private static void RawFrame(GameWindow window, List<RecordedQuad> quads, Dictionary<uint, (int Width, int Height)> sizes, uint atlas)
    {
        var viewport = window.UpdateViewport();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginScissorMode(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        QuadBatch.DrawRaw(quads, sizes, atlas);
        Raylib.EndScissorMode();
        Raylib.EndBlendMode();
        RaylibCapture.Present();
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
