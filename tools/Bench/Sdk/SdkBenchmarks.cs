using BenchmarkDotNet.Attributes;
using Shell.Sdk;

namespace Bench.Sdk;

/// <summary>
/// One SDK call answered by the desktop simulation (parameters to JSON, the simulated API, the answer
/// back through the invoker to the callback), and parsing a 5 KB answer into a result entity beside the
/// anchor: System.Text.Json filling equivalent plain classes (the Ratio and Alloc Ratio columns).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
public class SdkBenchmarks
{
    private string dir;
    private HeadlessDriver driver;
    private ZefParam param;
    private ZefBack callback;
    private string answer5k;
    private int lastCode;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.Echo = false;
        dir = Path.Combine(Path.GetTempPath(), "sdk-bench-" + Guid.NewGuid().ToString("N"));
        driver = new HeadlessDriver(new EngineOptions { DataDir = dir });
        param = new ZefParam();
        for (int i = 0; i < 9; i++) param.put("key" + i, "value number " + i);
        param.put("msg", "up to date");
        callback = (code, _, _) => lastCode = code;
        ZefSDK.invoke("checkUpdate", param, callback);
        if (lastCode != 1) throw new InvalidOperationException("the simulation did not answer");

        answer5k = SdkAnswer.Make5Kb();
        if (new ZefResult(answer5k).data?.get("uid") != "u_001") throw new InvalidOperationException("the answer did not parse");
        if (Parse5KbPoco() != 1) throw new InvalidOperationException("the anchor did not parse");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        driver.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [BenchmarkCategory("invoke")]
    [Benchmark(Description = "ZefSDK.invoke round trip, 10-key parameter (desktop simulation)")]
    public int InvokeRoundTrip()
    {
        ZefSDK.invoke("checkUpdate", param, callback);
        return lastCode;
    }

    [BenchmarkCategory("parse")]
    [Benchmark(Description = "Parse a 5 KB answer into ZefResult")]
    public int Parse5KbAnswer() => new ZefResult(answer5k).code;

    [BenchmarkCategory("parse")]
    [Benchmark(Baseline = true, Description = "Anchor: System.Text.Json into plain classes, same 5 KB")]
    public int Parse5KbPoco() => System.Text.Json.JsonSerializer.Deserialize<AnswerPoco>(answer5k)!.code;
}
