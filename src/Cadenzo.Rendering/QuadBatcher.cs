namespace Cadenzo.Rendering;

/// <summary>
/// Holds a frame's quads between state changes and groups them by texture: a draw item joins an
/// earlier batch of its texture when nothing drawn in between overlaps it, so the picture is the
/// same as drawing in list order (only items that share no pixel change places). Plain-colour
/// quads join any batch whose texture has a white spot. Quads read through a texture's mipmaps (text
/// drawn smaller than its atlas) keep to batches of their own on that texture where they can, so the
/// pictures sharing it are drawn without the mipmap filter; where keeping apart would open a batch,
/// the run joins the other kind's (the batch then reads through the mipmaps), so there are never more
/// batches than without the distinction, unless <see cref="KindsApart"/> is set. Window-free;
/// reuses its arrays.
/// </summary>
internal sealed class QuadBatcher
{
    /// <summary>The texture of a plain-colour quad: any texture with a white spot will do.</summary>
    public const uint Solid = 0;

    // How far back an item may move: batches looked at and item rectangles tested (bounds the cost per item).
    private const int Lookback = 48;
    private const int MaxTests = 1024;

    public struct Quad
    {
        public Vector2 P0;
        public Vector2 P1;
        public Vector2 P2;
        public Vector2 P3;
        public Vector2 T0;
        public Vector2 T1;
        public Vector2 T2;
        public Vector2 T3;

        // Corner colours, packed RGBA (red in the low byte).
        public uint C0;
        public uint C1;
        public uint C2;
        public uint C3;
    }

    /// <summary>A run of consecutive quads of one draw item on one texture, with their screen bounds.</summary>
    public struct Unit
    {
        public int QuadStart;
        public int QuadCount;
        public float X0;
        public float Y0;
        public float X1;
        public float Y1;
        public int Next;

        /// <summary>Plain-colour quads: drawn from the batch texture's white spot.</summary>
        public bool Plain;
    }

    public struct Batch
    {
        /// <summary>The batch's texture; <see cref="Solid"/> while it holds only plain-colour quads.</summary>
        public uint Texture;
        public int FirstUnit;
        public int LastUnit;
        public float X0;
        public float Y0;
        public float X1;
        public float Y1;

        /// <summary>Whether its quads read through the texture's mipmaps.</summary>
        public bool Mipmapped;
    }

    private Quad[] _quads = new Quad[1024];
    private Unit[] _units = new Unit[256];
    private Batch[] _batches = new Batch[64];
    private int _quadCount;
    private int _unitCount;
    private int _batchCount;

    // The item being added: its quads from _runStart on, all on _runTexture.
    private int _runStart;
    private uint _runTexture;
    private bool _runMipmapped;

    private readonly Dictionary<uint, Vector2> _whiteSpots = new();

    public int QuadCount => _quadCount;

    /// <summary>
    /// Quads read through mipmaps and the others never share a batch, even where that opens one more
    /// (for a pass whose pictures cover much more of the screen than its text).
    /// </summary>
    public bool KindsApart { get; set; }

    public int BatchCount => _batchCount;

    public ReadOnlySpan<Batch> Batches => _batches.AsSpan(0, _batchCount);

    public ref readonly Unit UnitAt(int i) => ref _units[i];

    public ref readonly Quad QuadAt(int i) => ref _quads[i];

    /// <summary>Says where a texture holds opaque white (texture coordinates), so plain quads can be drawn from it.</summary>
    public void SetWhiteSpot(uint texture, Vector2 uv) => _whiteSpots[texture] = uv;

    public void ForgetWhiteSpot(uint texture) => _whiteSpots.Remove(texture);

    public bool HasWhiteSpot(uint texture) => texture == Solid || _whiteSpots.ContainsKey(texture);

    /// <summary>Where plain-colour quads of a batch sample: the texture's white spot.</summary>
    public Vector2 WhiteSpot(uint texture) => _whiteSpots.TryGetValue(texture, out var uv) ? uv : new Vector2(0.5f, 0.5f);

    /// <summary>Adds a quad of the current draw item (positions in screen pixels).</summary>
    public void Add(uint texture, Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3, uint color) =>
        Add(texture, p0, t0, p1, t1, p2, t2, p3, t3, color, color, color, color);

    /// <summary>Adds a quad with a colour per corner; <paramref name="mipmapped"/> when it reads through the texture's mipmaps.</summary>
    public void Add(uint texture, Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3, uint c0, uint c1, uint c2, uint c3, bool mipmapped = false)
    {
        if (_quadCount > _runStart && (texture != _runTexture || mipmapped != _runMipmapped))
        {
            PlaceRun();
        }
        if (_quadCount == _runStart)
        {
            _runTexture = texture;
            _runMipmapped = mipmapped;
        }
        if (_quadCount == _quads.Length)
        {
            Array.Resize(ref _quads, _quads.Length * 2);
        }
        ref var q = ref _quads[_quadCount++];
        q.P0 = p0;
        q.P1 = p1;
        q.P2 = p2;
        q.P3 = p3;
        q.T0 = t0;
        q.T1 = t1;
        q.T2 = t2;
        q.T3 = t3;
        q.C0 = c0;
        q.C1 = c1;
        q.C2 = c2;
        q.C3 = c3;
    }

    /// <summary>Ends the current draw item: its quads find their batch.</summary>
    public void EndItem()
    {
        if (_quadCount > _runStart)
        {
            PlaceRun();
        }
    }

    /// <summary>Empties the batcher once its batches were drawn.</summary>
    public void Clear()
    {
        _quadCount = 0;
        _unitCount = 0;
        _batchCount = 0;
        _runStart = 0;
    }

    private void PlaceRun()
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = _runStart; i < _quadCount; i++)
        {
            ref var q = ref _quads[i];
            Extend(q.P0, ref x0, ref y0, ref x1, ref y1);
            Extend(q.P1, ref x0, ref y0, ref x1, ref y1);
            Extend(q.P2, ref x0, ref y0, ref x1, ref y1);
            Extend(q.P3, ref x0, ref y0, ref x1, ref y1);
        }
        if (_unitCount == _units.Length)
        {
            Array.Resize(ref _units, _units.Length * 2);
        }
        int u = _unitCount++;
        _units[u] = new Unit { QuadStart = _runStart, QuadCount = _quadCount - _runStart, X0 = x0, Y0 = y0, X1 = x1, Y1 = y1, Next = -1, Plain = _runTexture == Solid };
        _runStart = _quadCount;
        int target = FindBatch(_runTexture, _runMipmapped, x0, y0, x1, y1);
        if (target < 0)
        {
            if (_batchCount == _batches.Length)
            {
                Array.Resize(ref _batches, _batches.Length * 2);
            }
            target = _batchCount++;
            _batches[target] = new Batch { Texture = _runTexture, FirstUnit = u, LastUnit = u, X0 = x0, Y0 = y0, X1 = x1, Y1 = y1, Mipmapped = _runMipmapped };
            return;
        }
        ref var b = ref _batches[target];
        if (b.Texture == Solid)
        {
            b.Texture = _runTexture;
            b.Mipmapped = _runMipmapped;
        }
        _units[b.LastUnit].Next = u;
        b.LastUnit = u;
        b.Mipmapped |= _runMipmapped;
        b.X0 = MathF.Min(b.X0, x0);
        b.Y0 = MathF.Min(b.Y0, y0);
        b.X1 = MathF.Max(b.X1, x1);
        b.Y1 = MathF.Max(b.Y1, y1);
    }

    /// <summary>
    /// The latest batch of the run's texture and kind it can join without passing over anything it
    /// overlaps; else the latest of its texture (either kind) it could join so; -1 for none.
    /// </summary>
    private int FindBatch(uint texture, bool mipmapped, float x0, float y0, float x1, float y1)
    {
        int tests = 0;
        int otherKind = -1;
        int stop = Math.Max(0, _batchCount - Lookback);
        for (int i = _batchCount - 1; i >= stop; i--)
        {
            ref var b = ref _batches[i];
            if (Compatible(b.Texture, texture))
            {
                if (b.Mipmapped == mipmapped || texture == Solid || b.Texture == Solid)
                {
                    return i;
                }
                otherKind = otherKind < 0 && !KindsApart ? i : otherKind;
            }
            if (!Overlaps(b.X0, b.Y0, b.X1, b.Y1, x0, y0, x1, y1))
            {
                continue;
            }
            for (int k = b.FirstUnit; k >= 0; k = _units[k].Next)
            {
                ref var o = ref _units[k];
                if (++tests > MaxTests || Overlaps(o.X0, o.Y0, o.X1, o.Y1, x0, y0, x1, y1))
                {
                    return otherKind;
                }
            }
        }
        return otherKind;
    }

    private bool Compatible(uint batch, uint run)
    {
        if (batch == run)
        {
            return true;
        }
        if (run == Solid)
        {
            return _whiteSpots.ContainsKey(batch);
        }
        return batch == Solid && _whiteSpots.ContainsKey(run);
    }

    // Touching edges share no pixel centre, so they do not count.
    private static bool Overlaps(float ax0, float ay0, float ax1, float ay1, float bx0, float by0, float bx1, float by1) =>
        ax0 < bx1 && bx0 < ax1 && ay0 < by1 && by0 < ay1;

    private static void Extend(Vector2 p, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        x0 = MathF.Min(x0, p.X);
        y0 = MathF.Min(y0, p.Y);
        x1 = MathF.Max(x1, p.X);
        y1 = MathF.Max(y1, p.Y);
    }
}
