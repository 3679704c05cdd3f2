namespace Cadenzo.Platform;

/// <summary>Something a timed sequence can wait for: it resumes once <see cref="IsDone"/> is true.</summary>
public interface ICompletable
{
    bool IsDone { get; }
}
