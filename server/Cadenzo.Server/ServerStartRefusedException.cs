namespace Cadenzo.Server;

/// <summary>The settings ask for a server that must not run (the message says why and what to change).</summary>
public sealed class ServerStartRefusedException : Exception
{
    public ServerStartRefusedException(string message)
        : base(message)
    {
    }

    public ServerStartRefusedException()
    {
    }

    public ServerStartRefusedException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
