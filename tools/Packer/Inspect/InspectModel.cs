namespace Packer.Inspect;

/// <summary>What <c>inspect</c> found in a package, a release or one release version.</summary>
public sealed class InspectModel
{
    public string Kind { get; init; }
    public string Path { get; init; }
    /// <summary>The version the folder announces: the package's own, or the release's "version.txt".</summary>
    public string Version { get; init; }
    public string PublicKey { get; init; }
    public string PublicKeySource { get; init; }
    public List<VersionModel> Versions { get; } = new();
}

public sealed class VersionModel
{
    public string Version { get; init; }
    public string Folder { get; init; }
    public int Files { get; set; }
    public long Bytes { get; set; }
    public List<FolderStat> Folders { get; } = new();
    public List<FileStat> Largest { get; } = new();
    /// <summary>Direct dependencies of every bundle the manifest bundle names.</summary>
    public SortedDictionary<string, string[]> Dependencies { get; } = new(StringComparer.Ordinal);
    public string ManifestProblem { get; set; }
    public string Signature { get; set; }
    public List<string> Problems { get; } = new();
    public List<PatchStat> Patches { get; } = new();
}

/// <summary>A patch the signed manifest lists: what it downloads against the whole file it rebuilds.</summary>
public readonly record struct PatchStat(string Path, string FromSha256, long PatchBytes, long ResultBytes);

public readonly record struct FolderStat(string Folder, int Files, long Bytes);

public readonly record struct FileStat(string Path, long Bytes);
