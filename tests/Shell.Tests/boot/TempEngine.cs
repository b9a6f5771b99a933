/*
 * Gives a test a headless engine over a new temporary folder with package and data parts, plus
 * helpers to write and read files there. The random folder name keeps tests that run side by side
 * apart.
 */
namespace Shell.Tests.Boot;

/// <summary>A headless engine over fresh package and data folders, removed afterwards.</summary>
public sealed class TempEngine : IDisposable
{
    public readonly string Root;
    public readonly string Package;
    public readonly string Data;
    public readonly HeadlessDriver Driver;

    public TempEngine(Action<EngineOptions> configure = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "boot-test-" + Guid.NewGuid().ToString("N"));
        Package = Path.Combine(Root, "package");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(Data);
        var options = new EngineOptions { PackageRoot = Package, DataDir = Data };
        // Runs after the folders are set and before the driver is made, so a test can change any
        // option the engine starts with.
        configure?.Invoke(options);
        Driver = new HeadlessDriver(options);
    }

    /// <summary>
    /// The constructor does not create this folder; a test that needs it filled beforehand uses
    /// WriteOut.
    /// </summary>
    public string OutDir => Path.Combine(Data, "out");
    public string TmpDir => Path.Combine(Data, "out_tmp");

    public void WritePackage(string rel, string text)
    {
        var p = Path.Combine(Package, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p));
        File.WriteAllText(p, text);
    }

    public void WriteOut(string rel, string text)
    {
        var p = Path.Combine(OutDir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p));
        File.WriteAllText(p, text);
    }

    public string ReadOut(string rel) => File.ReadAllText(Path.Combine(OutDir, rel));

    public void Dispose()
    {
        Driver.Dispose();
        // The driver is disposed first so that it lets go of its files. A folder that still cannot
        // be deleted is left behind and does not fail the test.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
