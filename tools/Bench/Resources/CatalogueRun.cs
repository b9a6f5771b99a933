using System.Diagnostics;
using System.Text;
using Shell.Boot;
using Shell.Resources;

namespace Bench.Resources;

/// <summary>
/// The whole catalogue initialisation from list texts (packaged, update directory and server lists read
/// with <c>FileList.Parse</c>, then the catalogue built) at 5,000, 50,000 and 500,000 files, beside the
/// anchor: the same three texts split into plain dictionaries. Time per file, bytes per file, the ratio.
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
        var rm = ResourceManager.Instance;
        int rounds = Math.Max(3, 1_000_000 / n);

        var ours = new List<double>();
        var plain = new List<double>();
        long oursBytes = 0, plainBytes = 0;
        int[] oursGc = new int[3], plainGc = new int[3];
        double parseMs = 0;
        int listed = 0;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var g = GcCounts();
            var sw = Stopwatch.StartNew();
            var sizes = new Dictionary<string, int>(StringComparer.Ordinal);
            var a = FileList.Parse(appText, sizes, "app", 0);
            var s = FileList.Parse(sdText, sizes, "sd", 0, a);
            var v = FileList.Parse(serverText, sizes, "server", 0, a);
            parseMs += sw.Elapsed.TotalMilliseconds;
            ResourceManager.ResetCatalogue();
            rm = ResourceManager.Instance;
            rm.BuildCatalogue(a, s, v, sizes);
            sw.Stop();
            listed = rm.updateInfo.AllCount;
            oursBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            ours.Add(sw.Elapsed.TotalMilliseconds);
            Add(oursGc, g);

            before = GC.GetAllocatedBytesForCurrentThread();
            g = GcCounts();
            sw.Restart();
            int total = Split(appText).Count + Split(sdText).Count + Split(serverText).Count;
            sw.Stop();
            plainBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            plain.Add(sw.Elapsed.TotalMilliseconds);
            Add(plainGc, g);
            if (total == 0) throw new InvalidOperationException("empty lists");
        }
        double ms = Median(ours), anchor = Median(plain);
        Console.WriteLine($"  {n,7:N0} files: {ms:F1} ms = {ms * 1000 / n:F3} us/file, {(double)oursBytes / rounds / n:F0} B/file ({listed:N0} to fetch);" +
                          $" plain split {anchor:F1} ms = {anchor * 1000 / n:F3} us/file, {(double)plainBytes / rounds / n:F0} B/file; ratio {ms / anchor:F2}");
        Console.WriteLine($"      parse {parseMs / rounds:F1} ms; GC per round ours {oursGc[0] / (double)rounds:F1}/{oursGc[1] / (double)rounds:F1}/{oursGc[2] / (double)rounds:F1}, plain {plainGc[0] / (double)rounds:F1}/{plainGc[1] / (double)rounds:F1}/{plainGc[2] / (double)rounds:F1}");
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

    private static int[] GcCounts() => new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };

    private static void Add(int[] sum, int[] before)
    {
        for (int i = 0; i < 3; i++) sum[i] += GC.CollectionCount(i) - before[i];
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
