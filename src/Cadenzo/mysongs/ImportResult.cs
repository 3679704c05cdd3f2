namespace Cadenzo;

/// <summary>
/// How an import ended: the new (or, for a file imported before, the existing) song, or a notice
/// saying why there is none. <see cref="Duplicate"/> marks a file already in MY SONGS.
/// </summary>
public sealed record ImportResult(MySongRecord? Record, bool Duplicate, string Notice)
{
    public bool Added => Record != null && !Duplicate;
}
