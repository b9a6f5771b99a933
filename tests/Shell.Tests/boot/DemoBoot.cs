using System.Numerics;
using DevServer;
using Shell.Boot;
using Shell.Resources;
using Shell.Script;

namespace Shell.Tests.Boot;

/// <summary>The dev servers on the demo release and a fresh client folder with the demo package; boots without the script host.</summary>
public sealed class DemoBoot : IDisposable
{
    public readonly DevServerHost Server;
    public readonly BootHarness H;

    public DemoBoot(DemoRelease demo)
    {
        Server = new DevServerHost(demo.Result.ReleaseDir);
        Server.Start();
        H = new BootHarness(Server.UpdateUrl);
        BootHarness.CopyDir(demo.Result.PackageDir, H.Package);
    }

    /// <summary>Boots to the hand-over or a halt; the loading view stays up (no scripts replace it).</summary>
    public BootHarness.Run Boot(Action<EngineOptions> configure = null) => new BootHarness.Run(H, o =>
    {
        o.UpdateUrl = Server.UpdateUrl;
        configure?.Invoke(o);
    }, () =>
    {
        ShellWiring.InstallBoot();
        BootSeams.HandOver = null;
    }).Complete();

    /// <summary>
    /// Boots with the script host as the client does: the demo's scripts take over and put up their
    /// lobby. Pair with <see cref="EndScripts"/> before disposing.
    /// </summary>
    public BootHarness.Run BootScripts(Action<EngineOptions> configure = null) => new(H, o =>
    {
        o.UpdateUrl = Server.UpdateUrl;
        configure?.Invoke(o);
    }, () =>
    {
        new SceneObject("LoadingPart");
        Engine.Current.KeepAcrossSceneLoads(new SceneObject("MainController"));
        ShellWiring.InstallClient();
        Log.IsGmShowLog = true;
    });

    /// <summary>What a scripted boot leaves behind: the host object, the catalogue, the scripts' table.</summary>
    public static void EndScripts()
    {
        EngineObject.DestroyImmediate(SceneObject.Find("MainController"));
        ResourceManager.ResetCatalogue();
        MainLua.LuaDic = new LuaDic();
    }

    /// <summary>Centre of an object's rectangle in screen pixels (y up).</summary>
    public static Vector2 Centre(SceneObject o)
    {
        var corners = new Vector3[4];
        o.RectTransform.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    /// <summary>Presses and releases the pointer on an object's centre, a frame each, through the event system.</summary>
    public static void Click(BootHarness.Run run, SceneObject target) => DemoScreens.Click(run.Driver, target);

    public void Dispose()
    {
        BootState.WaitReportsSent();
        Server.Stop();
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        H.Dispose();
    }
}
