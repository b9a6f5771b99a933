using BenchmarkDotNet.Attributes;
using Shell.Resources;

namespace Bench.Resources;

/// <summary>
/// The catalogue merge of boot lists already read (50,000 files), and cache hits through LoadAsset. The whole
/// initialisation from list texts, beside its anchor, is the "catalogue" run.
/// </summary>
[MemoryDiagnoser]
public class CatalogueBench
{
    private HeadlessDriver driver;
    private string dataDir;
    private ResourceManager rm;
    private Dictionary<string, string> app, sd, server;
    private Dictionary<string, int> sizes;
    private string[] cachedPaths;
    private LoadAssetFinish callback;
    private int delivered;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "shell-bench-" + Guid.NewGuid().ToString("N"));
        driver = new HeadlessDriver(new EngineOptions { DataDir = dataDir, PackageRoot = dataDir });
        ResourceManager.ResetCatalogue();
        rm = ResourceManager.Instance;

        // 50,000 packaged files; the server lists all of them with 2,000 changed, the update
        // directory holds 1,000 of those already.
        app = new(); sd = new(); server = new(); sizes = new();
        for (int i = 0; i < 50_000; i++)
        {
            var key = $"Android/group{i % 200}/bundle_{i}.ab";
            var crc = (0x10000000u + (uint)i).ToString("x");
            app[key] = crc;
            sizes[key] = 20 + i % 500;
            server[key] = i % 25 == 0 ? "f" + crc : crc;
            if (i % 50 == 0) sd[key] = "f" + crc;
        }

        ResourceManager.ResetCatalogue();
        var cached = new Dictionary<string, string>();
        cachedPaths = new string[1000];
        for (int i = 0; i < cachedPaths.Length; i++)
        {
            cachedPaths[i] = $"ui/panel_{i}";
            cached[$"Android/ui/panel_{i}.ab"] = "1";
        }
        rm.BuildCatalogue(cached, null, null, null);
        foreach (var p in cachedPaths) rm.MualAddAsset(p, new TextAsset(p, Array.Empty<byte>()), 0);
        callback = (obj, path) => delivered++;
    }

    [Benchmark(Description = "catalogue merge of read lists, 50,000 files")]
    public int BuildCatalogue()
    {
        ResourceManager.ResetCatalogue();
        rm.BuildCatalogue(app, sd, server, sizes);
        return rm.updateInfo.AllCount;
    }

    [Benchmark(Description = "LoadAsset of 1,000 cached assets", OperationsPerInvoke = 1000)]
    public int LoadCached()
    {
        // The build benchmark may have replaced the package list; the cached paths must stay listed.
        if (!ResourceManager.appFileDic.ContainsKey("ui/panel_0.ab")) RestoreCachedList();
        foreach (var p in cachedPaths) rm.LoadAsset(p, callback, 0);
        return delivered;
    }

    private void RestoreCachedList()
    {
        foreach (var p in cachedPaths) ResourceManager.appFileDic[p + ".ab"] = "1";
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        driver.Dispose();
        ResourceManager.ResetCatalogue();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
