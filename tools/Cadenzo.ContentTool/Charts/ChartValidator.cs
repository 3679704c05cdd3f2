/*
 * Turns a chart into a list of findings without changing it. Data runs one way, from ValidateFile
 * to ValidateText to Validate, and a failure to read or parse comes back as a single error
 * finding. Validate first indexes the notes by id, then walks them in file order for kind, time,
 * position and arrow checks, and last hands the whole list to CheckPairs and CheckSpacing. File
 * order matters throughout, because notes are compared with their neighbours and an arrow may
 * point only to an earlier entry.
 */
namespace Cadenzo.ContentTool.Charts;

public enum ProblemLevel
{
    /// <summary>The game would misbehave: a note dropped, an arrow lost, a figure never hidden.</summary>
    Error,

    /// <summary>The chart plays, but badly: overlapping notes, a pair without its partner.</summary>
    Warning,
}

/// <summary>One finding; <see cref="NoteId"/> is null for problems of the file as a whole.</summary>
public sealed record ChartProblem(ProblemLevel Level, int? NoteId, string Message)
{
    /// <summary>
    /// Gives one line per finding, such as "error: note 12: unknown TypeNote 99", or "warning: the
    /// chart has no notes" when there is no id. The invariant culture keeps the id's format the
    /// same on all machines.
    /// </summary>
    public override string ToString() =>
        (Level == ProblemLevel.Error ? "error" : "warning") + ": " + (NoteId is int id ? "note " + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " : "") + Message;
}

/// <summary>
/// Checks a chart against what the game relies on when it queues and releases notes.
/// <c>BeginNote</c> 0 means "no guide arrow", which is why note ids start at 1.
/// </summary>
public static class ChartValidator
{
    /// <summary>
    /// An enum variable can hold a number that no member has, so kinds are compared as plain
    /// integers with the declared values, collected once.
    /// </summary>
    private static readonly HashSet<int> _known = new(Enum.GetValues<TypeNote>().Select(t => (int)t));

    /// <summary>
    /// Only I/O and access failures become findings. Other exceptions, such as the
    /// ArgumentException for an empty path, reach the caller.
    /// </summary>
    public static IReadOnlyList<ChartProblem> ValidateFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new[] { new ChartProblem(ProblemLevel.Error, null, "cannot read the file: " + e.Message) };
        }
        return ValidateText(text);
    }

    public static IReadOnlyList<ChartProblem> ValidateText(string text)
    {
        if (!Json.TryFromJson<DataNote>(text, out var chart, out string error))
        {
            return new[] { new ChartProblem(ProblemLevel.Error, null, "not a valid chart JSON object: " + error) };
        }
        // The JSON text "null" parses without error yet yields no object, so it needs its own test
        // before Validate reads the chart's members.
        if (chart == null)
        {
            return new[] { new ChartProblem(ProblemLevel.Error, null, "the file holds null instead of a chart object") };
        }
        return Validate(chart);
    }

    /// <summary>
    /// Collects all findings instead of stopping at the first, so one note may appear several
    /// times. An empty result means no check objected. The chart itself must not be null; only its
    /// Notes list may be.
    /// </summary>
    public static IReadOnlyList<ChartProblem> Validate(DataNote chart)
    {
        var problems = new List<ChartProblem>();
        if (chart.Notes == null)
        {
            problems.Add(new ChartProblem(ProblemLevel.Error, null, "\"Notes\" is null; it must be an array"));
            return problems;
        }
        if (chart.Notes.Count == 0)
        {
            problems.Add(new ChartProblem(ProblemLevel.Warning, null, "the chart has no notes"));
            return problems;
        }
        // Filled for the whole chart before any arrow is checked, so CheckBeginNote can tell an id
        // that exists later in the file from one that does not exist at all.
        var byId = new Dictionary<int, (int Index, Note Note)>();
        for (int i = 0; i < chart.Notes.Count; i++)
        {
            var n = chart.Notes[i];
            if (n == null)
            {
                // A null entry has no id, so the message gives its zero-based place in the array
                // instead.
                problems.Add(new ChartProblem(ProblemLevel.Error, null, "entry " + i + " of \"Notes\" is null"));
                continue;
            }
            if (n.Id <= 0)
            {
                problems.Add(new ChartProblem(ProblemLevel.Error, n.Id, "Id must be 1 or more (BeginNote 0 means no guide arrow)"));
            }
            // TryAdd keeps the first holder of an id and refuses the rest. If entries 3 and 8 both
            // have id 5, entry 8 is reported and a BeginNote of 5 resolves to entry 3.
            if (!byId.TryAdd(n.Id, (i, n)))
            {
                problems.Add(new ChartProblem(ProblemLevel.Error, n.Id, "Id is used by more than one note; lookups find only the first"));
            }
        }

        Note? prev = null;
        Note? firstPlayable = null;
        for (int i = 0; i < chart.Notes.Count; i++)
        {
            var n = chart.Notes[i];
            if (n == null)
            {
                continue;
            }
            int kind = (int)n.TypeNote;
            if (!_known.Contains(kind))
            {
                problems.Add(new ChartProblem(ProblemLevel.Error, n.Id, "unknown TypeNote " + kind));
            }
            // NaN makes both order comparisons false, so finiteness is tested on its own. A bad
            // time gets this error alone and skips the ascending-order test.
            if (!float.IsFinite(n.BMPNote) || n.BMPNote < 0)
            {
                problems.Add(new ChartProblem(ProblemLevel.Error, n.Id, "BMPNote must be a time of 0 ms or more"));
            }
            else if (prev != null && n.BMPNote < prev.BMPNote)
            {
                problems.Add(new ChartProblem(ProblemLevel.Error, n.Id,
                    "BMPNote " + F(n.BMPNote) + " is before the previous note's " + F(prev.BMPNote) + " (notes must be in ascending time; a late note is dropped)"));
            }
            // The edges belong to the field: 0 and the full width or height pass. NaN would slip
            // through the range comparisons, hence the finite tests first.
            if (!float.IsFinite(n.Position.X) || !float.IsFinite(n.Position.Y)
                || n.Position.X < 0 || n.Position.X > FieldLayout.FieldWidth || n.Position.Y < 0 || n.Position.Y > FieldLayout.FieldHeight)
            {
                problems.Add(new ChartProblem(ProblemLevel.Error, n.Id,
                    "Position (" + F(n.Position.X) + ", " + F(n.Position.Y) + ") is outside the 512 x 384 field"));
            }
            // Applies to known kinds numbered 11 and up; an unknown kind already has its own
            // error. The negated comparison also catches a NaN end time, which "BMPEnd <= BMPNote"
            // would let pass, and an end equal to the start.
            if (kind >= 11 && _known.Contains(kind) && !(n.BMPEnd > n.BMPNote))
            {
                problems.Add(new ChartProblem(ProblemLevel.Error, n.Id, "BMPEnd " + F(n.BMPEnd) + " must be after BMPNote " + F(n.BMPNote)));
            }
            if (n.TypeNote != TypeNote.CHECK_POINT && n.BMPNote < 500)
            {
                problems.Add(new ChartProblem(ProblemLevel.Warning, n.Id, "BMPNote below 500 ms; the clock may already be past it when play begins, and it is dropped"));
            }
            CheckBeginNote(n, i, byId, problems);
            // Takes the first playable note in file order, which is the earliest one only while
            // times ascend.
            if (IsPlayable(n.TypeNote) && firstPlayable == null)
            {
                firstPlayable = n;
            }
            // A NaN time kept here would make the next order comparison false and hide a late
            // note. A late but finite time does become the new reference: for 1000, 3000, 2000,
            // 2500 only the 2000 is reported.
            if (float.IsFinite(n.BMPNote))
            {
                prev = n;
            }
        }
        if (firstPlayable != null && firstPlayable.BMPNote < 2000)
        {
            problems.Add(new ChartProblem(ProblemLevel.Warning, firstPlayable.Id, "the first note comes before 2000 ms; it is released before the music has begun"));
        }
        CheckPairs(chart.Notes, problems);
        CheckSpacing(chart.Notes, problems);
        return problems;
    }

    /// <summary>
    /// Sorts out the kinds that may own an arrow through BeginNote, be the target of one besides
    /// checkpoints, and count as the first note.
    /// </summary>
    public static bool IsPlayable(TypeNote t) => t is TypeNote.NHAN_BINH_THUONG or TypeNote.NHAN_2_NOTE or TypeNote.HOLD_1_NOTE_CO_LYRICS or TypeNote.VUOT_LIEN_TIEP;

    private static bool IsShown(TypeNote t) => IsPlayable(t) || t == TypeNote.ONLY_LYRICS;

    /// <summary>
    /// Checks one arrow and reports at most one finding for it, since each failed test returns. The
    /// index is the note's own place in the file, and byId must already cover the whole chart.
    /// </summary>
    private static void CheckBeginNote(Note n, int index, Dictionary<int, (int Index, Note Note)> byId, List<ChartProblem> problems)
    {
        if (n.BeginNote == 0)
        {
            return;
        }
        if (!IsPlayable(n.TypeNote))
        {
            problems.Add(new ChartProblem(ProblemLevel.Warning, n.Id, "BeginNote is ignored on a note of kind " + (int)n.TypeNote));
            return;
        }
        if (!byId.TryGetValue(n.BeginNote, out var target))
        {
            problems.Add(new ChartProblem(ProblemLevel.Error, n.Id, "BeginNote " + n.BeginNote + " names no note of the chart"));
            return;
        }
        // Equality covers a note that names itself. The comparison is by place in the file, not by
        // time.
        if (target.Index >= index)
        {
            problems.Add(new ChartProblem(ProblemLevel.Error, n.Id, "BeginNote " + n.BeginNote + " must name an earlier entry of the file"));
            return;
        }
        var t = target.Note;
        if (t.TypeNote == TypeNote.CHECK_POINT)
        {
            // The same 2000 ms limit is a warning for a checkpoint and an error for a playable
            // note below. A gap of exactly 2000 passes in both cases.
            double lead = n.BMPNote - t.BMPNote;
            if (lead > 2000)
            {
                problems.Add(new ChartProblem(ProblemLevel.Warning, n.Id, "checkpoint " + t.Id + " is more than 2000 ms ahead; the arrow appears late and jumps"));
            }
        }
        else if (IsPlayable(t.TypeNote))
        {
            if (n.BMPNote - t.BMPNote > 2000)
            {
                problems.Add(new ChartProblem(ProblemLevel.Error, n.Id,
                    "BeginNote " + t.Id + " is more than 2000 ms earlier; the arrow reaches it before this note is on screen and is lost"));
            }
        }
        else
        {
            problems.Add(new ChartProblem(ProblemLevel.Error, n.Id, "BeginNote " + t.Id + " names a note of kind " + (int)t.TypeNote + ", which never carries an arrow"));
        }
    }

    /// <summary>
    /// A pair note draws its connector only with an equal-time pair note released just before it.
    /// Lyric-only syllables count as released notes and so break a pair; checkpoints and figures do not.
    /// </summary>
    private static void CheckPairs(List<Note> notes, List<ChartProblem> problems)
    {
        // The cut uses the enum's numeric order, so renumbering TypeNote changes which notes can
        // break a pair. Kinds above ONLY_LYRICS leave the list, and two pair notes with one of
        // those between them become neighbours.
        var released = notes.Where(n => n != null && (int)n.TypeNote <= (int)TypeNote.ONLY_LYRICS).ToList();
        for (int i = 0; i < released.Count; i++)
        {
            var n = released[i];
            if (n.TypeNote != TypeNote.NHAN_2_NOTE)
            {
                continue;
            }
            // Times must match exactly: 1000 and 1000 form a pair, while 1000 and 1000.5 leave
            // both notes with a warning. One matching neighbour on either side is enough.
            bool before = i > 0 && released[i - 1].TypeNote == TypeNote.NHAN_2_NOTE && released[i - 1].BMPNote == n.BMPNote;
            bool after = i + 1 < released.Count && released[i + 1].TypeNote == TypeNote.NHAN_2_NOTE && released[i + 1].BMPNote == n.BMPNote;
            if (!before && !after)
            {
                problems.Add(new ChartProblem(ProblemLevel.Warning, n.Id, "pair note without an equal-time partner next to it; no connector is drawn"));
            }
        }
    }

    /// <summary>Notes on screen together (within 2000 ms) should not cover each other.</summary>
    private static void CheckSpacing(List<Note> notes, List<ChartProblem> problems)
    {
        var shown = notes.Where(n => n != null && IsShown(n.TypeNote)).ToList();
        for (int i = 0; i < shown.Count; i++)
        {
            for (int j = i + 1; j < shown.Count; j++)
            {
                // Leaving the inner loop here is valid because times ascend: once one note is a
                // full window away, the later ones are too. It also keeps the pairwise search
                // short on long charts.
                if (Math.Abs(shown[j].BMPNote - shown[i].BMPNote) >= FieldLayout.ScreenWindowMs)
                {
                    break;
                }
                float d = Vector2.Distance(shown[i].Position, shown[j].Position);
                // Notes at (100, 100) and (160, 140) are about 72.11 apart and are reported;
                // exactly 80 is accepted. The finding goes to the later note, which can collect
                // one for each close earlier note.
                if (d < 80f)
                {
                    problems.Add(new ChartProblem(ProblemLevel.Warning, shown[j].Id,
                        "only " + F(d) + " units from note " + shown[i].Id + ", which is on screen at the same time"));
                }
            }
        }
    }

    /// <summary>
    /// Prints at most two decimals with a point in any locale, so 1500 stays "1500" and 72.111
    /// becomes "72.11".
    /// </summary>
    private static string F(float v) => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}
