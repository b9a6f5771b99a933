/*
 * Builds the demo content with the packer, then serves the resulting bank through a catalogue
 * fixture and plays its events. The bytes the packer wrote go into the fixture as a package, the
 * resource manager turns the bank's path into a location, and VoskUtil loads from that location.
 * VoskUtil, the loaded bundles and the catalogue are static state, so they are reset around the
 * test.
 */
using System.Numerics;
using Packer;
using Shell.Resources;
using Shell.Tests.Resources;

namespace Shell.Tests.Content;

/// <summary>The demo's sound bank as the packer builds it, found and played through the audio layer.</summary>
public sealed class SoundBankPackTests : IDisposable
{
    private readonly string outDir = Path.Combine(Path.GetTempPath(), "sound-pack-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The key checks below expect numbering from 1, which holds only if no earlier test's
    /// instances remain.
    /// </summary>
    public SoundBankPackTests() => VoskUtil.Reset();

    public void Dispose()
    {
        VoskUtil.Reset();
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        ResourceManager.ResetCatalogue();
        try { Directory.Delete(outDir, true); } catch (IOException) { }
    }

    [Fact]
    public void Packed_bank_is_found_in_the_package_and_its_events_play_by_path()
    {
        var result = PackBuilder.Build(DemoContentTests.DemoSource(), outDir);
        var bytes = File.ReadAllBytes(Path.Combine(result.PackageDir, "Android", "sound", "ui.bank"));
        // The tab ends the path column, so a longer file name with the same beginning cannot
        // match.
        Assert.Contains(File.ReadAllLines(Path.Combine(result.PackageDir, "filelist.txt")), l => l.StartsWith("Android/sound/ui.bank\t"));

        using var f = new CatalogueFixture();
        f.AddPackage("sound/ui.bank", bytes);
        var rm = f.Start();
        string location = null;
        rm.GetBankPath("sound/ui.bank", l => location = l);
        Assert.Equal(f.Driver.Engine.Audio.PackagedLocation + "sound/ui.bank", location);

        Assert.True(VoskUtil.LoadBank(location, "ui", false));
        var chime = f.Driver.Engine.Audio.GetEvent("event:/ui/chime");
        Assert.Equal(0.4f, chime.Duration, 2);
        Assert.Equal(new[] { "pitch" }, chime.Parameters);
        Assert.Equal(0.8f, f.Driver.Engine.Audio.GetEvent("event:/ui/click").Volume, 3);

        // Kept instances take keys from 1; a one-shot with a parameter takes none and ends by itself.
        Assert.Equal(1, VoskUtil.PlayOneShot("event:/ui/click", Vector3.Zero));
        VoskUtil.PlayOneShotPara("event:/ui/chime", 1f, 0.5f, Vector3.Zero);
        Assert.Equal(2, VoskUtil.PlayOneShot("event:/ui/chime", Vector3.One));
        Assert.Equal(2, VoskUtil.KeptCount);
        // Two kept instances plus the one-shot with a parameter, which plays without being kept.
        Assert.Equal(3, f.Driver.Engine.Audio.Active.Count);
        // Six steps of 0.1 make 0.6, past the chime's duration of 0.4.
        f.Driver.Step(6, 0.1f);
        Assert.Empty(f.Driver.Engine.Audio.Active);
        // Finished kept instances stay under their keys until stopped.
        Assert.Equal(2, VoskUtil.KeptCount);
        VoskUtil.StopEvent(1, false);
        Assert.Equal(1, VoskUtil.KeptCount);
    }
}
