using KeraLua;

namespace Shell.Platform.Lua;

/// <summary>A native object scripts hold, by type, and the script line that first took it (when tracked).</summary>
public readonly record struct HeldHandle(string Type, string Origin, string Description);

/// <summary>What a team looks at when a script-driven client leaks: the native objects scripts
/// hold, where scripts took them, and the script heap's size.</summary>
public sealed partial class LuaEnv
{
    /// <summary>Remember the script location of every handle taken from now on. Costs a stack walk
    /// per new handle, so it is off unless a report or the profiler overlay asks for it.</summary>
    public bool TrackHandleOrigins
    {
        get => Handles.TracksOrigins;
        set => Handles.TrackOrigins(value);
    }

    /// <summary>Live handles by type name, most held first.</summary>
    public IReadOnlyList<(string Type, int Count)> HandleCounts() =>
        Handles.Live().GroupBy(h => TypeName(h.Item))
            .Select(g => (g.Key, g.Count()))
            .OrderByDescending(t => t.Item2).ThenBy(t => t.Key, StringComparer.Ordinal).ToList();

    /// <summary>Every live handle; objects without a recorded origin were taken while tracking was off.</summary>
    public IReadOnlyList<HeldHandle> HeldHandles() =>
        Handles.Live().Select(h => new HeldHandle(TypeName(h.Item), h.Origin ?? "(not tracked)", Describe(h.Item)))
            .OrderBy(h => h.Type, StringComparer.Ordinal).ThenBy(h => h.Origin, StringComparer.Ordinal).ToList();

    /// <summary>The script heap in bytes (what collectgarbage("count") reports, exactly).</summary>
    public long MemoryBytes
    {
        get
        {
            if (IsDisposed) return 0;
            return main.GarbageCollector(LuaGC.Count, 0) * 1024L + main.GarbageCollector(LuaGC.Countb, 0);
        }
    }

    /// <summary>The report a team reads when hunting a leak: counts by type, then every handle with its origin.</summary>
    public string HandleReportText()
    {
        var sb = new System.Text.StringBuilder();
        var counts = HandleCounts();
        sb.Append("native objects held by scripts: ").Append(counts.Sum(c => c.Count)).Append('\n');
        sb.Append("script memory: ").Append(MemoryBytes).Append(" bytes\n\n");
        foreach (var (type, count) in counts) sb.Append(count.ToString().PadLeft(8)).Append("  ").Append(type).Append('\n');
        sb.Append('\n');
        foreach (var h in HeldHandles())
            sb.Append(h.Type).Append('\t').Append(h.Origin).Append('\t').Append(h.Description).Append('\n');
        return sb.ToString();
    }

    private static string TypeName(object o) => o.GetType().Name;

    private static string Describe(object o) => o switch
    {
        EngineObject { IsDestroyed: true } => "(destroyed)",
        SceneObject g => g.Name ?? "",
        Component c => c.SceneObject?.Name ?? "",
        _ => "",
    };
}
