/*
 * Runs the development servers in one process until Ctrl+C or the end of standard input. Main
 * parses the options, starts the update server host, then the game server, and blocks on an event
 * while a background thread feeds input lines to Command. The game server is optional: when
 * StartDefault returns null, the rest still runs. The exit code is 2 for bad arguments, 1 for a
 * missing release folder or a failed listen, and 0 after a requested stop.
 */
namespace DevServer;

public static class Program
{
    private const string Usage = "usage: DevServer --release DIR [--port N] [--throttle BYTES_PER_SEC] [--max-connections N]";

    public static int Main(string[] args)
    {
        string release = null;
        int port = 0;
        long throttle = 0;
        int maxConnections = 1000;
        for (int i = 0; i < args.Length; i++)
        {
            // A missing, unparsable or out-of-range value fails its guard and lands in default, so
            // "--port 70000" or a trailing "--release" prints the usage and returns 2. The extra
            // step of i skips the value just taken.
            switch (args[i])
            {
                case "--release" when i + 1 < args.Length: release = args[++i]; break;
                case "--throttle" when i + 1 < args.Length && long.TryParse(args[i + 1], out var t) && t >= 0: throttle = t; i++; break;
                case "--max-connections" when i + 1 < args.Length && int.TryParse(args[i + 1], out var m) && m > 0: maxConnections = m; i++; break;
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is >= 0 and <= 65535: port = p; i++; break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (release == null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (!Directory.Exists(release))
        {
            Console.Error.WriteLine("error: release folder not found: " + release);
            return 1;
        }

        var host = new DevServerHost(release, port);
        host.Throttle.BytesPerSecond = throttle;
        try { host.Start(); }
        catch (IOException e)
        {
            Console.Error.WriteLine("error: cannot listen on 127.0.0.1:" + port + ": " + e.Message);
            return 1;
        }

        Console.WriteLine("update server: " + host.UpdateUrl);
        Console.WriteLine("report collector: " + host.ReportEndpoint);
        Console.WriteLine("name resolver: " + host.ResolverUrl);
        Console.WriteLine("fault control: " + host.FaultUrl);
        using var game = Game.GameServerHost.StartDefault(release);
        if (game != null)
        {
            game.MaxConnections = maxConnections;
            // Hands over the method rather than a list, so each call reads the sessions of that
            // moment.
            host.Sessions = game.SessionList;
        }
        Console.WriteLine("team page: " + host.BaseUrl + "/");
        foreach (var v in ReleasePublisher.Staged(host))
            Console.WriteLine("staged: " + v.Name + " (" + v.Signature + "); type publish to serve it");
        Console.Out.Flush();

        using var stop = new ManualResetEventSlim();
        // Cancelling the default action keeps the process alive, so Main can wake from Wait, stop
        // the host and dispose the game server.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        var stdin = new Thread(() =>
        {
            // Closing our standard input is the parent's way of saying stop; a line is a command.
            try
            {
                string line;
                while ((line = Console.In.ReadLine()) != null) Command(line.Trim(), game, host);
            }
            catch (IOException) { }
            // Reached at end of input or after a read error. The thread is a background one, so a
            // ReadLine still blocked after Ctrl+C does not hold up the exit.
            stop.Set();
        }) { IsBackground = true, Name = "stdin watch" };
        stdin.Start();

        stop.Wait();
        host.Stop();
        Console.WriteLine("stopped");
        return 0;
    }

    /// <summary>
    /// A line on standard input: "drop-game" cuts every game connection (the sessions stay);
    /// "publish [VERSION]" serves a staged version (the newest without one).
    /// </summary>
    private static void Command(string line, Game.GameServer game, DevServerHost host)
    {
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        switch (line)
        {
            // Must come before the publish case: an empty line splits into no words, and that case
            // reads words[0].
            case "":
                return;
            case not null when words[0] == "publish" && words.Length <= 2:
                try
                {
                    Console.WriteLine(ReleasePublisher.Publish(host, words.Length == 2 ? words[1] : null, out _));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine("error: cannot publish: " + e.Message);
                }
                break;
            // Without a game server the guard fails and the line is reported as an unknown
            // command.
            case "drop-game" when game != null:
                game.DropConnections();
                Console.WriteLine("game connections dropped");
                break;
            default:
                Console.Error.WriteLine("unknown command: " + line + " (known: drop-game, publish [VERSION])");
                break;
        }
        Console.Out.Flush();
    }
}
