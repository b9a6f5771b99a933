using System.Diagnostics;
using System.Text;
using Shell.Boot;
using Shell.Resources;

namespace Bench.Resources;

/// <summary>
/// The whole catalogue initialisation from list texts (packaged, update directory and server lists read
/// with <c>FileList.Parse</c>, then the catalogue built) at 5,000, 50,000 and 500,000 files, beside the
/// anchor: the same three texts split into plain dictionaries. A second line does the catalogue's whole job
/// with plain splits (sizes, names, the three comparisons), and a third times one map insert of a ready key,
/// the memory system's own cost at that size. Time and bytes per file, collections per round (gen 0/1/2),
/// the ratios.
/// Usage: catalogue
/// </summary>
public static class CatalogueRun
{
    public static int Run()
    {
        EngineConsole.Echo = false;
        var dataDir = Path.Combine(Path.GetTempPath(), "shell-bench-" + Guid.NewGuid().ToString("N"));
        using var driver = new HeadlessDriver(new EngineOptions { DataDir = dataDir, PackageRoot = dataDir });
        Console.WriteLine("catalogue: initialisation from list texts (server lists every file with 1 in 25 changed, the update directory 1 in 50)");
        foreach (int n in new[] { 5_000, 50_000, 500_000 }) Measure(n);
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return 0;
    }

    private static void Measure(int n)
    {
        var app = new StringBuilder();
        var sd = new StringBuilder();
        var server = new StringBuilder();
        for (int i = 0; i < n; i++)
        {
            var key = $"Android/group{i % 200}/bundle_{i}.ab";
            var crc = (0x10000000u + (uint)i).ToString("x");
            int size = 20 + i % 500;
            app.Append(key).Append('\t').Append(crc).Append('\t').Append(size).Append('\n');
            server.Append(key).Append('\t').Append(i % 25 == 0 ? "f" + crc : crc).Append('\t').Append(size).Append('\n');
            if (i % 50 == 0) sd.Append(key).Append('\t').Append("f" + crc).Append('\t').Append(size).Append('\n');
        }
        string appText = app.ToString(), sdText = sd.ToString(), serverText = server.ToString();
        int rounds = Math.Max(3, 1_000_000 / n);

        // The memory system's own growth: one insert of a ready key into a map sized for all of them.
        var keys = appText.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[..l.IndexOf('\t')]).ToArray();
        var insert = new Figure();
        var ours = new Figure();
        var plain = new Figure();
        var sameJob = new Figure();
        double parseMs = 0;
        int listed = 0, sameListed = 0;
        for (int r = 0; r < rounds; r++)
        {
            listed = ours.Time(() =>
            {
                var sw = Stopwatch.StartNew();
                var sizes = new Dictionary<string, int>(StringComparer.Ordinal);
                var a = FileList.Parse(appText, sizes, "app", 0);
                var s = FileList.Parse(sdText, sizes, "sd", 0, a);
                var v = FileList.Parse(serverText, sizes, "server", 0, a);
                parseMs += sw.Elapsed.TotalMilliseconds;
                ResourceManager.ResetCatalogue();
                var rm = ResourceManager.Instance;
                rm.BuildCatalogue(a, s, v, sizes);
                return rm.updateInfo.AllCount;
            });
            if (plain.Time(() => Split(appText).Count + Split(sdText).Count + Split(serverText).Count) == 0)
                throw new InvalidOperationException("empty lists");
            sameListed = sameJob.Time(() => PlainCatalogue(appText, sdText, serverText));
            insert.Time(() =>
            {
                var map = new Dictionary<string, string>(keys.Length, StringComparer.Ordinal);
                foreach (var k in keys) map[k] = k;
                return map.Count;
            });
        }
        ResourceManager.ResetCatalogue();
        if (sameListed != listed) throw new InvalidOperationException($"the plain catalogue lists {sameListed} to fetch, ours {listed}");

        double ms = ours.Median, anchor = plain.Median, same = sameJob.Median;
        Console.WriteLine($"  {n,7:N0} files: {ours.Line(n, rounds)} ({listed:N0} to fetch, reading the lists {parseMs / ours.Total:P0} of the time)");
        Console.WriteLine($"           plain split {plain.Line(n, rounds)}; ratio {ms / anchor:F2}");
        Console.WriteLine($"           plain catalogue {sameJob.Line(n, rounds)}; ratio {ms / same:F2}");
        Console.WriteLine($"           one map insert of a ready key: {insert.Median * 1e6 / n:F0} ns");
    }

    /// <summary>Lines cut at tabs into path → CRC, nothing checked.</summary>
    private static Dictionary<string, string> Split(string text)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            var f = line.Split('\t');
            if (f.Length >= 2) map[f[0]] = f[1];
        }
        return map;
    }

    /// <summary>
    /// The catalogue's job written plainly: the three lists split with their sizes, then names without the
    /// platform folder, the update-directory and server entries that differ, and the count to fetch.
    /// </summary>
    private static int PlainCatalogue(string appText, string sdText, string serverText)
    {
        var sizes = new Dictionary<string, int>(StringComparer.Ordinal);
        Dictionary<string, string> Read(string text)
        {
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var line in text.Split('\n'))
            {
                var f = line.Split('\t');
                if (f.Length < 2 || f.Length > 3) continue;
                map[f[0]] = f[1];
                if (f.Length == 3) sizes[f[0]] = int.Parse(f[2]);
            }
            return map;
        }
        var appList = Read(appText);
        var sdList = Read(sdText);
        var serverList = Read(serverText);
        var packed = new Dictionary<string, string>(StringComparer.Ordinal);
        var local = new Dictionary<string, string>(StringComparer.Ordinal);
        var remote = new Dictionary<string, string>(StringComparer.Ordinal);
        var fileSizes = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, crc) in appList)
        {
            var name = key[(key.IndexOf('/') + 1)..];
            packed[name] = crc;
            fileSizes[name] = sizes.GetValueOrDefault(key);
        }
        foreach (var (key, crc) in sdList)
        {
            var name = key[(key.IndexOf('/') + 1)..];
            if (packed.TryGetValue(name, out var p) && p == crc) continue;
            local[name] = crc;
            fileSizes[name] = sizes.GetValueOrDefault(key);
        }
        foreach (var (key, crc) in serverList)
        {
            var name = key[(key.IndexOf('/') + 1)..];
            if (packed.TryGetValue(name, out var p) && p == crc) continue;
            if (local.TryGetValue(name, out var l) && l == crc) continue;
            remote[name] = crc;
            fileSizes[name] = sizes.GetValueOrDefault(key);
        }
        return remote.Count;
    }

    /// <summary>Times of one contender over the rounds, with the bytes it allocated and the collections it saw.</summary>
    private sealed class Figure
    {
        private readonly List<double> ms = new();
        private long bytes;
        private readonly int[] collections = new int[3];
        private TimeSpan pause;

        public int Time(Func<int> work)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var gc = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
            var paused = GC.GetTotalPauseDuration();
            var sw = Stopwatch.StartNew();
            int result = work();
            sw.Stop();
            pause += GC.GetTotalPauseDuration() - paused;
            ms.Add(sw.Elapsed.TotalMilliseconds);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            for (int g = 0; g < 3; g++) collections[g] += GC.CollectionCount(g) - gc[g];
            return result;
        }

        public double Median => ms.Order().ElementAt(ms.Count / 2);

        public double Total => ms.Sum();

        public string Line(int files, int rounds) =>
            $"{Median:F1} ms = {Median * 1000 / files:F3} us/file, {(double)bytes / rounds / files:F0} B/file, " +
            $"GC {collections[0] / (double)rounds:F1}/{collections[1] / (double)rounds:F1}/{collections[2] / (double)rounds:F1} per round" +
            $" pausing {pause.TotalMilliseconds / rounds:F1} ms";
    }
}
