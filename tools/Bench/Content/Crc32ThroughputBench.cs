using BenchmarkDotNet.Attributes;

namespace Bench.Content;

/// <summary>
/// The shell's CRC-32 (<c>Shell.Common.Crc32</c>, on System.IO.Hashing) against the library called directly on the
/// same 64 MiB buffer, whole and in 64 KiB pieces continued with <c>Update</c>; the Ratio column is ours over the library's.
/// </summary>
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
    public uint ShellCrc() => Shell.Common.Crc32.Compute(buffer);

    [Benchmark]
    public uint ShellCrcInPieces()
    {
        uint crc = 0;
        for (int i = 0; i < buffer.Length; i += 1 << 16) crc = Shell.Common.Crc32.Update(crc, buffer.AsSpan(i, 1 << 16));
        return crc;
    }

    [Benchmark(Baseline = true)]
    public uint SystemIoHashing() => System.IO.Hashing.Crc32.HashToUInt32(buffer);
}
