using System.Text;
using BenchmarkDotNet.Attributes;
using Shell.Sdk;

namespace Bench.Sdk;

/// <summary>The anchor's classes: the 5 KB answer as plain classes for System.Text.Json to fill.</summary>
public sealed class AnswerPoco
{
    public string _id_ { get; set; }
    public string _keep_ { get; set; }
    public string _api_ { get; set; }
    public int code { get; set; }
    public string msg { get; set; }
    public AnswerData data { get; set; }
}

public sealed class AnswerData
{
    public string uid { get; set; }
    public List<AnswerItem> items { get; set; }
    public Dictionary<string, string> ext { get; set; }
}

public sealed class AnswerItem
{
    public int id { get; set; }
    public string name { get; set; }
    public double price { get; set; }
    public bool on { get; set; }
    public List<string> tags { get; set; }
}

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

        var sb = new StringBuilder("{\"_id_\":\"638000000000000000_1234567\",\"_keep_\":\"true\",\"_api_\":\"getBindInfo\",\"code\":1,\"msg\":\"succ\",\"data\":{\"uid\":\"u_001\",\"items\":[");
        for (int i = 0; sb.Length < 5000; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"id\":").Append(i).Append(",\"name\":\"item 名字 ").Append(i)
              .Append("\",\"price\":").Append(i * 1.5).Append(",\"on\":true,\"tags\":[\"a\",\"b\"]}");
        }
        sb.Append("],\"ext\":{\"token\":\"0123456789abcdef0123456789abcdef\"}}}");
        answer5k = sb.ToString();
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
