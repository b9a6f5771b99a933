using System.Runtime.CompilerServices;
using Shell.Platform.Lua;

namespace Shell.Tests.Script;

/// <summary>Faults that would crash a client in the field: lifetime, threads, numbers, failing natives.</summary>
public sealed class LuaBridgeSoundnessTests
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropWithoutDispose()
    {
        var env = new LuaEnv();
        env.SetGlobal("held", new List<int>());
        env.DoString("setmetatable({}, {__gc = function() end})");
    }

    [Fact]
    public void An_environment_dropped_without_dispose_never_calls_collected_delegates()
    {
        // Before, the state's finaliser closed it and ran userdata finalisers through collected
        // delegates: the process aborted here.
        DropWithoutDispose();
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }
}
