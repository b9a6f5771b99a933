namespace Shell.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("error: " + error);
            Console.Error.WriteLine("try --help");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        // Before any demo build or server start: a window run without a display cannot go anywhere.
        if (!options.Headless && !WindowHost.HasDisplay())
        {
            Console.Error.WriteLine(WindowHost.NoDisplayMessage);
            return 3;
        }
        if (options.Package != null && !PackageReadable(options.Package, out var packageError))
        {
            Console.Error.WriteLine("error: " + packageError);
            return 2;
        }
        DemoLauncher demo = null;
        try
        {
            if (options.Package == null && !options.StandaloneDemo)
            {
                demo = new DemoLauncher { Throttle = options.Throttle };
                if (!demo.Prepare(out var demoError))
                {
                    Console.Error.WriteLine("error: " + demoError);
                    return 2;
                }
                options.Package = demo.PackageDir;
                options.DevServerCommand = demo.Command;
                options.UpdateUrl ??= demo.UpdateUrl;
                // --game-server HOST:PORT joins another window's game server (to chat between two windows).
                if (demo.GameServer != null && !options.Extra.ContainsKey("game-server")) options.Extra["game-server"] = demo.GameServer;
                if (demo.ReportUrl != null) options.Extra["report-url"] = demo.ReportUrl;
                if (demo.ResolverUrl != null) options.Extra["resolver-url"] = demo.ResolverUrl;
                // The session key the demo game server uses too.
                if (demo.NetKeyFile != null && !options.Extra.ContainsKey("netKeyFile")) options.Extra["netKeyFile"] = demo.NetKeyFile;
            }
            else if (options.Throttle > 0) Console.Error.WriteLine("warning: --throttle paces the demo servers only; it has no effect with --package or a demo screen");
            // Nobody can press the login button of a headless run: the scripts log in by themselves.
            if (options.Headless) options.Extra.TryAdd("auto-login", "1");
            return options.Headless ? HeadlessHost.Run(options) : WindowHost.Run(options);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("fatal: " + e);
            return 1;
        }
        finally
        {
            demo?.Dispose();
        }
    }

    /// <summary>A package folder that is missing or cannot be listed would boot into nothing: refused at once.</summary>
    private static bool PackageReadable(string dir, out string error)
    {
        error = null;
        if (!Directory.Exists(dir)) { error = "package folder not found: " + dir; return false; }
        try { _ = Directory.EnumerateFileSystemEntries(dir).Any(); }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            error = "package folder unreadable: " + dir + " (" + e.Message + ")";
            return false;
        }
        return true;
    }
}
