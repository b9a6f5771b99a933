namespace Shell.Platform;

/// <summary>
/// Bounds of one <see cref="WebDownload"/>: how long, how big, how quiet, and where the body goes.
/// A hostile or broken server can then cost at most the file the caller expects, never the memory
/// an announced length or an endless body asks for.
/// </summary>
public sealed class DownloadOptions
{
    /// <summary>Body limit of a download whose size nobody announced in advance (the default cap).</summary>
    public const long DefaultUnknownLengthCap = 32L << 20;

    /// <summary>Longest the whole request may take.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Longest the body may go without a byte before the attempt fails.</summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The most bytes the caller expects (an exact size or an upper bound), or -1 when it does not
    /// know: a longer announced length is refused at once and a body that runs past it is cut off.
    /// </summary>
    public long MaxBytes { get; set; } = -1;

    /// <summary>Limit when <see cref="MaxBytes"/> is unknown.</summary>
    public long UnknownLengthCap { get; set; } = DefaultUnknownLengthCap;

    /// <summary>When set, the body is streamed into this file (created or replaced) instead of memory.</summary>
    public string ToFile { get; set; }

    /// <summary>Root of the package form of location ("jar:…!/assets/rel").</summary>
    public string PackageRoot { get; set; }

    /// <summary>Sees every chunk of the body as it arrives, on the transfer's thread (checksums).</summary>
    public Action<ReadOnlySpan<byte>> OnChunk { get; set; }

    public long Limit => MaxBytes >= 0 ? MaxBytes : UnknownLengthCap;
}
