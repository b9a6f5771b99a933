using ZstdSharp.Unsafe;

using System.Security.Cryptography;

namespace Shell.Platform;

/// <summary>
/// A patch as a signed release lists it: the file <see cref="Path"/> it rebuilds from an older copy
/// (known by its CRC text, SHA-256 and size), the patch's own path under the version folder
/// (<see cref="File"/>), SHA-256 and size, and the SHA-256 and size of what it gives.
/// </summary>
public readonly record struct DeltaPatchEntry(string Path, string FromCrc, string FromSha256, long FromSize,
    string File, string Sha256, long Size, string ResultSha256, long ResultSize);

/// <summary>
/// Binary patches: the new file compressed with the old one as its reference ("patch from"), so a
/// file that changed by a few percent travels as a few percent. Applying needs the exact old bytes.
/// </summary>
public static unsafe class DeltaPatch
{
    public const int DefaultLevel = 19;
    private const int MinWindowLog = 10;
    private const int MaxWindowLog = 31;

    public static byte[] Create(ReadOnlySpan<byte> old, ReadOnlySpan<byte> target, int level = DefaultLevel)
    {
        var cctx = Methods.ZSTD_createCCtx();
        if (cctx == null) throw new InvalidOperationException("patch: out of memory");
        try
        {
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_compressionLevel, level));
            // Matches reach back over the whole old file, so the window spans both.
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_windowLog, WindowLog(old.Length + (long)target.Length)));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_contentSizeFlag, 1));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_checksumFlag, 1));
            var bound = Methods.ZSTD_compressBound((nuint)target.Length);
            var dst = new byte[(int)bound];
            fixed (byte* o = old)
            fixed (byte* t = target)
            fixed (byte* d = dst)
            {
                Check(Methods.ZSTD_CCtx_refPrefix(cctx, o, (nuint)old.Length));
                var size = Check(Methods.ZSTD_compress2(cctx, d, bound, t, (nuint)target.Length));
                return dst.AsSpan(0, (int)size).ToArray();
            }
        }
        finally
        {
            Methods.ZSTD_freeCCtx(cctx);
        }
    }

    /// <summary>The file the patch rebuilds from <paramref name="old"/>; null with a reason when the
    /// patch is damaged, was made from other bytes, or does not give exactly <paramref name="size"/> bytes.</summary>
    public static byte[] Apply(ReadOnlySpan<byte> old, ReadOnlySpan<byte> patch, long size, out string problem)
    {
        problem = null;
        if (size < 0 || size > Array.MaxLength) { problem = "result size out of range"; return null; }
        var dctx = Methods.ZSTD_createDCtx();
        if (dctx == null) { problem = "out of memory"; return null; }
        try
        {
            var result = new byte[size];
            fixed (byte* o = old)
            fixed (byte* p = patch)
            fixed (byte* r = result)
            {
                nuint code = Methods.ZSTD_DCtx_setParameter(dctx, ZSTD_dParameter.ZSTD_d_windowLogMax, MaxWindowLog);
                if (!Methods.ZSTD_isError(code)) code = Methods.ZSTD_DCtx_refPrefix(dctx, o, (nuint)old.Length);
                if (!Methods.ZSTD_isError(code)) code = Methods.ZSTD_decompressDCtx(dctx, r, (nuint)result.Length, p, (nuint)patch.Length);
                if (Methods.ZSTD_isError(code)) { problem = "patch does not apply: " + ErrorName(code); return null; }
                if ((long)code != size) { problem = $"patch gives {(long)code} bytes where {size} are expected"; return null; }
            }
            return result;
        }
        finally
        {
            Methods.ZSTD_freeDCtx(dctx);
        }
    }

    /// <summary>
    /// The file a downloaded patch rebuilds from a local copy, after checking that the patch is the
    /// listed one and the copy the one it was made from; null with the reason otherwise.
    /// </summary>
    public static byte[] Rebuild(ReadOnlySpan<byte> old, ReadOnlySpan<byte> patch, DeltaPatchEntry entry, out string problem)
    {
        if (patch.Length != entry.Size || Sha256Hex(patch) != entry.Sha256) { problem = "the patch is not the one the release signed"; return null; }
        if (old.Length != entry.FromSize || Sha256Hex(old) != entry.FromSha256) { problem = "the local copy is not the one the patch was made from"; return null; }
        return Apply(old, patch, entry.ResultSize, out problem);
    }

    /// <summary>SHA-256 in lower-case hex, the form signed manifests name files and patches by.</summary>
    public static string Sha256Hex(ReadOnlySpan<byte> data)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(data, hash);
        return Convert.ToHexStringLower(hash);
    }

    private static int WindowLog(long span)
    {
        int log = MinWindowLog;
        while (log < MaxWindowLog && (1L << log) < span) log++;
        return log;
    }

    private static nuint Check(nuint code)
    {
        if (Methods.ZSTD_isError(code)) throw new InvalidOperationException("patch: " + ErrorName(code));
        return code;
    }

    private static string ErrorName(nuint code) => new string(Methods.ZSTD_getErrorName(code));
}
