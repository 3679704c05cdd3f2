namespace Cadenzo;

/// <summary>How the list lobby orders its songs; the stored number of each must not change.</summary>
public enum SongOrder
{
    /// <summary>The song list's own order (open songs first).</summary>
    LIST = 0,
    TITLE = 1,
    ARTIST = 2,
    LEVEL = 3,
    LENGTH = 4,
    BEST_SCORE = 5,
    LAST_PLAYED = 6,
    DATE_ADDED = 7,
}

/// <summary>Which songs the list lobby leaves out; the bits combine (a song must pass every one set).</summary>
[Flags]
public enum SongFilter
{
    NONE = 0,
    UNPLAYED = 1,
    NOT_YET_S = 2,
    FAVOURITES = 4,
    IMPORTED = 8,
}

/// <summary>Orders and filters song facts the way the lobby's SORT & FILTER panel chooses.</summary>
public static class SongSorting
{
    public static readonly SongOrder[] Orders = Enum.GetValues<SongOrder>();
    public static readonly SongFilter[] Filters = { SongFilter.UNPLAYED, SongFilter.NOT_YET_S, SongFilter.FAVOURITES, SongFilter.IMPORTED };

    public static string Caption(SongOrder o) => o switch
    {
        SongOrder.LIST => "DEFAULT",
        SongOrder.BEST_SCORE => "BEST SCORE",
        SongOrder.LAST_PLAYED => "LAST PLAYED",
        SongOrder.DATE_ADDED => "DATE ADDED",
        _ => o.ToString(),
    };

    public static string Caption(SongFilter f) => f switch
    {
        SongFilter.UNPLAYED => "UNPLAYED",
        SongFilter.NOT_YET_S => "NOT YET S",
        SongFilter.FAVOURITES => "FAVOURITES",
        SongFilter.IMPORTED => "IMPORTED",
        _ => "",
    };

    /// <summary>True when the song passes every filter set.</summary>
    public static bool Passes(SongFilter filters, SongFacts f, bool favourite)
    {
        if (filters.HasFlag(SongFilter.UNPLAYED) && f.Played)
        {
            return false;
        }
        // An S in either mode counts.
        if (filters.HasFlag(SongFilter.NOT_YET_S) && SongItemCtrl.RankBand(Math.Max(f.BestNormal, f.BestHard)) == 0)
        {
            return false;
        }
        if (filters.HasFlag(SongFilter.FAVOURITES) && !favourite)
        {
            return false;
        }
        return !filters.HasFlag(SongFilter.IMPORTED) || f.Imported;
    }

    /// <summary>
    /// Sorts in place, keeping the list order among equals. Each order runs its natural way (A to Z,
    /// easy to hard, short to long, highest score, most recent first); reverse turns it round.
    /// Songs without the fact (no level, no length, never played) go last either way.
    /// </summary>
    public static void Sort<T>(List<T> items, Func<T, SongFacts> facts, Func<T, string> title, Func<T, string> artist, SongOrder order, bool reverse)
    {
        if (order == SongOrder.LIST && !reverse)
        {
            return;
        }
        // Titles and artists are folded once per song, not at every comparison.
        bool byText = order is SongOrder.TITLE or SongOrder.ARTIST;
        var keyed = items.Select((item, index) => new Keyed<T>(item, index, facts(item), byText ? SongSearch.Fold(title(item)) : "", order == SongOrder.ARTIST ? SongSearch.Fold(artist(item)) : "")).ToList();
        keyed.Sort((a, b) =>
        {
            int c = Compare(a, b, order, reverse);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        items.Clear();
        items.AddRange(keyed.Select(k => k.Item));
    }

    private readonly record struct Keyed<T>(T Item, int Index, SongFacts Facts, string Title, string Artist);

    private static int Compare<T>(in Keyed<T> a, in Keyed<T> b, SongOrder order, bool reverse)
    {
        var fa = a.Facts;
        var fb = b.Facts;
        int dir = reverse ? -1 : 1;
        switch (order)
        {
            case SongOrder.TITLE:
                return dir * string.CompareOrdinal(a.Title, b.Title);
            case SongOrder.ARTIST:
                int byArtist = string.CompareOrdinal(a.Artist, b.Artist);
                return dir * (byArtist != 0 ? byArtist : string.CompareOrdinal(a.Title, b.Title));
            case SongOrder.LEVEL:
                return Known(fa.LevelNormal > 0 ? fa.LevelNormal : (long?)null, fb.LevelNormal > 0 ? fb.LevelNormal : (long?)null, dir);
            case SongOrder.LENGTH:
                return Known(fa.LengthSeconds >= 0 ? fa.LengthSeconds : (long?)null, fb.LengthSeconds >= 0 ? fb.LengthSeconds : (long?)null, dir);
            case SongOrder.BEST_SCORE:
                int ba = Math.Max(fa.BestNormal, fa.BestHard);
                int bb = Math.Max(fb.BestNormal, fb.BestHard);
                return Known(ba > 0 ? ba : (long?)null, bb > 0 ? bb : (long?)null, -dir);
            case SongOrder.LAST_PLAYED:
                return Known(fa.LastPlayed?.Ticks, fb.LastPlayed?.Ticks, -dir);
            case SongOrder.DATE_ADDED:
                return Known(fa.DateAdded?.Ticks, fb.DateAdded?.Ticks, -dir);
            default:
                return 0;
        }
    }

    private static int Known(long? a, long? b, int dir)
    {
        if (a == null || b == null)
        {
            return a == null ? (b == null ? 0 : 1) : -1;
        }
        return dir * a.Value.CompareTo(b.Value);
    }
}
