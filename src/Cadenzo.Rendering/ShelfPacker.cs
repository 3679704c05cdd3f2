namespace Cadenzo.Rendering;

/// <summary>
/// Places rectangles in a page (or a part of one) on shelves: a rectangle goes on the shelf that fits its
/// height most tightly, and a new shelf opens when every fitting one would waste more than a third
/// of its height (pictures of very different heights keep to shelves of their own). Window-free.
/// </summary>
internal sealed class ShelfPacker
{
    private readonly List<Shelf> _shelves = new();
    private int _top;

    public ShelfPacker(int size)
        : this(size, size)
    {
    }

    public ShelfPacker(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    private sealed class Shelf
    {
        public int Y;
        public int H;
        public int CursorX;
    }

    /// <summary>The top-left corner for a w x h rectangle; false when the page has no room for it.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > Width || h > Height)
        {
            return false;
        }
        Shelf? best = null;
        foreach (var s in _shelves)
        {
            if (s.H >= h && s.CursorX + w <= Width && (best == null || s.H < best.H))
            {
                best = s;
            }
        }
        bool roomBelow = _top + h <= Height;
        if (best == null || (roomBelow && (best.H - h) * 3 > best.H))
        {
            if (!roomBelow)
            {
                return false;
            }
            best = new Shelf { Y = _top, H = h };
            _shelves.Add(best);
            _top += h;
        }
        x = best.CursorX;
        y = best.Y;
        best.CursorX += w;
        return true;
    }
}
