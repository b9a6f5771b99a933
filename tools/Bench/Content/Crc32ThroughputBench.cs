using BenchmarkDotNet.Attributes;

namespace Bench.Content;

/// <summary>Our byte-wise table CRC-32 against System.IO.Hashing's on the same 64 MiB buffer; the Ratio column says how many times slower ours is.</summary>
[MemoryDiagnoser]
public class Crc32ThroughputBench
{
    private byte[] buffer;

    [GlobalSetup]
    public void Setup()
    {
        buffer = new byte[64 << 20];
        new Random(42).NextBytes(buffer);
        uint ours = Shell.Common.Crc32.Compute(buffer);
        uint theirs = System.IO.Hashing.Crc32.HashToUInt32(buffer);
        if (ours != theirs) throw new InvalidOperationException($"CRC mismatch: {ours:x} vs {theirs:x}");
    }

    [Benchmark]
    public uint TableRoutine() => Shell.Common.Crc32.Compute(buffer);

    [Benchmark(Baseline = true)]
    public uint SystemIoHashing() => System.IO.Hashing.Crc32.HashToUInt32(buffer);
}
