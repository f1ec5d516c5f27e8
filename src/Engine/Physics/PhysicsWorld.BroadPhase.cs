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
        public Body? Body;          // the moving body it follows, or null when static
        public long Order;          // the collider's creation index: the stable order of hooks
        public long Registration;
        public WorldBox Box;
        public float Dx, Dy;        // the body's displacement in the last step
        public float MinX, MinY, MaxX, MaxY;  // world bounds, covering the whole step for a moving box
        public int X0, X1, Y0, Y1;  // cells covered in this step
        public int Layer;
        public bool Live, Valid, Moving, Swept, Large, Warned;
        public bool Fresh;          // registered since the last step: its layer is read
        // The collider's shape as the world keeps it, so that a step reads neither the collider nor its object:
        public bool ShapeStale;     // size, offset, body or the object's local pose changed: read them again
        public ShapeKind Shape;
        public Body? Attached;      // the collider's AttachedBody
        public int BodyIndex;       // its place in the world's bodies (−1: none), kept up to date as bodies come and go
        public Transform? BodyTransform;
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

    /// <summary>A box listed in a cell.</summary>
    private struct CellEntry
    {
        public int Proxy, Next;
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
            var body = p.Attached;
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
            p.Valid = valid;
            if (!valid)
            {
                if (!p.Warned)
                {
                    p.Warned = true;
                    Scene.Context.Log.Warning($"BoxCollider on '{c.Owner.Name}' has a position or size that is not a finite number; it touches nothing until it has one.");
                }
                continue;
            }
            p.Box = box;
            var follows = moving ? body : null;
            if (!ReferenceEquals(p.Body, follows)) p.Body = follows; // spare the write barrier in steady state
            p.Moving = moving;
            p.Swept = swept;
            p.Dx = dx;
            p.Dy = dy;
            p.MinX = minX;
            p.MinY = minY;
            p.MaxX = maxX;
            p.MaxY = maxY;
            p.Layer = layer;
            p.Large = false;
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
        p.Attached = body;
        p.BodyIndex = body?._worldIndex ?? -1;
        p.Size = c.Size;
        p.Offset = c.Offset;
        p.BodyTransform = body?.Owner.Transform;
        p.Local = default;
        if (body is null) p.Shape = ShapeKind.Chain;
        else if (ReferenceEquals(p.BodyTransform, t)) p.Shape = ShapeKind.OnBody;
        else if (ReferenceEquals(t.Parent, p.BodyTransform) && t._store is null) // a posed part is read through its own transform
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
        int entries = 0;
        for (int s = 0; s < _proxyEnd; s++)
        {
            ref var p = ref _proxies[s];
            if (!p.Live || !p.Valid) continue;
            p.X0 = CellOf(p.MinX);
            p.X1 = CellOf(p.MaxX);
            p.Y0 = CellOf(p.MinY);
            p.Y1 = CellOf(p.MaxY);
            long cells = (long)(p.X1 - p.X0 + 1) * (p.Y1 - p.Y0 + 1);
            if (cells > MaxCellsPerProxy)
            {
                p.Large = true;
                _large.Add(s);
            }
            else entries += (int)cells;
        }
        BeginHash(entries);

        // Static boxes first, without tests; moving ones then meet everything inserted before them,
        // so each pair is found once (in the cell holding the corner where their bounds begin to overlap).
        for (int pass = 0; pass < 2; pass++)
        {
            bool moving = pass == 1;
            for (int s = 0; s < _proxyEnd; s++)
            {
                ref var p = ref _proxies[s];
                if (!p.Live || !p.Valid || p.Large || p.Moving != moving) continue;
                Insert(s, p.X0, p.X1, p.Y0, p.Y1, test: moving);
            }
        }

        for (int i = 0; i < _large.Count; i++)
        {
            int l = _large[i];
            for (int s = 0; s < _proxyEnd; s++)
            {
                ref var q = ref _proxies[s];
                if (!q.Live || !q.Valid) continue;
                if (q.Large && s <= l) continue; // large pairs once each
                if (s == l) continue;
                TestPair(l, s);
            }
        }
    }

    private void BeginHash(int entries)
    {
        if (_entries.Length < entries) _entries = new CellEntry[BitOperations.RoundUpToPowerOf2((uint)entries)];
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
        _entryCount = 0;
        _populatedLayers = 0;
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

    private void Insert(int slot, int x0, int x1, int y0, int y1, bool test)
    {
        int layer = _proxies[slot].Layer;
        uint meets = test ? Layers.MaskUnchecked(layer) & _populatedLayers : 0;
        for (int cy = y0; cy <= y1; cy++)
        {
            for (int cx = x0; cx <= x1; cx++)
            {
                uint m = meets;
                while (m != 0)
                {
                    int other = BitOperations.TrailingZeroCount(m);
                    m &= m - 1;
                    int c = FindCell(cx, cy, other);
                    if (c < 0) continue;
                    for (int e = _cells[c].Head; e >= 0; e = _entries[e].Next)
                        Candidate(slot, _entries[e].Proxy, cx, cy);
                }
                AddEntry(cx, cy, layer, slot);
            }
        }
        _populatedLayers |= 1u << layer;
    }

    private void AddEntry(int cx, int cy, int layer, int slot)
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
        _entries[_entryCount] = new CellEntry { Proxy = slot, Next = _cells[i].Head };
        _cells[i].Head = _entryCount++;
    }

    /// <summary>A pair met in a cell of the hash: reported only from the cell where their bounds' overlap begins.</summary>
    private void Candidate(int a, int b, int cx, int cy)
    {
        ref var p = ref _proxies[a];
        ref var q = ref _proxies[b];
        if (!p.Moving && !q.Moving) return;
        if (p.Body is not null && p.Body == q.Body) return; // boxes of one body never touch each other
        if (p.MinX > q.MaxX || q.MinX > p.MaxX || p.MinY > q.MaxY || q.MinY > p.MaxY) return;
        if (CellOf(MathF.Max(p.MinX, q.MinX)) != cx || CellOf(MathF.Max(p.MinY, q.MinY)) != cy) return;
        Exact(a, b, ref p, ref q);
    }

    /// <summary>A pair outside the hash (one side is a large box).</summary>
    private void TestPair(int a, int b)
    {
        ref var p = ref _proxies[a];
        ref var q = ref _proxies[b];
        if (!p.Moving && !q.Moving) return;
        if ((Layers.MaskUnchecked(p.Layer) & (1u << q.Layer)) == 0) return;
        if (p.Body is not null && p.Body == q.Body) return;
        if (p.MinX > q.MaxX || q.MinX > p.MaxX || p.MinY > q.MaxY || q.MinY > p.MaxY) return;
        Exact(a, b, ref p, ref q);
    }

    private void Exact(int a, int b, ref Proxy p, ref Proxy q)
    {
        _pairsTested++;
        bool touching = p.Swept || q.Swept
            ? BoxTests.OverlapSwept(p.Box, q.Box, p.Dx, p.Dy, q.Dx, q.Dy)
            : BoxTests.Overlap(p.Box, q.Box);
        if (touching) MarkSeen(a, b);
    }
}
