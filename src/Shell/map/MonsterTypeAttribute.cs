using Shell.Platform.Lua;

namespace Shell.Map;

/// <summary>
/// The pick lists of map markers, from the design tables of monsters, NPCs, collectables and
/// transports (Lua table rows, one per line, two folders above the application data path). Rows of
/// the first three are grouped by the first three digits of their id; transports form one list.
/// Loaded on first use through a private script environment, kept until <see cref="Clear"/>.
/// </summary>
public static class MonsterTypeAttribute
{
    public const string MonsterTable = "/../../GameLua/Config/Excel/dt_monster.lua";
    public const string NpcTable = "/../../GameLua/Config/Excel/dt_npc.lua";
    public const string CollectTable = "/../../GameLua/Config/Excel/dt_collect.lua";
    public const string TransportTable = "/../../GameLua/Config/Excel/dt_transport.lua";
    public const string GetTableChunk = "function GetTable(index1,index2,index3,index4) return myTable[index1],myTable[index2],myTable[index3],myTable[index4] end";

    /// <summary>One table's rows: by id, and names and ids by group key.</summary>
    private sealed class Table
    {
        public readonly Dictionary<int, ObjConfig> Configs = new();
        public readonly Dictionary<string, List<string>> Names = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<int>> Ids = new(StringComparer.Ordinal);
        public readonly List<string> GroupKeys = new();
    }

    private static Table monsters, npcs, collects;
    private static Dictionary<int, ObjConfig> transportConfigs;
    private static readonly List<string> transportNames = new();
    private static readonly List<int> transportIds = new();
    private static readonly Dictionary<int, ObjConfig> defaultConfigs = new();
    private static readonly string[] defaultNames = Array.Empty<string>();

    public static string[] GetMapIds(ObjType type) => TableOf(type)?.GroupKeys.ToArray() ?? defaultNames;

    public static string[] GetNames(ObjType type, string group)
    {
        Load();
        if (type == ObjType.跳转点) return transportNames.ToArray();
        var t = TableOf(type);
        return t != null && group != null && t.Names.TryGetValue(group, out var names) ? names.ToArray() : defaultNames;
    }

    /// <summary>The position of an id in its group (in the transport list for transports), or −1.</summary>
    public static int GetDefaultIndex(ObjType type, int id, string group)
    {
        Load();
        if (type == ObjType.跳转点) return transportIds.IndexOf(id);
        var t = TableOf(type);
        return t != null && group != null && t.Ids.TryGetValue(group, out var ids) ? ids.IndexOf(id) : -1;
    }

    /// <summary>The id at a position of a group (of the transport list for transports), or 0.</summary>
    public static int GetTypeId(ObjType type, int index, string group)
    {
        Load();
        if (type == ObjType.跳转点) return (uint)index < (uint)transportIds.Count ? transportIds[index] : 0;
        var t = TableOf(type);
        return t != null && group != null && t.Ids.TryGetValue(group, out var ids) && (uint)index < (uint)ids.Count ? ids[index] : 0;
    }

    public static ObjConfig GetConfigByTypeId(ObjType type, int id)
    {
        Load();
        var configs = type switch
        {
            ObjType.怪物 => monsters.Configs,
            ObjType.Npc => npcs.Configs,
            ObjType.采集物 => collects.Configs,
            ObjType.跳转点 => transportConfigs,
            _ => defaultConfigs,
        };
        return configs.TryGetValue(id, out var c) ? c : null;
    }

    /// <summary>Forgets every table; the next query reads them again.</summary>
    public static void Clear()
    {
        monsters = npcs = collects = null;
        transportConfigs = null;
        transportNames.Clear();
        transportIds.Clear();
    }

    private static Table TableOf(ObjType type)
    {
        Load();
        return type switch
        {
            ObjType.怪物 => monsters,
            ObjType.Npc => npcs,
            ObjType.采集物 => collects,
            _ => null,
        };
    }

    private static void Load()
    {
        if (monsters != null) return;
        monsters = new Table();
        npcs = new Table();
        collects = new Table();
        transportConfigs = new Dictionary<int, ObjConfig>();
        transportNames.Clear();
        transportIds.Clear();
        using var env = new LuaEnv();
        if (!env.DoString(GetTableChunk, "chunk")) return;
        var data = DesignTables.DataPath;
        ReadTable(env, data + MonsterTable, monsters, null);
        ReadTable(env, data + NpcTable, npcs, null);
        ReadTable(env, data + CollectTable, collects, null);
        ReadTable(env, data + TransportTable, null, transportConfigs);
    }

    /// <summary>
    /// Reads one table line by line: an "LC" line names the columns, each "L1" line is a row run as
    /// "myTable={…}" and read through GetTable at the id, name, template and level columns.
    /// </summary>
    private static void ReadTable(LuaEnv env, string path, Table grouped, Dictionary<int, ObjConfig> transports)
    {
        string[] lines;
        try { lines = File.ReadAllLines(Path.GetFullPath(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"MonsterTypeAttribute: cannot read {path}: {e.Message}");
            return;
        }
        // Absent columns read the first one, except the template: a table without one names no model.
        int idCol = 0, nameCol = 0, prefabCol = -1, levelCol = -1;
        foreach (var line in lines)
        {
            if (line.StartsWith("LC", StringComparison.Ordinal))
            {
                int open = line.IndexOf('{'), close = open < 0 ? -1 : line.IndexOf('}', open + 1);
                if (close < 0) continue;
                var columns = line[(open + 1)..close].Split(',').Select(c => c.Trim()).ToList();
                idCol = Math.Max(0, columns.IndexOf("\"id\""));
                nameCol = Math.Max(0, columns.IndexOf("\"name\""));
                prefabCol = columns.IndexOf("\"Prefab\"");
                levelCol = columns.IndexOf("\"level\"");
                continue;
            }
            if (!line.StartsWith("L1", StringComparison.Ordinal)) continue;
            int first = line.IndexOf('{'), last = line.LastIndexOf('}');
            if (first < 0 || last < first) continue;
            var row = ReadRow(env, "myTable=" + line[first..(last + 1)], idCol, nameCol, prefabCol, levelCol, path);
            if (row == null) continue;
            if (transports != null)
            {
                transports[row.typeId] = row;
                transportNames.Add(row.name);
                transportIds.Add(row.typeId);
                continue;
            }
            grouped.Configs[row.typeId] = row;
            var id = row.typeId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var key = id.Length > 3 ? id[..3] : id;
            if (!grouped.Names.TryGetValue(key, out var names))
            {
                grouped.Names[key] = names = new List<string>();
                grouped.Ids[key] = new List<int>();
                grouped.GroupKeys.Add(key);
            }
            names.Add(row.name);
            grouped.Ids[key].Add(row.typeId);
        }
    }

    private static ObjConfig ReadRow(LuaEnv env, string chunk, int idCol, int nameCol, int prefabCol, int levelCol, string path)
    {
        if (!env.DoString(chunk, "chunk")) return null;
        object[] v;
        try { v = env.CallGlobalResults("GetTable", 4, (long)idCol + 1, (long)nameCol + 1, (long)prefabCol + 1, (long)levelCol + 1); }
        catch (LuaScriptException e)
        {
            Log.Error($"MonsterTypeAttribute: {path}: {e.Message}");
            return null;
        }
        return new ObjConfig
        {
            typeId = (int)AsLong(v[0]),
            name = v[1]?.ToString() ?? "",
            Prefab = v[2] as string ?? "",
            level = levelCol < 0 ? -1 : (int)AsLong(v[3]),
        };
    }

    private static long AsLong(object o) => o switch
    {
        long l => l,
        double d => (long)d,
        string s when long.TryParse(s, out var l) => l,
        _ => 0,
    };
}
