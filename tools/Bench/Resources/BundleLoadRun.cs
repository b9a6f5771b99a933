/*
 * Run calls OneRound six times on one temporary folder and reports on the last five. The first
 * round writes the bundle files and later ones reuse them, but each builds a new driver, catalogue
 * and manifest, so the bundles have to be opened again. Only the requests and the frames until the
 * last callback are timed. The catalogue is static state, so OneRound resets it before use and
 * again after success.
 */
using System.Diagnostics;
using System.Text;
using Shell.Resources;

namespace Bench.Resources;

/// <summary>
/// Timed run: 200 bundles with three dependencies each, opened from the update directory through
/// LoadAsset on a headless engine stepped as fast as it goes. Prints bundles per second.
/// </summary>
public static class BundleLoadRun
{
    public const string Command = "resources-load";
    /// <summary>
    /// A round opens Top * (DepsEach + 1) = 800 files, as no two top bundles share a dependency.
    /// </summary>
    private const int Top = 200, DepsEach = 3, Rounds = 5;

    public static void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "shell-bench-load-" + Guid.NewGuid().ToString("N"));
        try
        {
            var results = new List<double>();
            // Runs from 0 to Rounds inclusive, which makes six rounds with five kept.
            for (int round = 0; round <= Rounds; round++)
            {
                double seconds = OneRound(root);
                if (round > 0) results.Add(seconds); // the first round warms up
            }
            results.Sort();
            // Relies on the sort above, as does results[0], the shortest time, in the printout.
            double median = results[results.Count / 2];
            Console.WriteLine($"200 bundles x 3 dependencies from the update directory ({Top * (DepsEach + 1)} files opened per round, {Rounds} rounds)");
            Console.WriteLine($"  median {median * 1000:F1} ms per round, best {results[0] * 1000:F1} ms");
            Console.WriteLine($"  {Top / median:F0} bundles/s with their dependencies ({Top * (DepsEach + 1) / median:F0} files/s)");
        }
        finally
        {
            // Also runs when a round throws. A folder that was never created raises
            // DirectoryNotFoundException, which is an IOException and is swallowed too.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static double OneRound(string root)
    {
        var data = Path.Combine(root, "data");
        var outAndroid = Path.Combine(data, "out", "Android");
        using var driver = new HeadlessDriver(new EngineOptions { DataDir = data, PackageRoot = root });
        // The reset has to come before Instance is read and the catalogue is built, so that
        // nothing from an earlier round counts as loaded.
        ResourceManager.ResetCatalogue();
        var rm = ResourceManager.Instance;
        var sd = new Dictionary<string, string>();
        var direct = new Dictionary<string, IReadOnlyList<string>>();
        var payload = new byte[16 * 1024];
        new Random(7).NextBytes(payload);
        for (int i = 0; i < Top; i++)
        {
            var deps = new string[DepsEach];
            for (int d = 0; d < DepsEach; d++)
            {
                deps[d] = $"dep/b{i}_{d}.ab";
                Write(outAndroid, deps[d], payload, sd);
                // Dependencies get an empty list of their own, so the manifest has an entry for
                // all 800 bundles.
                direct[deps[d]] = Array.Empty<string>();
            }
            var name = $"top/b{i}.ab";
            Write(outAndroid, name, payload, sd);
            direct[name] = deps;
        }
        rm.BuildCatalogue(null, sd, null, null);
        rm.manifest = AssetBundleManifest.Build(direct);

        int done = 0;
        // Only a non-null object counts, so one failed load keeps done below Top. The loop below
        // then runs to its 60-second limit and the round ends in an exception, not in a wrong
        // time.
        LoadAssetFinish cb = (obj, path) => { if (obj != null) done++; };
        var clock = Stopwatch.StartNew();
        // The requests are all made before the first Step of the wait loop. Paths leave out the
        // ".ab" that the listed file names carry.
        for (int i = 0; i < Top; i++) rm.LoadAsset($"top/b{i}", cb, 0);
        var limit = TimeSpan.FromSeconds(60);
        while (done < Top && clock.Elapsed < limit) driver.Step();
        clock.Stop();
        if (done < Top) throw new InvalidOperationException($"only {done} of {Top} bundles loaded");
        ResourceManager.ResetCatalogue();
        return clock.Elapsed.TotalSeconds;
    }

    private static void Write(string dir, string name, byte[] payload, Dictionary<string, string> list)
    {
        var path = Path.Combine(dir, name);
        // Skips only the file writing. The list entry below is still needed, because the
        // dictionary is new in each round.
        if (!File.Exists(path))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            var w = new BundleWriter(name);
            w.Add(Path.GetFileNameWithoutExtension(name), AssetKind.Bytes, payload);
            w.Add("readme", AssetKind.Text, Encoding.UTF8.GetBytes(name));
            File.WriteAllBytes(path, w.ToArray());
        }
        // The "Android/" prefix mirrors the folder that the files lie in under "out", so key and
        // file path have to change together.
        list["Android/" + name] = "1";
    }
}
