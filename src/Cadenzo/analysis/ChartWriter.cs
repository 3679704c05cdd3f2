namespace Cadenzo.Analysis;

/// <summary>
/// Writes a playable chart from a song's analysis. Taps sit on detected onsets, moved onto the beat
/// grid where they are within a snap of it; the strongest downbeats become pairs, held sound at the
/// end of a phrase a hold, evenly spaced runs a drag line; phrases are guide-arrow chains and every
/// section change opens a background figure. How many notes each chart holds follows how busy the
/// music is: normal takes beats (every one, or every other at fast tempos) and, in busy songs, the
/// strongest off-beats; hard adds more of the strongest eighths.
/// </summary>
public static class ChartWriter
{
    public const double FirstNoteMs = 2500.0;
    public const double FirstFigureMs = 1000.0;

    /// <summary>An onset this close to an eighth of the grid is taken to be on it.</summary>
    public const double SnapMs = 35.0;

    /// <summary>Closest two notes of a chart may be: normal, hard (or half a beat when that is longer).</summary>
    private const double NormalGapMs = 300.0;
    private const double HardGapMs = 180.0;
    private const double HoldClearMs = 850.0;
    private const double HoldMs = 700.0;

    private static readonly TypeNote[] _figures =
    {
        TypeNote.BAN_CO, TypeNote.LUC_GIAC, TypeNote.NGU_GIAC, TypeNote.HINH_TRON, TypeNote.SAO_VANG, TypeNote.HINH_VUONG,
    };

    private sealed class Entry
    {
        public TypeNote Kind;
        public double Ms;
        public int Slot;
        public float Strength;
        public Vector2 Pos = new(256f, 192f);
        public double EndMs;
        public Entry? Begin;
        public Entry? Partner;
        public int Phrase;
        public bool PhraseStart;
        public int Id;
    }

    public static DataNote Write(SongAnalysis song, SongMode mode, int seed)
    {
        bool hard = mode == SongMode.HARD;
        var grid = song.Grid;
        double beatMs = grid.PeriodMs;
        var slots = SnapToEighths(song);
        double endMs = song.DurationMs - 600;
        var (normalRate, hardRate) = Densities(song, slots, endMs);
        double playSeconds = Math.Max(1, (endMs - FirstNoteMs) / 1000.0);
        var normal = PickNormal(song, slots, normalRate * playSeconds, endMs);
        // Quiet songs reach their normal density on beats alone; busy ones take their strongest off-beats too.
        normal = AddOffbeats(song, slots, normal, (int)Math.Round(normalRate * playSeconds), Math.Max(song.Grid.PeriodMs / 2, NormalGapMs), endMs);
        var picked = hard
            ? AddOffbeats(song, slots, normal, (int)Math.Round(hardRate * playSeconds), Math.Max(song.Grid.PeriodMs / 2, HardGapMs), endMs)
            : normal;
        var notes = picked.Where(s => s.Ms >= FirstNoteMs && s.Ms <= endMs).OrderBy(s => s.Ms).ToList();

        MarkPhrases(song, notes);
        MakeHolds(song, hard, notes);
        MakePairs(song, hard, notes);
        MakeDrags(song, hard, notes);

        // Places, in time order; a pair's partner is placed with it.
        var placer = new FieldLayout(Rng.Mix((ulong)seed, hard ? 2UL : 1UL));
        var shown = new List<Entry>();
        foreach (var e in notes)
        {
            if (e.PhraseStart)
            {
                placer.Turn();
            }
            shown.Add(e);
            if (e.Partner != null)
            {
                var (l, r) = placer.PlacePair(e.Ms);
                e.Pos = l;
                e.Partner.Pos = r;
                shown.Add(e.Partner);
                continue;
            }
            e.Pos = placer.Place(e.Ms, e.Kind == TypeNote.VUOT_LIEN_TIEP);
        }

        var all = new List<Entry>(shown);
        all.AddRange(Chains(beatMs, hard, shown));
        all.AddRange(Figures(song));
        // Stable: a checkpoint goes before a note of the same time, a pair's halves stay together.
        all = all.Select((e, i) => (e, i)).OrderBy(x => x.e.Ms).ThenBy(x => x.e.Kind == TypeNote.CHECK_POINT ? 0 : 1).ThenBy(x => x.i).Select(x => x.e).ToList();
        var chart = new DataNote();
        for (int i = 0; i < all.Count; i++)
        {
            all[i].Id = i + 1;
        }
        foreach (var e in all)
        {
            chart.Notes.Add(new Note
            {
                Id = e.Id,
                TypeNote = e.Kind,
                BMPNote = (float)Math.Round(e.Ms, 1),
                Lyric = "",
                BeginNote = e.Begin?.Id ?? 0,
                Position = e.Pos,
                BMPEnd = (float)Math.Round(e.EndMs, 1),
            });
        }
        return chart;
    }

    /// <summary>Strength of the onsets on each eighth of the grid (index = beat * 2), and the time to play it at.</summary>
    private static Dictionary<int, Entry> SnapToEighths(SongAnalysis song)
    {
        var grid = song.Grid;
        var slots = new Dictionary<int, Entry>();
        foreach (var o in song.Onsets)
        {
            int slot = (int)Math.Round(grid.BeatOf(o.Ms) * 2);
            double at = grid.BeatMs(slot / 2.0);
            if (slot < 0 || Math.Abs(at - o.Ms) > SnapMs)
            {
                continue;
            }
            if (!slots.TryGetValue(slot, out var e))
            {
                slots[slot] = new Entry { Kind = TypeNote.NHAN_BINH_THUONG, Ms = at, Slot = slot, Strength = o.Strength };
            }
            else if (o.Strength > e.Strength)
            {
                e.Strength = o.Strength;
            }
        }
        return slots;
    }

    /// <summary>
    /// Notes a second for the two charts, from how busy the music is: the onsets that sit on the grid
    /// per second, of which normal takes about a third and hard two thirds, within what players of
    /// each mode expect (normal 1-2.5, hard 2-5).
    /// </summary>
    private static (double Normal, double Hard) Densities(SongAnalysis song, Dictionary<int, Entry> slots, double endMs)
    {
        double seconds = Math.Max(1, (endMs - FirstNoteMs) / 1000.0);
        double busy = slots.Values.Count(s => s.Ms >= FirstNoteMs && s.Ms <= endMs) / seconds;
        double normal = Math.Clamp(busy * 0.5, 1.0, 2.5);
        double hard = Math.Clamp(busy * 0.95, Math.Max(2.0, normal * 1.6), 5.0);
        return (normal, hard);
    }

    /// <summary>
    /// Beats that carry an onset, in loud bars every beat or every other one, in quiet bars half as
    /// many: the spacing whose count comes nearest the target without passing it.
    /// </summary>
    private static List<Entry> PickNormal(SongAnalysis song, Dictionary<int, Entry> slots, double target, double endMs)
    {
        List<Entry>? best = null;
        foreach (int every in new[] { 1, 2, 4 })
        {
            var list = PickBeats(song, slots, every);
            int count = list.Count(s => s.Ms >= FirstNoteMs && s.Ms <= endMs);
            if (best == null || count <= target)
            {
                best = list;
                if (count <= target)
                {
                    break;
                }
            }
        }
        return best!;
    }

    private static List<Entry> PickBeats(SongAnalysis song, Dictionary<int, Entry> slots, int every)
    {
        double beatMs = song.Grid.PeriodMs;
        double median = Median(song.BarLevel);
        var list = new List<Entry>();
        double last = double.NegativeInfinity;
        foreach (var s in slots.Values.Where(s => s.Slot % 2 == 0).OrderBy(s => s.Slot))
        {
            int beat = s.Slot / 2;
            int bar = Bar(song, s.Ms);
            bool quiet = bar >= 0 && bar < song.Bars && song.BarLevel[bar] < median;
            int step = quiet ? every * 2 : every;
            if (s.Ms - last < (step * beatMs) - 1 || (step > 1 && ((beat - song.Grid.Downbeat) % step) != 0 && !(s.Strength > 0.8f && s.Ms - last >= (2 * beatMs) - 1)))
            {
                continue;
            }
            list.Add(s);
            last = s.Ms;
        }
        return list;
    }

    /// <summary>The notes given plus the strongest free slots, up to the target count, none closer than the gap to another.</summary>
    private static List<Entry> AddOffbeats(SongAnalysis song, Dictionary<int, Entry> slots, List<Entry> notes, int target, double minGap, double endMs)
    {
        var taken = new HashSet<int>(notes.Select(n => n.Slot));
        var copy = notes.Select(n => new Entry { Kind = n.Kind, Ms = n.Ms, Slot = n.Slot, Strength = n.Strength }).ToList();
        int count = copy.Count(c => c.Ms >= FirstNoteMs && c.Ms <= endMs);
        var times = new SortedSet<double>(copy.Select(c => c.Ms));
        foreach (var s in slots.Values.Where(s => !taken.Contains(s.Slot) && s.Ms >= FirstNoteMs && s.Ms <= endMs).OrderByDescending(s => s.Strength).ThenBy(s => s.Slot))
        {
            if (count >= target)
            {
                break;
            }
            if (times.GetViewBetween(s.Ms - minGap + 1, s.Ms + minGap - 1).Count > 0)
            {
                continue;
            }
            copy.Add(new Entry { Kind = s.Kind, Ms = s.Ms, Slot = s.Slot, Strength = s.Strength });
            taken.Add(s.Slot);
            times.Add(s.Ms);
            count++;
        }
        return copy;
    }

    private static int Bar(SongAnalysis song, double ms) => (int)Math.Floor((song.Grid.BeatOf(ms) - song.Grid.Downbeat) / BeatGrid.BeatsPerBar);

    private static double Median(double[] v)
    {
        if (v.Length == 0)
        {
            return 0;
        }
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    /// <summary>Phrases are four bars; a section start also starts one.</summary>
    private static void MarkPhrases(SongAnalysis song, List<Entry> notes)
    {
        int lastPhrase = int.MinValue;
        foreach (var e in notes)
        {
            int bar = Bar(song, e.Ms);
            int section = SectionOf(song, bar);
            int start = song.SectionStarts[section];
            e.Phrase = (section * 1000) + ((bar - start) / 4);
            e.PhraseStart = e.Phrase != lastPhrase;
            lastPhrase = e.Phrase;
        }
    }

    private static int SectionOf(SongAnalysis song, int bar)
    {
        int s = 0;
        for (int i = 0; i < song.SectionStarts.Count; i++)
        {
            if (song.SectionStarts[i] <= bar)
            {
                s = i;
            }
        }
        return s;
    }

    /// <summary>
    /// The last note of a phrase (every phrase in normal, every other in hard) is held when the sound
    /// carries on after it; the notes it would cover are dropped.
    /// </summary>
    private static void MakeHolds(SongAnalysis song, bool hard, List<Entry> notes)
    {
        var lastOfPhrase = new List<int>();
        for (int i = 0; i < notes.Count; i++)
        {
            if (i + 1 == notes.Count || notes[i + 1].Phrase != notes[i].Phrase)
            {
                lastOfPhrase.Add(i);
            }
        }
        var drop = new HashSet<Entry>();
        int k = 0;
        foreach (int last in lastOfPhrase)
        {
            int i = last;
            if (hard && (k++ % 2) == 1)
            {
                continue;
            }
            // Take the phrase's last downbeat-or-beat note so the hold ends before the next phrase.
            var e = notes[i];
            double after = i + 1 < notes.Count ? notes[i + 1].Ms : song.DurationMs;
            while (after - e.Ms < HoldClearMs && i > 0 && notes[i - 1].Phrase == e.Phrase && e.Ms - notes[i - 1].Ms < HoldClearMs)
            {
                drop.Add(e);
                i--;
                e = notes[i];
            }
            if (after - e.Ms < HoldClearMs || e.Ms + HoldClearMs > song.DurationMs)
            {
                continue;
            }
            double at = song.MeanLevel(e.Ms, e.Ms + 100);
            double held = song.MeanLevel(e.Ms + 100, e.Ms + HoldMs);
            if (at <= 0 || held < 0.5 * at)
            {
                continue;
            }
            e.Kind = TypeNote.HOLD_1_NOTE_CO_LYRICS;
        }
        notes.RemoveAll(drop.Contains);
        // Nothing may start while a hold is still held.
        var holdsAt = notes.Where(n => n.Kind == TypeNote.HOLD_1_NOTE_CO_LYRICS).Select(n => n.Ms).ToList();
        notes.RemoveAll(n => n.Kind != TypeNote.HOLD_1_NOTE_CO_LYRICS && holdsAt.Any(h => n.Ms > h && n.Ms - h < HoldClearMs));
    }

    /// <summary>The first downbeat of every section is hit with both hands; in hard also the strongest downbeat of every other phrase.</summary>
    private static void MakePairs(SongAnalysis song, bool hard, List<Entry> notes)
    {
        var sectionStartMs = song.SectionStarts.Select(b => song.Grid.BeatMs(song.Grid.BarStart(b))).ToList();
        var chosen = new HashSet<Entry>();
        foreach (double ms in sectionStartMs)
        {
            var e = notes.FirstOrDefault(n => Math.Abs(n.Ms - ms) < 1 && n.Kind == TypeNote.NHAN_BINH_THUONG);
            if (e != null)
            {
                chosen.Add(e);
            }
        }
        if (hard)
        {
            foreach (var phrase in notes.GroupBy(n => n.Phrase).Where((g, i) => i % 2 == 0))
            {
                var strongest = phrase.Where(n => n.Kind == TypeNote.NHAN_BINH_THUONG && n.Slot % 2 == 0 && song.Grid.IsDownbeat(n.Slot / 2))
                    .OrderByDescending(n => n.Strength).FirstOrDefault();
                if (strongest != null)
                {
                    chosen.Add(strongest);
                }
            }
        }
        foreach (var e in chosen)
        {
            e.Kind = TypeNote.NHAN_2_NOTE;
            e.Partner = new Entry { Kind = TypeNote.NHAN_2_NOTE, Ms = e.Ms, Slot = e.Slot, Phrase = e.Phrase };
        }
    }

    /// <summary>Evenly spaced runs of taps (beats in normal, eighths in hard) in the busier phrases become a drag line, one per phrase.</summary>
    private static void MakeDrags(SongAnalysis song, bool hard, List<Entry> notes)
    {
        double spacing = hard ? song.Grid.PeriodMs / 2 : song.Grid.PeriodMs;
        double busy = song.Flux.Length == 0 ? 0 : song.MeanFlux(0, song.DurationMs);
        var done = new HashSet<int>();
        int i = 0;
        int made = 0;
        while (i < notes.Count)
        {
            int j = i;
            while (j + 1 < notes.Count && notes[j + 1].Kind == TypeNote.NHAN_BINH_THUONG && notes[j].Kind == TypeNote.NHAN_BINH_THUONG
                   && Math.Abs(notes[j + 1].Ms - notes[j].Ms - spacing) < 2 && notes[j + 1].Phrase == notes[i].Phrase && !notes[j + 1].PhraseStart)
            {
                j++;
            }
            int run = j - i + 1;
            bool lively = song.MeanFlux(notes[i].Ms, notes[j].Ms + spacing) >= busy;
            if (run >= 3 && lively && notes[i].Kind == TypeNote.NHAN_BINH_THUONG && !done.Contains(notes[i].Phrase))
            {
                for (int k = i; k <= j && k < i + 4; k++)
                {
                    notes[k].Kind = TypeNote.VUOT_LIEN_TIEP;
                }
                done.Add(notes[i].Phrase);
                made++;
            }
            i = j + 1;
        }
        if (made == 0)
        {
            // Every chart carries a drag line: the first three plain taps in a row.
            for (int k = 0; k + 2 < notes.Count; k++)
            {
                if (notes.Skip(k).Take(3).All(n => n.Kind == TypeNote.NHAN_BINH_THUONG) && notes[k + 2].Ms - notes[k].Ms < 2000)
                {
                    for (int q = k; q < k + 3; q++)
                    {
                        notes[q].Kind = TypeNote.VUOT_LIEN_TIEP;
                    }
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Guide arrows: the notes of a phrase form a chain; a checkpoint shortly before the first one
    /// starts the arrow, the first note names it and each later note names the one before.
    /// </summary>
    private static List<Entry> Chains(double beatMs, bool hard, List<Entry> shown)
    {
        int maxLength = hard ? 12 : 8;
        var checkpoints = new List<Entry>();
        var chain = new List<Entry>();
        void Close()
        {
            if (chain.Count >= 2)
            {
                var first = chain[0];
                var cp = FieldLayout.CheckpointFor(first.Pos, chain[1].Pos);
                var checkpoint = new Entry { Kind = TypeNote.CHECK_POINT, Ms = Math.Max(0, first.Ms - Math.Min(1000.0, beatMs * 2)), Pos = cp };
                checkpoints.Add(checkpoint);
                first.Begin = checkpoint;
                for (int k = 1; k < chain.Count; k++)
                {
                    chain[k].Begin = chain[k - 1];
                }
            }
            chain.Clear();
        }
        foreach (var e in shown)
        {
            bool chainable = e.Kind is TypeNote.NHAN_BINH_THUONG or TypeNote.HOLD_1_NOTE_CO_LYRICS or TypeNote.VUOT_LIEN_TIEP;
            if (!chainable)
            {
                Close();
                continue;
            }
            if (chain.Count > 0 && (e.Ms - chain[^1].Ms > 1500 || chain.Count >= maxLength || e.Phrase != chain[0].Phrase))
            {
                Close();
            }
            chain.Add(e);
        }
        Close();
        return checkpoints;
    }

    /// <summary>A background figure at every section change, shown for up to four bars.</summary>
    private static List<Entry> Figures(SongAnalysis song)
    {
        var list = new List<Entry>();
        var grid = song.Grid;
        for (int i = 0; i < song.SectionStarts.Count; i++)
        {
            int bar = song.SectionStarts[i];
            int next = i + 1 < song.SectionStarts.Count ? song.SectionStarts[i + 1] : song.Bars;
            double start = Math.Max(FirstFigureMs, grid.BeatMs(grid.BarStart(bar)));
            double end = Math.Min(song.DurationMs, grid.BeatMs(grid.BarStart(bar + Math.Min(next - bar, 4))));
            if (end <= start + 100)
            {
                continue;
            }
            list.Add(new Entry { Kind = _figures[i % _figures.Length], Ms = start, EndMs = end });
        }
        return list;
    }
}
