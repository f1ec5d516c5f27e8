using System.Numerics;
using Bowhold.Backend.Rendering;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Graphics;

namespace Bowhold.Backend.Tests;

public class SpriteTexturesTests
{
    private static Sprite Square(string name, string fill = "#3366cc") =>
        new(name, 1f, 1f, new Vector2(0.5f, 0.5f), $"<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><rect width='10' height='10' fill='{fill}'/></svg>");

    private sealed class Progress : IProgress<float>
    {
        public readonly List<float> Values = [];
        public void Report(float value)
        {
            lock (Values) Values.Add(value);
        }
    }

    /// <summary>
    /// A load's progress that holds up every report made on another thread until it is opened, so a build reporting
    /// through it stops part-way; <see cref="Holding"/> is set once a report waits.
    /// </summary>
    private sealed class HeldProgress : IProgress<float>, IDisposable
    {
        private readonly int _owner = Environment.CurrentManagedThreadId;
        private readonly ManualResetEventSlim _open = new();
        public readonly ManualResetEventSlim Holding = new();

        public void Report(float value)
        {
            if (Environment.CurrentManagedThreadId == _owner || _open.IsSet) return;
            Holding.Set();
            _open.Wait();
        }

        public void Open() => _open.Set();
        public void Dispose() => _open.Set();
    }

    /// <summary>A sprite of 2000×1000 texels at 50 per unit: long enough to rasterise that a build of it is still under way a moment later.</summary>
    private static Sprite Backdrop() => new("backdrop", 40f, 20f, new Vector2(0.5f, 0.5f), Square("x").Svg);

    /// <summary>
    /// Keeps calling the per-frame update, as the game loop does, until <paramref name="done"/> or a timeout. The view
    /// is the height the textures' density suits unless a test gives another: a slow machine runs more frames, and a
    /// view of another size would have every sprite rasterised again part-way through the test.
    /// </summary>
    private static void Frames(SpriteTextures textures, Func<bool> done, int? viewHeight = null)
    {
        int height = viewHeight ?? (int)MathF.Round(textures.PixelsPerUnit * 8f);
        var until = DateTime.UtcNow.AddSeconds(120); // the background work shares the machine with whatever else runs
        double t = 0;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "the background work did not finish");
            textures.Update(height, t += 0.1);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public async Task Prepared_sprites_share_a_page_once_the_game_thread_adopts_them()
    {
        using var textures = new SpriteTextures(new Log(), 90f, uploadsTextures: false);
        var sprites = Enumerable.Range(0, 12).Select(i => Square($"s{i}")).ToArray();
        var progress = new Progress();
        await textures.PrepareAsync(sprites, [], progress);
        Assert.All(sprites, s => Assert.Null(s.BackendHandle)); // handed over on the game thread only
        textures.Update(720, 0);
        var handles = sprites.Select(s => Assert.IsType<SpriteTexture>(s.BackendHandle)).ToArray();
        Assert.Single(handles.Select(h => h.Page).Distinct());
        Assert.All(handles, h => Assert.Equal((90, 90), (h.PixelWidth, h.PixelHeight)));
        Assert.Equal(1f, progress.Values[^1]);
        Assert.Equal([.. progress.Values.Order()], progress.Values); // the bar never goes back
    }

    /// <summary>Made ahead of a load, asked for by it, rasterised again for it (each square is 50×50 texels).</summary>
    public static TheoryData<string[], string[], string[]> AheadCases => new()
    {
        { ["a", "b", "c"], ["a", "b", "c"], [] },
        { ["a", "b"], ["a", "b", "c"], ["c"] },  // one the load asks for was not made ahead
        { ["a", "b", "c"], ["a"], [] },          // made ahead and not asked for: let go, not drawn
    };

    [Theory]
    [MemberData(nameof(AheadCases))]
    public void A_load_takes_over_the_sprites_made_ahead_of_it(string[] ahead, string[] asked, string[] again)
    {
        using var textures = new SpriteTextures(new Log(), 50f, uploadsTextures: false);
        var sprites = ahead.Union(asked).ToDictionary(n => n, n => Square(n));
        textures.PrepareAhead([.. ahead.Select(n => sprites[n])]);
        var progress = new Progress();
        var load = textures.PrepareAsync([.. asked.Select(n => sprites[n])], [], progress);
        Frames(textures, () => load.IsCompleted);
        textures.Update(720, 0);

        Assert.True(load.IsCompletedSuccessfully);
        Assert.All(asked, n => Assert.IsType<SpriteTexture>(sprites[n].BackendHandle));
        Assert.All(sprites.Keys.Except(asked), n => Assert.Null(sprites[n].BackendHandle));
        Assert.Equal(50L * 50 * (ahead.Length + again.Length), textures.Texels.Rasterised);
        Assert.Equal(1f, progress.Values[^1]);
        Assert.Equal([.. progress.Values.Order()], progress.Values);
        Assert.Equal(asked.Select(n => ((SpriteTexture)sprites[n].BackendHandle!).Page).Distinct().Count(), textures.PageCount);
    }

    [Fact]
    public async Task A_sprite_drawn_while_a_load_takes_it_over_from_the_sprites_made_ahead_gets_that_raster()
    {
        using var textures = new SpriteTextures(new Log(), 50f, uploadsTextures: false);
        var s = Square("s");
        textures.PrepareAhead([s]);
        var load = textures.PrepareAsync([s], [], new Progress());
        // drawn before the frame's update hands the load its sprites (that hand-over is this thread's own)
        var drawn = Task.Run(() => textures.EnsureReady([s]));
        // a wait for a hand-over it was to do itself would never end
        await drawn.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.IsType<SpriteTexture>(s.BackendHandle);
        Assert.Equal(50L * 50, textures.Texels.Rasterised);
        Frames(textures, () => load.IsCompleted);
        Assert.True(load.IsCompletedSuccessfully);
    }

    [Fact]
    public async Task A_sprite_drawn_while_a_load_claims_sprites_made_ahead_waits_only_when_it_is_among_them()
    {
        using var textures = new SpriteTextures(new Log(), 50f, uploadsTextures: false);
        var backdrop = Backdrop();
        var button = Square("button");
        using var held = new HeldProgress();
        textures.PrepareAhead([backdrop]);
        var load = textures.PrepareAsync([backdrop], [], held);
        Assert.True(held.Holding.Wait(TimeSpan.FromSeconds(60)), "the build made ahead was over before the load claimed it");

        // a sprite the load does not make has no reason to wait for the build made ahead
        await Task.Run(() => textures.EnsureReady([button])).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.IsType<SpriteTexture>(button.BackendHandle);
        Assert.Null(backdrop.BackendHandle);

        held.Open();
        Frames(textures, () => load.IsCompleted);
        Assert.True(load.IsCompletedSuccessfully);
        Assert.IsType<SpriteTexture>(backdrop.BackendHandle);
        Assert.Equal(2000L * 1000 + 50 * 50, textures.Texels.Rasterised); // each made once
    }

    /// <summary>
    /// Textures let go while a load still rasterises for them (the window opened at another density than the one
    /// guessed): the pages that load packs afterwards are freed where it ends, not kept nor left to the finaliser.
    /// </summary>
    [Fact]
    public async Task Pages_packed_after_the_textures_are_disposed_are_freed_at_once()
    {
        var textures = new SpriteTextures(new Log(), 50f, uploadsTextures: false);
        using var held = new HeldProgress();
        var load = textures.PrepareAsync([Backdrop(), Square("emblem")], [], held);
        Assert.True(held.Holding.Wait(TimeSpan.FromSeconds(60)), "the load was over before the textures were disposed");
        textures.Dispose();
        held.Open();
        await load.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(0, textures.PageCount);
    }

    /// <summary>
    /// While a loading screen waits with the next scene's sprites made, the textures are settled (the collector gives
    /// back what the making left then); a load that claimed them is under way until it has them.
    /// </summary>
    [Fact]
    public void Sprites_made_ahead_leave_the_textures_settled_until_a_load_claims_them()
    {
        using var textures = new SpriteTextures(new Log(), 50f, uploadsTextures: false);
        var s = Square("s");
        textures.PrepareAhead([s]);
        Frames(textures, () => textures.IsSettled);
        var load = textures.PrepareAsync([s], [], new Progress());
        Assert.False(textures.IsSettled);
        Frames(textures, () => load.IsCompleted);
        textures.Update(720, 0);
        Assert.True(textures.IsSettled);
    }

    [Fact]
    public void A_sprite_drawn_while_it_is_being_prepared_waits_for_that_raster_instead_of_making_another()
    {
        using var textures = new SpriteTextures(new Log(), 50f, uploadsTextures: false);
        var big = new Sprite("big", 20f, 20f, new Vector2(0.5f, 0.5f), Square("x").Svg);
        _ = textures.PrepareAsync([big], [], new Progress());
        textures.EnsureReady([big]);
        Assert.IsType<SpriteTexture>(big.BackendHandle);
        Assert.Equal(1000L * 1000, textures.Texels.Rasterised);
    }

    [Fact]
    public async Task Broken_and_missing_art_become_placeholders_named_once_in_the_log()
    {
        var log = new Log();
        using var textures = new SpriteTextures(log, 90f, uploadsTextures: false);
        var broken = new Sprite("castle_gate", 1, 1, Vector2.Zero, "<svg oops");
        var missing = new Sprite("banner", 1, 1, Vector2.Zero);
        var fine = Square("fine");
        await textures.PrepareAsync([broken, missing, fine], [], new Progress());
        textures.Update(720, 0);
        textures.EnsureReady([broken, missing, fine]);
        await textures.PrepareAsync([broken, missing], [], new Progress());
        textures.Update(720, 0);

        Assert.True(((SpriteTexture)broken.BackendHandle!).IsPlaceholder);
        Assert.True(((SpriteTexture)missing.BackendHandle!).IsPlaceholder);
        Assert.False(((SpriteTexture)fine.BackendHandle!).IsPlaceholder);
        Assert.Single(log.Texts, t => t.Contains("'castle_gate'"));
        Assert.Single(log.Texts, t => t.Contains("'banner'"));
        Assert.DoesNotContain(log.Texts, t => t.Contains("'fine'"));
    }

    [Fact]
    public void A_sprite_nobody_prepared_is_rasterised_when_first_drawn()
    {
        using var textures = new SpriteTextures(new Log(), 50f, uploadsTextures: false);
        var s = new Sprite("late", 2f, 1f, Vector2.Zero, Square("x").Svg);
        textures.EnsureReady([s, s]);
        var t = Assert.IsType<SpriteTexture>(s.BackendHandle);
        Assert.Equal((100, 50), (t.PixelWidth, t.PixelHeight));
    }

    [Fact]
    public void A_sprite_drawn_much_larger_than_its_raster_is_rasterised_sharper()
    {
        using var textures = new SpriteTextures(new Log(), 40f, uploadsTextures: false);
        var s = Square("zoomed");
        textures.EnsureReady([s]);
        var before = (SpriteTexture)s.BackendHandle!;
        textures.NoteDrawnSize(s, before, 120, 120);
        Frames(textures, () => s.BackendHandle != before);
        var after = (SpriteTexture)s.BackendHandle!;
        Assert.True(after.PixelWidth >= 120, $"raster {after.PixelWidth} px for 120 px on screen");

        textures.NoteDrawnSize(s, after, 125, 125); // drawn at about its size: nothing more to do
        textures.Update(720, 0);
        Assert.Same(after, s.BackendHandle);
    }

    [Fact]
    public async Task A_sharper_raster_of_a_sprite_that_moved_to_a_scene_page_meanwhile_is_dropped()
    {
        using var textures = new SpriteTextures(new Log(), 40f, uploadsTextures: false);
        var s = Square("shared");
        var other = Square("other");
        textures.EnsureReady([s]);
        textures.NoteDrawnSize(s, (SpriteTexture)s.BackendHandle!, 160, 160);
        await textures.PrepareAsync([s, other], [], new Progress());
        for (int i = 0; i < 40; i++)
        {
            textures.Update(720, 0);
            Thread.Sleep(10);
        }
        // still on the scene's page with its neighbour, so the two keep batching
        Assert.Same(((SpriteTexture)other.BackendHandle!).Page, ((SpriteTexture)s.BackendHandle!).Page);
    }

    [Fact]
    public void After_the_window_settles_at_another_size_everything_is_rasterised_again()
    {
        using var textures = new SpriteTextures(new Log(), SpriteTextures.PixelsPerUnitFor(720), uploadsTextures: false);
        var s = Square("s");
        textures.EnsureReady([s]);
        Assert.Equal(90, ((SpriteTexture)s.BackendHandle!).PixelWidth);
        textures.Update(760, 0); // a small change keeps the rasters
        textures.Update(760, 5);
        Assert.Equal(SpriteTextures.PixelsPerUnitFor(720), textures.PixelsPerUnit);
        Frames(textures, () => textures.PixelsPerUnit == SpriteTextures.PixelsPerUnitFor(1440), viewHeight: 1440);
        Assert.Equal(180, ((SpriteTexture)s.BackendHandle!).PixelWidth);
    }

    /// <summary>
    /// A sprite first drawn just after the window settled at a new size, while every sprite is rasterised again for it
    /// (a backdrop of 2048×1024 texels keeps that going past the draw), is made at the new size, not the old.
    /// </summary>
    [Fact]
    public void A_sprite_first_drawn_while_everything_is_rasterised_for_a_new_size_gets_that_size()
    {
        using var textures = new SpriteTextures(new Log(), SpriteTextures.PixelsPerUnitFor(720), uploadsTextures: false);
        textures.EnsureReady([Backdrop()]);
        Frames(textures, () => !textures.IsSettled, viewHeight: 1440); // the resize's rasterising has begun
        var late = Square("late");
        textures.EnsureReady([late]);
        Frames(textures, () => textures.IsSettled, viewHeight: 1440);
        Assert.Equal(180, ((SpriteTexture)late.BackendHandle!).PixelWidth);
    }

    /// <summary>
    /// The window changes size while the loading screen waits with the next scene's sprites made ahead: those are made
    /// once at the new density, for the load to take over (before, the resize made them for nothing and the load then
    /// made them once more). <paramref name="when"/>: "made" (the resize after they are made), "load" (the load comes
    /// before the resize's rasterising is over), "ahead" (they are asked for while it runs).
    /// </summary>
    [Theory]
    [InlineData("made", 90L * 90 * 3 + 180L * 180 * 3)]
    [InlineData("load", 90L * 90 * 3 + 180L * 180 * 3)]
    [InlineData("ahead", 90L * 90 + 180L * 180 * 3)]
    public void A_resize_while_sprites_are_made_ahead_makes_them_once_at_the_new_density(string when, long texels)
    {
        using var textures = new SpriteTextures(new Log(), SpriteTextures.PixelsPerUnitFor(720), uploadsTextures: false);
        float denser = SpriteTextures.PixelsPerUnitFor(1440);
        var shown = Square("emblem");
        textures.EnsureReady([shown]);
        Sprite[] next = [Square("a"), Square("b")];
        if (when == "ahead") Frames(textures, () => !textures.IsSettled, viewHeight: 1440);
        textures.PrepareAhead(next);
        if (when != "ahead") Frames(textures, () => textures.IsSettled);

        Frames(textures, () => textures.PixelsPerUnit == denser || (when == "load" && !textures.IsSettled), viewHeight: 1440);
        var load = textures.PrepareAsync(next, [], new Progress());
        Frames(textures, () => load.IsCompleted && textures.IsSettled, viewHeight: 1440);

        Assert.True(load.IsCompletedSuccessfully);
        Assert.Equal(denser, textures.PixelsPerUnit);
        Assert.All(next.Append(shown), s => Assert.Equal(180, ((SpriteTexture)s.BackendHandle!).PixelWidth));
        Assert.Equal(texels, textures.Texels.Rasterised);
    }

    [Fact]
    public void Sprites_rasterised_in_several_batches_are_packed_into_one_page_once_the_pages_settle()
    {
        using var textures = new SpriteTextures(new Log(), SpriteTextures.PixelsPerUnitFor(720), uploadsTextures: false);
        var batches = Enumerable.Range(0, 4).Select(b => Enumerable.Range(0, 5).Select(i => Square($"b{b}s{i}")).ToList()).ToList();
        foreach (var batch in batches) textures.EnsureReady(batch); // drawn first in four different frames
        Assert.Equal(4, textures.PageCount);
        var before = batches.SelectMany(b => b).ToDictionary(s => s, s => (SpriteTexture)s.BackendHandle!);

        Frames(textures, () => textures.IsTidy && textures.PageCount == 1);

        var all = batches.SelectMany(b => b).ToList();
        var pages = all.Select(s => ((SpriteTexture)s.BackendHandle!).Page).Distinct().ToList();
        Assert.Single(pages);
        Assert.All(all, s =>
        {
            var t = (SpriteTexture)s.BackendHandle!;
            Assert.NotSame(before[s], t);
            Assert.Equal(before[s].PixelsPerUnit, t.PixelsPerUnit);
            Assert.Equal((before[s].PixelWidth, before[s].PixelHeight), (t.PixelWidth, t.PixelHeight));
        });
        Assert.All(before.Values, t => Assert.True(t.Page.IsUnloaded, "the scattered pages are let go"));
        // Packed as tightly as it gets: no further packing is due while nothing changes.
        for (int i = 0; i < 30; i++) textures.Update(720, 100 + i * 0.1);
        Assert.Same(pages[0], ((SpriteTexture)all[0].BackendHandle!).Page);
    }

    /// <summary>A square of three colours (left, right, a strip along the top) that no other sprite of the test shares.</summary>
    private static Sprite Marked(int i, float side) => new($"m{i}", side, side, new Vector2(0.5f, 0.5f),
        "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'>" +
        $"<rect width='10' height='10' fill='#{i % 256:x2}40{i / 256:x2}'/><rect x='5' width='5' height='10' fill='#20{i % 256:x2}80'/>" +
        $"<rect width='10' height='2' fill='#c0{i % 256:x2}{i / 256:x2}'/></svg>");

    public static TheoryData<string, int, int, float> Gatherings => new()
    {
        // what happens, batches drawn first in different frames, sprites a batch, side in world units (90 px each)
        { "short pages stacked into one", 4, 5, 1f },
        { "pages too tall to stack two by two, packed afresh into fewer", 3, 55, 200f / 90f },
    };

    [Theory]
    [MemberData(nameof(Gatherings))]
    public void Sprites_brought_onto_fewer_pages_keep_their_texels(string what, int batches, int perBatch, float side)
    {
        using var textures = new SpriteTextures(new Log(), 90f, uploadsTextures: false);
        var sprites = Enumerable.Range(0, batches * perBatch).Select(i => Marked(i, side)).ToList();
        foreach (var batch in sprites.Chunk(perBatch)) textures.EnsureReady([.. batch]);
        Assert.Equal(batches, textures.PageCount);

        Frames(textures, () => textures.IsTidy && textures.PageCount < batches);

        Assert.All(sprites, s =>
        {
            var t = (SpriteTexture)s.BackendHandle!;
            var want = SvgRasterizer.TrimTransparent(SvgRasterizer.Rasterize(s.Svg!, t.PixelWidth, t.PixelHeight), out _, out _);
            Assert.Equal((want.Width, want.Height), (t.PackedWidth, t.PackedHeight));
            var page = t.Page.Pixels;
            for (int row = 0; row < t.PackedHeight; row++)
            {
                var got = page.Slice(((t.Y + row) * t.Page.Width + t.X) * 4, t.PackedWidth * 4);
                Assert.True(got.SequenceEqual(want.Pixels.AsSpan(row * want.Width * 4, want.Width * 4)), $"{what}: sprite {s.Name}, row {row} moved");
            }
        });
    }

    [Fact]
    public void Pages_that_packing_could_not_make_fewer_stay_as_they_are()
    {
        using var textures = new SpriteTextures(new Log(), 90f, uploadsTextures: false);
        var backdrop = Marked(0, 6f); // 540 px: packed apart from the small sprites
        var small = Enumerable.Range(1, 4).Select(i => Marked(i, 1f)).ToList();
        textures.EnsureReady([backdrop]);
        textures.EnsureReady(small);
        var before = small.Append(backdrop).ToDictionary(s => s, s => s.BackendHandle);

        Frames(textures, () => textures.IsTidy);
        for (int i = 0; i < 30; i++) textures.Update(720, 100 + i * 0.1);

        Assert.Equal(2, textures.PageCount);
        Assert.All(before, b => Assert.Same(b.Value, b.Key.BackendHandle));
    }

    [Fact]
    public async Task Settling_is_told_once_a_burst_of_rasterising_is_taken_over_not_for_a_sprite_drawn_late()
    {
        using var textures = new SpriteTextures(new Log(), 90f, uploadsTextures: false);
        int told = 0;
        textures.Settled += () => told++;
        var scene = Enumerable.Range(0, 4).Select(i => Marked(i, 6f)).ToArray(); // 4 × 540² texels: a burst
        await textures.PrepareAsync(scene, [], new Progress());
        Assert.Equal(0, told); // not before the game thread has taken the rasters over
        textures.Update(720, 0);
        Assert.Equal(1, told);
        for (int i = 1; i <= 20; i++) textures.Update(720, i * 0.1);
        Assert.Equal(1, told); // nothing new: nothing to tell

        textures.EnsureReady([Marked(9, 1f)]);
        for (int i = 0; i < 5; i++) textures.Update(720, 3 + i * 0.1);
        Assert.Equal(1, told);

        // Nor are late sprites that add up past a burst, one at a time, and their pages joined in play: telling
        // then would have the game collect everything in the middle of a battle.
        int pages = textures.PageCount;
        foreach (var late in Enumerable.Range(10, 4).Select(i => Marked(i, 6f))) textures.EnsureReady([late]);
        Assert.True(textures.PageCount > pages);
        Frames(textures, () => textures.IsTidy && textures.PageCount < pages + 4);
        Assert.Equal(1, told);
    }
}
