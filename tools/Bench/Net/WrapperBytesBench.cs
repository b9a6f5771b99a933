/*
 * Measures CProto.WrapperBytes, whose key Setup installs before the timed calls. The payload comes
 * from a fixed seed, so separate runs work on the same 100 bytes, while the sequence number rises
 * with each call.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Client;
using Shell.Net;

namespace Bench.Net;

/// <summary>Building one client frame from a 100-byte payload: checksum, scrambling, one allocation.</summary>
[MemoryDiagnoser]
[Config(typeof(FramesPerSecond))]
public class WrapperBytesBench
{
    private sealed class FramesPerSecond : ManualConfig
    {
        public FramesPerSecond() => AddColumn(StatisticColumn.OperationsPerSecond);
    }

    private readonly byte[] payload = new byte[100];
    private int seq;

    [GlobalSetup]
    public void Setup()
    {
        CProto.SetKey(BenchKey.Load());
        new Random(3).NextBytes(payload);
    }

    [Benchmark]
    public byte[] WrapperBytes() => CProto.WrapperBytes(payload, ++seq);
}
