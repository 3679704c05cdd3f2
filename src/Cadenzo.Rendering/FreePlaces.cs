namespace Cadenzo.Rendering;

/// <summary>
/// The places collected pictures left in the atlas pages. A new picture takes the free place that
/// fits it most tightly (the same size when one is free, as scenes draw the same pictures on every
/// visit) and what it leaves of a larger place stays free as two smaller ones, so the next scene's
/// pictures fill what the last one left instead of opening pages. Window-free.
/// </summary>
internal sealed class FreePlaces
{
    // Leftovers narrower than this hold no picture worth keeping track of.
    private const int MinSide = 8;

    private readonly List<(int Page, int X, int Y, int W, int H)> _places = new();

    public int Count => _places.Count;

    public void Add(int page, int x, int y, int w, int h)
    {
        if (w >= MinSide && h >= MinSide)
        {
            _places.Add((page, x, y, w, h));
        }
    }

    /// <summary>A free place for w x h (on any page but <paramref name="notOnPage"/>), its leftovers kept free; false when none is large enough.</summary>
    public bool TryTake(int w, int h, out int page, out int x, out int y, int notOnPage = -1, int onlyPage = -1)
    {
        int best = -1;
        long waste = long.MaxValue;
        for (int i = 0; i < _places.Count; i++)
        {
            var p = _places[i];
            if (p.Page != notOnPage && (onlyPage < 0 || p.Page == onlyPage) && p.W >= w && p.H >= h && ((long)p.W * p.H) - ((long)w * h) < waste)
            {
                best = i;
                waste = ((long)p.W * p.H) - ((long)w * h);
                if (waste == 0)
                {
                    break;
                }
            }
        }
        if (best < 0)
        {
            page = x = y = 0;
            return false;
        }
        var f = _places[best];
        _places[best] = _places[^1];
        _places.RemoveAt(_places.Count - 1);
        (page, x, y) = (f.Page, f.X, f.Y);
        // The rest beside it (as tall as the picture) and the rest below it (the place's full width).
        Add(f.Page, f.X + w, f.Y, f.W - w, h);
        Add(f.Page, f.X, f.Y + h, f.W, f.H - h);
        return true;
    }

    public void Clear() => _places.Clear();
}
