/*
 * Builds a small signed game whose release 1.0.1 is running while 1.0.2 lies ready but
 * unpublished, then drives ReleaseWatch across the publication. The theory covers three refusals
 * and one acceptance: it spoils the 1.0.2 folder or raises the stored floor, starts the catalogue
 * on 1.0.1, looks once before publishing and again after it. A refused version has to leave the
 * server file list and the load root as they were. An accepted one goes on through a hot update
 * and a reload of the changed script bundle.
 */
using Shell.Boot;
using DevServer;
using Packer;
using Shell.Resources;
using Shell.Tests.Resources;

namespace Shell.Tests.Boot;

/// <summary>A newer version published while the game runs is taken only when its signed release vouches for it.</summary>
public sealed class ReleaseWatchTests : PackedSourceTest
{
    public ReleaseWatchTests() : base("release-watch") { }

    /// <summary>
    /// Release 1.0.2 differs from 1.0.1 in two places: Config.lua gets a new body and ui/fresh is
    /// added. The keep bundle is the same in both, so it must not show up among the files to fetch.
    /// </summary>
    private PackResult BuildWithNext()
    {
        PutMinimalGame("Watch", "");
        Put("pack.json", """{ "version": "1.0.0", "languages": ["en"], "release": { "version": "1.0.1", "base": ["lua/*"], "next": { "version": "1.0.2" } } }""");
        Put("bundles/ui/keep/bundle.json", "{}");
        Put("bundles/ui/keep/keep.txt", "same in every version");
        Put("release/next/lua/config/Config.lua", "return { v = 2 }");
        Put("release/next/bundles/ui/fresh/bundle.json", "{}");
        Put("release/next/bundles/ui/fresh/fresh.txt", "new in 1.0.2");
        return PackBuilder.Build(Path.Combine(dir, "src"), Path.Combine(dir, "out"), key: SigningKey.FromBytes(DemoRelease.TestKey));
    }

    /// <summary>What the 1.0.2 folder is made to be before it is published, and the line its refusal logs.</summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "manifest", "release 1.0.2 refused: release signature does not match the release key" },
        { "list", "release 1.0.2 refused: release list check failed: filelist.txt: size" },
        { "floor", "release 1.0.2 refused: older than 1.0.5" },
        { "none", null },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_published_version_is_taken_only_when_its_signed_release_holds(string fault, string refusal)
    {
        var pack = BuildWithNext();
        var next = Path.Combine(pack.ReleaseDir, "1.0.2");
        // The folder is changed after it was signed. One added space alters the bytes the
        // signature covers, and one added line alters the size the manifest holds for
        // filelist.txt. The other two cases need nothing here.
        switch (fault)
        {
            case "manifest":
                File.AppendAllText(Path.Combine(next, "release.json"), " ");
                break;
            case "list":
                File.AppendAllText(Path.Combine(next, "filelist.txt"), "Android/ui/keep.ab\t1234\t1\n");
                break;
        }
        await using var server = new DevServerHost(pack.ReleaseDir);
        await server.StartAsync();
        using var driver = new HeadlessDriver(new EngineOptions { PackageRoot = pack.PackageDir, DataDir = Path.Combine(dir, "data") });
        bool Step(Func<bool> until) => driver.StepUntilReal(until, TimeSpan.FromSeconds(10));
        var v101 = Path.Combine(pack.ReleaseDir, "1.0.1");
        var (rm, ready) = SignedCatalogueTests.StartCatalogue(pack, server, v101, Path.Combine(v101, "filelist.txt"));
        Assert.True(Step(ready));
        // No start-up runs in this test, so the update address, the running version and the
        // verifier are set by hand before the first look.
        FirstUtil.UpdateUrl = server.UpdateUrl;
        FirstUtil.OutVersion = "1.0.1";
        FirstResource.Release = (ReleaseVerifier)rm.VerifiedRelease;
        // 1.0.2 is validly signed but lies below 1.0.5, so it must be refused as a step back.
        if (fault == "floor") driver.Engine.Settings.SetString(UpdateWork.HighestReleaseKey, "1.0.5");

        ReleaseWatch.Outcome Look()
        {
            // Null means that the callback has not come yet, which no real outcome can be mistaken
            // for.
            ReleaseWatch.Outcome? seen = null;
            ReleaseWatch.Instance.Check(o => seen = o);
            Assert.True(Step(() => seen != null));
            return seen.Value;
        }

        // Nothing is published yet, so the watch finds the version that is already running.
        Assert.Equal(new ReleaseWatch.Outcome(ReleaseWatch.State.None, "1.0.1"), Look());
        Assert.StartsWith("published 1.0.2", ReleasePublisher.Publish(server, null, out _));

        var outcome = Look();
        if (refusal != null)
        {
            Assert.Equal(ReleaseWatch.State.Refused, outcome.State);
            Assert.StartsWith(refusal, outcome.Text);
            Assert.True(state.Saw(refusal), state.AllText());
            Assert.Empty(ResourceManager.serverFileDic);
            Assert.Equal("http://127.0.0.1:" + server.Port + "/r/{0}/1.0.1/", GameDefine.LoadRootPath);
            // Asked again, the refused version is not fetched again.
            long served = server.BytesServed;
            Assert.Equal(outcome, Look());
            Assert.True(server.BytesServed - served < 16, "the refused release was fetched again");
            return;
        }
        Assert.Equal(new ReleaseWatch.Outcome(ReleaseWatch.State.Ready, "1.0.2"), outcome);
        // The entry named Android is left out of the comparison; what remains is exactly the
        // changed bundle and the new one.
        Assert.Equal(new[] { "lua/lua_config.ab", "ui/fresh.ab" }, ResourceManager.serverFileDic.Keys.Where(k => k != "Android").Order());
        Assert.Equal(server.UpdateUrl + "1.0.2/", GameDefine.LoadRootPath);
        rm.StartHotUpdate(2);
        Assert.True(Step(() => !rm.isHotUpdating));
        // Finishing the hot update moves both the running version and the stored floor to 1.0.2,
        // so the next look finds nothing newer.
        Assert.Equal("1.0.2", FirstUtil.OutVersion);
        Assert.Equal("1.0.2", driver.Engine.Settings.GetString(UpdateWork.HighestReleaseKey));
        Assert.Equal(new ReleaseWatch.Outcome(ReleaseWatch.State.None, "1.0.2"), Look());

        // The changed script bundle gives its changed script again, checked against the catalogue first.
        IReadOnlyList<string> changed = null;
        rm.ReloadScriptBundles(names => changed = names);
        Assert.Equal(new[] { "Config" }, changed);
        Assert.Equal("return { v = 2 }", Shell.Script.MainLua.LuaDic["Config"]);
        var stored = Path.Combine(Util.OutDir, "Android/lua/lua_config.ab");
        // One extra byte spoils the stored bundle's CRC. The list held Config from the reload
        // before, so finding it empty also proves that the callback ran again.
        File.AppendAllText(stored, "x");
        rm.ReloadScriptBundles(names => changed = names);
        Assert.Empty(changed);
        Assert.True(state.Saw("lua/lua_config.ab crc error!"), state.AllText());
    }
}
