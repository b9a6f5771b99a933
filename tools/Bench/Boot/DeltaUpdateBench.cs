/*
 * Compares an update by patches with one by whole files. Run makes one content source, builds a
 * release from it with patches and then one without, and lets a fresh client update from each
 * through Update; ApplyThroughput then times the patches of the first release on their own. The
 * steps share a temporary work directory, which is deleted at the end. The exit code is 0 when
 * both clients reached the hand-over, whatever the speeds were.
 */
using System.Diagnostics;
using System.Globalization;
using Packer;
using Shell.Boot;

namespace Bench.Boot;

/// <summary>
/// A content update with and without patches: the demo content plus 200 generated bundles of
/// 100 KB–2 MB, of which the new release changes 20 by a few percent. The packer builds the release
/// twice (with patches, and with "patches": {"from": 0}); a headless client holding the old package
/// updates from the dev server on loopback each time. Prints the bytes the server sent and the
/// update's wall time for both, and how fast patches apply beside a plain copy of the same bytes.
///
///   dotnet run -c Release --project tools/Bench -- delta [--bundles N] [--changed N]
/// </summary>
public static class DeltaUpdateBench
{
    public const string Command = "delta";

    public static int Run(string[] args)
    {
        int bundles = Arg(args, "--bundles", 200), changed = Arg(args, "--changed", 20);
        var work = Directory.CreateTempSubdirectory("delta-bench").FullName;
        try
        {
            var source = MakeSource(work, bundles, changed, out long changedBytes);
            // Both builds sign with the same fixed key, the bytes 1 to 32.
            var key = SigningKey.FromBytes(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray());
            var sw = Stopwatch.StartNew();
            var withPatches = PackBuilder.Build(source, Path.Combine(work, "out-patched"), key: key);
            double packSeconds = sw.Elapsed.TotalSeconds;
            // Must run between the two builds, as both read this file. It looks for the exact text
            // that MakeSource wrote; if that changes, this replacement finds nothing and the
            // second build has patches too.
            File.WriteAllText(Path.Combine(source, "pack.json"), File.ReadAllText(Path.Combine(source, "pack.json")).Replace("\"from\": 3", "\"from\": 0"));
            var wholeOnly = PackBuilder.Build(source, Path.Combine(work, "out-whole"), key: key);

            // Each client gets its own directory, so the second cannot start from files the first
            // one downloaded.
            var patched = Update(withPatches, Path.Combine(work, "run-patched"));
            var whole = Update(wholeOnly, Path.Combine(work, "run-whole"));
            var (applyMbs, copyMbs, patchCount) = ApplyThroughput(withPatches.ReleaseDir);

            Console.WriteLine($"content: {bundles} generated bundles, {changed} changed ({changedBytes / 1048576.0:F1} MiB of changed files); packing with patches took {packSeconds:F1} s");
            Console.WriteLine($"{"update",-28} {"bytes sent",14} {"wall s",8} {"handed over",12}");
            Console.WriteLine($"{"whole files (anchor)",-28} {whole.Bytes,14:N0} {whole.Seconds,8:F2} {whole.Ok,12}");
            Console.WriteLine($"{"patches",-28} {patched.Bytes,14:N0} {patched.Seconds,8:F2} {patched.Ok,12}");
            // The floor of 1 avoids a division by zero when no bytes were sent.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "bytes: {0:F1}x fewer with patches (goal 5x); wall time ratio {1:F2}",
                whole.Bytes / (double)Math.Max(1, patched.Bytes), patched.Seconds / whole.Seconds));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "patch apply: {0} patches, {1:F0} MB/s of rebuilt file on one core (goal 200); a plain copy of the same bytes {2:F0} MB/s; ratio {3:F2}",
                patchCount, applyMbs, copyMbs, applyMbs / copyMbs));
            return patched.Ok && whole.Ok ? 0 : 1;
        }
        finally
        {
            // A file that is still in use must not hide the result, so the directory is then left
            // behind.
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    /// <summary>The demo's content source with the generated bundles; the changed ones go into the release overlay.</summary>
    private static string MakeSource(string work, int bundles, int changed, out long changedBytes)
    {
        var source = Path.Combine(work, "source");
        CopyDir(Path.Combine(Shell.Desktop.DemoLauncher.FindRepoRoot() ?? Directory.GetCurrentDirectory(), "demo"), source);
        // Drops the demo's own changes, so the overlay holds nothing but the generated ones.
        Directory.Delete(Path.Combine(source, "release", "overlay"), true);
        var pack = File.ReadAllText(Path.Combine(source, "pack.json"));
        // Edits the JSON as text, so the demo's pack.json must contain these two openings with
        // exactly this spacing. The second edit puts the generated bundles into the base list.
        pack = pack.Replace("\"release\": {", "\"release\": {\n    \"patches\": {\"from\": 3},").Replace("\"base\": [", "\"base\": [\"gen/*\", ");
        File.WriteAllText(Path.Combine(source, "pack.json"), pack);
        // The seed is fixed, so the same arguments give the same content, as long as the order of
        // the draws below stays the same.
        var rng = new Random(7);
        changedBytes = 0;
        for (int i = 0; i < bundles; i++)
        {
            int size = rng.Next(100 << 10, 2 << 20);
            var bytes = new byte[size];
            rng.NextBytes(bytes);
            Write(Path.Combine(source, "bundles", "gen", "b" + i, "bundle.json"), "{}"u8.ToArray());
            Write(Path.Combine(source, "bundles", "gen", "b" + i, "data.bytes"), bytes);
            // Spreads the changes evenly: 200 bundles with 20 changed makes each tenth one change,
            // 0 to 190. The second test caps the count when the division leaves a rest: with 205
            // bundles, number 200 would be the 21st and is skipped. The stride needs changed to
            // lie between 1 and bundles.
            if (i % (bundles / changed) != 0 || i / (bundles / changed) >= changed) continue;
            // A few percent changed: scattered 1 KB edits and a small insertion.
            var edited = new List<byte>(bytes);
            // One edit per 40 KiB: a file of 1 MiB gets 25, about 2.4 percent of its bytes.
            for (int e = 0; e < size / (40 << 10); e++)
            {
                int at = rng.Next(0, edited.Count - 1024);
                for (int k = 0; k < 1024; k++) edited[at + k] = (byte)rng.Next(256);
            }
            // Moves all bytes behind it by 3000, so a patch has to find matching data at other
            // offsets too.
            edited.InsertRange(rng.Next(0, edited.Count), Enumerable.Range(0, 3000).Select(_ => (byte)rng.Next(256)));
            Write(Path.Combine(source, "release", "overlay", "bundles", "gen", "b" + i, "data.bytes"), edited.ToArray());
            // Counts the full size of the changed file, which is what an update without patches
            // has to send.
            changedBytes += edited.Count;
        }
        return source;
    }

    private static (long Bytes, double Seconds, bool Ok) Update(PackResult built, string work)
    {
        var package = Path.Combine(work, "package");
        CopyDir(built.PackageDir, package);
        var server = new DevServer.DevServerHost(built.ReleaseDir);
        server.Start();
        try
        {
            EngineConsole.Echo = false;
            // Clears the static state that the previous client left in this process.
            Shell.Script.ShellState.ResetAll();
            FirstUtil.IsShowLog = false;
            using var engine = new Engine(new EngineOptions { PackageRoot = package, DataDir = Path.Combine(work, "data"), UpdateUrl = server.UpdateUrl });
            Shell.Script.ShellWiring.InstallBoot();
            // With no hand-over delegate set, the event below is what tells the loop that the
            // update is done.
            BootSeams.HandOver = null;
            bool handedOver = false;
            Action onHandOver = () => handedOver = true;
            UpdateWork.HandOverStarted += onHandOver;
            // Started after the engine is constructed, so the time covers the boot scene and the
            // update.
            var sw = Stopwatch.StartNew();
            var boot = BootScene.Build(engine, false);
            double next = 0;
            // Ends on the hand-over, on a halt or after 300 s; the last two return Ok as false.
            while (!handedOver && !boot.halted && sw.Elapsed.TotalSeconds < 300)
            {
                engine.Tick();
                // Holds the loop to 60 frames a second, so the wall time includes the waiting
                // between frames.
                next = FrameLoop.Pace(engine, sw, next, 1.0 / 60);
            }
            // The event is static, so a handler left on it would outlive this run.
            UpdateWork.HandOverStarted -= onHandOver;
            if (boot.halted) Console.WriteLine("client halted: " + boot.shownText);
            return (server.BytesServed, sw.Elapsed.TotalSeconds, handedOver);
        }
        finally
        {
            server.Stop();
        }
    }

    /// <summary>Every patch of the newest version applied to its source copy (from the package version), timed.</summary>
    private static (double ApplyMbs, double CopyMbs, int Count) ApplyThroughput(string releaseDir)
    {
        var version = File.ReadAllText(Path.Combine(releaseDir, "version.txt")).Trim();
        var manifest = ReleaseManifest.Parse(File.ReadAllBytes(Path.Combine(releaseDir, version, ReleaseManifest.FileName)), out _);
        var olderVersions = Directory.GetDirectories(releaseDir).Select(Path.GetFileName).Where(v => v != version).ToList();
        var cases = new List<(byte[] Old, byte[] Patch, long Size)>();
        foreach (var p in manifest.Patches)
        {
            // The query is lazy: older copies are read one at a time until one has the hash the
            // patch starts from.
            var old = olderVersions.Select(v => Path.Combine(releaseDir, v, p.Path)).Where(File.Exists).Select(File.ReadAllBytes)
                .FirstOrDefault(b => ReleaseManifest.Sha256Hex(b) == p.FromSha256);
            // A patch without a source copy is left out of both the timing and the count. Files
            // are read here, ahead of the stopwatch, so that disk speed does not count.
            if (old != null) cases.Add((old, File.ReadAllBytes(Path.Combine(releaseDir, version, p.File)), p.ResultSize));
        }
        long total = cases.Sum(c => c.Size);
        double best = double.MaxValue, bestCopy = double.MaxValue;
        // The best of five rounds is kept, which leaves out warm-up and interruptions by other
        // work.
        for (int round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            foreach (var (old, patch, size) in cases) DeltaPatch.Apply(old, patch, size, out _);
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
            sw.Restart();
            // The copy is taken from the old file and capped at its length, as the rebuilt file
            // can be longer.
            foreach (var (old, _, size) in cases) old.AsSpan(0, (int)Math.Min(size, old.Length)).ToArray();
            bestCopy = Math.Min(bestCopy, sw.Elapsed.TotalSeconds);
        }
        // Both speeds are based on the size of the rebuilt files, in units of 1,000,000 bytes.
        return (total / 1e6 / best, total / 1e6 / bestCopy, cases.Count);
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static void CopyDir(string from, string to)
    {
        // Folders come first, because File.Copy does not create them.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to), true);
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        // The fallback is used when the option is missing, stands last without a value or is not
        // followed by a whole number.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
