/*
 * Builds a Score from a song description. ParseForm lays the sections end to end, and for each one
 * Arrange adds harmony and drums, plus a melody for verses and choruses; it then adds a closing
 * chord and sorts the events. Positions are in beats, four to a bar, and pitches are scale indices
 * until ScaleMidi or BassMidi turns them into MIDI numbers. Chance enters only through the
 * melody's rhythm and pitch, with seeds taken from the description, so the order and number of
 * draws are part of the tune.
 */
using Cadenzo.ContentTool.Audio;

namespace Cadenzo.ContentTool.Music;

/// <summary>Turns a song description into a full arrangement: sections, melody with syllables, harmony, bass and drums.</summary>
public static class Arranger
{
    /// <summary>
    /// Semitones above the tonic for the seven scale degrees, major here and natural minor below.
    /// The index arithmetic in this class counts on exactly seven entries.
    /// </summary>
    private static readonly int[] _major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] _minor = { 0, 2, 3, 5, 7, 8, 10 };

    /// <summary>
    /// The form needs at least one section, because the final chord is placed at the end of the
    /// last one.
    /// </summary>
    public static Score Arrange(SongDescription spec)
    {
        var sections = ParseForm(spec.Form);
        var notes = new List<ScoreNote>();
        var drums = new List<DrumHit>();
        var melody = new List<MelodyNote>();
        for (int si = 0; si < sections.Count; si++)
        {
            var sec = sections[si];
            // AddDrums sees one section at a time, so it must be told here whether to lead into a
            // chorus with a fill.
            bool nextIsChorus = si + 1 < sections.Count && sections[si + 1].Kind == SectionKind.Chorus;
            AddHarmony(spec, sec, notes);
            AddDrums(spec, sec, nextIsChorus, si == sections.Count - 1, drums);
            if (sec.Kind is SectionKind.Verse or SectionKind.Chorus)
            {
                AddMelody(spec, sec, si, melody);
            }
        }
        // Sung notes are kept twice: in the melody list with their syllables, and here as lead
        // notes for playback. The first note of a phrase is slightly louder.
        foreach (var m in melody)
        {
            notes.Add(new ScoreNote(Part.Lead, m.Beat, m.Beats, m.Midi, m.PhraseStart ? 0.95 : 0.85));
        }
        // Final chord on the downbeat after the form, left to ring.
        double end = sections[^1].EndBeat;
        int tonicDegree = 1;
        // Degree 1 gives indices 0, 2 and 4; subtracting 7 moves them an octave down, as for the
        // other pad chords.
        foreach (int idx in ChordIndices(tonicDegree))
        {
            notes.Add(new ScoreNote(Part.Pad, end, 4, ScaleMidi(spec, idx - 7), 0.8));
        }
        notes.Add(new ScoreNote(Part.Bass, end, 2, BassMidi(spec, 0), 0.9));
        drums.Add(new DrumHit(end, DrumKind.Kick, 1.0));
        drums.Add(new DrumHit(end, DrumKind.Crash, 0.9));
        // Harmony, lead and drum events were added part by part, so they are put in time order
        // here. List.Sort is not stable, so events on the same beat may come out in any order. The
        // melody needs no sort, as it is built in time order.
        notes.Sort((a, b) => a.Beat.CompareTo(b.Beat));
        drums.Sort((a, b) => a.Beat.CompareTo(b.Beat));
        return new Score { Spec = spec, Sections = sections, Notes = notes, DrumHits = drums, Melody = melody };
    }

    /// <summary>
    /// Each entry is a letter and a bar count. I4, V8, C8, V8 gives start bars 0, 4, 12 and 20, and
    /// the second verse has occurrence 1. An unknown letter or a missing number throws a
    /// FormatException.
    /// </summary>
    public static List<Section> ParseForm(string[] form)
    {
        var list = new List<Section>();
        int bar = 0;
        var counts = new Dictionary<SectionKind, int>();
        foreach (string f in form)
        {
            var kind = f[0] switch
            {
                'I' => SectionKind.Intro,
                'V' => SectionKind.Verse,
                'C' => SectionKind.Chorus,
                'B' => SectionKind.Bridge,
                'O' => SectionKind.Outro,
                _ => throw new FormatException("unknown section letter in '" + f + "'"),
            };
            int bars = int.Parse(f.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture);
            // TryGetValue sets occ to 0 for a kind not seen before, so occurrences count from
            // zero.
            counts.TryGetValue(kind, out int occ);
            counts[kind] = occ + 1;
            list.Add(new Section(kind, bar, bars, occ));
            bar += bars;
        }
        return list;
    }

    /// <summary>MIDI pitch of a scale index relative to the tonic (0 = tonic, 7 = octave).</summary>
    public static double ScaleMidi(SongDescription spec, int index)
    {
        int[] scale = spec.Minor ? _minor : _major;
        // Floor, not integer division, keeps the degree within 0 to 6 for negative indices. Index
        // -1 gives octave -1 and degree 6, which in major is one semitone below the tonic; index 9
        // gives octave 1 and degree 2, or 16 semitones above.
        int octave = (int)Math.Floor(index / 7.0);
        int deg = index - octave * 7;
        return spec.Tonic + 12 * octave + scale[deg];
    }

    private static double BassMidi(SongDescription spec, int index)
    {
        // Reduces the tonic to its pitch class and places it between 32 and 43. Tonic 67 gives
        // class 7 and stays at 43; tonic 68 gives 44, which is above the limit and drops to 32.
        // The second modulo keeps the class positive for a negative tonic.
        int pc = ((spec.Tonic % 12) + 12) % 12;
        int bassTonic = 36 + pc;
        if (bassTonic > 43)
        {
            bassTonic -= 12;
        }
        int[] scale = spec.Minor ? _minor : _major;
        int octave = (int)Math.Floor(index / 7.0);
        int deg = index - octave * 7;
        return bassTonic + 12 * octave + scale[deg];
    }

    /// <summary>Scale indices of the triad on a degree (1 to 7).</summary>
    private static int[] ChordIndices(int degree) => new[] { degree - 1, degree + 1, degree + 3 };

    /// <summary>
    /// A song without bridge chords reuses the chorus chords. Intro and outro share the verse
    /// chords. The array chosen must not be empty, since ChordAt divides by its length.
    /// </summary>
    private static int[] ChordsOf(SongDescription spec, SectionKind kind) => kind switch
    {
        SectionKind.Chorus => spec.ChorusChords,
        SectionKind.Bridge => spec.BridgeChords.Length > 0 ? spec.BridgeChords : spec.ChorusChords,
        _ => spec.VerseChords,
    };

    /// <summary>
    /// The progression starts afresh with each section and repeats when the section is longer: with
    /// four chords, bar 5 takes entry 1. Harmony and melody both ask here, so they agree on the
    /// chord.
    /// </summary>
    public static int ChordAt(SongDescription spec, Section sec, int barInSection)
    {
        var chords = ChordsOf(spec, sec.Kind);
        return chords[barInSection % chords.Length];
    }

    private static void AddHarmony(SongDescription spec, Section sec, List<ScoreNote> notes)
    {
        for (int b = 0; b < sec.Bars; b++)
        {
            int degree = ChordAt(spec, sec, b);
            double bar = (sec.StartBar + b) * 4.0;
            var idx = ChordIndices(degree);
            // Pad: one chord a bar, voiced an octave under the melody.
            double padVel = sec.Kind == SectionKind.Chorus ? 0.85 : 0.7;
            // The length of 3.9 beats ends each chord just before the next bar's chord begins.
            foreach (int i in idx)
            {
                notes.Add(new ScoreNote(Part.Pad, bar, 3.9, ScaleMidi(spec, i - 7), padVel));
            }
            // Bass line, eight steps a bar.
            string line = spec.BassLine;
            // Each step is half a beat. A line shorter than eight characters repeats within the
            // bar and starts again at the next bar.
            for (int step = 0; step < 8; step++)
            {
                char c = line[step % line.Length];
                // Offsets are scale steps above the chord root, so '5' is four steps up and 'O' a
                // full octave. Other characters, including '-', start no note.
                int offset = c switch
                {
                    'R' => 0,
                    '5' => 4,
                    '3' => 2,
                    'O' => 7,
                    _ => -1,
                };
                if (offset < 0)
                {
                    continue;
                }
                // In the first half of an intro only the first step of a bar may sound. The half
                // is rounded down, so an intro of one bar plays its full line.
                if (sec.Kind == SectionKind.Intro && b < sec.Bars / 2 && step > 0)
                {
                    continue;
                }
                int len = 1;
                // Each following '-' lengthens the note by one step, but not past the bar. With
                // "R-5-" the root lasts two steps, 2 * 0.5 - 0.06 = 0.94 beats; the small cut
                // separates it from the next note.
                while (step + len < 8 && line[(step + len) % line.Length] == '-')
                {
                    len++;
                }
                notes.Add(new ScoreNote(Part.Bass, bar + step * 0.5, len * 0.5 - 0.06, BassMidi(spec, degree - 1 + offset), step == 0 ? 1.0 : 0.85));
            }
            // Arpeggio through choruses and bridges: chord tones climbing in eighths.
            if (sec.Kind is SectionKind.Chorus or SectionKind.Bridge)
            {
                // For degree 1 the indices are 0, 2, 4, 7, 4, 2, 7, 9. Even steps, which fall on
                // the beat, are played louder than the offbeats.
                int[] order = { idx[0], idx[1], idx[2], idx[0] + 7, idx[2], idx[1], idx[0] + 7, idx[1] + 7 };
                for (int step = 0; step < 8; step++)
                {
                    notes.Add(new ScoreNote(Part.Arp, bar + step * 0.5, 0.4, ScaleMidi(spec, order[step]), step % 2 == 0 ? 0.75 : 0.55));
                }
            }
        }
    }

    /// <summary>
    /// Reads patterns of sixteen characters, one for each quarter of a beat, so the song's own
    /// pattern strings must be at least that long.
    /// </summary>
    private static void AddDrums(SongDescription spec, Section sec, bool fillBeforeChorus, bool last, List<DrumHit> drums)
    {
        for (int b = 0; b < sec.Bars; b++)
        {
            double bar = (sec.StartBar + b) * 4.0;
            string kick, snare, hat;
            switch (sec.Kind)
            {
                case SectionKind.Chorus:
                    (kick, snare, hat) = (spec.KickChorus, spec.SnareChorus, spec.HatChorus);
                    break;
                case SectionKind.Bridge:
                    (kick, snare, hat) = ("x...............", "........x.......", spec.HatVerse);
                    break;
                case SectionKind.Intro:
                    // The first half of the intro has one kick a bar and no snare, while the verse
                    // hats already run. Half is rounded down, as it is for the bass.
                    kick = b < sec.Bars / 2 ? "x..............." : spec.KickVerse;
                    (snare, hat) = (b < sec.Bars / 2 ? "................" : spec.SnareVerse, spec.HatVerse);
                    break;
                default:
                    (kick, snare, hat) = (spec.KickVerse, spec.SnareVerse, spec.HatVerse);
                    break;
            }
            // The fill takes only the last beat of the last bar before a chorus, steps 12 to 15.
            bool fillBar = fillBeforeChorus && b == sec.Bars - 1;
            for (int s = 0; s < 16; s++)
            {
                double beat = bar + s * 0.25;
                bool inFill = fillBar && s >= 12;
                if (kick[s] == 'x')
                {
                    drums.Add(new DrumHit(beat, DrumKind.Kick, s % 4 == 0 ? 1.0 : 0.85));
                }
                if (inFill)
                {
                    // The snare rises through 0.55, 0.67, 0.79 and 0.91. It replaces the written
                    // snare and clap for these steps, while kick and hats carry on.
                    drums.Add(new DrumHit(beat, DrumKind.Snare, 0.55 + 0.12 * (s - 12)));
                }
                else
                {
                    char sn = snare[s];
                    // The letter 'b' matches both tests and sounds snare and clap together.
                    if (sn is 'x' or 'b')
                    {
                        drums.Add(new DrumHit(beat, DrumKind.Snare, 0.9));
                    }
                    if (sn is 'c' or 'b')
                    {
                        drums.Add(new DrumHit(beat, DrumKind.Clap, 0.8));
                    }
                }
                char h = hat[s];
                if (h == 'x')
                {
                    drums.Add(new DrumHit(beat, DrumKind.HatClosed, s % 4 == 0 ? 0.9 : 0.65));
                }
                else if (h == 'o')
                {
                    drums.Add(new DrumHit(beat, DrumKind.HatOpen, 0.7));
                }
            }
            if (b == 0 && sec.Kind is SectionKind.Chorus)
            {
                drums.Add(new DrumHit(bar, DrumKind.Crash, 0.8));
            }
        }
        // A softer crash marks the start of a closing outro; the crash after its end is added by
        // Arrange.
        if (last && sec.Kind == SectionKind.Outro)
        {
            drums.Add(new DrumHit(sec.StartBeat, DrumKind.Crash, 0.6));
        }
    }

    /// <summary>
    /// Sings the section's lyric lines, one line per two bars. Rhythm and contour are drawn from
    /// a generator seeded by the song, the section kind and the phrase's place, so a repeated
    /// section repeats its tune; the last syllable of each line is held.
    /// </summary>
    private static void AddMelody(SongDescription spec, Section sec, int sectionIndex, List<MelodyNote> melody)
    {
        bool chorus = sec.Kind == SectionKind.Chorus;
        string[] lines = chorus ? spec.ChorusLyrics : spec.VerseLyrics;
        // A line takes two bars and the division rounds down, so in a section of five bars the
        // last bar has no singing.
        int phrases = sec.Bars / 2;
        // The bounds are scale indices: choruses move between 2 and 9, verses between -1 and 6.
        // Each range spans eight indices, so all seven degrees occur in it and a chord tone can
        // always be found.
        int lo = chorus ? 2 : -1;
        int hi = chorus ? 9 : 6;
        int prev = chorus ? 4 : 2;
        for (int p = 0; p < phrases; p++)
        {
            int lineIndex = chorus ? p % lines.Length : (sec.Occurrence * phrases + p) % lines.Length;
            var syllables = Syllables(lines[lineIndex]);
            double phraseBeat = sec.StartBeat + p * 8.0;
            // The syllable count is part of the rhythm seed, and phrases two apart share the rest.
            // Lines of equal count in those places therefore get the same rhythm, unless only one
            // has a pickup.
            ulong seed = Rng.Mix(Rng.Mix(spec.Seed, (ulong)sec.Kind + 1), (ulong)(p % 2) * 31 + (ulong)syllables.Count);
            var rng = new Rng(seed);
            bool pickup = chorus ? p % 2 == 1 : p == phrases - 1;
            var onsets = Rhythm(rng, syllables.Count, pickup);
            // Pitch has its own generator, so the number of draws spent on rhythm does not shift
            // the tune. Phrases 0 and 2 draw the same numbers but may differ in pitch, because
            // prev carries over from phrase to phrase.
            var prng = new Rng(Rng.Mix(spec.Seed, (ulong)sec.Kind * 7 + (ulong)(p % 2) + 100));
            for (int k = 0; k < syllables.Count; k++)
            {
                double beat = onsets[k];
                // The last syllable may run to beat 7.75, but no note takes more than two beats.
                // Landing on beat 5 gives 2.0 - 0.05 = 1.95 beats, on beat 6 it gives 1.75 - 0.05
                // = 1.70.
                double next = k + 1 < onsets.Count ? onsets[k + 1] : 7.75;
                double len = Math.Min(next - beat, 2.0) - 0.05;
                // Finds the bar under this syllable, since a phrase covers two chords. In phrase
                // 1, beat 5 gives (8 + 5) / 4, which is bar 3.
                int bar = (int)((phraseBeat + beat - sec.StartBeat) / 4.0);
                int degree = ChordAt(spec, sec, bar);
                var chord = ChordIndices(degree);
                bool strong = Math.Abs(beat - Math.Round(beat)) < 1e-9;
                bool lastNote = k == syllables.Count - 1;
                int pitch;
                if (lastNote)
                {
                    // The section's last line must end on the tonic, which within the ranges above
                    // is index 7 in a chorus and index 0 in a verse. Other lines end on the
                    // nearest tone of the current chord.
                    int target = p == phrases - 1 ? NearestDegree(prev, new[] { 0 }, lo, hi) : NearestDegree(prev, chord, lo, hi);
                    pitch = target;
                }
                else if (strong || k == 0)
                {
                    pitch = PickChordTone(prng, prev, chord, lo, hi);
                }
                else
                {
                    // Offbeat notes move by one or two scale steps, upwards in the first half of
                    // the line and downwards in the second, with one chance in four of turning
                    // round. Clamping can repeat a pitch at the edge of the range.
                    int dir = k < syllables.Count / 2 ? 1 : -1;
                    int step = prng.NextDouble() < 0.7 ? 1 : 2;
                    if (prng.NextDouble() < 0.25)
                    {
                        dir = -dir;
                    }
                    pitch = Math.Clamp(prev + dir * step, lo, hi);
                }
                prev = pitch;
                melody.Add(new MelodyNote(phraseBeat + beat, len, ScaleMidi(spec, pitch), syllables[k], sectionIndex, k == 0, lastNote));
            }
        }
    }

    /// <summary>Onsets (beats within an eight-beat phrase) for n syllables; the last lands on beat 5 or 6 and is held.</summary>
    private static List<double> Rhythm(Rng rng, int n, bool pickup)
    {
        // Gives ascending onsets starting at beat 0. There is room for at most thirteen syllables,
        // with or without a pickup; with more, AddMelody would read past the end of the list.
        var onsets = new List<double> { 0 };
        // Short lines end earlier, leaving a longer held note and more air before the next line.
        double lastBeat = n <= 6 ? 5.0 : 6.0;
        // Slot s lies at s * 0.5 beats. The last slot is half a beat before the held note: 9 for
        // beat 5 and 11 for beat 6.
        int maxSlot = (int)(lastBeat * 2) - 1;
        // The first and last syllables have fixed places, as does the pickup, so they are taken
        // off the number to be drawn.
        int others = Math.Max(0, n - 2 - (pickup ? 1 : 0));
        // Eighth-note slots after the first; beats weigh more than offbeats.
        var slots = new List<int>();
        for (int s = 1; s <= maxSlot; s++)
        {
            slots.Add(s);
        }
        if (pickup)
        {
            // The pickup comes a quarter beat before the held note, so the slot half a beat before
            // it is cleared to avoid crowding.
            slots.Remove(maxSlot);
        }
        var chosen = new List<int>();
        for (int i = 0; i < others && slots.Count > 0; i++)
        {
            // The total is summed again for each draw because chosen slots are removed, so no slot
            // is used twice. Even slots, on the beat, weigh 3.0 against 1.4.
            double total = slots.Sum(s => s % 2 == 0 ? 3.0 : 1.4);
            double r = rng.NextDouble() * total;
            // Stands as the choice if rounding leaves r just above zero after the last slot.
            int pick = slots[^1];
            foreach (int s in slots)
            {
                r -= s % 2 == 0 ? 3.0 : 1.4;
                if (r <= 0)
                {
                    pick = s;
                    break;
                }
            }
            chosen.Add(pick);
            slots.Remove(pick);
        }
        // Slots are drawn in random order, but AddMelody takes each note's length from the next
        // onset, so they must ascend.
        chosen.Sort();
        foreach (int s in chosen)
        {
            onsets.Add(s * 0.5);
        }
        if (pickup)
        {
            onsets.Add(lastBeat - 0.25);
        }
        if (n > 1)
        {
            onsets.Add(lastBeat);
        }
        return onsets;
    }

    private static int PickChordTone(Rng rng, int prev, int[] chord, int lo, int hi)
    {
        var candidates = new List<int>();
        for (int i = lo; i <= hi; i++)
        {
            // Compares scale degrees regardless of octave. For the chord 6, 8, 10, index 1 matches
            // because 1 - 8 is -7. The second modulo turns negative remainders positive.
            if (chord.Any(c => (((i - c) % 7) + 7) % 7 == 0))
            {
                candidates.Add(i);
            }
        }
        double total = 0;
        // Closer tones are likelier: staying put weighs 1, one step away about 0.33, two steps
        // about 0.17. The draw below walks these weights until r is used up.
        var weights = candidates.Select(c => 1.0 / Math.Pow(1 + Math.Abs(c - prev), 1.6)).ToList();
        total = weights.Sum();
        double r = rng.NextDouble() * total;
        for (int i = 0; i < candidates.Count; i++)
        {
            r -= weights[i];
            if (r <= 0)
            {
                return candidates[i];
            }
        }
        return candidates[^1];
    }

    /// <summary>
    /// Searches upwards and replaces the best only when strictly closer, so a tie goes to the lower
    /// index: from 3, with 2 and 4 both in the chord, the result is 2. Without any match prev comes
    /// back unchanged.
    /// </summary>
    private static int NearestDegree(int prev, int[] chord, int lo, int hi)
    {
        int best = prev;
        int bestDist = int.MaxValue;
        for (int i = lo; i <= hi; i++)
        {
            if (chord.Any(c => (((i - c) % 7) + 7) % 7 == 0) && Math.Abs(i - prev) < bestDist)
            {
                best = i;
                bestDist = Math.Abs(i - prev);
            }
        }
        return best;
    }

    /// <summary>
    /// Splits at spaces and then at hyphens, dropping the hyphens and empty pieces: "shi-ning star"
    /// gives shi, ning, star. A blank line gives an empty list, and its phrase stays silent.
    /// </summary>
    public static List<string> Syllables(string line)
    {
        var list = new List<string>();
        foreach (string word in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (string part in word.Split('-', StringSplitOptions.RemoveEmptyEntries))
            {
                list.Add(part);
            }
        }
        return list;
    }
}
