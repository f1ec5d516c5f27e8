using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Raylib_cs;

namespace Bowhold.Backend.Rendering;

/// <summary>
/// A texture page: pixels made off the game thread, sent to the graphics card on the game thread. A page made with
/// <see cref="Blank"/> keeps its pixels outside the collector's heap, handed back to the system the moment they are
/// uploaded (a page is megabytes the collector would otherwise keep committed long after).
/// </summary>
public sealed unsafe class TexturePage
{
    private byte[]? _pixels;
    private byte* _native;

    public TexturePage(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    private TexturePage(int width, int height)
    {
        Width = width;
        Height = height;
        _native = (byte*)NativeMemory.AllocZeroed((nuint)width * (nuint)height * 4);
    }

    /// <summary>A page of fully transparent texels to blit into (<see cref="Pixels"/>) before it is uploaded.</summary>
    internal static TexturePage Blank(int width, int height) => new(width, height);

    ~TexturePage() => FreeNative();

    public int Width { get; }
    public int Height { get; }
    public Texture2D Texture { get; private set; }
    public bool IsUploaded { get; private set; }
    public bool IsUnloaded { get; private set; }

    /// <summary>Sprites whose current handle points here; the page is released when none is left.</summary>
    internal int Users;

    /// <summary>The CPU copy of the pixels, while there is one (empty once uploaded or let go).</summary>
    internal Span<byte> Pixels => _native is not null ? new Span<byte>(_native, Width * Height * 4) : _pixels;

    private void FreeNative()
    {
        if (_native is null) return;
        NativeMemory.Free(_native);
        _native = null;
    }

    /// <summary>Uploads the pixels (game thread only) and drops the CPU copy.</summary>
    public void Upload()
    {
        if (IsUploaded || IsUnloaded || (_pixels is null && _native is null)) return;
        fixed (byte* p = Pixels)
        {
            var image = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(Texture, TextureWrap.Clamp);
        _pixels = null;
        FreeNative();
        IsUploaded = true;
    }

    /// <summary>
    /// Copies of the rectangles (<c>X</c>, <c>Y</c>, <c>Width</c>, <c>Height</c>) from the page: from its CPU copy while
    /// it has one, otherwise read back from the graphics card (game thread only).
    /// </summary>
    internal RasterImage[] Cut(IReadOnlyList<(int X, int Y, int Width, int Height)> rects)
    {
        var cuts = new RasterImage[rects.Count];
        if (_pixels is not null || _native is not null)
        {
            CutFrom(Pixels, rects, cuts);
            return cuts;
        }
        var image = ReadBack();
        try
        {
            CutFrom(new ReadOnlySpan<byte>(image.Data, Width * Height * 4), rects, cuts);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return cuts;
    }

    /// <summary>Copies every texel of the page into <paramref name="destination"/>, as <see cref="Cut"/> reads them.</summary>
    internal void CopyTo(Span<byte> destination)
    {
        if (_pixels is not null || _native is not null)
        {
            Pixels.CopyTo(destination);
            return;
        }
        var image = ReadBack();
        try
        {
            new ReadOnlySpan<byte>(image.Data, Width * Height * 4).CopyTo(destination);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The uploaded texture's texels, read back from the graphics card (the caller unloads the image).</summary>
    private Image ReadBack()
    {
        if (!IsUploaded) throw new InvalidOperationException("the page was let go: its pixels are gone");
        var image = Raylib.LoadImageFromTexture(Texture);
        if (image.Data is null || image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Width != Width || image.Height != Height)
        {
            Raylib.UnloadImage(image);
            throw new InvalidOperationException($"the graphics card gave back no {Width}×{Height} RGBA copy of the page");
        }
        return image;
    }

    private void CutFrom(ReadOnlySpan<byte> pixels, IReadOnlyList<(int X, int Y, int Width, int Height)> rects, RasterImage[] cuts)
    {
        for (int i = 0; i < rects.Count; i++)
        {
            var (x, y, w, h) = rects[i];
            var cut = new byte[w * h * 4];
            for (int row = 0; row < h; row++)
                pixels.Slice(((y + row) * Width + x) * 4, w * 4).CopyTo(cut.AsSpan(row * w * 4));
            cuts[i] = new RasterImage(w, h, cut);
        }
    }

    public void Unload()
    {
        if (IsUploaded) Raylib.UnloadTexture(Texture);
        IsUploaded = false;
        IsUnloaded = true;
        _pixels = null;
        FreeNative();
    }
}

/// <summary>
/// What the renderer keeps in <see cref="Sprite.BackendHandle"/>: where the sprite's pixels are. The raster
/// (<see cref="PixelWidth"/>×<see cref="PixelHeight"/>) is packed without its transparent margins: the page holds
/// the rectangle <paramref name="width"/>×<paramref name="height"/> found at (<paramref name="left"/>,
/// <paramref name="top"/>) of the raster, and the insets say what share of the sprite each margin took.
/// </summary>
public sealed class SpriteTexture(TexturePage page, int x, int y, int width, int height, float pixelsPerUnit, bool placeholder,
    int rasterWidth = 0, int rasterHeight = 0, int left = 0, int top = 0)
{
    public TexturePage Page { get; } = page;

    /// <summary>Where the packed part sits on the page, in texels.</summary>
    public int X { get; } = x;
    public int Y { get; } = y;

    public float U0 { get; } = (float)x / page.Width;
    public float V0 { get; } = (float)y / page.Height;
    public float U1 { get; } = (float)(x + width) / page.Width;
    public float V1 { get; } = (float)(y + height) / page.Height;

    /// <summary>The raster's size, margins included (what the sprite's full quad shows).</summary>
    public int PixelWidth { get; } = rasterWidth > 0 ? rasterWidth : width;
    public int PixelHeight { get; } = rasterHeight > 0 ? rasterHeight : height;

    /// <summary>The part packed on the page, and where it was cut from the raster.</summary>
    public int PackedWidth { get; } = width;
    public int PackedHeight { get; } = height;
    public int Left { get; } = left;
    public int Top { get; } = top;

    public float InsetLeft { get; } = (float)left / (rasterWidth > 0 ? rasterWidth : width);
    public float InsetRight { get; } = (float)((rasterWidth > 0 ? rasterWidth : width) - left - width) / (rasterWidth > 0 ? rasterWidth : width);
    public float InsetTop { get; } = (float)top / (rasterHeight > 0 ? rasterHeight : height);
    public float InsetBottom { get; } = (float)((rasterHeight > 0 ? rasterHeight : height) - top - height) / (rasterHeight > 0 ? rasterHeight : height);
    public bool IsTrimmed { get; } = width != (rasterWidth > 0 ? rasterWidth : width) || height != (rasterHeight > 0 ? rasterHeight : height);

    public float PixelsPerUnit { get; } = pixelsPerUnit;
    public bool IsPlaceholder { get; } = placeholder;

    /// <summary>The same pixels at (<paramref name="x"/>, <paramref name="y"/>) of another page.</summary>
    internal SpriteTexture MovedTo(TexturePage page, int x, int y) =>
        new(page, x, y, PackedWidth, PackedHeight, PixelsPerUnit, IsPlaceholder, PixelWidth, PixelHeight, Left, Top);
}

/// <summary>
/// Rasterises sprites, packs them into atlas pages and keeps their textures. As the scene loader's
/// asset preparer it rasterises in parallel off the game thread; the game thread adopts the results and
/// uploads the pages. Sprites nobody prepared are rasterised on their first draw.
/// </summary>
public sealed class SpriteTextures : IAssetPreparer, IDisposable
{
    public const int PageSize = 2048;
    private const int Padding = 2;

    /// <summary>Images with a side over this many pixels are packed apart from the small ones.</summary>
    public const int BigSide = PageSize / 4;

    private readonly Log _log;
    /// <summary>Finished rasters waiting for the game thread; one with <c>Replaces</c> applies only if the sprite still has that texture.</summary>
    private readonly ConcurrentQueue<(Sprite Sprite, SpriteTexture Texture, SpriteTexture? Replaces)> _adopt = new();
    private readonly ConcurrentDictionary<int, Sprite> _known = new();
    private readonly ConcurrentDictionary<int, byte> _reported = new();
    private readonly List<TexturePage> _pages = [];
    private readonly List<TexturePage> _uploading = [];
    private readonly Lock _pagesGate = new();
    private readonly Dictionary<int, (Sprite Sprite, float Ppu, SpriteTexture Current)> _denser = [];
    private readonly HashSet<int> _densifying = [];
    private Task? _rebuild;
    private float _rebuildPpu;
    private double _sizeChangedAt = -1;
    private Task? _repack;
    private int _packedPages = int.MaxValue;   // live pages right after the last repack (none yet: never below)
    private bool _measurePacked;
    private int _lastPageCount = -1;
    private double _pagesChangedAt;

    /// <param name="uploadsTextures">False keeps pages on the CPU only (tests without a graphics context).</param>
    public SpriteTextures(Log log, float pixelsPerUnit, bool uploadsTextures = true)
    {
        _log = log;
        PixelsPerUnit = pixelsPerUnit;
        _uploads = uploadsTextures;
    }

    private readonly bool _uploads;

    /// <summary>Raster resolution in use: pixels per world unit.</summary>
    public float PixelsPerUnit { get; private set; }

    public int PageCount
    {
        get
        {
            lock (_pagesGate)
            {
                int n = 0;
                foreach (var p in _pages) if (!p.IsUnloaded) n++;
                return n;
            }
        }
    }

    /// <summary>Pixels per world unit for a view of <paramref name="viewHeightPixels"/> showing ten world units: a little
    /// above the screen's own density so rotation and scaling stay smooth, capped to keep pages small.</summary>
    public static float PixelsPerUnitFor(int viewHeightPixels) => Math.Clamp(viewHeightPixels / 10f * 1.25f, 40f, 200f);

    public Task PrepareAsync(IReadOnlyCollection<Sprite> sprites, IReadOnlyCollection<SoundClip> sounds, IProgress<float> progress)
    {
        _ = sounds;
        float ppu = TargetPixelsPerUnit;
        // A scene's sprites all go into fresh pages together, even those another scene already has:
        // sprites drawn side by side then share pages and batch (the old pages go when nobody uses them).
        var todo = sprites.DistinctBy(s => s.Id).ToArray();
        if (todo.Length == 0)
        {
            progress.Report(1f);
            return Task.CompletedTask;
        }
        Task task;
        if (_ahead is { } ahead && ahead.Ppu == ppu && ahead.Claim is null)
        {
            // Made ahead at this density: the game thread takes them over once they are done (see Adopt).
            var claim = new AheadClaim(todo, progress);
            ahead.Claim = claim;
            ahead.Follow(progress);
            task = claim.Done.Task;
        }
        else
        {
            DiscardAhead();
            task = Task.Run(() =>
            {
                foreach (var (sprite, texture) in Build(todo, _ => ppu, progress)) _adopt.Enqueue((sprite, texture, null));
                progress.Report(1f);
            });
        }
        _preparing.Add((task, todo.Select(s => s.Id).ToHashSet()));
        return task;
    }

    /// <summary>
    /// Starts rasterising and packing a scene's sprites before its load asks for them (game thread; while a loading
    /// screen waits, say): the next <see cref="PrepareAsync"/> at the same density takes over what was made, so the
    /// work is not done again after the wait. The pages so made are uploaded meanwhile, one a frame, and count among
    /// <see cref="PageCount"/> only once taken over; another density, or another call, throws them away.
    /// </summary>
    public void PrepareAhead(IReadOnlyCollection<Sprite> sprites)
    {
        DiscardAhead();
        var todo = sprites.DistinctBy(s => s.Id).ToArray();
        if (todo.Length == 0) return;
        _ahead = StartAhead(todo, TargetPixelsPerUnit);
    }

    /// <summary>The density new rasters are made at: while every sprite is rasterised again for a new window size, that size's.</summary>
    private float TargetPixelsPerUnit => _rebuild is null ? PixelsPerUnit : _rebuildPpu;

    private Ahead StartAhead(Sprite[] todo, float ppu)
    {
        var ahead = new Ahead(ppu, todo);
        ahead.Built = Task.Run(() => Build(todo, _ => ppu, ahead, publish: false));
        return ahead;
    }

    /// <summary>Sprites made ahead of their load: the pages stay apart from <see cref="_pages"/> until a load takes them over.</summary>
    private sealed class Ahead(float ppu, Sprite[] sprites) : IProgress<float>
    {
        private readonly Lock _gate = new();
        private float _reported;
        private IProgress<float>? _follower;

        public float Ppu { get; } = ppu;
        public Sprite[] Sprites { get; } = sprites;
        public Task<List<(Sprite, SpriteTexture)>> Built { get; set; } = null!;
        public AheadClaim? Claim { get; set; }
        /// <summary>The pages made, once built (game thread).</summary>
        public List<TexturePage>? Pages { get; set; }

        public void Report(float value)
        {
            lock (_gate)
            {
                _reported = Math.Max(_reported, value);
                _follower?.Report(value);
            }
        }

        /// <summary>The load's own progress follows from here: what was made so far at once, the rest as it comes.</summary>
        public void Follow(IProgress<float> progress)
        {
            lock (_gate)
            {
                _follower = progress;
                if (_reported > 0f) progress.Report(_reported);
            }
        }
    }

    private sealed record AheadClaim(Sprite[] Sprites, IProgress<float> Progress)
    {
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public HashSet<int> Ids { get; } = [.. Sprites.Select(s => s.Id)];
    }

    private Ahead? _ahead;

    /// <summary>Game thread: the sprites made ahead go to the load that claimed them (those it did not ask for are let go).</summary>
    private void TakeOverAhead()
    {
        if (_ahead is not { Claim: { } claim, Built.IsCompleted: true } ahead) return;
        TakeOver(ahead, claim);
    }

    /// <summary>
    /// Apart from the look that runs every frame: the closure below would otherwise be made on every call, returned
    /// early or not (24 bytes a frame).
    /// </summary>
    private void TakeOver(Ahead ahead, AheadClaim claim)
    {
        _ahead = null;
        if (!ahead.Built.IsCompletedSuccessfully)
        {
            _log.Error($"rasterising sprites ahead of their load failed: {ahead.Built.Exception?.GetBaseException().Message}; rasterising them now");
            StartRemaining(claim, claim.Sprites, ahead.Ppu);
            return;
        }
        var built = ahead.Built.Result;
        var wanted = claim.Sprites.Select(s => s.Id).ToHashSet();
        var taken = new HashSet<int>();
        lock (_pagesGate) _pages.AddRange(PagesOf(ahead));
        foreach (var (sprite, texture) in built)
        {
            if (wanted.Contains(sprite.Id) && taken.Add(sprite.Id)) _adopt.Enqueue((sprite, texture, null));
            else Release(texture.Page);
        }
        StartRemaining(claim, [.. claim.Sprites.Where(s => !taken.Contains(s.Id))], ahead.Ppu);
    }

    /// <summary>The claimed sprites not made ahead, made at the density of those that were (<paramref name="ppu"/>).</summary>
    private void StartRemaining(AheadClaim claim, Sprite[] remaining, float ppu)
    {
        if (remaining.Length == 0)
        {
            claim.Progress.Report(1f);
            claim.Done.SetResult();
            return;
        }
        _ = Task.Run(() =>
        {
            try
            {
                foreach (var (sprite, texture) in Build(remaining, _ => ppu, null)) _adopt.Enqueue((sprite, texture, null));
                claim.Progress.Report(1f);
                claim.Done.SetResult();
            }
            catch (Exception e)
            {
                claim.Done.SetException(e);
            }
        });
    }

    private static List<TexturePage> PagesOf(Ahead ahead) => ahead.Pages ??= [.. ahead.Built.Result.Select(r => r.Item2.Page).Distinct()];

    /// <summary>Game thread: what was made ahead and not claimed goes (its uploaded pages unloaded; a build still under way is dropped when done).</summary>
    private void DiscardAhead()
    {
        if (_ahead is not { } ahead) return;
        _ahead = null;
        ahead.Claim?.Done.TrySetCanceled();
        if (ahead.Built.IsCompletedSuccessfully)
            foreach (var page in PagesOf(ahead)) page.Unload();
        else if (!ahead.Built.IsCompleted)
            ahead.Built.ContinueWith(FreeUnpublished, TaskContinuationOptions.OnlyOnRanToCompletion);
    }

    /// <summary>
    /// A build made ahead and dropped while it ran: its pages were never published nor uploaded, so their pixels are
    /// freed where it ends (no graphics call), not left to the finaliser.
    /// </summary>
    private static void FreeUnpublished(Task<List<(Sprite, SpriteTexture)>> built)
    {
        foreach (var page in built.Result.Select(r => r.Item2.Page).Distinct()) page.Unload();
    }

    /// <summary>Game thread: one page made ahead onto the graphics card, while the frame has room for it.</summary>
    private void UploadAhead()
    {
        if (_ahead is not { Built.IsCompletedSuccessfully: true } ahead) return;
        foreach (var page in PagesOf(ahead))
        {
            if (page.IsUploaded || page.IsUnloaded) continue;
            page.Upload();
            return;
        }
    }

    /// <summary>Preparations under way, with the sprites each makes: a sprite first drawn meanwhile waits for its own instead of being rasterised twice.</summary>
    private readonly List<(Task Task, HashSet<int> Sprites)> _preparing = [];

    /// <summary>Game thread, every frame: takes over what the background finished, uploads a page or two, follows the window size.</summary>
    public void Update(int viewHeightPixels, double realTime)
    {
        TakeOverAhead();
        Adopt();
        UploadPending(maxPages: 2);
        if (_uploads && _uploading.Count == 0) UploadAhead();
        FollowViewSize(viewHeightPixels, realTime);
        StartDensifying();
        RepackWhenScattered(realTime);
        if (Interlocked.Read(ref _madeTexels) >= SettledTexels && IsSettled && !_uploadsLeft)
        {
            Interlocked.Exchange(ref _madeTexels, 0);
            Settled?.Invoke();
        }
    }

    /// <summary>
    /// Raised on the game thread when a burst of rasterising and packing (a scene's sprites for its load, or all of
    /// them again for a new window size; at least <see cref="SettledTexels"/> texels made) is over and uploaded: what it
    /// made in passing (rasters, cuts, the pages' CPU copies) is garbage from then on. Sprites drawn late or sharper and
    /// pages joined in play are no such burst, however many add up: a full collection then would stall a battle.
    /// </summary>
    public event Action? Settled;

    /// <summary>Texels made since the last <see cref="Settled"/> that make a burst (a megatexel: 4 MB of RGBA).</summary>
    public const long SettledTexels = 1 << 20;

    private long _madeTexels;
    private bool _uploadsLeft;

    /// <summary>
    /// No rasterising is under way or waiting to be taken over (sprites made ahead of their load count once they are
    /// made and their pages uploaded: until their load comes, nothing more is done for them).
    /// </summary>
    public bool IsSettled => _rebuild is null && _repack is null && _denser.Count == 0 && _densifying.Count == 0 && _adopt.IsEmpty && AheadIsIdle;

    private bool AheadIsIdle
    {
        get
        {
            if (_ahead is not { } ahead) return true;
            if (!ahead.Built.IsCompleted || ahead.Claim is not null) return false;
            if (!ahead.Built.IsCompletedSuccessfully || !_uploads) return true;
            foreach (var page in PagesOf(ahead))
                if (!page.IsUploaded && !page.IsUnloaded) return false;
            return true;
        }
    }

    /// <summary>Settled, and no repacking is due: the pages are as few as packing makes them (a benchmark's warm-up waits for this).</summary>
    public bool IsTidy => IsSettled && !RepackDue(PageCount);

    private bool RepackDue(int pages) => pages > 1 && (_packedPages == int.MaxValue || pages > _packedPages);

    /// <summary>
    /// Sprites first drawn late, and those rasterised sharper, land on pages of their own, and every change of page
    /// between two draws is a draw call. Once the pages have stayed as they are for a second and there are more of
    /// them than packing would make, every sprite's packed pixels are copied from its page and packed again into
    /// fresh pages together, in the background (nothing is rasterised again); the scattered pages go as their
    /// sprites move over.
    /// </summary>
    private void RepackWhenScattered(double realTime)
    {
        int pages = PageCount;
        if (pages != _lastPageCount)
        {
            _lastPageCount = pages;
            _pagesChangedAt = realTime;
            return;
        }
        if (!RepackDue(pages) || !IsSettled || realTime - _pagesChangedAt < 1.0) return;
        var current = new List<(Sprite Sprite, SpriteTexture Texture)>();
        foreach (var sprite in _known.Values)
            if (sprite.BackendHandle is SpriteTexture t && !t.IsPlaceholder) current.Add((sprite, t));
        if (current.Count == 0) return;
        current.Sort(static (a, b) => a.Sprite.Id.CompareTo(b.Sprite.Id));
        try
        {
            Repack(current, pages, realTime);
        }
        catch (InvalidOperationException e)
        {
            // The sprites stay where they are, drawn as before; tidying is tried again only when more pages come.
            _log.Error($"joining the {pages} sprite pages failed: {e.Message}; they stay as they are");
            _packedPages = PageCount;
            _lastPageCount = PageCount;
        }
    }

    private void Repack(List<(Sprite Sprite, SpriteTexture Texture)> current, int pages, double realTime)
    {
        if (FoldPages())
        {
            // the pages are fewer already; whether a full packing would still save one is seen once they settle again
            _lastPageCount = PageCount;
            _pagesChangedAt = realTime;
            _packedPages = PageCount;
            return;
        }
        if (!PackingSavesPages(current))
        {
            // packed together they would take as many pages: leave them, until more pages come
            _packedPages = pages;
            return;
        }
        _repack = StartRepack(current, CutFromPages(current));
    }

    /// <summary>
    /// Game thread: while a page fits under another of the same kind (small sprites, or big ones), the two become one
    /// page, the one's rows under the other's: their texels are copied as they are, padding included, nothing is
    /// packed or rasterised again, and only those two pages are held twice for a moment. True when any were joined.
    /// </summary>
    private bool FoldPages()
    {
        // every sprite on a page moves with it, placeholders too
        var onPage = new Dictionary<TexturePage, List<(Sprite Sprite, SpriteTexture Texture)>>();
        foreach (var sprite in _known.Values)
        {
            if (sprite.BackendHandle is not SpriteTexture t || t.Page.Width != PageSize) continue; // none, or a raster with a texture of its own
            if (!onPage.TryGetValue(t.Page, out var list)) onPage[t.Page] = list = [];
            list.Add((sprite, t));
        }
        bool folded = false;
        while (true)
        {
            var pages = onPage.Keys.OrderBy(p => p.Height).ToList();
            (TexturePage Top, TexturePage Bottom)? pair = null;
            foreach (var bottom in pages)
            {
                bool big = HoldsBig(onPage[bottom]);
                var top = pages.FirstOrDefault(p => p != bottom && HoldsBig(onPage[p]) == big && p.Height + bottom.Height <= PageSize);
                if (top is null) continue;
                pair = (top, bottom);
                break;
            }
            if (pair is not { } join) return folded;
            var merged = Stack(join.Top, join.Bottom, onPage);
            onPage.Remove(join.Top, out var upper);
            onPage.Remove(join.Bottom, out var lower);
            onPage[merged] = [.. upper!.Select(c => (c.Sprite, (SpriteTexture)c.Sprite.BackendHandle!)), .. lower!.Select(c => (c.Sprite, (SpriteTexture)c.Sprite.BackendHandle!))];
            folded = true;
        }
    }

    private static bool HoldsBig(List<(Sprite Sprite, SpriteTexture Texture)> sprites) =>
        sprites.Exists(c => c.Texture.PackedWidth > BigSide || c.Texture.PackedHeight > BigSide);

    /// <summary>A new page with <paramref name="top"/>'s rows above <paramref name="bottom"/>'s; their sprites move onto it.</summary>
    private TexturePage Stack(TexturePage top, TexturePage bottom, Dictionary<TexturePage, List<(Sprite Sprite, SpriteTexture Texture)>> onPage)
    {
        var merged = TexturePage.Blank(PageSize, top.Height + bottom.Height);
        int split = top.Width * top.Height * 4;
        try
        {
            top.CopyTo(merged.Pixels[..split]);
            bottom.CopyTo(merged.Pixels[split..]);
        }
        catch
        {
            merged.Unload();
            throw;
        }
        var moves = new List<(Sprite, SpriteTexture)>();
        foreach (var (sprite, t) in onPage[top]) moves.Add((sprite, t.MovedTo(merged, t.X, t.Y)));
        foreach (var (sprite, t) in onPage[bottom]) moves.Add((sprite, t.MovedTo(merged, t.X, t.Y + top.Height)));
        Interlocked.Add(ref merged.Users, moves.Count);
        lock (_pagesGate) _pages.Add(merged);
        foreach (var (sprite, t) in moves) Assign(sprite, t);
        return merged;
    }

    /// <summary>Whether the sprites packed afresh would need fewer pages than they are spread over now.</summary>
    private static bool PackingSavesPages(List<(Sprite Sprite, SpriteTexture Texture)> current)
    {
        var sizes = new (int Width, int Height)[current.Count];
        var spread = new HashSet<TexturePage>();
        for (int i = 0; i < current.Count; i++)
        {
            sizes[i] = (current[i].Texture.PackedWidth, current[i].Texture.PackedHeight);
            spread.Add(current[i].Texture.Page);
        }
        var slots = AtlasPacker.PackBySize(sizes, PageSize, Padding, BigSide, out int packed);
        foreach (var slot in slots) if (slot.Page < 0) packed++;
        return packed < spread.Count;
    }

    /// <summary>Game thread: each sprite's packed pixels, copied from its present page (read back once per page).</summary>
    private static RasterImage[] CutFromPages(List<(Sprite Sprite, SpriteTexture Texture)> current)
    {
        var cuts = new RasterImage[current.Count];
        foreach (var group in Enumerable.Range(0, current.Count).GroupBy(i => current[i].Texture.Page))
        {
            var members = group.ToArray();
            var rects = members.Select(i => (current[i].Texture.X, current[i].Texture.Y, current[i].Texture.PackedWidth, current[i].Texture.PackedHeight)).ToArray();
            var pieces = group.Key.Cut(rects);
            for (int k = 0; k < members.Length; k++) cuts[members[k]] = pieces[k];
        }
        return cuts;
    }

    // The background work of the steps called every frame sits in methods of its own: the state a lambda
    // captures is allocated where its variables are declared, on every call, whether the lambda is made or not.
    private Task StartRepack(List<(Sprite Sprite, SpriteTexture Texture)> current, RasterImage[] cuts)
    {
        var sprites = current.Select(c => c.Sprite).ToArray();
        return Task.Run(() =>
        {
            var images = new RasterImage?[cuts.Length];
            var full = new (int Width, int Height, int Left, int Top)[cuts.Length];
            for (int i = 0; i < cuts.Length; i++)
            {
                var t = current[i].Texture;
                images[i] = cuts[i];
                cuts[i] = null!; // each cut is let go once it is on its new page
                full[i] = (t.PixelWidth, t.PixelHeight, t.Left, t.Top);
            }
            var results = Pack(sprites, images, full, new bool[cuts.Length], i => current[i].Texture.PixelsPerUnit);
            for (int i = 0; i < results.Count; i++) _adopt.Enqueue((results[i].Item1, results[i].Item2, current[i].Texture));
        });
    }

    /// <summary>
    /// Game thread, while drawing: the sprite covered <paramref name="pixelWidth"/>×<paramref name="pixelHeight"/> pixels.
    /// One drawn well above its raster's size (scaled up by its object, or a big UI image) is rasterised
    /// again, sharper, in the background.
    /// </summary>
    public void NoteDrawnSize(Sprite sprite, SpriteTexture texture, float pixelWidth, float pixelHeight)
    {
        float need = MathF.Max(pixelWidth / texture.PixelWidth, pixelHeight / texture.PixelHeight);
        if (need <= 1.35f || texture.IsPlaceholder || _densifying.Contains(sprite.Id)) return;
        if (texture.PixelWidth >= SvgRasterizer.MaxSide || texture.PixelHeight >= SvgRasterizer.MaxSide) return;
        float ppu = MathF.Min(texture.PixelsPerUnit * need * 1.15f, PixelsPerUnit * 6f);
        if (ppu <= texture.PixelsPerUnit * 1.05f) return;
        if (!_denser.TryGetValue(sprite.Id, out var wanted) || wanted.Ppu < ppu) _denser[sprite.Id] = (sprite, ppu, texture);
    }

    private void StartDensifying()
    {
        if (_denser.Count == 0) return;
        Densify(_denser.Values.ToArray());
    }

    private void Densify((Sprite Sprite, float Ppu, SpriteTexture Current)[] items)
    {
        _denser.Clear();
        foreach (var item in items) _densifying.Add(item.Sprite.Id);
        var sprites = items.Select(i => i.Sprite).ToArray();
        _ = Task.Run(() =>
        {
            try
            {
                var results = Build(sprites, i => items[i].Ppu, null, burst: false);
                for (int i = 0; i < results.Count; i++) _adopt.Enqueue((results[i].Item1, results[i].Item2, items[i].Current));
            }
            catch (Exception e)
            {
                // the sprites keep their present rasters; say why they stay soft
                _log.Error($"rasterising {sprites.Length} sprites sharper failed: {e.Message}");
            }
        });
    }

    /// <summary>Game thread: makes sure every sprite in <paramref name="sprites"/> has a texture, rasterising the missing ones now.</summary>
    public void EnsureReady(List<Sprite> sprites)
    {
        Adopt();
        if (sprites.Count == 0) return;
        float ppu = TargetPixelsPerUnit;
        List<Sprite>? missing = null;
        HashSet<int>? seen = null;
        foreach (var s in sprites)
        {
            if (s.BackendHandle is SpriteTexture) continue;
            missing ??= [];
            seen ??= [];
            if (seen.Add(s.Id)) missing.Add(s);
        }
        if (missing is null) return;
        if (WaitForPreparing(missing))
        {
            Adopt();
            missing.RemoveAll(static s => s.BackendHandle is SpriteTexture);
            if (missing.Count == 0) return;
        }
        RasterizeNow(missing, ppu);
    }

    /// <summary>Waits for the preparations under way that make any of <paramref name="missing"/>; false when none does.</summary>
    private bool WaitForPreparing(List<Sprite> missing)
    {
        bool waited = false;
        if (_ahead is { Claim: { } claim } claimed && missing.Exists(s => claim.Ids.Contains(s.Id)))
        {
            // A load that took over sprites made ahead completes only once this thread hands them over: done here
            // (only for a sprite it makes: another one drawn meanwhile is rasterised at once, not after the whole build).
            try
            {
                claimed.Built.Wait();
            }
            catch (AggregateException)
            {
                // reported as it is taken over
            }
            TakeOverAhead();
            Adopt();
            waited = true;
        }
        foreach (var (task, ids) in _preparing)
        {
            if (task.IsCompleted || !missing.Exists(s => ids.Contains(s.Id))) continue;
            try
            {
                task.Wait();
            }
            catch (AggregateException e)
            {
                _log.Error($"preparing sprites failed: {e.GetBaseException().Message}; rasterising the ones drawn now");
            }
            waited = true;
        }
        return waited;
    }

    private void RasterizeNow(List<Sprite> missing, float ppu)
    {
        foreach (var (sprite, texture) in Build(missing, _ => ppu, null, burst: false)) Assign(sprite, texture);
    }

    /// <summary>The sprite's texture, uploaded; null when it has none yet (call <see cref="EnsureReady"/> first).</summary>
    public static SpriteTexture? Get(Sprite sprite)
    {
        if (sprite.BackendHandle is not SpriteTexture t) return null;
        if (!t.Page.IsUploaded) t.Page.Upload();
        return t;
    }

    private void Adopt()
    {
        if (_preparing.Count > 0) _preparing.RemoveAll(static p => p.Task.IsCompleted);
        // Seen before the queue is emptied: a finished repack has queued all its results by then.
        var repacked = _repack is { IsCompleted: true } done ? done : null;
        while (_adopt.TryDequeue(out var item))
        {
            if (item.Replaces is not null)
            {
                _densifying.Remove(item.Sprite.Id);
                // the sprite moved to another texture meanwhile (a scene's own pages): that one stays
                if (!ReferenceEquals(item.Sprite.BackendHandle, item.Replaces))
                {
                    Release(item.Texture.Page);
                    continue;
                }
            }
            Assign(item.Sprite, item.Texture);
        }
        if (_rebuild is { IsCompleted: true } rebuilt)
        {
            _rebuild = null;
            if (rebuilt.IsFaulted) _log.Error($"re-rasterising sprites for the new window size failed: {rebuilt.Exception?.GetBaseException().Message}");
            else PixelsPerUnit = _rebuildPpu;
        }
        if (repacked is not null)
        {
            _repack = null;
            if (repacked.IsFaulted) _log.Error($"packing the sprites into fewer pages failed: {repacked.Exception?.GetBaseException().Message}");
            _measurePacked = true;
        }
        if (_measurePacked && _adopt.IsEmpty)
        {
            _measurePacked = false;
            _packedPages = PageCount;
        }
    }

    private void Assign(Sprite sprite, SpriteTexture texture)
    {
        if (sprite.BackendHandle is SpriteTexture old && old != texture) Release(old.Page);
        sprite.BackendHandle = texture;
    }

    private void Release(TexturePage page)
    {
        if (Interlocked.Decrement(ref page.Users) > 0) return;
        page.Unload();
        lock (_pagesGate) _pages.Remove(page);
    }

    private void UploadPending(int maxPages)
    {
        if (!_uploads) return;
        // Looked for by hand, every frame: most frames have nothing to upload and should cost nothing.
        _uploading.Clear();
        _uploadsLeft = false;
        lock (_pagesGate)
        {
            foreach (var p in _pages)
            {
                if (p.IsUploaded || p.IsUnloaded) continue;
                if (_uploading.Count == maxPages)
                {
                    _uploadsLeft = true;
                    break;
                }
                _uploading.Add(p);
            }
        }
        foreach (var p in _uploading) p.Upload();
    }

    /// <summary>After the window settled at a size whose density differs a lot from the rasters, rasterise everything again in the background.</summary>
    private void FollowViewSize(int viewHeightPixels, double realTime)
    {
        float want = PixelsPerUnitFor(viewHeightPixels);
        float ratio = want / PixelsPerUnit;
        if (_rebuild is not null || (ratio > 0.77f && ratio < 1.3f))
        {
            _sizeChangedAt = -1;
            return;
        }
        if (_sizeChangedAt < 0) _sizeChangedAt = realTime;
        if (realTime - _sizeChangedAt < 0.4) return;
        _sizeChangedAt = -1;
        // Sprites made ahead for a load still to come are made ahead again, at the new density, for that load to take
        // over; the others are remade only if they have a texture or a load is making one (any other is rasterised at
        // the new density when it is first drawn).
        if (_ahead is { Claim: null } idle)
        {
            DiscardAhead();
            _ahead = StartAhead(idle.Sprites, want);
        }
        var all = _known.Values.Where(s => s.BackendHandle is SpriteTexture || IsBeingPrepared(s.Id)).ToArray();
        _rebuildPpu = want;
        if (all.Length == 0)
        {
            PixelsPerUnit = want;
            return;
        }
        _log.Info($"window height {viewHeightPixels} px: rasterising {all.Length} sprites again at {want:0} px per unit");
        _rebuild = Rebuild(all, want);
    }

    private bool IsBeingPrepared(int id)
    {
        foreach (var (_, ids) in _preparing)
            if (ids.Contains(id)) return true;
        return false;
    }

    private Task Rebuild(Sprite[] all, float want) => Task.Run(() =>
    {
        // The game may be in play: the rebuild collects once when it is over, not between its pages.
        foreach (var (sprite, texture) in Build(all, _ => want, null, collectPages: false)) _adopt.Enqueue((sprite, texture, null));
    });

    /// <summary>Rasterises in parallel and packs into new pages (any thread); the pages are uploaded later on the game thread.</summary>
    private List<(Sprite, SpriteTexture)> Build(IReadOnlyList<Sprite> sprites, Func<int, float> ppuOf, IProgress<float>? progress, bool publish = true, bool burst = true,
        bool collectPages = true)
    {
        var images = new RasterImage?[sprites.Count];
        var placeholder = new bool[sprites.Count];
        // Transparent margins are not packed (nor drawn): the page holds each raster's opaque rectangle.
        var full = new (int Width, int Height, int Left, int Top)[sprites.Count];
        long rasterTexels = 0, packedTexels = 0;
        int done = 0;
        Parallel.For(0, sprites.Count, i =>
        {
            var sprite = sprites[i];
            _known.TryAdd(sprite.Id, sprite);
            var (w, h) = SvgRasterizer.PixelSize(sprite, ppuOf(i));
            RasterImage image;
            if (sprite.Svg is null)
            {
                Report(sprite, "has no SVG");
                image = SvgRasterizer.Placeholder(w, h);
                placeholder[i] = true;
                full[i] = (image.Width, image.Height, 0, 0);
            }
            else
            {
                try
                {
                    // Cut at once: the whole raster is not kept beside its cut while the other sprites are drawn.
                    image = SvgRasterizer.RasterizeTrimmed(sprite.Svg, w, h, out int left, out int top, pinned: burst);
                    full[i] = (w, h, left, top);
                }
                catch (FormatException e)
                {
                    Report(sprite, $"has an SVG that cannot be read ({e.Message})");
                    image = SvgRasterizer.Placeholder(w, h);
                    placeholder[i] = true;
                    full[i] = (image.Width, image.Height, 0, 0);
                }
            }
            Interlocked.Add(ref rasterTexels, (long)full[i].Width * full[i].Height);
            Interlocked.Add(ref packedTexels, (long)image.Width * image.Height);
            images[i] = image;
            KeepYoungGenerationSmall();
            if (progress is not null)
            {
                // reported under a lock so the bar never goes back when threads finish out of order
                lock (images) progress.Report(0.95f * ++done / sprites.Count);
            }
        });
        Interlocked.Add(ref _rasterTexels, rasterTexels);
        Interlocked.Add(ref _packedTexels, packedTexels);
        if (burst) Interlocked.Add(ref _madeTexels, rasterTexels);
        return Pack(sprites, images, full, placeholder, ppuOf, publish, collect: burst && collectPages && packedTexels * 4 >= CollectingPackBytes);
    }

    /// <summary>Bytes of cut rasters from which a burst's packing collects the garbage between its pages.</summary>
    private const long CollectingPackBytes = 8 << 20;

    /// <summary>
    /// While a scene's sprites are packed, the cuts already on a page are garbage, and so is what the rasterising left
    /// (promoted past the young generation by the time the last sprite is drawn): the collector would keep all of it,
    /// tens of megabytes, beside the pages until the load is over. A full collection before the first page and after
    /// each one holds the pages and the cuts still to place, not both whole.
    /// </summary>
    private static void CollectPackedCuts() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    /// <summary>
    /// Packs the cut rasters into new pages (any thread), letting each go once it is on its page. <paramref name="full"/>
    /// is each raster's whole size and where its cut was found in it. Unless <paramref name="publish"/> is false, the
    /// pages join those in use at once.
    /// </summary>
    private List<(Sprite, SpriteTexture)> Pack(IReadOnlyList<Sprite> sprites, RasterImage?[] images,
        (int Width, int Height, int Left, int Top)[] full, bool[] placeholder, Func<int, float> ppuOf, bool publish = true, bool collect = false)
    {
        var sizes = new (int Width, int Height)[images.Length];
        for (int i = 0; i < images.Length; i++) sizes[i] = (images[i]!.Width, images[i]!.Height);
        var slots = AtlasPacker.PackBySize(sizes, PageSize, Padding, BigSide, out int pageCount);
        var pageHeights = new int[pageCount];
        // trim each page to the rows in use, so a half-empty last page does not cost a full upload
        for (int i = 0; i < slots.Length; i++)
            if (slots[i].Page >= 0)
                pageHeights[slots[i].Page] = Math.Max(pageHeights[slots[i].Page], slots[i].Y + sizes[i].Height + Padding);
        var pages = new TexturePage[pageCount];
        if (collect && pageCount > 0) CollectPackedCuts();
        for (int p = 0; p < pageCount; p++)
        {
            if (collect && p > 0) CollectPackedCuts();
            // A page at a time, each raster let go once it is on its page: the rasters and the pages are not all held at once.
            var page = TexturePage.Blank(PageSize, pageHeights[p]);
            var pixels = page.Pixels;
            for (int i = 0; i < slots.Length; i++)
            {
                if (slots[i].Page != p) continue;
                AtlasPacker.Blit(pixels, PageSize, images[i]!, slots[i].X, slots[i].Y, Padding);
                images[i] = null;
            }
            pages[p] = page;
        }

        var result = new List<(Sprite, SpriteTexture)>(sprites.Count);
        for (int i = 0; i < sprites.Count; i++)
        {
            var (width, height) = sizes[i];
            TexturePage page;
            int x, y;
            if (slots[i].Page < 0)
            {
                page = new TexturePage(width, height, images[i]!.Pixels);
                pages = [.. pages, page];
                x = 0;
                y = 0;
            }
            else
            {
                page = pages[slots[i].Page];
                (x, y) = (slots[i].X, slots[i].Y);
            }
            Interlocked.Increment(ref page.Users);
            result.Add((sprites[i], new SpriteTexture(page, x, y, width, height, ppuOf(i), placeholder[i], full[i].Width, full[i].Height, full[i].Left, full[i].Top)));
        }
        if (publish)
        {
            lock (_pagesGate)
            {
                if (!_disposed)
                {
                    _pages.AddRange(pages);
                    return result;
                }
            }
            // Disposed while this ran: nobody will take these over; never uploaded, their pixels go now (no graphics call).
            foreach (var page in pages) page.Unload();
        }
        return result;
    }

    /// <summary>Set under <see cref="_pagesGate"/>: pages packed from then on are freed where they are made.</summary>
    private bool _disposed;

    private long _rasterTexels, _packedTexels;
    private long _allocatedAtCollection;

    /// <summary>Bytes the rasterising may allocate between two young collections of its own.</summary>
    private const long YoungBudget = 8 << 20;

    /// <summary>
    /// Each SVG drawn builds a model of it that is garbage a moment later; between its own collections the runtime
    /// lets the young generation grow to tens of megabytes over a scene's worth of sprites (and keeps that much
    /// committed until the load is over). A young collection after every few megabytes keeps it small; the cuts
    /// that survive are what the packing needs anyway.
    /// </summary>
    private void KeepYoungGenerationSmall()
    {
        long now = GC.GetTotalAllocatedBytes();
        long last = Interlocked.Read(ref _allocatedAtCollection);
        if (now - last < YoungBudget || Interlocked.CompareExchange(ref _allocatedAtCollection, now, last) != last) return;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
    }

    /// <summary>Texels of every raster made so far, margins included, and of what was packed of them.</summary>
    public (long Rasterised, long Packed) Texels => (Interlocked.Read(ref _rasterTexels), Interlocked.Read(ref _packedTexels));

    private void Report(Sprite sprite, string problem)
    {
        if (_reported.TryAdd(sprite.Id, 0)) _log.Warning($"sprite '{sprite.Name}' {problem}; drawn as a placeholder");
    }

    public void Dispose()
    {
        DiscardAhead();
        lock (_pagesGate)
        {
            _disposed = true;
            foreach (var p in _pages) p.Unload();
            _pages.Clear();
        }
    }
}
