namespace Cadenzo.Tests.Support;

public static class ServerSettings
{
    /// <summary>Points the game at a game server on 127.0.0.1 at <paramref name="port"/>, under <paramref name="access"/>.</summary>
    public static void UseServer(this GameSettings s, int port, string access)
    {
        s.GameServerHost = "127.0.0.1";
        s.GameServerPort = port;
        s.AccessSegment = access;
    }
}
