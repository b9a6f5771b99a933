/*
 * Gives resource tests a catalogue they can fill, start and disturb. AddPackage, AddOut and
 * AddServer store a bundle in one of the three sources and record its checksum, size and
 * dependencies; Start then writes the manifest, hands the lists to ResourceManager and steps the
 * engine until it reports ready. Bundles have to be added before Start, or the manifest lacks
 * their dependencies. Serve answers requests while the test runs and looks at Served, FailNext and
 * Held, through which a test chooses, fails or delays an answer. Calls records the callbacks of a
 * load.
 */
using System.Collections.Concurrent;
using System.Text;
using Shell.Boot;
using Shell.Resources;
using Shell.Script;
using Shell.Tests.Boot;

namespace Shell.Tests.Resources;

/// <summary>
/// A headless engine with a package folder, an update directory and a resource server on
/// 127.0.0.1, all holding real bundles; the three catalogue lists are built as files are added.
/// </summary>
public sealed class CatalogueFixture : IDisposable
{
    /// <summary>
    /// The random part keeps fixtures apart, so tests running side by side do not share files.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "catalogue-test-" + Guid.NewGuid().ToString("N"));
    public string Package => Path.Combine(Root, "package");
    public string Data => Path.Combine(Root, "data");
    public string OutDir => Path.Combine(Data, "out");
    public readonly HeadlessDriver Driver;
    public readonly LoopbackHttpServer Server = new();
    public readonly BootState State = new();

    /// <summary>
    /// Maps "Android/" plus the bundle name to its checksum. Sizes uses the same keys, while Deps,
    /// Served, FailNext, Held and Fetched use the bare name.
    /// </summary>
    public readonly Dictionary<string, string> App = new(), Sd = new(), Remote = new();
    public readonly Dictionary<string, int> Sizes = new();
    public readonly Dictionary<string, IReadOnlyList<string>> Deps = new();

    /// <summary>What the server holds, by bundle name.</summary>
    public readonly ConcurrentDictionary<string, byte[]> Served = new();
    /// <summary>Remaining failures (HTTP 500) per bundle name.</summary>
    public readonly ConcurrentDictionary<string, int> FailNext = new();
    /// <summary>Bundle names whose answer waits until released.</summary>
    public readonly ConcurrentDictionary<string, ManualResetEventSlim> Held = new();
    /// <summary>
    /// Bundle names in the order their requests came in, including those answered with 404 or 500.
    /// Also serves as the lock for MaxInFlight.
    /// </summary>
    public readonly ConcurrentQueue<string> Fetched = new();
    private int inFlight;
    /// <summary>
    /// The highest number of bundle requests that were being answered at the same moment.
    /// </summary>
    public int MaxInFlight;
    public int Ready;
    /// <summary>Key the package files are XOR-ed with as they are written (0 = plain).</summary>
    public byte PackageXor;

    public CatalogueFixture()
    {
        Directory.CreateDirectory(Package);
        Driver = new HeadlessDriver(new EngineOptions { PackageRoot = Package, DataDir = Data });
        Directory.CreateDirectory(OutDir);
        // The {0} stays in the text as the place for the version. The setting is static, so it is
        // not private to this fixture.
        GameDefine.LoadRootPath = Server.BaseUrl + "/res/{0}/";
        Server.OnRequestAsync = Serve;
    }

    public ResourceManager Rm => ResourceManager.Instance;

    private async Task<(int, byte[])> Serve(LoopbackHttpServer.Request request)
    {
        // "/res/{version}/Android/{bundle}"
        var target = request.Target;
        if (!target.StartsWith("/res/")) return (404, Array.Empty<byte>());
        // Cuts off the version: in "/res/12/Android/a.ab" the search from index 5 finds the slash
        // at 7 and leaves "Android/a.ab". With no further slash the whole target remains and gets
        // a 404 below.
        var rest = target[(target.IndexOf('/', 5) + 1)..];
        if (!rest.StartsWith("Android/")) return (404, Array.Empty<byte>());
        var name = rest["Android/".Length..];
        Fetched.Enqueue(name);
        int now = Interlocked.Increment(ref inFlight);
        // Comparing and storing are two steps, so requests running side by side need the lock to
        // keep the highest value.
        lock (Fetched) MaxInFlight = Math.Max(MaxInFlight, now);
        try
        {
            // The blocking wait goes to a pool thread and ends after 10 seconds at most; the
            // answer is then sent even if nobody released it.
            if (Held.TryGetValue(name, out var gate)) await Task.Run(() => gate.Wait(10_000));
            else await Task.Delay(15);
            // Checked after the wait, so a held bundle can also fail. A count of 2 gives two 500
            // answers, and the third request is served normally.
            if (FailNext.TryGetValue(name, out var left) && left > 0)
            {
                FailNext[name] = left - 1;
                return (500, Array.Empty<byte>());
            }
            return Served.TryGetValue(name, out var bytes) ? (200, bytes) : (404, Array.Empty<byte>());
        }
        finally
        {
            // In a finally block, so failed and missing bundles are counted down too.
            Interlocked.Decrement(ref inFlight);
        }
    }

    /// <summary>A bundle of text assets (name, text).</summary>
    public static byte[] Bundle(string bundleName, params (string asset, string text)[] assets)
    {
        var w = new BundleWriter(bundleName);
        foreach (var (asset, text) in assets) w.Add(asset, AssetKind.Text, Encoding.UTF8.GetBytes(text));
        return w.ToArray();
    }

    /// <summary>A bundle holding one text asset named after the bundle's file name.</summary>
    public static byte[] Simple(string bundleName, string text = null) =>
        Bundle(bundleName, (Path.GetFileNameWithoutExtension(bundleName), text ?? bundleName));

    public string AddPackage(string name, byte[] bytes, params string[] deps) => Add(App, Path.Combine(Package, "Android", name), name, bytes, deps);

    public string AddOut(string name, byte[] bytes, params string[] deps) => Add(Sd, Path.Combine(OutDir, "Android", name), name, bytes, deps);

    public string AddServer(string name, byte[] bytes, params string[] deps)
    {
        Served[name] = bytes;
        // With no file path, Add writes nothing to disk and the bytes exist only in Served.
        return Add(Remote, null, name, bytes, deps);
    }

    private string Add(Dictionary<string, string> list, string file, string name, byte[] bytes, string[] deps)
    {
        if (file != null)
        {
            // Applies to package files only and makes a new array, so the caller's bytes stay as
            // they were.
            if (list == App && PackageXor != 0) bytes = bytes.Select(b => (byte)(b ^ PackageXor)).ToArray();
            Directory.CreateDirectory(Path.GetDirectoryName(file));
            File.WriteAllBytes(file, bytes);
        }
        // Taken after the XOR, so the checksum is that of the bytes as stored.
        var crc = Crc32.TextOf(bytes);
        list["Android/" + name] = crc;
        Sizes["Android/" + name] = bytes.Length;
        // Adding a bundle again without dependencies keeps the earlier ones, so a newer copy on
        // the server need not repeat them; a list that is not empty replaces them.
        if (!Deps.ContainsKey(name) || deps.Length > 0) Deps[name] = deps;
        return crc;
    }

    /// <summary>The two masked script bundles and the manifest in the package.</summary>
    public void AddStartupFiles()
    {
        foreach (var (name, script) in new[] { ("lua/lua_main.ab", "LuaStart"), ("lua/lua_config.ab", "Config") })
        {
            var bytes = Bundle(name, (script, "return '" + script + "'"));
            // Masks the array in place, and must come before AddPackage so that file and checksum
            // both hold the masked form.
            ScriptMask.Apply(bytes);
            AddPackage(name, bytes);
        }
    }

    /// <summary>
    /// The manifest is built before AddPackage enters "Android" in Deps, so on the first call it
    /// does not list itself.
    /// </summary>
    private void WriteManifest() => AddPackage("Android", ManifestBundle(Deps));

    /// <summary>The manifest bundle ("Android") of these direct dependencies.</summary>
    public static byte[] ManifestBundle(IReadOnlyDictionary<string, IReadOnlyList<string>> deps)
    {
        var w = new BundleWriter("Android");
        w.Add(AssetBundleManifest.AssetName, AssetKind.Manifest, AssetBundleManifest.Build(deps).ToJson());
        return w.ToArray();
    }

    /// <summary>Builds the catalogue from the lists and runs the start-up sequence until ready.</summary>
    public ResourceManager Start()
    {
        // Added only when missing, so a test can supply its own script bundles first.
        if (!App.ContainsKey("Android/lua/lua_main.ab")) AddStartupFiles();
        if (!File.Exists(Path.Combine(Package, "gameDefine.txt"))) WritePackageText("gameDefine.txt", "productName=Test\n");
        // Comes after all other bundles, the start-up ones included, because it is a snapshot of
        // Deps.
        WriteManifest();
        Rm.InitFileDic(App, Sd, Remote, () => Ready++, Sizes);
        Assert.True(StepUntil(() => Ready > 0), "the catalogue never became ready");
        return Rm;
    }

    /// <summary>
    /// XOR with 0 changes nothing, so plain packages take the same way. PackageXor must be set
    /// before the first file is written, or files with different keys get mixed.
    /// </summary>
    public void WritePackageText(string name, string text) =>
        File.WriteAllBytes(Path.Combine(Package, name), Encoding.UTF8.GetBytes(text).Select(b => (byte)(b ^ PackageXor)).ToArray());

    public bool StepUntil(Func<bool> condition, int seconds = 10) =>
        Driver.StepUntilReal(condition, TimeSpan.FromSeconds(seconds));

    public void Release(string name)
    {
        // A gate stays open once set, so later requests for the same bundle pass too. A name that
        // is not held is ignored.
        if (Held.TryGetValue(name, out var gate)) gate.Set();
    }

    public void Dispose()
    {
        // Opens all gates first, so no request is still waiting on one when the server is shut
        // down.
        foreach (var gate in Held.Values) gate.Set();
        Driver.Dispose();
        Server.Dispose();
        State.Dispose();
        // A file still in use leaves the folder behind instead of failing a test that has passed.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects the callbacks of one request and counts them.</summary>
public sealed class Calls
{
    public readonly List<(object obj, string path)> Got = new();
    public void On(object obj, string path) => Got.Add((obj, path));
    public LoadAssetFinish Callback => On;
    public int Count => Got.Count;
    /// <summary>
    /// Throws on none as well as on several, so reading it also checks that the callback came
    /// exactly once.
    /// </summary>
    public object Obj => Got.Count == 1 ? Got[0].obj : throw new InvalidOperationException($"{Got.Count} callbacks");
}
