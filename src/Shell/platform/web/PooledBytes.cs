using System.Buffers;

namespace Shell.Platform;

/// <summary>
/// The sole owner of a buffer rented from the shared pool: the first <see cref="Length"/> bytes are
/// the content. Disposing hands the buffer back; after that the content is gone.
/// </summary>
public sealed class PooledBytes : IDisposable
{
    private byte[] buffer;

    private PooledBytes(byte[] buffer, int length)
    {
        this.buffer = buffer;
        Length = length;
    }

    /// <summary>A buffer of at least <paramref name="capacity"/> bytes, empty so far.</summary>
    public static PooledBytes Rent(int capacity) => new(ArrayPool<byte>.Shared.Rent(Math.Max(1, capacity)), 0);

    public int Length { get; private set; }
    public int Capacity => buffer?.Length ?? 0;
    public bool IsDisposed => buffer == null;

    public ReadOnlySpan<byte> Span => buffer == null ? ReadOnlySpan<byte>.Empty : buffer.AsSpan(0, Length);

    /// <summary>The free room after the content, for a read to fill; <see cref="Advance"/> counts it in.</summary>
    public Memory<byte> Free => buffer.AsMemory(Length);

    public void Advance(int count) => Length += count;

    /// <summary>Makes room for at least <paramref name="more"/> bytes after the content (a bigger buffer, content kept).</summary>
    public void Reserve(int more)
    {
        if (buffer.Length - Length >= more) return;
        var bigger = ArrayPool<byte>.Shared.Rent((int)Math.Min(Array.MaxLength, Math.Max((long)buffer.Length * 2, (long)Length + more)));
        buffer.AsSpan(0, Length).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = bigger;
    }

    public byte[] ToArray() => Span.ToArray();

    public void Dispose()
    {
        var b = Interlocked.Exchange(ref buffer, null);
        if (b != null) ArrayPool<byte>.Shared.Return(b);
        Length = 0;
    }
}
