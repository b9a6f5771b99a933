using Shell.Resources;
using Shell.Script;
using Shell.Tests.Boot;

namespace Shell.Tests.Resources;

/// <summary>A content source written file by file in a temporary folder, for tests that pack it and load what comes out.</summary>
public abstract class PackedSourceTest : IDisposable
{
    protected readonly string dir;
    protected readonly BootState state = new();

    protected PackedSourceTest(string name)
    {
        dir = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));
    }

    public void Dispose()
    {
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        state.Dispose();
        ResourceManager.ResetCatalogue();
        MainLua.LuaDic.Clear();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    protected void Put(string rel, string text) => Put(rel, System.Text.Encoding.UTF8.GetBytes(text));

    protected void Put(string rel, byte[] bytes)
    {
        var path = Path.Combine(dir, "src", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The least a source needs: package texts, both script bundles, and a release one version newer.</summary>
    protected void PutMinimalGame(string productName, string priority)
    {
        Put("pack.json", """{ "version": "1.0.0", "languages": ["en"], "release": { "version": "1.0.1", "base": ["lua/*"] } }""");
        Put("package/gameDefine.txt", "productName=" + productName + "\n");
        Put("package/FirstLang.txt", "FIRST_MSG_4=x\n");
        Put("package/Langs/en/FirstLang.txt", "FIRST_MSG_4=x\n");
        Put("package/Priority.txt", priority);
        Put("package/Loading/bg_loading.png", Shell.Tests.Content.ContentTestKit.Png4x2);
        Put("lua/LuaStart.lua", "print('start')");
        Put("lua/config/Config.lua", "return { v = 1 }");
        Put("release/check.txt", "k;http://x/{0}/;;0\n");
    }
}
