/*
 * Times the same release being downloaded by curl and by the client's start-up, in alternating
 * rounds, and prints medians. Run makes the release with MakeRelease or takes a given folder and,
 * unless an address pattern is passed, has StartServer launch this program again so that Serve can
 * host it. The child answers with its port on standard output and lives until its standard input
 * closes. TimeClient resets static start-up state before each engine is built, so client runs have
 * to follow one another and not overlap. A generated release and the folders of the rounds lie
 * below one temporary folder, removed at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Shell.Boot;

namespace Bench.Boot;

/// <summary>
/// Timed run: the start-up downloads a whole release (default 2,000 files, 200 MiB) from a loopback
/// server; curl fetches the same files with five parallel transfers. Prints both throughputs, their
/// ratio and the client's CPU time per MiB, with an unsigned package and with the release key in the
/// package (every file then also checked against the signed manifest).
///
///   dotnet run -c Release --project tools/Bench -- download [--files N] [--mib M] [--fps F]
///       [--update-url PATTERN --release DIR]   (an external server and its release folder)
///
/// Frames run at the hosts' rate (--fps, default 60) and are paced as the hosts pace them, with early
/// frames while work waits for the main loop.
/// </summary>
public static class DownloadBench
{
    /// <summary>
    /// Returns 1 when a client run, verified or not, ended without reaching the hand-over, and 0
    /// otherwise. Trouble with curl is only printed and leaves the exit code alone.
    /// </summary>
    public static int Run(string[] args)
    {
        int files = Arg(args, "--files", 2000);
        int mib = Arg(args, "--mib", 200);
        // At least 1, because TimeClient divides by this value to get the length of a frame.
        int fps = Math.Max(1, Arg(args, "--fps", 60));
        string externalPattern = ArgText(args, "--update-url");
        string externalRelease = ArgText(args, "--release");

        var work = Path.Combine(Path.GetTempPath(), "download-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            string release = externalRelease ?? Path.Combine(work, "release");
            // Names the version folder below the release, so an external release must have a
            // folder of this name too.
            const string version = "9.0.0";
            List<string> paths;
            // Widening to long before the shift keeps sizes from 2048 MiB upwards from overflowing
            // an int; 200 MiB becomes 209,715,200 bytes. For an external release the paths are the
            // first tab-separated column of its list.
            if (externalRelease == null) paths = MakeRelease(release, version, files, (long)mib << 20);
            else paths = File.ReadAllLines(Path.Combine(release, version, "basefilelist.txt")).Where(l => l.Length > 0).Select(l => l.Split('\t')[0]).ToList();
            long totalBytes = paths.Sum(p => new FileInfo(Path.Combine(release, version, p)).Length);

            // The server runs in a child process so the client's CPU time is its own.
            int port = 0;
            using var server = externalPattern == null ? StartServer(release, out port) : null;
            // The doubled braces leave a literal {0} in the text. TimeCurl later puts the file's
            // index there, and ReleaseServer skips that first segment.
            string pattern = externalPattern ?? $"http://127.0.0.1:{port}/{{0}}/";
            try
            {
                // Rounds alternate curl and the client; medians are printed (the first client round also pays for JIT).
                int rounds = Math.Max(1, Arg(args, "--rounds", 3));
                // The same release runs with an unsigned package and with one holding the release key.
                bool signable = File.Exists(Path.Combine(release, version, ReleaseManifest.FileName));
                var curlTimes = new List<double>();
                var clientRuns = new List<(double seconds, double cpuMs, double allocBytes, bool ok)>();
                var verifiedRuns = new List<(double seconds, double cpuMs, double allocBytes, bool ok)>();
                for (int r = 0; r < rounds; r++)
                {
                    // Each round and each side gets a folder of its own, so no run finds files
                    // that an earlier one downloaded.
                    curlTimes.Add(TimeCurl(pattern, version, paths, Path.Combine(work, "curl" + r)));
                    clientRuns.Add(TimeClient(pattern, version, Path.Combine(work, "client" + r), fps, null));
                    if (signable) verifiedRuns.Add(TimeClient(pattern, version, Path.Combine(work, "verified" + r), fps, PublicKeyText));
                }
                double curl = Median(curlTimes);
                // Picks one whole run, the middle one by time, so the CPU and allocation figures
                // printed beside it come from that same run. With three rounds this is index 1 of
                // the sorted runs.
                var client = clientRuns.OrderBy(c => c.seconds).ElementAt(clientRuns.Count / 2);
                double mibTotal = totalBytes / 1048576.0;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "release: {0} files, {1:F1} MiB; frame rate: {2}; rounds: {3} (medians)", paths.Count, mibTotal, fps + " fps", rounds));
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "client: {0:F2} s, {1:F1} MiB/s, CPU {2:F2} ms/MiB, managed allocations {3:F1} KiB/MiB (first round {4:F2} s)", client.seconds, mibTotal / client.seconds, client.cpuMs / mibTotal, client.allocBytes / 1024 / mibTotal, clientRuns[0].seconds));
                if (signable)
                {
                    var verified = verifiedRuns.OrderBy(c => c.seconds).ElementAt(verifiedRuns.Count / 2);
                    // These medians are taken over the CPU figures themselves, so they can differ
                    // from the CPU numbers printed above, which belong to the run with the median
                    // time.
                    double cpuPlain = Median(clientRuns.Select(c => c.cpuMs / mibTotal).ToList());
                    double cpuVerified = Median(verifiedRuns.Select(c => c.cpuMs / mibTotal).ToList());
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                        "client, release verified: {0:F2} s, {1:F1} MiB/s, CPU {2:F2} ms/MiB, managed allocations {3:F1} KiB/MiB", verified.seconds, mibTotal / verified.seconds, verified.cpuMs / mibTotal, verified.allocBytes / 1024 / mibTotal));
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                        "CPU per MiB, median of rounds: {0:F2} ms unverified, {1:F2} ms verified ({2:+0.00;-0.00} ms)", cpuPlain, cpuVerified, cpuVerified - cpuPlain));
                }
                // TimeCurl returns 0 when curl can't be started; the comparison is then left out,
                // which also avoids dividing by zero.
                if (curl > 0)
                {
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "curl (5 parallel): {0:F2} s, {1:F1} MiB/s", curl, mibTotal / curl));
                    // Both sides load the same bytes, so the inverse ratio of times is the ratio
                    // of throughputs: curl at 2.0 s and the client at 2.5 s give 0.80.
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio client/curl: {0:F2} (goal >= 0.9)", curl / client.seconds));
                }
                if (clientRuns.Concat(verifiedRuns).Any(c => !c.ok)) return 1;
                return 0;
            }
            finally
            {
                if (server != null)
                {
                    // Closing the input ends the read loop in Serve. A child still running after
                    // five seconds is killed with its own children.
                    try { server.StandardInput.Close(); if (!server.WaitForExit(5000)) server.Kill(true); }
                    catch (InvalidOperationException) { }
                }
            }
        }
        finally
        {
            // A folder that can't be deleted must not replace the result or hide an exception
            // already on its way out.
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    /// <summary>Child-process side: serves a release folder until standard input closes.</summary>
    public static int Serve(string[] args)
    {
        using var server = new ReleaseServer(args[0]);
        // StartServer blocks on this line and cuts off the "port " prefix, so nothing may be
        // printed before it and the two sides must change together.
        Console.WriteLine("port " + server.Port);
        Console.Out.Flush();
        // ReadLine gives null once the parent closes the pipe or exits, so the server does not
        // outlive the benchmark.
        while (Console.In.ReadLine() != null) { }
        return 0;
    }

    private static Process StartServer(string release, out int port)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true };
        // When started through the dotnet host, the process path is the host itself, which needs
        // the assembly as its first argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(DownloadBench).Assembly.Location);
        psi.ArgumentList.Add("serve-release");
        psi.ArgumentList.Add(release);
        var p = Process.Start(psi)!;
        // Waits for the child's first line; null means its output closed before a port was
        // printed.
        var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the release server did not start");
        port = int.Parse(line["port ".Length..], CultureInfo.InvariantCulture);
        return p;
    }

    /// <summary>
    /// Writes the files, then both lists, then the manifest over all of them, and last the
    /// signature; each step needs the results of the one before.
    /// </summary>
    private static List<string> MakeRelease(string release, string version, int files, long totalBytes)
    {
        // The fixed seed gives the same file contents on every run with the same count and size.
        var rng = new Random(42);
        var list = new StringBuilder();
        var paths = new List<string>();
        // Integer division drops the remainder: 209,715,200 bytes over 2000 files gives 104,857
        // each, 1,200 bytes short in total. Run therefore sums the real file lengths.
        int size = (int)(totalBytes / files);
        var data = new byte[size];
        for (int i = 0; i < files; i++)
        {
            rng.NextBytes(data);
            var rel = $"Android/bench/d{i % 40}/f{i}.ab";
            var file = Path.Combine(release, version, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, data);
            // One line per file: path, CRC text and size in KiB rounded up, so 104,857 bytes are
            // listed as 103.
            list.Append(rel).Append('\t').Append(Shell.Common.Crc32.TextOf(data)).Append('\t').Append((size + 1023) / 1024).Append('\n');
            paths.Add(rel);
        }
        File.WriteAllText(Path.Combine(release, "version.txt"), version + "\n");
        File.WriteAllText(Path.Combine(release, version, "filelist.txt"), list.ToString());
        File.WriteAllText(Path.Combine(release, version, "basefilelist.txt"), list.ToString());
        var manifest = new ReleaseManifest(version);
        foreach (var rel in paths) manifest.Add(rel, File.ReadAllBytes(Path.Combine(release, version, rel)));
        foreach (var listName in ReleaseManifest.ListFileNames) manifest.Add(listName, File.ReadAllBytes(Path.Combine(release, version, listName)));
        var json = manifest.ToJsonBytes();
        File.WriteAllBytes(Path.Combine(release, version, ReleaseManifest.FileName), json);
        // Signs the very bytes written as the manifest; serializing it again for either use could
        // break the match.
        File.WriteAllText(Path.Combine(release, version, ReleaseManifest.SignatureFileName), ReleaseSignature.SignatureText(ReleaseSignature.Sign(json, BenchKey)));
        return paths;
    }

    /// <summary>
    /// Returns the wall time in seconds, including the start of the curl process, or 0 when curl is
    /// not found.
    /// </summary>
    private static double TimeCurl(string pattern, string version, List<string> paths, string outDir)
    {
        Directory.CreateDirectory(outDir);
        var config = new StringBuilder();
        for (int i = 0; i < paths.Count; i++)
        {
            var url = string.Format(CultureInfo.InvariantCulture, pattern, i) + version + "/" + paths[i];
            // The outputs are numbered files in one flat folder, so curl needs no subfolders made
            // for it.
            config.Append("url = \"").Append(url).Append("\"\noutput = \"").Append(Path.Combine(outDir, "f" + i)).Append("\"\n");
        }
        var cfg = Path.Combine(outDir, "urls.cfg");
        File.WriteAllText(cfg, config.ToString());
        try
        {
            var watch = Stopwatch.StartNew();
            var psi = new ProcessStartInfo("curl", $"-sS --fail --parallel --parallel-max 5 -K \"{cfg}\"") { UseShellExecute = false, RedirectStandardOutput = true };
            using var p = Process.Start(psi)!;
            // Draining the output before waiting keeps curl from blocking on a full pipe.
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            watch.Stop();
            if (p.ExitCode != 0) Console.WriteLine("curl exited with " + p.ExitCode);
            return watch.Elapsed.TotalSeconds;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("curl not found; client figures only");
            return 0;
        }
    }

    // A fixed key: the benchmark's releases are thrown away after the run.
    private static readonly byte[] BenchKey = Enumerable.Repeat((byte)0x5b, ReleaseSignature.KeyLength).ToArray();
    /// <summary>
    /// Derived from the key MakeRelease signs with, so a package holding this text matches the
    /// generated release's signature.
    /// </summary>
    private static string PublicKeyText => ReleaseSignature.KeyText(ReleaseSignature.PublicKeyOf(BenchKey));

    /// <summary>
    /// Runs one start-up in this process on a fresh package and data folder. A null releaseKey
    /// leaves the key file out of the package; ok is true only if the hand-over began.
    /// </summary>
    private static (double seconds, double cpuMs, double allocBytes, bool ok) TimeClient(string pattern, string version, string work, int fps, string releaseKey)
    {
        Directory.CreateDirectory(work);
        var package = Path.Combine(work, "package");
        var data = Path.Combine(work, "data");
        Directory.CreateDirectory(package);
        // The package is older than the release and its file list is empty, so the client starts
        // with nothing listed as present.
        File.WriteAllText(Path.Combine(package, "version.txt"), "version=1.0.0\n");
        File.WriteAllText(Path.Combine(package, "gameDefine.txt"), "id=bench\nplatform=Android\nupdate_url=" + pattern + "\n");
        File.WriteAllText(Path.Combine(package, "filelist.txt"), "");
        if (releaseKey != null) File.WriteAllText(Path.Combine(package, ReleaseManifest.PublicKeyFileName), releaseKey);
        EngineConsole.Echo = false;
        // These classes keep static state, which would otherwise carry over from the previous run.
        FirstUtil.Reset();
        FirstResource.Reset();
        FirstLang.Reset();
        GameDefine.Reset();
        ApmReporter.Reset();
        FirstUtil.IsShowLog = false;
        using var engine = new Engine(new EngineOptions { PackageRoot = package, DataDir = data });
        var proc = Process.GetCurrentProcess();
        // The baselines are read after the engine is constructed, so its construction is not
        // counted, while building the boot scene is.
        var cpuStart = proc.TotalProcessorTime;
        long allocStart = GC.GetTotalAllocatedBytes(true);
        var watch = Stopwatch.StartNew();
        bool handedOver = false;
        Action onHandOver = () => handedOver = true;
        // The event is static and outlives this run, so the handler is taken off again after the
        // loop.
        UpdateWork.HandOverStarted += onHandOver;
        var work2 = BootScene.Build(engine, false);
        double frame = 1.0 / fps;
        double next = 0;
        double firstRequest = -1, lastRequest = -1;
        long ticks = 0;
        // Ends on hand-over, on a halt or after 600 seconds; the last two yield a run that is not
        // ok.
        while (!handedOver && !work2.halted && watch.Elapsed.TotalSeconds < 600)
        {
            engine.Tick();
            ticks++;
            // Sampled once per tick, so both times are only as fine as a frame, about 17 ms at 60
            // fps. A value of -1 means no request was seen.
            if (work2.activeRequests.Count > 0) { if (firstRequest < 0) firstRequest = watch.Elapsed.TotalSeconds; lastRequest = watch.Elapsed.TotalSeconds; }
            // The hosts' pacing: the frame rate, with early frames while work waits for the main loop.
            next = FrameLoop.Pace(engine, watch, next, frame);
        }
        watch.Stop();
        UpdateWork.HandOverStarted -= onHandOver;
        // The collection count covers the whole process so far, so later rounds include those of
        // earlier ones.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "phases: first file request {0:F2} s, last {1:F2} s, end {2:F2} s, frames {3}, gen2 GCs {4}",
            firstRequest, lastRequest, watch.Elapsed.TotalSeconds, ticks, GC.CollectionCount(2)));
        // Process caches its figures; without the refresh the CPU time read next could be the old
        // one.
        proc.Refresh();
        var cpu = (proc.TotalProcessorTime - cpuStart).TotalMilliseconds;
        if (work2.halted) Console.WriteLine("client halted: " + work2.shownText + " (see the log lines above)");
        return (watch.Elapsed.TotalSeconds, cpu, GC.GetTotalAllocatedBytes(true) - allocStart, handedOver);
    }

    /// <summary>
    /// Takes the upper middle value of an even count, so 1, 2, 3, 4 gives 3. The list must not be
    /// empty.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// A missing option and one whose value is not an integer both give the fallback.
    /// </summary>
    private static int Arg(string[] args, string name, int fallback)
    {
        var text = ArgText(args, name);
        return text != null && int.TryParse(text, out var v) ? v : fallback;
    }

    /// <summary>
    /// Returns the argument after the first match, or null when the name is absent or comes last.
    /// </summary>
    private static string ArgText(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
