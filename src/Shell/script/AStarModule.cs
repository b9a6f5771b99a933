using Shell.Platform.Lua;

namespace Shell.Script;

/// <summary>
/// Opener of the built-in module "astar". The grid path finder adds its functions to the module
/// table here when it joins; until then scripts get an empty table.
/// </summary>
internal static class AStarModule
{
    public static int Open(LuaStack s)
    {
        s.L.NewTable();
        return 1;
    }
}
