/*
 * Measures Crc32.Compute on 100 KiB and 16 MiB of random bytes, filled once in the global setup so
 * that filling them is not timed.
 */
using BenchmarkDotNet.Attributes;

namespace Bench.Boot;

/// <summary>Checksum speed over one downloaded-file-sized buffer and one large buffer.</summary>
[MemoryDiagnoser]
public class Crc32Bench
{
    private byte[] small, large;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives each run the same bytes.
        var rng = new Random(1);
        small = new byte[100 * 1024];
        large = new byte[16 * 1024 * 1024];
        rng.NextBytes(small);
        rng.NextBytes(large);
    }

    [Benchmark]
    public uint File100KiB() => Shell.Common.Crc32.Compute(small);

    [Benchmark]
    public uint Buffer16MiB() => Shell.Common.Crc32.Compute(large);
}
