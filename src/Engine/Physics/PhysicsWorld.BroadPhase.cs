using System.Numerics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>A box in the world. Slots are reused only after every contact of their last collider has ended.</summary>
    private struct Proxy
    {
        public BoxCollider? Collider;
        public Transform? Transform; // the collider's object's, cached: its object is then not visited each step
        public long Order;          // the collider's creation index: the stable order of hooks
        public long Registration;
        public int Layer;
        public bool Live, Warned;
        public bool Fresh;          // registered since the last step: its layer is read
        // The collider's shape as the world keeps it, so that a step reads neither the collider nor its object:
        public bool ShapeStale;     // size, offset, body or the object's local pose changed: read them again
        public ShapeKind Shape;
        public int BodyIndex;       // its place in the world's bodies (−1: none), kept up to date as bodies come and go
        public Vector2 Size, Offset;
        public Matrix4x4 Local;     // the object's local matrix, for a collider on a child of its body's object
    }

    /// <summary>Where a proxy's world matrix comes from.</summary>
    private enum ShapeKind : byte
    {
        Chain,      // its own transform's world matrix (no body, or a body further up)
        OnBody,     // the body's object: the body's world matrix
        BodyChild,  // a child of the body's object: its local matrix times the body's world matrix
    }

    /// <summary>A cell of one layer in the hash table (open addressing): its key and its list of boxes.</summary>
    private struct Cell
    {
        public int Cx, Cy, Layer, Head, Stamp;
    }

    /// <summary>A box listed in a cell of the dense grid: its bounds and its place in the step's bounds.</summary>
    private struct GridEntry
    {
        public float MinX, MinY, MaxX, MaxY;
        public int Box;
    }

    /// <summary>A box listed in a cell: its place in the step's bounds.</summary>
    private struct CellEntry
    {
        public int Box, Next;
    }

    /// <summary>
    /// What the pair search reads of a box that takes part in this step, in slot order: its bounds (covering the
    /// whole step for a moving box), the cells they cover, its layer. The search passes over thousands of these
    /// several times a step, so they lie packed together, apart from the rest of the proxy.
    /// </summary>
    private struct StepBounds
    {
        public float MinX, MinY, MaxX, MaxY;
        public int X0, X1, Y0, Y1;
        public int Slot;
        public byte Layer;
        public bool Moving, Large;
    }

    // A box covering more cells than this is tested on its own against everything (a playfield zone).
    private const int MaxCellsPerProxy = 32;
    private const float CellLimit = 1e7f;
    private const int ReadAheadProxies = 4;
    // Cells about this many times the mean moving box: most boxes then cover one to four cells.
    private const float CellFactor = 1.5f;

    private Proxy[] _proxies = new Proxy[64];
    private int _proxyEnd;
    private readonly List<int> _freeSlots = [];
    private readonly List<int> _deadSlots = [];
    private readonly List<int> _large = [];
    private int _colliderCount;
    private int _layerVersion;
    private int _layersSeen;
    private long _nextRegistration;
    private int _movingCount;
    private float _movingExtentSum;
    private int _pairsTested;
    private float _cellSize = 1f;
    private float _invCell = 1f;

    /// <summary>What the exact test reads of a box in this step, at the same place as its <see cref="StepBounds"/>.</summary>
    private struct StepBox
    {
        public WorldBox Box;
        public float Dx, Dy;        // the body's displacement in this step
        public int Body;            // the place of the moving body it follows, or −1 when it does not move
        public bool Swept;
    }

    private StepBounds[] _bounds = new StepBounds[64];
    private StepBox[] _stepBoxes = new StepBox[64];
    private int _boundsCount;

    // The cells as a dense grid (per populated layer), used instead of the hash table when the boxes' cells span
    // a grid not much larger than the entries: no hashing, no probing. Each cell's boxes lie side by side with
    // their bounds, in the order they were listed, so a box meeting a crowded cell reads one short run of memory.
    private const int DenseGridMinimum = 4096;
    private const int DenseGridPerEntry = 4;
    private int[] _gridStart = new int[257];   // where each cell's run begins in _gridEntries (one past the last: the end)
    private int[] _gridFill = new int[256];    // how much of each cell's run is listed so far
    private GridEntry[] _gridEntries = new GridEntry[256];
    private readonly int[] _gridLayerSlot = new int[LayerMatrix.LayerCount];
    private int _gridCells;
    private readonly int[] _layerEntries = new int[LayerMatrix.LayerCount];
    private readonly int[] _layerBoxes = new int[LayerMatrix.LayerCount];
    private readonly int[] _layerStart = new int[LayerMatrix.LayerCount];
    private int[] _byLayer = new int[64];
    private bool _dense;
    private int _gridX0, _gridY0, _gridWidth, _gridLayerStride;

    private Cell[] _cells = new Cell[256];
    private int _cellMask = 255;
    private int _stamp;
    private CellEntry[] _entries = new CellEntry[256];
    private int _entryCount;
    private uint _populatedLayers;

    /// <summary>An object changed its layer: the next step reads every collider's layer again.</summary>
    internal void NoteLayerChanged() => _layerVersion++;

    private int AllocateSlot()
    {
        if (_freeSlots.Count > 0)
        {
            int s = _freeSlots[^1];
            _freeSlots.RemoveAt(_freeSlots.Count - 1);
            return s;
        }
        if (_proxyEnd == _proxies.Length) Array.Resize(ref _proxies, _proxies.Length * 2);
        return _proxyEnd++;
    }

    /// <summary>Re-reads every collider's transform (code may move, scale or rotate anything between steps).</summary>
    private void UpdateProxies()
    {
        _movingCount = 0;
        _movingExtentSum = 0;
        _boundsCount = 0;
        bool readLayers = _layersSeen != _layerVersion;
        _layersSeen = _layerVersion;
        for (int s = 0; s < _proxyEnd; s++)
        {
            // A box read through its own transform visits it: fetch the ones a few boxes ahead.
            if (s + ReadAheadProxies < _proxyEnd && _proxies[s + ReadAheadProxies].Shape == ShapeKind.Chain)
                ReadAhead.Object(_proxies[s + ReadAheadProxies].Transform, TransformLines);
            ref var p = ref _proxies[s];
            if (!p.Live) continue;
            var c = p.Collider!;
            int layer = p.Layer;
            if (readLayers || p.Fresh)
            {
                layer = c.Owner.Layer;
                if ((uint)layer >= LayerMatrix.LayerCount)
                    throw new InvalidOperationException($"'{c.Owner.Name}' has physics layer {layer}; a layer is a number from 0 to {LayerMatrix.LayerCount - 1}.");
                p.Fresh = false;
                p.Layer = layer; // kept even when the box has no finite position yet: it is not read again
            }
            if (p.ShapeStale) ReadShape(ref p);
            var size = p.Size;
            if (!(size.X >= 0) || !(size.Y >= 0) || !float.IsFinite(size.X) || !float.IsFinite(size.Y))
                throw new InvalidOperationException($"BoxCollider on '{c.Owner.Name}': Size must be zero or more on both axes, got {size}.");

            // The same products the transforms would compute, so the boxes are the same to the last bit; a body's
            // world matrix was read as it moved in this step.
            var box = p.Shape switch
            {
                ShapeKind.OnBody => WorldBox.Of(_bodySteps[p.BodyIndex].World, size, p.Offset),
                ShapeKind.BodyChild => WorldBox.Of(p.Local * _bodySteps[p.BodyIndex].World, size, p.Offset),
                _ => WorldBox.Of(p.Transform!.LocalToWorld, size, p.Offset),
            };
            bool moving = p.BodyIndex >= 0 && _bodySteps[p.BodyIndex].Moving;
            float ex = box.ExtentX, ey = box.ExtentY;
            float minX = box.Cx - ex, maxX = box.Cx + ex, minY = box.Cy - ey, maxY = box.Cy + ey;
            float dx = 0, dy = 0;
            bool swept = false;
            if (moving)
            {
                var d = _bodySteps[p.BodyIndex].Displacement;
                dx = d.X;
                dy = d.Y;
                if (dx != 0 || dy != 0)
                {
                    // Swept when it moved more than half its smallest width: |cross(a, b)| / longest half edge.
                    float cross = box.Ax * box.By - box.Ay * box.Bx;
                    float longest2 = MathF.Max(box.Ax * box.Ax + box.Ay * box.Ay, box.Bx * box.Bx + box.By * box.By);
                    swept = (dx * dx + dy * dy) * longest2 > cross * cross;
                    // Bounds cover the start of the step too, so that a sweep is never culled.
                    if (dx < 0) maxX -= dx; else minX -= dx;
                    if (dy < 0) maxY -= dy; else minY -= dy;
                }
            }
            bool valid = float.IsFinite(minX) && float.IsFinite(maxX) && float.IsFinite(minY) && float.IsFinite(maxY);
            if (!valid)
            {
                if (!p.Warned)
                {
                    p.Warned = true;
                    Scene.Context.Log.Warning($"BoxCollider on '{c.Owner.Name}' has a position or size that is not a finite number; it touches nothing until it has one.");
                }
                continue;
            }
            p.Layer = layer;
            if (_boundsCount == _bounds.Length)
            {
                Array.Resize(ref _bounds, _bounds.Length * 2);
                Array.Resize(ref _stepBoxes, _bounds.Length);
            }
            // A box follows its body only while the body moves; boxes of one body share its place in the world's bodies.
            _stepBoxes[_boundsCount] = new StepBox { Box = box, Dx = dx, Dy = dy, Body = moving ? p.BodyIndex : -1, Swept = swept };
            _bounds[_boundsCount++] = new StepBounds { MinX = minX, MinY = minY, MaxX = maxX, MaxY = maxY, Slot = s, Layer = (byte)layer, Moving = moving };
            if (moving)
            {
                _movingCount++;
                _movingExtentSum += MathF.Max(maxX - minX, maxY - minY);
            }
        }
    }

    /// <summary>Reads what the collider's box depends on, other than its body's world matrix.</summary>
    private static void ReadShape(ref Proxy p)
    {
        var c = p.Collider!;
        var t = p.Transform!;
        var body = c.AttachedBody;
        p.BodyIndex = body?._worldIndex ?? -1;
        p.Size = c.Size;
        p.Offset = c.Offset;
        var bodyTransform = body?.Owner.Transform;
        p.Local = default;
        if (body is null) p.Shape = ShapeKind.Chain;
        else if (ReferenceEquals(bodyTransform, t)) p.Shape = ShapeKind.OnBody;
        else if (ReferenceEquals(t.Parent, bodyTransform) && t._store is null) // a posed part is read through its own transform
        {
            p.Shape = ShapeKind.BodyChild;
            p.Local = t.LocalMatrix;
            t._colliderWatch = true; // its local pose changes reach the proxy
        }
        else p.Shape = ShapeKind.Chain;
        p.ShapeStale = false;
    }

    /// <summary>Finds every overlapping pair with at least one moving box and marks it seen in this step.</summary>
    private void Detect()
    {
        _pairsTested = 0;
        if (_movingCount == 0) return; // static boxes never touch each other

        float mean = _movingExtentSum / _movingCount;
        _cellSize = Math.Clamp(mean * CellFactor, 1e-3f, 1e5f);
        _invCell = 1f / _cellSize;
        _large.Clear();

        // Cell ranges first: they size the table, which must stay at most half full.
        var bounds = _bounds;
        int count = _boundsCount;
        int entries = 0;
        int gx0 = int.MaxValue, gx1 = int.MinValue, gy0 = int.MaxValue, gy1 = int.MinValue;
        uint layers = 0;
        Array.Clear(_layerEntries);
        Array.Clear(_layerBoxes);
        for (int i = 0; i < count; i++)
        {
            ref var b = ref bounds[i];
            b.X0 = CellOf(b.MinX);
            b.X1 = CellOf(b.MaxX);
            b.Y0 = CellOf(b.MinY);
            b.Y1 = CellOf(b.MaxY);
            long cells = (long)(b.X1 - b.X0 + 1) * (b.Y1 - b.Y0 + 1);
            if (cells > MaxCellsPerProxy)
            {
                b.Large = true;
                _large.Add(i);
                continue;
            }
            b.Large = false;
            entries += (int)cells;
            if (b.X0 < gx0) gx0 = b.X0;
            if (b.X1 > gx1) gx1 = b.X1;
            if (b.Y0 < gy0) gy0 = b.Y0;
            if (b.Y1 > gy1) gy1 = b.Y1;
            layers |= 1u << b.Layer;
            _layerEntries[b.Layer] += (int)cells;
            _layerBoxes[b.Layer]++;
        }
        BeginCells(entries, gx0, gx1, gy0, gy1, layers);
        if (_dense)
        {
            CountDense(entries);
            InsertByLayers(layers);
        }
        else InsertInTwoPasses();

        for (int k = 0; k < _large.Count; k++)
        {
            int l = _large[k];
            for (int i = 0; i < count; i++)
            {
                if (bounds[i].Large && i <= l) continue; // large pairs once each
                if (i == l) continue;
                TestPair(l, i);
            }
        }
    }

    /// <summary>
    /// Lists the boxes in the dense grid a layer at a time, the layer with the most entries first, each box meeting
    /// the layers listed before it (its own included): a crowd's layer is listed first and looks up nothing, the few
    /// boxes of the other layers then look into its cells. Each pair is still met once, by the later of the two, in
    /// the cell where their bounds' overlap begins; which of the two meets the other does not change the exact
    /// test, and the contacts are delivered in the colliders' order whatever order they were found in.
    /// </summary>
    private void InsertByLayers(uint layers)
    {
        // The populated layers by their entries, most first (a tie: the lower layer first).
        Span<int> order = stackalloc int[LayerMatrix.LayerCount];
        int layerCount = 0;
        for (uint m = layers; m != 0; m &= m - 1)
        {
            int layer = BitOperations.TrailingZeroCount(m);
            int at = layerCount++;
            while (at > 0 && _layerEntries[order[at - 1]] < _layerEntries[layer])
            {
                order[at] = order[at - 1];
                at--;
            }
            order[at] = layer;
        }
        // Each layer's boxes in slot order, the layers one after another.
        int placed = 0;
        for (int k = 0; k < layerCount; k++)
        {
            _layerStart[order[k]] = placed;
            placed += _layerBoxes[order[k]];
        }
        if (_byLayer.Length < placed) _byLayer = new int[BitOperations.RoundUpToPowerOf2((uint)placed)];
        var bounds = _bounds;
        for (int i = 0; i < _boundsCount; i++)
        {
            ref var b = ref bounds[i];
            if (!b.Large) _byLayer[_layerStart[b.Layer]++] = i;
        }
        for (int k = 0; k < placed; k++) InsertDense(_byLayer[k]);
    }

    /// <summary>The hash table's order: static boxes first, without tests; moving ones then meet everything inserted before them.</summary>
    private void InsertInTwoPasses()
    {
        var bounds = _bounds;
        int count = _boundsCount;
        // Static boxes first, without tests; moving ones then meet everything inserted before them,
        // so each pair is found once (in the cell holding the corner where their bounds begin to overlap).
        for (int pass = 0; pass < 2; pass++)
        {
            bool moving = pass == 1;
            for (int i = 0; i < count; i++)
            {
                ref var b = ref bounds[i];
                if (b.Large || b.Moving != moving) continue;
                Insert(i, test: moving);
            }
        }
    }

    /// <summary>Empties the cells for this step: a dense grid when the boxes' cells span a small one, otherwise the hash table.</summary>
    private void BeginCells(int entries, int gx0, int gx1, int gy0, int gy1, uint layers)
    {
        if (_entries.Length < entries) _entries = new CellEntry[BitOperations.RoundUpToPowerOf2((uint)entries)];
        _entryCount = 0;
        _populatedLayers = 0;
        _dense = false;
        if (entries == 0) { BeginHash(entries); return; }
        long width = (long)gx1 - gx0 + 1, height = (long)gy1 - gy0 + 1;
        int layerCount = BitOperations.PopCount(layers);
        long gridCells = width * height * layerCount;
        if (gridCells > Math.Max(DenseGridMinimum, (long)entries * DenseGridPerEntry))
        {
            BeginHash(entries);
            return;
        }
        _dense = true;
        _gridX0 = gx0;
        _gridY0 = gy0;
        _gridWidth = (int)width;
        _gridLayerStride = (int)(width * height);
        int slot = 0;
        for (uint m = layers; m != 0; m &= m - 1) _gridLayerSlot[BitOperations.TrailingZeroCount(m)] = slot++ * _gridLayerStride;
        _gridCells = (int)gridCells;
        if (_gridFill.Length < gridCells)
        {
            int size = (int)BitOperations.RoundUpToPowerOf2((uint)gridCells);
            _gridFill = new int[size];
            _gridStart = new int[size + 1];
        }
        _gridFill.AsSpan(0, _gridCells).Clear();
    }

    /// <summary>Sizes each cell's run: the boxes are counted in one pass (a count does not depend on the order), then the runs laid end to end.</summary>
    private void CountDense(int entries)
    {
        var counts = _gridFill;
        var bounds = _bounds;
        for (int i = 0; i < _boundsCount; i++)
        {
            ref var b = ref bounds[i];
            if (b.Large) continue;
            int own = _gridLayerSlot[b.Layer];
            for (int cy = b.Y0; cy <= b.Y1; cy++)
            {
                int row = own + (cy - _gridY0) * _gridWidth - _gridX0;
                for (int cx = b.X0; cx <= b.X1; cx++) counts[row + cx]++;
            }
        }
        var start = _gridStart;
        int at = 0;
        for (int c = 0; c < _gridCells; c++)
        {
            start[c] = at;
            at += counts[c];
            counts[c] = start[c];
        }
        start[_gridCells] = at;
        if (_gridEntries.Length < entries) _gridEntries = new GridEntry[BitOperations.RoundUpToPowerOf2((uint)entries)];
    }

    private void BeginHash(int entries)
    {
        // Twice the entries at least (distinct cells are fewer still): every probe meets a free slot soon.
        int wanted = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(256, entries * 2));
        if (_cells.Length < wanted)
        {
            _cells = new Cell[wanted];
            _cellMask = wanted - 1;
            _stamp = 0;
        }
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_cells);
            _stamp = 1;
        }
    }

    private int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v * _invCell, -CellLimit, CellLimit));

    private static uint Hash(int cx, int cy, int layer)
    {
        uint h = (uint)cx * 0x9E3779B1u + (uint)cy * 0x85EBCA77u + (uint)layer * 0xC2B2AE3Du;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        return h;
    }

    /// <summary>The table slot of a cell of one layer, or −1 when no box is listed there yet.</summary>
    private int FindCell(int cx, int cy, int layer)
    {
        int i = (int)(Hash(cx, cy, layer) & (uint)_cellMask);
        while (true)
        {
            ref var cell = ref _cells[i];
            if (cell.Stamp != _stamp) return -1;
            if (cell.Cx == cx && cell.Cy == cy && cell.Layer == layer) return i;
            i = (i + 1) & _cellMask;
        }
    }

    private void Insert(int box, bool test)
    {
        ref var b = ref _bounds[box];
        int layer = b.Layer;
        uint meets = test ? Layers.MaskUnchecked(layer) & _populatedLayers : 0;
        for (int cy = b.Y0; cy <= b.Y1; cy++)
        {
            for (int cx = b.X0; cx <= b.X1; cx++)
            {
                uint m = meets;
                while (m != 0)
                {
                    int other = BitOperations.TrailingZeroCount(m);
                    m &= m - 1;
                    int c = FindCell(cx, cy, other);
                    if (c < 0) continue;
                    for (int e = _cells[c].Head; e >= 0; e = _entries[e].Next)
                        Candidate(box, _entries[e].Box, cx, cy);
                }
                AddEntry(cx, cy, layer, box);
            }
        }
        _populatedLayers |= 1u << layer;
    }

    /// <summary>
    /// Lists a box in the dense grid's cells, meeting there the boxes of the layers it touches listed before it
    /// (each cell's newest first); two static boxes never pair.
    /// </summary>
    private void InsertDense(int box)
    {
        ref var b = ref _bounds[box];
        int layer = b.Layer;
        bool moving = b.Moving;
        uint meets = Layers.MaskUnchecked(layer) & _populatedLayers;
        var start = _gridStart;
        var fill = _gridFill;
        var entries = _gridEntries;
        float minX = b.MinX, minY = b.MinY, maxX = b.MaxX, maxY = b.MaxY;
        int own = _gridLayerSlot[layer];
        for (int cy = b.Y0; cy <= b.Y1; cy++)
        {
            int row = (cy - _gridY0) * _gridWidth - _gridX0;
            for (int cx = b.X0; cx <= b.X1; cx++)
            {
                int at = row + cx;
                uint m = meets;
                while (m != 0)
                {
                    int other = BitOperations.TrailingZeroCount(m);
                    m &= m - 1;
                    int cell = _gridLayerSlot[other] + at;
                    for (int k = fill[cell] - 1, first = start[cell]; k >= first; k--)
                    {
                        ref var e = ref entries[k];
                        // The test that the pair's bounds overlap, on the bounds listed beside it: one branch, as most
                        // boxes met in a crowded cell miss.
                        if ((minX > e.MaxX) | (e.MinX > maxX) | (minY > e.MaxY) | (e.MinY > maxY)) continue;
                        if (CellOf(MathF.Max(minX, e.MinX)) != cx || CellOf(MathF.Max(minY, e.MinY)) != cy) continue;
                        if (!moving && !_bounds[e.Box].Moving) continue;
                        Exact(box, e.Box);
                    }
                }
                entries[fill[own + at]++] = new GridEntry { MinX = minX, MinY = minY, MaxX = maxX, MaxY = maxY, Box = box };
            }
        }
        _populatedLayers |= 1u << layer;
    }

    private void AddEntry(int cx, int cy, int layer, int box)
    {
        int i = (int)(Hash(cx, cy, layer) & (uint)_cellMask);
        while (true)
        {
            ref var cell = ref _cells[i];
            if (cell.Stamp != _stamp)
            {
                cell = new Cell { Cx = cx, Cy = cy, Layer = layer, Head = -1, Stamp = _stamp };
                break;
            }
            if (cell.Cx == cx && cell.Cy == cy && cell.Layer == layer) break;
            i = (i + 1) & _cellMask;
        }
        _entries[_entryCount] = new CellEntry { Box = box, Next = _cells[i].Head };
        _cells[i].Head = _entryCount++;
    }

    /// <summary>A pair met in a cell: reported only from the cell where their bounds' overlap begins.</summary>
    private void Candidate(int a, int b, int cx, int cy)
    {
        ref var p = ref _bounds[a];
        ref var q = ref _bounds[b];
        if (!p.Moving && !q.Moving) return;
        if (p.MinX > q.MaxX || q.MinX > p.MaxX || p.MinY > q.MaxY || q.MinY > p.MaxY) return;
        if (CellOf(MathF.Max(p.MinX, q.MinX)) != cx || CellOf(MathF.Max(p.MinY, q.MinY)) != cy) return;
        Exact(a, b);
    }

    /// <summary>A pair outside the cells (one side is a large box).</summary>
    private void TestPair(int a, int b)
    {
        ref var p = ref _bounds[a];
        ref var q = ref _bounds[b];
        if (!p.Moving && !q.Moving) return;
        if ((Layers.MaskUnchecked(p.Layer) & (1u << q.Layer)) == 0) return;
        if (p.MinX > q.MaxX || q.MinX > p.MaxX || p.MinY > q.MaxY || q.MinY > p.MaxY) return;
        Exact(a, b);
    }

    private void Exact(int a, int b)
    {
        ref var p = ref _stepBoxes[a];
        ref var q = ref _stepBoxes[b];
        if (p.Body >= 0 && p.Body == q.Body) return; // boxes of one body never touch each other
        _pairsTested++;
        bool touching = p.Swept || q.Swept
            ? BoxTests.OverlapSwept(p.Box, q.Box, p.Dx, p.Dy, q.Dx, q.Dy)
            : BoxTests.Overlap(p.Box, q.Box);
        if (touching) MarkSeen(_bounds[a].Slot, _bounds[b].Slot);
    }
}
