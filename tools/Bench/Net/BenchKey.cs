using Shell.Net;

namespace Bench.Net;

internal static class BenchKey
{
    /// <summary>The demo key file when it can be found from here, else a fixed generated key.</summary>
    public static NetKey Load()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var path = Path.Combine(dir.FullName, "demo", "net", "netkey.txt");
                if (File.Exists(path)) return NetKey.Parse(File.ReadAllText(path));
            }
        }
        var rnd = new Random(1);
        var table = new int[NetKey.TableSize];
        for (int i = 0; i < table.Length; i++) table[i] = rnd.Next(0, 65536);
        return new NetKey(table, 65521);
    }
}
