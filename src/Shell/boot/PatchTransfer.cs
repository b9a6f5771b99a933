namespace Shell.Boot;

/// <summary>
/// One patched file off the main loop: the patch downloaded in memory and checked against its
/// signed SHA-256 and size, the local copy read (and un-keyed when packaged) and checked against the
/// patch's source, the patch applied, the result's CRC and SHA-256 taken.
/// </summary>
internal static class PatchTransfer
{
    public static async Task<(DownloadedBody Body, uint Crc, string Sha256, string Problem)> Run(
        PatchFetch fetch, DownloadOptions options, bool computeSha256, CancellationToken token)
    {
        var patch = fetch.Plan.Patch;
        using var received = await WebDownload.GetAsync(fetch.PatchLocation, options, token).ConfigureAwait(false);
        if (!received.Succeeded) return (null, 0, null, "patch download: " + received.Error);
        var patchBytes = received.Data.ToArray();
        byte[] old;
        try { old = await File.ReadAllBytesAsync(fetch.Plan.LocalFile, token).ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, 0, null, "local copy: " + e.Message); }
        if (fetch.Plan.Packaged && fetch.PackageXor != 0)
            for (int i = 0; i < old.Length; i++) old[i] ^= fetch.PackageXor;
        var result = DeltaPatch.Rebuild(old, patchBytes, patch, out var problem);
        if (result == null) return (null, 0, null, problem);
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(result);
        string sha = computeSha256 ? ReleaseManifest.Sha256Hex(result) : null;
        var owned = PooledBytes.Rent(result.Length);
        result.CopyTo(owned.Free);
        owned.Advance(result.Length);
        return (DownloadedBody.InMemory(owned), crc, sha, null);
    }
}
