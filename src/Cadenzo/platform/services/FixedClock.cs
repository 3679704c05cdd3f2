namespace Cadenzo.Platform;

/// <summary>A clock that stands still until a test moves it.</summary>
public sealed class FixedClock : IClock
{
    public FixedClock(DateTime now)
    {
        Now = now;
    }

    public DateTime Now { get; set; }

    public void Advance(TimeSpan by) => Now += by;

    public void AdvanceDays(int days) => Now = Now.AddDays(days);
}
