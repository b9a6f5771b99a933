using System.Diagnostics;
using System.Text.Json;
using Shell.Sdk;

namespace Bench.Sdk;

/// <summary>
/// Timed run of parsing the 5 KB SDK answer into a result entity, beside the anchor: System.Text.Json
/// filling equivalent plain classes from the same text. Rounds of the two alternate so load on the
/// machine falls on both; prints the median µs per parse, bytes per parse and both ratios.
/// Run: dotnet run -c Release --project tools/Bench -- sdk-json
/// </summary>
public static class SdkJsonRun
{
    public const string Command = "sdk-json";
    private const int Rounds = 41;
    private const int CallsPerRound = 400;

    public static int Run()
    {
        EngineConsole.Echo = false;
        string answer = SdkAnswer.Make5Kb();
        var check = new ZefResult(answer);
        if (check.code != 1 || check.data?.get("uid") != "u_001" || check.data.getObj("items") is not List<ZefParam> { Count: > 0 } items)
        {
            Console.Error.WriteLine("sdk-json: the answer did not parse into the result");
            return 1;
        }
        var poco = JsonSerializer.Deserialize<AnswerPoco>(answer)!;
        if (poco.code != 1 || poco.data.items.Count != items.Count)
        {
            Console.Error.WriteLine("sdk-json: the anchor did not parse the answer");
            return 1;
        }

        Func<int> project = () => new ZefResult(answer).code;
        Func<int> anchor = () => JsonSerializer.Deserialize<AnswerPoco>(answer)!.code;
        var projectUs = new double[Rounds];
        var anchorUs = new double[Rounds];
        long projectBytes = 0, anchorBytes = 0;
        Round(project, out _); Round(anchor, out _);
        for (int r = 0; r < Rounds; r++)
        {
            anchorUs[r] = Round(anchor, out long ab);
            projectUs[r] = Round(project, out long pb);
            anchorBytes += ab;
            projectBytes += pb;
        }
        double p = Median(projectUs), a = Median(anchorUs);
        double pBytes = (double)projectBytes / (Rounds * CallsPerRound), aBytes = (double)anchorBytes / (Rounds * CallsPerRound);

        Console.WriteLine($"answer: {answer.Length} characters, {items.Count} items; {Rounds} rounds of {CallsPerRound} parses each, median round");
        Console.WriteLine($"{"case",-52} {"µs/parse",10} {"bytes/parse",12}");
        Console.WriteLine($"{"anchor: System.Text.Json into plain classes",-52} {a,10:F2} {aBytes,12:F0}");
        Console.WriteLine($"{"new ZefResult(answer)",-52} {p,10:F2} {pBytes,12:F0}");
        Console.WriteLine($"{"ratio (project / anchor)",-52} {p / a,9:F2}× {pBytes / aBytes,11:F2}×");
        return 0;
    }

    /// <summary>µs per call over one round; the bytes the round allocated on this thread.</summary>
    private static double Round(Func<int> call, out long bytes)
    {
        int sink = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < CallsPerRound; i++) sink += call();
        double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds / CallsPerRound;
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (sink != CallsPerRound) throw new InvalidOperationException("a parse lost its code");
        return us;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
