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

    public static string DemoKeyFile() => Path.Combine(TestDirs.RepoRoot, "demo", "net", "netkey.txt");

    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));
}
