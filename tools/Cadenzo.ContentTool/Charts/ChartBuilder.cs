/*
 * Builds a playable chart from a Score in passes over one list of mutable Entry objects. Build
 * classifies the sung syllables, AddBeatNotes fills gaps, and MakeDrags and then MakePairs change
 * the kind of some taps. Positions come next, because Chains needs them to place its checkpoints;
 * Figures adds the background. Only then are all entries sorted, numbered and copied into a
 * DataNote. Later passes rely on the kinds and time order left by earlier ones, so the sequence
 * matters.
 */
using Cadenzo.ContentTool.Audio;
using Cadenzo.ContentTool.Music;

namespace Cadenzo.ContentTool.Charts;

/// <summary>
/// Writes a song's charts from its arrangement, so every note falls on a beat or a sung
/// syllable of the rendered audio. Hard charts play every syllable and fill the rests with
/// beats; normal charts keep roughly one note a beat and show the rest as lyric-only syllables.
/// </summary>
public static class ChartBuilder
{
    /// <summary>No playable note before this, so the player has time to settle.</summary>
    public const double FirstNoteMs = 2500.0;

    /// <summary>Earliest time of a figure.</summary>
    public const double FirstFigureMs = 1000.0;

    /// <summary>A hold is scored after 0.7 s of holding; leave room after it before the next note.</summary>
    private const double HoldClearMs = 850.0;

    /// <summary>
    /// Working form of a note. Passes edit it in place, and links are object references because ids
    /// do not exist until the final order is known.
    /// </summary>
    private sealed class Entry
    {
        public TypeNote Kind;
        public double Ms;
        public string Lyric = "";
        /// <summary>
        /// Background figures keep this default; entries in the shown list are given a position by
        /// the layout.
        /// </summary>
        public Vector2 Pos = new(256f, 192f);
        public double EndMs;
        public Entry? Begin;
        public int SectionIndex;
        public bool PhraseStart;
        public int Id;

        /// <summary>
        /// Covers the kinds the player must hit, leaving out lyric-only syllables, checkpoints and
        /// figures.
        /// </summary>
        public bool Playable => Kind is TypeNote.NHAN_BINH_THUONG or TypeNote.NHAN_2_NOTE or TypeNote.HOLD_1_NOTE_CO_LYRICS or TypeNote.VUOT_LIEN_TIEP;
    }

    private static readonly TypeNote[] _figures =
    {
        TypeNote.BAN_CO, TypeNote.LUC_GIAC, TypeNote.NGU_GIAC, TypeNote.HINH_TRON, TypeNote.SAO_VANG, TypeNote.HINH_VUONG,
    };

    public static DataNote Build(Score score, SongMode mode)
    {
        bool hard = mode == SongMode.HARD;
        var spec = score.Spec;
        double beatMs = score.SecondsPerBeat * 1000.0;
        double eighthMs = beatMs / 2;
        var shown = new List<Entry>();

        // Sung syllables: playable or lyric-only.
        var melody = score.Melody;
        // Negative infinity makes the gap before the first syllable infinite, so the spacing tests
        // cannot reject it.
        double lastPlayable = double.NegativeInfinity;
        for (int i = 0; i < melody.Count; i++)
        {
            var m = melody[i];
            double ms = score.BeatToMs(m.Beat);
            // The last syllable has no successor; infinity means it is never a pickup and always
            // has room for a hold.
            double next = i + 1 < melody.Count ? score.BeatToMs(melody[i + 1].Beat) : double.PositiveInfinity;
            double durMs = m.Beats * beatMs;
            var e = new Entry { Ms = ms, Lyric = m.Syllable, SectionIndex = m.SectionIndex, PhraseStart = m.PhraseStart };
            // A syllable followed by another in less than an eighth is shown but not played. With
            // a 500 ms beat, one sung 125 ms before the next is a pickup. The 1 ms slack here and
            // below absorbs rounding.
            bool pickup = next - ms < eighthMs - 1;
            double minGap = hard ? eighthMs - 1 : beatMs - 1;
            // Normal mode is stricter off the beat: unless it opens a phrase, such a syllable
            // needs one and a half beats since the last playable one. With a 500 ms beat, a gap of
            // 500 ms passes the 499 ms minimum but fails the 750 ms one, so it stays lyric-only.
            if (pickup || ms - lastPlayable < minGap || (!hard && !m.PhraseStart && i > 0 && IsOffbeat(m.Beat) && ms - lastPlayable < beatMs * 1.5))
            {
                e.Kind = TypeNote.ONLY_LYRICS;
            }
            else if (m.PhraseEnd && durMs >= 600 && next - ms >= HoldClearMs)
            {
                // A hold needs a phrase end, 600 ms of singing and HoldClearMs before the next
                // syllable, even if that syllable is lyric-only.
                e.Kind = TypeNote.HOLD_1_NOTE_CO_LYRICS;
            }
            else
            {
                e.Kind = TypeNote.NHAN_BINH_THUONG;
            }
            if (e.Playable)
            {
                // Moves only on playable notes, so a run of lyric-only syllables does not push the
                // next tap further away.
                lastPlayable = ms;
            }
            shown.Add(e);
        }

        AddBeatNotes(score, hard, shown);
        // Beat notes were appended at the end, and the passes below compare neighbours, so time
        // order must be restored first.
        shown.Sort((a, b) => a.Ms.CompareTo(b.Ms));
        // Runs before MakePairs, which accepts only plain taps: a phrase opening that became part
        // of a drag is not doubled.
        MakeDrags(score, hard, shown);
        var pairs = MakePairs(score, hard, shown);

        // Positions, in time order.
        var layout = new FieldLayout(Rng.Mix(spec.Seed, hard ? 2UL : 1UL));
        var pairSet = new HashSet<Entry>(pairs.Select(p => p.Item1));
        foreach (var e in shown)
        {
            if (e.PhraseStart)
            {
                layout.Turn();
            }
            if (pairSet.Contains(e))
            {
                // One layout call places both hands. The partner is skipped when the loop reaches
                // it, so the layout does not advance twice for a single moment.
                var partner = pairs.First(p => p.Item1 == e).Item2;
                var (l, r) = layout.PlacePair(e.Ms);
                e.Pos = l;
                partner.Pos = r;
                continue;
            }
            if (pairs.Any(p => p.Item2 == e))
            {
                continue;
            }
            // Lyric-only syllables are placed too, so the words follow the same path as the notes.
            e.Pos = layout.Place(e.Ms, e.Kind == TypeNote.VUOT_LIEN_TIEP);
        }

        var all = new List<Entry>(shown);
        all.AddRange(Chains(score, hard, shown));
        all.AddRange(Figures(score));
        // OrderBy is stable, so ties beyond the checkpoint rule keep insertion order. A checkpoint
        // clamped to the same time as another entry still comes first.
        all = all.OrderBy(e => e.Ms).ThenBy(e => e.Kind == TypeNote.CHECK_POINT ? 0 : 1).ToList();
        for (int i = 0; i < all.Count; i++)
        {
            // Ids start at 1, which leaves 0 free to mean no preceding note in BeginNote.
            all[i].Id = i + 1;
        }
        var chart = new DataNote();
        foreach (var e in all)
        {
            // Times are rounded to 0.1 ms only on output, so the earlier gap tests work on full
            // values.
            chart.Notes.Add(new Note
            {
                Id = e.Id,
                TypeNote = e.Kind,
                BMPNote = (float)Math.Round(e.Ms, 1),
                Lyric = e.Lyric,
                BeginNote = e.Begin?.Id ?? 0,
                Position = e.Pos,
                BMPEnd = (float)Math.Round(e.EndMs, 1),
            });
        }
        return chart;
    }

    private static bool IsOffbeat(double beat) => Math.Abs(beat - Math.Round(beat)) > 1e-6;

    /// <summary>Beat taps where nobody sings: the intro, the bridge, rests and the outro, and the final chord.</summary>
    private static void AddBeatNotes(Score score, bool hard, List<Entry> shown)
    {
        double beatMs = score.SecondsPerBeat * 1000.0;
        // These times are a snapshot taken before any beat is added; new beats are checked
        // separately through added.
        var playable = shown.Where(e => e.Playable).Select(e => e.Ms).ToList();
        var holds = shown.Where(e => e.Kind == TypeNote.HOLD_1_NOTE_CO_LYRICS).Select(e => e.Ms).ToList();
        var melodyMs = score.Melody.Select(m => score.BeatToMs(m.Beat)).ToList();
        var added = new List<Entry>();
        for (int si = 0; si < score.Sections.Count; si++)
        {
            var sec = score.Sections[si];
            // Step in beats between candidate taps, with 0 for none. Normal mode leaves verses and
            // choruses to the singer, while hard mode tries every beat.
            int every = sec.Kind switch
            {
                SectionKind.Intro => hard ? 1 : 2,
                SectionKind.Bridge => hard ? 1 : 2,
                SectionKind.Outro => hard ? 1 : 4,
                _ => hard ? 1 : 0,
            };
            if (every == 0)
            {
                continue;
            }
            for (double beat = sec.StartBeat; beat < sec.EndBeat - 1e-9; beat += every)
            {
                double ms = score.BeatToMs(beat);
                if (ms < ChartBuilder.FirstNoteMs)
                {
                    continue;
                }
                // The 1 ms slack lets taps exactly one step apart pass: with a 500 ms beat, hard
                // needs 499 ms and normal 999 ms.
                double clearance = hard ? beatMs - 1 : beatMs * 2 - 1;
                // Four tests: distance to playable syllables, to beats already added, to any
                // syllable including lyric-only ones, and the time since a hold began. The last
                // bars taps for 1050 ms, longer than HoldClearMs.
                bool crowded = playable.Any(p => Math.Abs(p - ms) < clearance)
                    || added.Any(a => Math.Abs(a.Ms - ms) < clearance)
                    || melodyMs.Any(p => Math.Abs(p - ms) < beatMs * 0.5)
                    || holds.Any(h => ms > h && ms - h < HoldClearMs + 200);
                if (crowded)
                {
                    continue;
                }
                // Beats 0, 8, 16 and so on from the section start count as phrase openings, which
                // later breaks drag runs and lets the layout turn. If such a beat was crowded, no
                // other takes its place.
                added.Add(new Entry { Kind = TypeNote.NHAN_BINH_THUONG, Ms = ms, SectionIndex = si, PhraseStart = (beat - sec.StartBeat) % 8 == 0 });
            }
        }
        // The last chord is held.
        double end = score.BeatToMs(score.TotalBeats);
        // Added without the crowding test, so the closing hold is present in every chart.
        added.Add(new Entry { Kind = TypeNote.HOLD_1_NOTE_CO_LYRICS, Ms = end, SectionIndex = score.Sections.Count - 1, PhraseStart = true });
        shown.AddRange(added);
    }

    /// <summary>Runs of evenly spaced taps in a phrase become a drag line.</summary>
    private static void MakeDrags(Score score, bool hard, List<Entry> shown)
    {
        double beatMs = score.SecondsPerBeat * 1000.0;
        // Hard drags run on eighths and normal ones on beats, matching the closest spacing each
        // mode allows between sung notes.
        double spacing = hard ? beatMs / 2 : beatMs;
        var taps = shown.Where(e => e.Playable).ToList();
        int i = 0;
        int made = 0;
        while (i < taps.Count)
        {
            int j = i;
            // Extends the run while both neighbours are plain taps, evenly spaced within 2 ms, in
            // one section, and the next does not open a phrase. A phrase opening can therefore
            // start a run but not sit inside it.
            while (j + 1 < taps.Count && taps[j + 1].Kind == TypeNote.NHAN_BINH_THUONG && taps[j].Kind == TypeNote.NHAN_BINH_THUONG
                   && Math.Abs(taps[j + 1].Ms - taps[j].Ms - spacing) < 2 && taps[j + 1].SectionIndex == taps[i].SectionIndex
                   && !taps[j + 1].PhraseStart)
            {
                j++;
            }
            int run = j - i + 1;
            var sec = score.Sections[taps[i].SectionIndex];
            bool allowed = hard || sec.Kind is SectionKind.Chorus or SectionKind.Bridge;
            if (run >= 3 && allowed && taps[i].Kind == TypeNote.NHAN_BINH_THUONG)
            {
                // At most five taps become a drag. The whole run is then skipped, so a run of
                // eight gives five drag notes and leaves three plain taps.
                for (int k = i; k <= j && k < i + 5; k++)
                {
                    taps[k].Kind = TypeNote.VUOT_LIEN_TIEP;
                }
                made++;
            }
            i = j + 1;
        }
        if (made == 0)
        {
            // Every chart carries a drag line: the intro's beats, or failing that the last taps.
            var fallback = taps.Where(t => t.Kind == TypeNote.NHAN_BINH_THUONG).Take(3).ToList();
            // Takes the first three plain taps in time order, whatever their spacing or section,
            // or fewer if the chart has fewer.
            foreach (var t in fallback)
            {
                t.Kind = TypeNote.VUOT_LIEN_TIEP;
            }
        }
    }

    /// <summary>Chorus phrase openings (every phrase in hard, every other in normal) are hit with both hands.</summary>
    private static List<(Entry, Entry)> MakePairs(Score score, bool hard, List<Entry> shown)
    {
        var pairs = new List<(Entry, Entry)>();
        int phraseInChorus = 0;
        int lastSection = -1;
        for (int i = 0; i < shown.Count; i++)
        {
            var e = shown[i];
            if (!e.PhraseStart || e.Kind != TypeNote.NHAN_BINH_THUONG)
            {
                continue;
            }
            var sec = score.Sections[e.SectionIndex];
            // In hard mode a phrase opening on a verse's first beat is doubled as well; the 1 ms
            // tolerance allows for rounding.
            bool verseStart = hard && sec.Kind == SectionKind.Verse && Math.Abs(score.BeatToMs(sec.StartBeat) - e.Ms) < 1;
            if (sec.Kind != SectionKind.Chorus && !verseStart)
            {
                continue;
            }
            if (e.SectionIndex != lastSection)
            {
                // Counting restarts with the section, so in normal mode the first eligible opening
                // of a chorus is doubled, then the third, the fifth and so on.
                phraseInChorus = 0;
                lastSection = e.SectionIndex;
            }
            bool take = hard || phraseInChorus % 2 == 0;
            phraseInChorus++;
            if (!take)
            {
                continue;
            }
            e.Kind = TypeNote.NHAN_2_NOTE;
            // The partner has no lyric, so the syllable appears once, and no PhraseStart, so the
            // layout does not turn twice.
            var partner = new Entry { Kind = TypeNote.NHAN_2_NOTE, Ms = e.Ms, SectionIndex = e.SectionIndex };
            // Inserting right behind the original keeps the list in time order; the extra i++
            // below steps over the partner.
            shown.Insert(i + 1, partner);
            pairs.Add((e, partner));
            i++;
        }
        return pairs;
    }

    /// <summary>
    /// Guide arrows: each sung phrase is a chain. A checkpoint shortly before the phrase starts
    /// the arrow, the first note names the checkpoint and each later note names the note before it.
    /// </summary>
    private static List<Entry> Chains(Score score, bool hard, List<Entry> shown)
    {
        double beatMs = score.SecondsPerBeat * 1000.0;
        int maxLength = hard ? 12 : 8;
        var checkpoints = new List<Entry>();
        var chain = new List<Entry>();
        // Ends the current chain and links it. A chain of one note gets no checkpoint and no link,
        // since an arrow needs a second note for its direction.
        void Close()
        {
            if (chain.Count >= 2)
            {
                var first = chain[0];
                // The checkpoint leads by two beats but at most a second: a 400 ms beat gives 800
                // ms, a 600 ms beat gives 1000.
                double lead = Math.Min(1000.0, beatMs * 2);
                var cp = FieldLayout.CheckpointFor(first.Pos, chain[1].Pos);
                var checkpoint = new Entry { Kind = TypeNote.CHECK_POINT, Ms = Math.Max(0, first.Ms - lead), Pos = cp };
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
            var kind = score.Sections[e.SectionIndex].Kind;
            bool sung = kind is SectionKind.Verse or SectionKind.Chorus or SectionKind.Bridge;
            if (e.Kind == TypeNote.ONLY_LYRICS)
            {
                // Lyric-only syllables are passed over without ending the chain, so the arrow goes
                // on to the next playable note.
                continue;
            }
            if (!chainable || !sung)
            {
                // Two-hand notes, and notes in the intro or outro, end the chain and join none.
                Close();
                continue;
            }
            // Also breaks after 1.5 s without a note, at the length limit or at a new section. The
            // note that caused the break opens the next chain.
            if (chain.Count > 0 && (e.Ms - chain[^1].Ms > 1500 || chain.Count >= maxLength || e.SectionIndex != chain[0].SectionIndex))
            {
                Close();
            }
            chain.Add(e);
        }
        // The last chain is still open when the loop ends and would otherwise get no links.
        Close();
        return checkpoints;
    }

    /// <summary>A background figure at every section and the hook as a big lyric at every chorus.</summary>
    private static List<Entry> Figures(Score score)
    {
        var list = new List<Entry>();
        // Songs start at different places in the figure cycle: with six figures, id 1 starts at
        // index 0 and id 8 at index 1. Each section then moves on by one.
        int k = (score.Spec.Id - 1) % _figures.Length;
        foreach (var sec in score.Sections)
        {
            // An entry already behind the clock when play begins is dropped, so nothing sits at 0 ms.
            double start = Math.Max(FirstFigureMs, score.BeatToMs(sec.StartBeat));
            // The figure stays for the section or its first four bars, whichever is shorter,
            // counting four beats to a bar.
            double end = score.BeatToMs(sec.StartBeat + Math.Min(sec.Bars, 4) * 4.0);
            list.Add(new Entry { Kind = _figures[k % _figures.Length], Ms = start, EndMs = end });
            k++;
            if (sec.Kind == SectionKind.Chorus)
            {
                list.Add(new Entry
                {
                    Kind = TypeNote.LYRIC_TO,
                    Ms = start,
                    EndMs = score.BeatToMs(sec.StartBeat + 8.0),
                    Lyric = score.Spec.Hook,
                    Pos = new Vector2(256f, 64f),
                });
            }
        }
        return list;
    }
}
