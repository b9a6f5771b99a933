using Shell.Net;

namespace Shell.Tests.Net;

internal static class TestKeys
{
    /// <summary>Entry i is i * 1000 + 7, modulus 65521: easy to follow by hand in byte vectors.</summary>
    public static NetKey Simple()
    {
        var table = new int[NetKey.TableSize];
        for (int i = 0; i < table.Length; i++) table[i] = i * 1000 + 7;
        return new NetKey(table, 65521);
    }

    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Shell.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    public static string DemoKeyFile() => Path.Combine(RepoRoot(), "demo", "net", "netkey.txt");

    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));
}
