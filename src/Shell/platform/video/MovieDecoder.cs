using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Shell.Platform;

/// <summary>One decoded picture of a movie: RGBA rows from the top.</summary>
public sealed class MovieFrame
{
    internal MovieFrame(int width, int height) { Width = width; Height = height; Pixels = new byte[width * height * 4]; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    /// <summary>Position in the movie, from 0.</summary>
    public int Index { get; internal set; }
}

/// <summary>
/// Decodes a movie file with the ffmpeg program: its size and frame rate from ffprobe, then raw
/// RGBA frames read from ffmpeg's output pipe on a worker thread, a few frames ahead of whoever
/// takes them (the pipe holds ffmpeg back when they are not taken). Frames come out in order.
/// Arguments go to the programs as a list; no shell sees the path.
/// </summary>
public sealed class MovieDecoder : IDisposable
{
    private const int Ahead = 4;
    private readonly BlockingCollection<MovieFrame> ready = new(Ahead);
    private readonly ConcurrentQueue<MovieFrame> spare = new();
    private readonly Process process;
    private readonly Thread reader;
    private readonly CancellationTokenSource stop = new();
    private volatile bool finished;
    private string stderrTail = "";

    public int Width { get; }
    public int Height { get; }
    public double FrameRate { get; }
    public int FramesDecoded { get; private set; }
    /// <summary>Why decoding stopped early (ffmpeg's last words), or null.</summary>
    public string Error { get; private set; }
    /// <summary>Every frame was read (or decoding stopped) and all were taken.</summary>
    public bool Finished => finished && ready.Count == 0;

    private MovieDecoder(Process process, int width, int height, double rate)
    {
        this.process = process;
        Width = width; Height = height; FrameRate = rate;
        reader = new Thread(ReadFrames) { IsBackground = true, Name = "movie decoder" };
        reader.Start();
    }

    /// <summary>
    /// Opens a movie; null with a one-line reason when the program is missing, the file is missing
    /// or it holds no video ffprobe can read.
    /// </summary>
    public static MovieDecoder Open(string path, out string error, string ffmpeg = "ffmpeg")
    {
        error = null;
        if (!File.Exists(path)) { error = "the file is missing"; return null; }
        string ffprobe = Path.Combine(Path.GetDirectoryName(ffmpeg) ?? "", Path.GetFileName(ffmpeg).Replace("ffmpeg", "ffprobe"));
        var probe = Run(ffprobe, out error, "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,r_frame_rate", "-of", "csv=p=0", path);
        if (probe == null) return null;
        var parts = probe.Trim().Split('\n')[0].Split(',');
        if (parts.Length < 3 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out int w) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out int h) || w <= 0 || h <= 0)
        {
            error = "the file does not decode (no video stream)";
            return null;
        }
        double rate = ParseRate(parts[2]);
        var psi = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in new[] { "-v", "error", "-nostdin", "-i", path, "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "-" }) psi.ArgumentList.Add(a);
        try
        {
            var p = Process.Start(psi);
            if (p == null) { error = "the ffmpeg program could not be started"; return null; }
            var decoder = new MovieDecoder(p, w, h, rate);
            p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) decoder.stderrTail = e.Data.Trim(); };
            p.BeginErrorReadLine();
            return decoder;
        }
        catch (Win32Exception)
        {
            error = "the ffmpeg program was not found";
            return null;
        }
    }

    private static double ParseRate(string text)
    {
        var f = text.Trim().Split('/');
        if (f.Length == 2 && double.TryParse(f[0], CultureInfo.InvariantCulture, out var n) && double.TryParse(f[1], CultureInfo.InvariantCulture, out var d) && d > 0 && n > 0)
            return Math.Clamp(n / d, 1, 240);
        return double.TryParse(text, CultureInfo.InvariantCulture, out var r) && r > 0 ? Math.Clamp(r, 1, 240) : 30;
    }

    /// <summary>Runs a program to its end and gives its output; null with the reason when it is missing or fails.</summary>
    private static string Run(string program, out string error, params string[] args)
    {
        error = null;
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, CreateNoWindow = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            var errTask = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(10_000)) { try { p.Kill(); } catch (InvalidOperationException) { } error = "the ffmpeg program did not answer"; return null; }
            if (p.ExitCode != 0 || string.IsNullOrWhiteSpace(output))
            {
                var why = errTask.Result.Trim().Split('\n').LastOrDefault()?.Trim();
                error = "the file does not decode" + (string.IsNullOrEmpty(why) ? "" : " (" + why + ")");
                return null;
            }
            return output;
        }
        catch (Win32Exception)
        {
            error = "the ffmpeg program was not found";
            return null;
        }
    }

    private void ReadFrames()
    {
        var output = process.StandardOutput.BaseStream;
        int index = 0;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                if (!spare.TryDequeue(out var frame)) frame = new MovieFrame(Width, Height);
                if (!ReadFull(output, frame.Pixels)) break;
                frame.Index = index++;
                ready.Add(frame, stop.Token);
                FramesDecoded = index;
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException e) { Error = e.Message; }
        catch (ObjectDisposedException) { }
        finally
        {
            try
            {
                if (!stop.IsCancellationRequested && process.WaitForExit(5_000))
                {
                    // A decode failure ends early with a message, or gives nothing at all.
                    if ((process.ExitCode != 0 || index == 0) && Error == null)
                        Error = string.IsNullOrEmpty(stderrTail) ? "the file does not decode" : "the file does not decode (" + stderrTail + ")";
                }
            }
            catch (InvalidOperationException) { }
            finished = true;
        }
    }

    private static bool ReadFull(Stream s, byte[] into)
    {
        int got = 0;
        while (got < into.Length)
        {
            int n = s.Read(into, got, into.Length - got);
            if (n <= 0) return false; // the movie ended (a partial last frame is dropped)
            got += n;
        }
        return true;
    }

    /// <summary>The next frame in order, if one is decoded.</summary>
    public bool TryTake(out MovieFrame frame) => ready.TryTake(out frame);

    /// <summary>Hands a frame's buffer back for reuse once it has been shown.</summary>
    public void Recycle(MovieFrame frame)
    {
        if (frame != null && frame.Width == Width && frame.Height == Height && spare.Count < Ahead + 2) spare.Enqueue(frame);
    }

    public void Dispose()
    {
        stop.Cancel();
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        catch (Win32Exception) { }
        reader.Join(2_000);
        process.Dispose();
        stop.Dispose();
    }
}
