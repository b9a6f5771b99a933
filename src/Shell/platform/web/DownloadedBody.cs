namespace Shell.Platform;

/// <summary>
/// What a <see cref="WebDownload"/> received: the bytes in a pooled buffer, or the file they were
/// streamed into, or the reason it failed (then there is neither). The holder owns the buffer and
/// disposes the body once it is done with the bytes; a streamed file stays for the caller to move.
/// </summary>
public sealed class DownloadedBody : IDisposable
{
    private DownloadedBody(PooledBytes bytes, string file, long length, string error)
    {
        Bytes = bytes;
        File = file;
        Length = length;
        Error = error;
    }

    public PooledBytes Bytes { get; private set; }
    public string File { get; }
    public long Length { get; }
    public string Error { get; }
    public bool Succeeded => Error == null;

    public ReadOnlySpan<byte> Data => Bytes == null ? ReadOnlySpan<byte>.Empty : Bytes.Span;

    public static DownloadedBody InMemory(PooledBytes bytes) => new(bytes, null, bytes.Length, null);
    public static DownloadedBody InFile(string file, long length) => new(null, file, length, null);
    public static DownloadedBody Failed(string error) => new(null, null, 0, error);

    public void Dispose()
    {
        Bytes?.Dispose();
        Bytes = null;
    }
}
