#nullable enable
using System.Globalization;

namespace Shell.Net;

/// <summary>
/// The scrambling key and checksum modulus shared by the client and the game server, read from a
/// small text file (format in demo/net/README.md): "modulus=N" and "key=" with 128 comma-separated integers.
/// </summary>
public sealed class NetKey
{
    public const int TableSize = 128;

    /// <summary>Name of the configuration entry that gives the key file's path.</summary>
    public const string ConfigName = "netKeyFile";

    public int[] Table { get; }
    public int Modulus { get; }

    public NetKey(int[] table, int modulus)
    {
        if (table == null || table.Length != TableSize)
            throw new ArgumentException("key table needs " + TableSize + " entries", nameof(table));
        if (modulus <= 0) throw new ArgumentOutOfRangeException(nameof(modulus), "modulus must be positive");
        Table = (int[])table.Clone();
        Modulus = modulus;
    }

    /// <summary>Parses the key file's text; throws FormatException naming what is wrong.</summary>
    public static NetKey Parse(string? text)
    {
        int? modulus = null;
        var table = new List<int>(TableSize);
        using var reader = new StringReader(text ?? "");
        string? line;
        int lineNo = 0;
        while ((line = reader.ReadLine()) != null)
        {
            lineNo++;
            line = line.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) throw new FormatException("line " + lineNo + ": expected name=value");
            string name = line[..eq].Trim();
            string value = line[(eq + 1)..].Trim();
            switch (name)
            {
                case "modulus":
                    modulus = ParseInt(value, lineNo);
                    break;
                case "key":
                    foreach (var part in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        table.Add(ParseInt(part, lineNo));
                    break;
                default:
                    throw new FormatException("line " + lineNo + ": unknown entry '" + name + "'");
            }
        }
        if (modulus == null) throw new FormatException("no modulus entry");
        if (modulus <= 0) throw new FormatException("modulus must be positive");
        if (table.Count != TableSize) throw new FormatException("key has " + table.Count + " entries, needs " + TableSize);
        return new NetKey(table.ToArray(), modulus.Value);
    }

    /// <summary>Reads and parses the key file; null (and a log line) when it is missing or malformed.</summary>
    public static NetKey? Load(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or NotSupportedException)
        {
            Log.Error("net key file " + path + " unusable: " + e.Message);
            return null;
        }
    }

    private static int ParseInt(string s, int lineNo)
    {
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            throw new FormatException("line " + lineNo + ": '" + s + "' is not a 32-bit integer");
        return v;
    }
}
