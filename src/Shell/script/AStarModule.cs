using System.Numerics;
using Shell.Map;
using Shell.Platform.Lua;

namespace Shell.Script;

/// <summary>
/// Opener of the built-in module "astar": the grid path finder for scripts. Positions are world
/// x and z; the seek status is 0 (steering) or 1 (automatic movement).
/// </summary>
internal static class AStarModule
{
    public static int Open(LuaStack s)
    {
        s.Env.PushFunctionTable(s, new (string, NativeFn, int)[]
        {
            ("load", Load, 0),
            ("loadText", LoadText, 1),
            ("width", st => { st.Push(AStar.Instance.Width); return 1; }, 1),
            ("height", st => { st.Push(AStar.Instance.Height); return 1; }, 1),
            ("isBlock", IsBlock, 1),
            ("findPath", FindPath, 1),
            ("nearest", Nearest, -1),
            ("joystick", Joystick, -1),
            ("isSafetyArea", st => { st.Push(AStar.Instance.IsSafetyArea(Position(st, 1))); return 1; }, 1),
            ("isHidingPlace", st => { st.Push(AStar.Instance.IsHidingPlace(Position(st, 1))); return 1; }, 1),
        });
        return 1;
    }

    private static Vector3 Position(LuaStack s, int i) => new(s.ToFloat(i), 0, s.ToFloat(i + 1));

    private static SeekStatus Status(LuaStack s, int i) => s.TypeAt(i) == KeraLua.LuaType.Number ? (SeekStatus)s.ToInt(i) : SeekStatus.auto_run;

    /// <summary>load(path): reads the block file among the packed files.</summary>
    private static int Load(LuaStack s)
    {
        AStar.Instance.Load(s.ToStr(1), s.TypeAt(2) == KeraLua.LuaType.Number ? s.ToInt(2) : 0);
        return 0;
    }

    private static int LoadText(LuaStack s)
    {
        s.Push(AStar.Instance.LoadText(s.ToStr(1)));
        return 1;
    }

    /// <summary>isBlock(x, z [, status])</summary>
    private static int IsBlock(LuaStack s)
    {
        s.Push(AStar.Instance.IsBlock(Position(s, 1), Status(s, 3)));
        return 1;
    }

    /// <summary>findPath(x1, z1, x2, z2 [, status]) → {column1, row1, column2, row2, ...} or nil.</summary>
    private static int FindPath(LuaStack s)
    {
        var path = AStar.Instance.GetPath(Position(s, 1), Position(s, 3), Status(s, 5));
        if (path == null)
        {
            s.PushNil();
            return 1;
        }
        var l = s.L;
        l.CreateTable(path.Length * 2, 0);
        for (int k = 0; k < path.Length; k++)
        {
            l.PushInteger(path[k][0]);
            l.RawSetInteger(-2, 2 * k + 1);
            l.PushInteger(path[k][1]);
            l.RawSetInteger(-2, 2 * k + 2);
        }
        return 1;
    }

    /// <summary>
    /// joystick(x, z, stepColumns, stepRows) → x, z of the last free cell a push from the position's
    /// cell reaches, stepping by whole cells; the position's own cell when the first step is blocked.
    /// </summary>
    private static int Joystick(LuaStack s)
    {
        var astar = AStar.Instance;
        astar.GetIdx(Position(s, 1), out int column, out int row);
        var cell = astar.GetJoystickPath(column, row, Math.Sign(s.ToInt(3)), Math.Sign(s.ToInt(4)));
        var p = astar.GetVector3Pos(cell._x, cell._y);
        s.Push(p.X);
        s.Push(p.Z);
        return 2;
    }

    /// <summary>nearest(x, z [, status]) → x, z of the nearest walkable cell.</summary>
    private static int Nearest(LuaStack s)
    {
        var p = AStar.Instance.GetNearestDisBlockPos(Position(s, 1), Status(s, 3));
        s.Push(p.X);
        s.Push(p.Z);
        return 2;
    }
}
