namespace Cadenzo;

/// <summary>A default ad request (targeting would go here).</summary>
public sealed class AdRequest
{
    public static AdRequest Default { get; } = new();
}
