namespace Shell.Map;

/// <summary>
/// The map-type pick list of the map editor, from the design table "ExcelConfig/MapType.txt" (GB2312,
/// "name=number" pieces separated by ","), three folders above the application data path. Loaded on
/// first use, kept until <see cref="Clear"/>.
/// </summary>
public static class MapTypeAttribute
{
    public const string RelativePath = "/../../../ExcelConfig/MapType.txt";

    public static int[] Types = Array.Empty<int>();
    public static string[] Names = Array.Empty<string>();
    private static bool loaded;

    public static string[] GetNames()
    {
        Load();
        return Names;
    }

    public static int GetMapTypeByIdx(int index)
    {
        Load();
        return (uint)index < (uint)Types.Length ? Types[index] : 0;
    }

    /// <summary>The list position of a map type, or −1.</summary>
    public static int GetDefaultIndex(int type)
    {
        Load();
        return Array.IndexOf(Types, type);
    }

    public static void Clear()
    {
        Types = Array.Empty<int>();
        Names = Array.Empty<string>();
        loaded = false;
    }

    private static void Load()
    {
        if (loaded) return;
        loaded = true;
        var path = Path.GetFullPath(DesignTables.DataPath + RelativePath);
        string text;
        try { text = TextEncodings.ReadAllTextGb2312(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"MapTypeAttribute: cannot read {path}: {e.Message}");
            return;
        }
        Parse(text);
    }

    /// <summary>Reads "name=number" pieces; a piece without a number is skipped with a log line.</summary>
    public static void Parse(string text)
    {
        loaded = true;
        var types = new List<int>();
        var names = new List<string>();
        foreach (var piece in text.Split(','))
        {
            var eq = piece.IndexOf('=');
            if (eq < 0 || !int.TryParse(piece[(eq + 1)..].Trim(), out int type))
            {
                if (piece.Trim().Length > 0) Log.Warn("MapTypeAttribute: not \"name=number\": " + piece.Trim());
                continue;
            }
            names.Add(piece[..eq].Trim('\r', '\n'));
            types.Add(type);
        }
        Types = types.ToArray();
        Names = names.ToArray();
    }
}

/// <summary>Where the design tables are looked for: the running engine's application data path.</summary>
public static class DesignTables
{
    public static string DataPath => (Engine.Current?.Paths.ApplicationDataPath ?? AppContext.BaseDirectory).TrimEnd('/', '\\');
}
