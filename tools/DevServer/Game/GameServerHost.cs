using System.Net;

namespace DevServer.Game;

/// <summary>Entry point for the development server command: starts the game server on loopback and prints its address.</summary>
public static class GameServerHost
{
    /// <summary>Starts on 127.0.0.1 (port 0 picks a free one), prints "game server: 127.0.0.1:PORT"; null when the key file is unusable.</summary>
    public static GameServer Start(string keyFile, int port = 0, TextWriter output = null)
    {
        output ??= Console.Out;
        GameServer server;
        try
        {
            server = GameServer.FromKeyFile(keyFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            output.WriteLine("game server: key file " + keyFile + " unusable: " + e.Message);
            return null;
        }
        int bound = server.Start(IPAddress.Loopback, port);
        output.WriteLine("game server: 127.0.0.1:" + bound);
        return server;
    }
}
