/*
 * Packs the demo's Lua files into two masked bundles, registers them with a catalogue fixture and
 * lets MainControl start them from there. The file lists go into FirstResource's static fields
 * before the component is added, because it takes them while it is being created. Frames are then
 * stepped until the script host exists, and the captured console shows whether FirstInit and the
 * updates ran.
 */
using Shell.Net;
using Shell.Boot;
using Shell.Resources;
using Shell.Script;
using Shell.Tests.Resources;

namespace Shell.Tests.Script;

/// <summary>The whole hand-over: boot lists → catalogue → script bundles → MainLua → the demo's "FirstInit".</summary>
public sealed class HostOnCatalogueTests
{
    [Fact]
    public void The_demo_scripts_start_from_real_script_bundles()
    {
        using var f = new CatalogueFixture();
        using var console = new ConsoleCapture();
        Log.Reset();
        Log.IsGmShowLog = true;
        ScriptSeams.Reset();
        var dir = DemoScriptsTests.DemoLuaDir();
        (string, string)[] Scripts(string folder) =>
            Directory.GetFiles(folder, "*.lua").Select(p => (Path.GetFileNameWithoutExtension(p), File.ReadAllText(p))).ToArray();
        // GetFiles without a search option stays in the top folder, so the config scripts go only
        // into the second bundle.
        var main = CatalogueFixture.Bundle("lua/lua_main.ab", Scripts(dir));
        var config = CatalogueFixture.Bundle("lua/lua_config.ab", Scripts(Path.Combine(dir, "config")));
        ScriptMask.Apply(main);
        ScriptMask.Apply(config);
        f.AddPackage("lua/lua_main.ab", main);
        f.AddPackage("lua/lua_config.ab", config);
        f.WritePackageText("gameDefine.txt", "productName=Demo\n");
        var w = new BundleWriter("Android");
        w.Add(AssetBundleManifest.AssetName, AssetKind.Manifest, AssetBundleManifest.Build(f.Deps).ToJson());
        f.AddPackage("Android", w.ToArray());
        // A copy, so that emptying _appFileDic cannot reach the fixture's own dictionary.
        FirstResource._appFileDic = new Dictionary<string, string>(f.App);
        FirstResource._sdFileDic = new Dictionary<string, string>(f.Sd);
        FirstResource._serverFileDic = new Dictionary<string, string>(f.Remote);
        FirstUtil.LoadRootPath = GameDefine.LoadRootPath;
        FirstUtil.IsShowLog = false;
        try
        {
            var control = new SceneObject("MainController").AddComponent<MainControl>();
            // Already empty before the first step, so the list was consumed during AddComponent.
            Assert.Empty(FirstResource._appFileDic);
            Assert.True(f.StepUntil(() => control.mainLua != null), "the catalogue never became ready");
            // "Demo" matches the productName written to gameDefine.txt above.
            Assert.True(console.Any("LuaStart FirstInit: Demo on Android"));
            f.Driver.Step(600);
            Assert.True(console.Any("frames 600"));
            Assert.False(console.Any("LuaException"));
        }
        finally
        {
            ShellState.ResetAll();
        }
    }
}
