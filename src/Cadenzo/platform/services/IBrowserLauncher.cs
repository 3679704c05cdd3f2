namespace Cadenzo.Platform;

/// <summary>Opens an address in the player's browser.</summary>
public interface IBrowserLauncher
{
    /// <summary>Starts opening the address; false when no browser could be started.</summary>
    bool Open(string url);
}
