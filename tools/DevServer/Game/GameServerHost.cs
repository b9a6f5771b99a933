using System.Net;

namespace DevServer.Game;

/// <summary>Entry points for the development server command: start the game server on loopback and print its address.</summary>
public static class GameServerHost
{
    public const string KeyFileName = "netkey.txt";

    /// <summary>
    /// Starts with the key file of the release folder ("netkey.txt"), else the demo's
    /// (demo/net/netkey.txt, looked for from the working directory and from this program upwards),
    /// on a free port. Prints "game server: 127.0.0.1:PORT"; problems go to <paramref name="errors"/>. Null when it cannot start.
    /// </summary>
    public static GameServer StartDefault(string releaseDir, TextWriter output = null, TextWriter errors = null)
    {
        errors ??= Console.Error;
        string keyFile = FindKey(releaseDir);
        if (keyFile == null)
        {
            errors.WriteLine("error: game server: no key file (" + KeyFileName + " in the release folder or demo/net/)");
            return null;
        }
        return Start(keyFile, 0, output, errors);
    }

    /// <summary>Starts on 127.0.0.1 (port 0 picks a free one), prints "game server: 127.0.0.1:PORT"; null when the key file is unusable.</summary>
    public static GameServer Start(string keyFile, int port = 0, TextWriter output = null, TextWriter errors = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        GameServer server;
        try
        {
            server = GameServer.FromKeyFile(keyFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            errors.WriteLine("error: game server: key file " + keyFile + " unusable: " + e.Message);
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
            errors.WriteLine("error: game server: cannot listen on 127.0.0.1:" + port + ": " + e.SocketErrorCode);
            return null;
        }
    }

    private static string FindKey(string releaseDir)
    {
        if (!string.IsNullOrEmpty(releaseDir))
        {
            var inRelease = Path.Combine(releaseDir, KeyFileName);
            if (File.Exists(inRelease)) return inRelease;
        }
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var path = Path.Combine(dir.FullName, "demo", "net", KeyFileName);
                if (File.Exists(path)) return path;
            }
        }
        return null;
    }
}
