using System.Numerics;
using System.Runtime.CompilerServices;
using Shell.Platform.Lua;
using Shell.Resources;

namespace Shell.Script;

/// <summary>Sound and design-time components of the resource subsystem (the catalogue joins here when it lands).</summary>
internal static class ResourceBindings
{
    [ModuleInitializer]
    internal static void Register() => BindingCatalog.Add(Bind);

    private static void Bind(BindingSet b)
    {
        b.Static("VoskUtil")
            .Static("PlayOneShot", Overloads.Func<string, Vector3, int>(VoskUtil.PlayOneShot))
            .Static("PlayOneShotPara", Overloads.Action<string, float, float, Vector3>(VoskUtil.PlayOneShotPara))
            .Static("StopEvent", Overloads.Action<int, bool>(VoskUtil.StopEvent))
            .Static("LoadBank", Overloads.Func<string, string, bool, bool>(VoskUtil.LoadBank))
            .Static("UnloadBank", Overloads.Func<string, bool, bool>(VoskUtil.UnloadBank))
            .Static("SetParameterValue", Overloads.Action<int, string, float>(VoskUtil.SetParameterValue))
            .Static("SetParameterValueByIndex", Overloads.Action<int, int, float>(VoskUtil.SetParameterValueByIndex))
            .Static("SetVolume", Overloads.Action<int, float>(VoskUtil.SetVolume));

        b.Class<TextureContainer>("TextureContainer")
            .Prop("Textures", c => c.Textures, (c, v) => c.Textures = v);
    }
}
