namespace Shell.Resources;

/// <summary>The signed release the catalogue checks fetched files against.</summary>
public interface IReleaseCheck
{
    /// <summary>False when no release key is in use: every file passes.</summary>
    bool Enabled { get; }

    /// <summary>Whether the bytes are those the release lists for the path; the reason when not.</summary>
    bool CheckFile(string path, ReadOnlySpan<byte> content, out string reason);

    /// <summary>A patch the release offers for the path from a local copy with this CRC text, if any.</summary>
    DeltaPatchEntry? FindPatch(string path, string localCrc) => null;
}
