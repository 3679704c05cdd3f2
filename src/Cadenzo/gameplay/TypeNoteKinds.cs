namespace Cadenzo;

/// <summary>What each chart entry kind is: a note the score counts, a lyric, a check point or a background figure.</summary>
public static class TypeNoteKinds
{
    /// <summary>A note the player hits and the score counts (tap, double, hold, drag chain).</summary>
    public static bool IsCounted(this TypeNote kind) => kind is >= TypeNote.NHAN_BINH_THUONG and < TypeNote.ONLY_LYRICS;

    /// <summary>An entry released as a note object (the counted notes, lyric-only notes and check points).</summary>
    public static bool IsNote(this TypeNote kind) => kind is >= TypeNote.NHAN_BINH_THUONG and <= TypeNote.CHECK_POINT;

    /// <summary>A background figure or the big lyric (11 and above).</summary>
    public static bool IsFigure(this TypeNote kind) => kind >= TypeNote.BAN_CO;

    /// <summary>A kind charts do not use (below 0, or 6 to 10).</summary>
    public static bool IsUnused(this TypeNote kind) => !kind.IsNote() && !kind.IsFigure();
}
