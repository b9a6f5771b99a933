/*
 * Hands out the files below Root and records what was asked for, so tests can check the client
 * from the server's side. Release makes up file contents and passes them to Publish, which writes
 * the version file, the files and both lists through Write. Handle answers a request from that
 * folder, after applying DelayMs, Fail and Tamper. Requests can overlap, so the counters and
 * records are kept in thread-safe types or changed atomically.
 */
using System.Collections.Concurrent;
using System.Text;

namespace Shell.Tests.Boot;

/// <summary>
/// An update server on loopback serving a release folder. The address pattern is
/// "http://127.0.0.1:port/{0}/": the first path segment is a cache-buster and is ignored.
/// </summary>
public sealed class UpdateServer : IDisposable
{
    /// <summary>
    /// The random name keeps servers of tests that run side by side apart.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "update-server-" + Guid.NewGuid().ToString("N"));
    public readonly LoopbackHttpServer Http = new();
    /// <summary>Relative paths served, with the cache-buster segment, in arrival order.</summary>
    public readonly ConcurrentQueue<(string path, string buster)> Served = new();
    /// <summary>Answers with 500 while it returns true for (path, attempt number from 1).</summary>
    public Func<string, int, bool> Fail = (_, _) => false;
    /// <summary>Replaces a body (path, body) before it is sent.</summary>
    public Func<string, byte[], byte[]> Tamper = (_, b) => b;
    public int DelayMs;
    private readonly ConcurrentDictionary<string, int> attempts = new();
    private int inFlight;
    /// <summary>
    /// The highest number of requests handled at the same time, with version and list requests
    /// included.
    /// </summary>
    public int MaxInFlight;

    public UpdateServer()
    {
        Directory.CreateDirectory(Root);
        Http.OnRequest = Handle;
    }

    /// <summary>
    /// The {0} is plain text here, left for the client to fill in per request.
    /// </summary>
    public string Pattern => Http.BaseUrl + "/{0}/";

    /// <summary>
    /// Counts arrivals, including those answered with 500 or 404; zero for a path never asked for.
    /// </summary>
    public int Attempts(string path) => attempts.TryGetValue(path, out var n) ? n : 0;

    public int Requests(string path) => Served.Count(s => s.path == path);

    private (int, byte[]) Handle(LoopbackHttpServer.Request request)
    {
        int now = Interlocked.Increment(ref inFlight);
        // Comparing and storing must be one step, or a lower value could overwrite a higher one.
        // The dictionary only serves as the lock object.
        lock (attempts) MaxInFlight = Math.Max(MaxInFlight, now);
        try
        {
            // Sleeps before the request is recorded, so Served shows it only after the delay,
            // while MaxInFlight counts it at once.
            if (DelayMs > 0) Thread.Sleep(DelayMs);
            // For "/77/1.0.5/version.txt?x" the query and leading slash go, then the first slash
            // splits it into buster "77" and path "1.0.5/version.txt". Without a slash the whole
            // text is the path and the buster is empty.
            var target = Uri.UnescapeDataString(request.Target.Split('?')[0].TrimStart('/'));
            int slash = target.IndexOf('/');
            var buster = slash < 0 ? "" : target[..slash];
            var rel = slash < 0 ? target : target[(slash + 1)..];
            Served.Enqueue((rel, buster));
            int attempt = attempts.AddOrUpdate(rel, 1, (_, n) => n + 1);
            if (Fail(rel, attempt)) return (500, Array.Empty<byte>());
            var file = Path.Combine(Root, rel);
            if (!File.Exists(file)) return (404, Array.Empty<byte>());
            return (200, Tamper(rel, File.ReadAllBytes(file)));
        }
        finally
        {
            // In the finally block, so that early returns and exceptions lower the count too.
            Interlocked.Decrement(ref inFlight);
        }
    }

    public void Write(string rel, string text) => Write(rel, Encoding.UTF8.GetBytes(text));

    public void Write(string rel, byte[] bytes)
    {
        var p = Path.Combine(Root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p));
        File.WriteAllBytes(p, bytes);
    }

    /// <summary>A release: version file, files under "version/", their file list and base list.</summary>
    public Dictionary<string, byte[]> Release(string version, int count, int size = 3000, string prefix = "Android/res/", int seed = 1)
    {
        // The fixed seed makes the contents repeatable: the same arguments give the same bytes.
        var rng = new Random(seed);
        var files = new Dictionary<string, byte[]>();
        for (int i = 0; i < count; i++)
        {
            // Each file is one byte longer than the one before it.
            var data = new byte[size + i];
            rng.NextBytes(data);
            files[prefix + "file" + i + ".ab"] = data;
        }
        Publish(version, files);
        return files;
    }

    /// <summary>
    /// Replaces version.txt and both lists of that version, so tests that alter or delete these
    /// files must do so afterwards.
    /// </summary>
    public void Publish(string version, Dictionary<string, byte[]> files, Dictionary<string, string> crcOverride = null)
    {
        Write("version.txt", version + "\n");
        var list = new StringBuilder();
        foreach (var (path, data) in files)
        {
            Write(version + "/" + path, data);
            // An override changes only the listed CRC, not the bytes served.
            var crc = crcOverride != null && crcOverride.TryGetValue(path, out var c) ? c : Crc32.TextOf(data);
            // The size is rounded up to units of 1024 bytes: 1 gives 1, 1024 gives 1, 1025 gives
            // 2, and an empty file gives 0.
            list.Append(path).Append('\t').Append(crc).Append('\t').Append((data.Length + 1023) / 1024).Append('\n');
        }
        Write(version + "/filelist.txt", list.ToString());
        Write(version + "/basefilelist.txt", list.ToString());
    }

    public void Dispose()
    {
        Http.Dispose();
        // A folder that cannot be removed must not fail the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
