using System.Buffers;

namespace Shell.Platform;

/// <summary>
/// What a <see cref="WebDownload"/> received: the first <see cref="Length"/> bytes of
/// <see cref="Buffer"/>, or the reason it failed (then there is no buffer). A pooled buffer belongs to
/// the holder, who hands it back with <see cref="Release"/> once it is done with the bytes.
/// </summary>
public readonly record struct DownloadedBody(byte[] Buffer, int Length, bool Pooled, string Error)
{
    public bool Succeeded => Error == null;

    public ReadOnlySpan<byte> Data => Buffer == null ? ReadOnlySpan<byte>.Empty : Buffer.AsSpan(0, Length);

    public static DownloadedBody Failed(string error) => new(null, 0, false, error);

    public void Release()
    {
        if (Pooled && Buffer != null) ArrayPool<byte>.Shared.Return(Buffer);
    }
}
