/*
 * Turns the command line into one settings object that the program, both hosts and the client
 * set-up read. Parse walks the arguments once, fills the fields and finishes with ResolvePaths,
 * which makes the remaining typed paths absolute. Program may then fill in Package, UpdateUrl and
 * entries of Extra from the demo launcher. ToEngineOptions copies the engine's share of the
 * result, so it has to be called after those additions.
 */
using System.Globalization;

namespace Shell.Desktop;

/// <summary>The client's command line.</summary>
public sealed class HostOptions
{
    public bool Headless;
    /// <summary>
    /// 0 means that no limit was given: Parse refuses a typed 0, so the two cannot be confused.
    /// ClientSetup takes headless with 0 as the smoke-test run.
    /// </summary>
    public int Frames;
    /// <summary>
    /// Null, unless the demo is a standalone one, makes Program build the demo and put its package
    /// folder here.
    /// </summary>
    public string Package;
    public string DataDir;
    public string Lang;
    public string Network = "lan";
    public string Screenshot;
    /// <summary>
    /// Stays null when not typed, so Program's ??= can supply the demo server's address without
    /// replacing a typed one.
    /// </summary>
    public string UpdateUrl;
    /// <summary>Bytes per second for the demo update server's answers; 0 = no limit.</summary>
    public long Throttle;
    /// <summary>A line for the demo's own dev servers (set when the launcher started them); F5 sends "publish".</summary>
    public Action<string> DevServerCommand;
    public bool Log;
    public bool Help;
    public bool DemoUi;
    /// <summary>The demo screen's page shown first (1 or 2).</summary>
    public int DemoPage = 1;
    /// <summary>The world demo scene; extra sprites and particles load it for the frame-rate benchmark.</summary>
    public bool DemoWorld;
    public int WorldSprites, WorldParticles;
    /// <summary>The map editor on this grid file (a new map when it does not exist yet).</summary>
    public string MapEditor;
    /// <summary>A new map's size in cells.</summary>
    public (int W, int H)? SizeCells;
    /// <summary>A demo screen that stands alone: no start-up, no demo servers.</summary>
    public bool StandaloneDemo => DemoUi || DemoWorld || MapEditor != null;
    /// <summary>Scripts from this source folder, reloaded when saved (working on scripts).</summary>
    public string DevScripts;
    /// <summary>Where the list of native objects scripts hold is written at exit.</summary>
    public string ReportHandles;
    public int Width = 1280;
    public int Height = 720;
    /// <summary>
    /// Settings that Parse has no case for, keyed without the leading dashes: "--game-server H:P"
    /// is stored under "game-server". Program adds the demo's values and "auto-login" here too.
    /// </summary>
    public readonly Dictionary<string, string> Extra = new();

    /// <summary>
    /// In a verbatim string the line breaks and indentation print as typed, and a doubled quote
    /// prints as one. The text is written without formatting, so {0} appears literally.
    /// </summary>
    public const string Usage =
@"Shell.Desktop: the game client shell.

usage: Shell.Desktop [options]
  --headless          run without a window (never touches the graphics library)
  --frames N          stop after N frames
  --package DIR       folder of packaged files (read-only)
  --data-dir DIR      persistent data folder (default: the user's data folder)
  --update-url URL    update address pattern (""{0}"" included) in place of the packaged one
  --lang CODE         system language, e.g. zh-CN or en
  --network KIND      lan (default) or carrier (simulates a mobile network)
  --throttle BYTES    the demo update server sends at most BYTES a second (to watch a download)
  --screenshot FILE   write a PNG of the window after the last frame
  --size WxH          window size (default 1280x720)
  --log               switch file logging on from the start
  --demo-ui           show the demo screen
  --demo-page N       the demo screen opened on page N (2: joystick, input, lists, effects)
  --demo-world        show the world demo (3D scene, particles, bloom on B, ray cast from the mouse)
  --world-sprites N   with --demo-world: N more sprite renderers (frame-rate load)
  --world-particles N with --demo-world: N more live particles (frame-rate load)
  --map-editor FILE   edit the block grid FILE (and its markers, FILE.markers.json) in the
                      map editor; a new map when FILE does not exist
  --size-cells W,H    with --map-editor: a new map's width and height in cells (default 64,64)
  --dev-scripts DIR   scripts from a source folder (e.g. demo/lua) instead of the script
                      bundles; a saved file is reloaded while the client runs
  --report-handles F  at exit, write the native objects scripts hold (with the script line
                      that took each) to file F
  --help              this text

launch settings (--NAME VALUE; the demo run fills the first four itself):
  --game-server H:P   the game server the scripts connect to
  --netKeyFile FILE   the session key file of the game server
  --report-url URL    performance reports to http://HOST[:PORT]/api/apm/KEY
  --resolver-url URL  the name resolver the reports fall back to
  --apm-host HOST     report service host (in place of --report-url), with
  --apm-key KEY       its access key, --apm-resolver URL and --apm-proxy-port PORT
  --package-id ID     the application's package identifier
  --script-start-seconds N  a headless smoke run's wait for the scripts after the hand-over (default 15)
  --NAME VALUE        any other setting the scripts read (Application.LaunchSetting)

Paths are relative to the folder the command is typed in. A headless run without --frames exits 0
once the scripts started, 3 when the start-up halted, 4 when the scripts did not start, 2 on a bad
command line or a missing package.";

    /// <summary>Parses the arguments; on a mistake returns null and sets the error text.</summary>
    public static HostOptions Parse(string[] args, out string error)
    {
        error = null;
        var o = new HostOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the argument after the current option and moves i onto it, so the loop does
            // not read the value as an option of its own. Any text is taken, even one starting
            // with "--", unlike in the default case below.
            string Next()
            {
                if (i + 1 >= args.Length) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            // A FormatException from Next or from a case ends up in the catch below, so a case
            // reports a mistake by throwing one with the text the user should see.
            try
            {
                switch (a)
                {
                    case "--headless": o.Headless = true; break;
                    case "--frames":
                        // NumberStyles.None admits digits only, so "-5", "+5" and "1,000" fail, as
                        // does a number too large for an int. "0" parses and is then refused by
                        // the range test.
                        if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Frames) || o.Frames < 1)
                            throw new FormatException("--frames needs a positive whole number");
                        break;
                    case "--package": o.Package = Next(); break;
                    case "--data-dir": o.DataDir = Next(); break;
                    case "--update-url": o.UpdateUrl = Next(); break;
                    case "--lang": o.Lang = Next(); break;
                    case "--network":
                        // Lower-cased before the test, so "LAN" is accepted and stored as "lan".
                        o.Network = Next().ToLowerInvariant();
                        if (o.Network is not ("lan" or "carrier")) throw new FormatException("--network is lan or carrier");
                        break;
                    case "--screenshot": o.Screenshot = Next(); break;
                    case "--throttle":
                        // 0 is accepted and means no limit; a minus sign already fails the parse.
                        if (!long.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Throttle))
                            throw new FormatException("--throttle needs a whole number of bytes a second");
                        break;
                    case "--size":
                        var parts = Next().Split('x');
                        // The count is tested first, because the parts are indexed next: "1280"
                        // gives one part and is refused there. The separator is a small x, so
                        // "1280X720" is refused as well. These parses admit a sign, and the lower
                        // bound of 64 turns negative sizes away.
                        if (parts.Length != 2 || !int.TryParse(parts[0], out o.Width) || !int.TryParse(parts[1], out o.Height) || o.Width < 64 || o.Height < 64)
                            throw new FormatException("--size is WIDTHxHEIGHT, at least 64x64");
                        break;
                    case "--log": o.Log = true; break;
                    case "--demo-ui": o.DemoUi = true; break;
                    case "--demo-page":
                        if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out o.DemoPage) || o.DemoPage is < 1 or > 2)
                            throw new FormatException("--demo-page is 1 or 2");
                        // Naming a page implies the demo screen, which also makes StandaloneDemo
                        // true and keeps the demo servers from starting.
                        o.DemoUi = true;
                        break;
                    case "--demo-world": o.DemoWorld = true; break;
                    case "--world-sprites":
                        if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out o.WorldSprites)) throw new FormatException("--world-sprites needs a whole number");
                        break;
                    case "--world-particles":
                        if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out o.WorldParticles)) throw new FormatException("--world-particles needs a whole number");
                        break;
                    // Made absolute here against the current folder, so ResolvePaths leaves this
                    // field out; the script folder and the handle report are treated the same way.
                    case "--map-editor": o.MapEditor = Path.GetFullPath(Next()); break;
                    case "--size-cells":
                        var cells = Next().Split(',');
                        // The product is taken as a long because it can exceed an int: 65536,65536
                        // gives 4,294,967,296, which would wrap to 0 and pass the limit. 4000,4000
                        // is exactly 16,000,000 and is accepted.
                        if (cells.Length != 2 || !int.TryParse(cells[0], out int cw) || !int.TryParse(cells[1], out int ch) || cw < 1 || ch < 1 || (long)cw * ch > 16_000_000)
                            throw new FormatException("--size-cells is WIDTH,HEIGHT in cells (at least 1,1; at most 16 million cells)");
                        o.SizeCells = (cw, ch);
                        break;
                    case "--dev-scripts":
                        o.DevScripts = Path.GetFullPath(Next());
                        // Checked while parsing, so a mistyped folder ends the run with exit code
                        // 2 before any server or window is started. The message shows the full
                        // path that was looked for.
                        if (!Directory.Exists(o.DevScripts)) throw new FormatException("--dev-scripts: folder not found: " + o.DevScripts);
                        break;
                    case "--report-handles": o.ReportHandles = Path.GetFullPath(Next()); break;
                    case "--help": case "-h": o.Help = true; break;
                    default:
                        // An unknown option counts as a launch setting only when a value follows
                        // that does not start with "--". "--foo bar" stores foo = bar, and a
                        // repeat replaces it; "--foo --log", a final "--foo" and a bare "foo" are
                        // errors.
                        if (a.StartsWith("--", StringComparison.Ordinal) && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                            o.Extra[a[2..]] = args[++i];
                        else throw new FormatException($"unknown option {a}");
                        break;
                }
            }
            catch (FormatException e)
            {
                // The first mistake stops the parse, and the half-filled object is dropped.
                error = e.Message;
                return null;
            }
        }
        o.ResolvePaths(Environment.CurrentDirectory);
        return o;
    }

    /// <summary>
    /// The editor reads the demo's models from its package source ("demo/package/Resources").
    /// </summary>
    private static void MapEditorFolders(EngineOptions e)
    {
        var demo = DemoFolder();
        // ??= keeps a package folder given with --package; the demo's own is used only when none
        // was typed.
        if (demo != null) e.PackageRoot ??= Path.Combine(demo, "package");
    }

    /// <summary>
    /// The demo's design tables, for the editor and the client's map scene alike: their paths climb from
    /// the application data path ("ExcelConfig/" three folders up, "GameLua/" two), so that path is
    /// "demo/design/client/game/Data" of the checkout. Null outside a checkout.
    /// </summary>
    public static string DesignDataPath()
    {
        var demo = DemoFolder();
        return demo == null ? null : Path.Combine(demo, "design", "client", "game", "Data");
    }

    private static string DemoFolder()
    {
        // The folder found lies directly inside the demo folder, so its parent is the base that
        // both callers append to. Null is passed on, and each caller handles it.
        var ui = Render.DemoUiScreen.FindDemoFolder();
        return ui == null ? null : Path.GetDirectoryName(ui);
    }

    /// <summary>Launch settings that name a file or folder.</summary>
    public static readonly string[] PathSettings = { "netKeyFile" };

    /// <summary>Paths typed on the command line are relative to the folder the command was typed in.</summary>
    public void ResolvePaths(string typedIn)
    {
        // Null and empty pass through unchanged, so an option that was not given can still be told
        // by null. With "pkg" typed in /home/u the result is /home/u/pkg; a path that is already
        // absolute keeps its place.
        string Full(string p) => string.IsNullOrEmpty(p) ? p : Path.GetFullPath(p, typedIn);
        Package = Full(Package);
        DataDir = Full(DataDir);
        Screenshot = Full(Screenshot);
        // The loop runs over the names, not over Extra, so entries can be replaced on the way. A
        // new setting that holds a path has to be listed in PathSettings, or it stays as typed.
        foreach (var name in PathSettings)
            if (Extra.TryGetValue(name, out var v)) Extra[name] = Full(v);
    }

    public EngineOptions ToEngineOptions()
    {
        var e = new EngineOptions
        {
            PackageRoot = Package,
            DataDir = DataDir,
            Language = Lang,
            Network = Network,
            UpdateUrl = UpdateUrl,
            ScreenWidth = Width,
            ScreenHeight = Height,
            Headless = Headless,
            ApplicationDataPath = DesignDataPath(),
        };
        // Copied entry by entry, so a setting added to this object's Extra afterwards does not
        // reach the engine options.
        foreach (var (k, v) in Extra) e.Extra[k] = v;
        // Has to follow the initializer, since it fills PackageRoot only when that is still null.
        if (MapEditor != null) MapEditorFolders(e);
        return e;
    }
}
