using System.Globalization;
using System.Net;

namespace DevServer.Game;

/// <summary>Entry points for the development server command: start the game server on loopback and print its address.</summary>
public static class GameServerHost
{
    public const string KeyOption = "--netkey";
    public const string PortOption = "--game-port";

    /// <summary>
    /// Starts from command-line options: "--netkey PATH" (default: demo/net/netkey.txt found from the
    /// working directory upwards) and "--game-port N" (default 0, a free port). Null when it cannot start.
    /// </summary>
    public static GameServer StartFromArgs(string[] args, TextWriter output = null)
    {
        output ??= Console.Out;
        string keyFile = Option(args, KeyOption) ?? FindDemoKey();
        if (keyFile == null)
        {
            output.WriteLine("game server: no key file (give " + KeyOption + " PATH)");
            return null;
        }
        int port = 0;
        var portText = Option(args, PortOption);
        if (portText != null && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535))
        {
            output.WriteLine("game server: bad " + PortOption + " " + portText);
            return null;
        }
        return Start(keyFile, port, output);
    }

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
        try
        {
            int bound = server.Start(IPAddress.Loopback, port);
            output.WriteLine("game server: 127.0.0.1:" + bound);
            return server;
        }
        catch (System.Net.Sockets.SocketException e)
        {
            output.WriteLine("game server: cannot listen on 127.0.0.1:" + port + ": " + e.SocketErrorCode);
            return null;
        }
    }

    private static string Option(string[] args, string name)
    {
        if (args == null) return null;
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static string FindDemoKey()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "demo", "net", "netkey.txt");
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
