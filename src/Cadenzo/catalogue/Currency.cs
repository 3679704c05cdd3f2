namespace Cadenzo;

/// <summary>The two balances the player pays with.</summary>
public enum Currency
{
    Note = 0,
    Gem = 1,
}
