using System.Text;
using Shell.Common;

namespace Packer;

/// <summary>File list text: one "path\tcrc\tsize" line per file in path order, size in 1024-byte units rounded up.</summary>
public static class FileList
{
    public static string Write(IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        var sb = new StringBuilder();
        foreach (var (path, data) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            sb.Append(path).Append('\t').Append(Crc32.ToText(Crc32.Compute(data))).Append('\t').Append(SizeUnits(data.Length)).Append('\n');
        return sb.ToString();
    }

    /// <summary>The paths a list text names, in its order.</summary>
    public static List<string> Paths(string text)
    {
        var paths = new List<string>();
        foreach (var line in text.Split('\n'))
        {
            int tab = line.IndexOf('\t');
            if (tab > 0) paths.Add(line[..tab]);
        }
        return paths;
    }

    /// <summary>A file of 1 byte counts as 1 unit, so only an empty file shows as 0.</summary>
    public static long SizeUnits(long bytes) => (bytes + 1023) / 1024;
}
