namespace Cadenzo.Server.Tests;

/// <summary>A clock the test moves.</summary>
public sealed class MovableTime : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 12, 20, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
}
