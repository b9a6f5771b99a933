/*
 * Measures PackBuilder.Build on a generated source tree. Setup writes the tree once below a
 * temporary folder, each iteration builds it into the same output folder, and Cleanup deletes
 * both.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Packer;

namespace Bench.Content;

/// <summary>
/// One full packer build of a source of 10,000 small files: 100 bundles of 90 text assets and
/// 10 images each, plus the boot files and two scripts; package and release (one version) written.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class PackBench
{
    /// <summary>
    /// The three counts multiply to the benchmark's 10,000 files: 100 * (90 + 10). The boot files
    /// and scripts come on top.
    /// </summary>
    private const int Bundles = 100;
    private const int TextsPerBundle = 90;
    private const int ImagesPerBundle = 10;
    private string root;
    private string source;
    private string output;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "pack-bench-" + Guid.NewGuid().ToString("N"));
        source = Path.Combine(root, "src");
        output = Path.Combine(root, "out");
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAQAAAACCAYAAAB/qH1jAAAAFElEQVR42mP4z8DwH4Sh1H8GdAEABykP8SfadKYAAAAASUVORK5CYII=");
        // Creates the parent folders as needed, so callers can write in any order.
        void Put(string rel, byte[] data)
        {
            var p = Path.Combine(source, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllBytes(p, data);
        }
        Put("pack.json", "{ \"version\": \"1.0.0\" }"u8.ToArray());
        foreach (var f in new[] { "gameDefine.txt", "Priority.txt", "FirstLang.txt" }) Put("package/" + f, "a=b\n"u8.ToArray());
        Put("package/Loading/bg_loading.png", png);
        Put("lua/main/LuaStart.lua", "print(1)"u8.ToArray());
        Put("lua/config/Config.lua", "return {}"u8.ToArray());
        Put("release/check.txt", Array.Empty<byte>());
        // A fixed seed keeps sizes and contents equal between runs, so timings compare like with
        // like.
        var rnd = new Random(5);
        for (int b = 0; b < Bundles; b++)
        {
            // Spreads the bundles over ten groups: number 23 goes to group3/bundle023.
            var dir = $"bundles/group{b % 10}/bundle{b:D3}";
            Put(dir + "/bundle.json", "{}"u8.ToArray());
            for (int i = 0; i < TextsPerBundle; i++)
            {
                // Lengths run from 200 to 999 bytes, since the upper bound of Next is exclusive.
                var text = new byte[200 + rnd.Next(800)];
                rnd.NextBytes(text);
                Put($"{dir}/item{i:D3}.bytes", text);
            }
            for (int i = 0; i < ImagesPerBundle; i++) Put($"{dir}/pic{i:D2}.png", png);
        }
    }

    /// <summary>
    /// The output is not cleared between iterations, so after the warm-up each build meets the
    /// files of the one before.
    /// </summary>
    [Benchmark]
    public int PackTenThousandFiles() => PackBuilder.Build(source, output).PackageFiles;

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
