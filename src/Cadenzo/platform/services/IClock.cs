namespace Cadenzo.Platform;

/// <summary>"Today" and "now" for date-based rules; tests replace it.</summary>
public interface IClock
{
    DateTime Now { get; }
}
