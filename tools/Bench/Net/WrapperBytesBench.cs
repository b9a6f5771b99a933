using BenchmarkDotNet.Attributes;
using Client;

namespace Bench.Net;

/// <summary>Building one client frame from a 100-byte payload: checksum, scrambling, one allocation.</summary>
[MemoryDiagnoser]
public class WrapperBytesBench
{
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
