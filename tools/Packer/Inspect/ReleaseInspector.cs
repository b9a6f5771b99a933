using System.Text;
using Shell.Boot;
using Shell.Platform;

namespace Packer.Inspect;

/// <summary>
/// Reads a package folder, a release folder (every version it holds) or one release version folder
/// and gathers what a team wants to know before shipping it: sizes, the biggest bundles, the bundle
/// dependencies, and whether the signed manifest vouches for exactly the files on disk.
/// </summary>
public static class ReleaseInspector
{
    private const int LargestCount = 10;
    private const string ManifestBundle = "Android/Android";

    /// <summary>Inspects DIR; <paramref name="publicKeyFile"/> overrides where the verifying key comes from.</summary>
    public static InspectModel Inspect(string dir, string publicKeyFile = null)
    {
        dir = System.IO.Path.GetFullPath(dir);
        if (!Directory.Exists(dir)) throw new PackException("folder not found: " + dir);

        if (File.Exists(System.IO.Path.Combine(dir, "filelist.txt")) && Directory.Exists(System.IO.Path.Combine(dir, "Android")))
        {
            bool isPackage = File.Exists(System.IO.Path.Combine(dir, "batfilelist.txt"));
            return isPackage ? InspectPackage(dir, publicKeyFile) : InspectVersionFolder(dir, publicKeyFile);
        }
        if (File.Exists(System.IO.Path.Combine(dir, "version.txt"))) return InspectRelease(dir, publicKeyFile);
        throw new PackException("not a package, a release or a release version: " + dir);
    }

    private static InspectModel InspectPackage(string dir, string publicKeyFile)
    {
        byte xor = PackageXorKey(dir);
        var versionText = Decode(File.ReadAllBytes(System.IO.Path.Combine(dir, "version.txt")), xor).Trim();
        var version = versionText.StartsWith("version=", StringComparison.Ordinal) ? versionText["version=".Length..] : versionText;
        var key = LoadKey(publicKeyFile ?? System.IO.Path.Combine(dir, ReleaseManifest.PublicKeyFileName), publicKeyFile != null, out var keyProblem);
        var model = new InspectModel
        {
            Kind = "package", Path = dir, Version = version,
            PublicKey = key == null ? null : Convert.ToHexStringLower(key),
            PublicKeySource = key == null ? keyProblem : (publicKeyFile ?? ReleaseManifest.PublicKeyFileName),
        };
        var v = ReadVersion(dir, version, xor);
        v.Signature = key == null
            ? "no release key packed: updates run unverified"
            : "verifies releases with the packed key";
        model.Versions.Add(v);
        return model;
    }

    private static InspectModel InspectRelease(string dir, string publicKeyFile)
    {
        var served = File.ReadAllText(System.IO.Path.Combine(dir, "version.txt")).Trim();
        var key = ReleaseKey(dir, publicKeyFile, out var keySource);
        var model = new InspectModel
        {
            Kind = "release", Path = dir, Version = served,
            PublicKey = key == null ? null : Convert.ToHexStringLower(key), PublicKeySource = keySource,
        };
        var folders = Directory.GetDirectories(dir)
            .Where(d => File.Exists(System.IO.Path.Combine(d, "filelist.txt")))
            .Select(d => System.IO.Path.GetFileName(d))
            .OrderBy(n => n, Comparer<string>.Create(FirstUtil.CompareVersion));
        foreach (var name in folders) model.Versions.Add(ReadSignedVersion(System.IO.Path.Combine(dir, name), name, key));
        if (!model.Versions.Any(v => v.Version == served))
            model.Versions.Add(new VersionModel { Version = served, Folder = System.IO.Path.Combine(dir, served), Signature = "missing",
                Problems = { "version.txt announces " + served + " but there is no such version folder" } });
        return model;
    }

    private static InspectModel InspectVersionFolder(string dir, string publicKeyFile)
    {
        var name = System.IO.Path.GetFileName(dir.TrimEnd(System.IO.Path.DirectorySeparatorChar));
        var key = ReleaseKey(System.IO.Path.GetDirectoryName(dir), publicKeyFile, out var keySource);
        var model = new InspectModel
        {
            Kind = "release version", Path = dir, Version = name,
            PublicKey = key == null ? null : Convert.ToHexStringLower(key), PublicKeySource = keySource,
        };
        model.Versions.Add(ReadSignedVersion(dir, name, key));
        return model;
    }

    /// <summary>The key a release is checked with: the one given, else the package beside it ("../package/release.pub").</summary>
    private static byte[] ReleaseKey(string releaseDir, string publicKeyFile, out string source)
    {
        var path = publicKeyFile ?? System.IO.Path.Combine(System.IO.Path.GetDirectoryName(releaseDir) ?? releaseDir, "package", ReleaseManifest.PublicKeyFileName);
        var key = LoadKey(path, publicKeyFile != null, out var problem);
        source = key != null ? path : problem;
        return key;
    }

    private static byte[] LoadKey(string path, bool given, out string problem)
    {
        problem = null;
        if (!File.Exists(path))
        {
            problem = given ? "key file not found: " + path : "no public key found (give --pub FILE)";
            if (given) throw new PackException(problem);
            return null;
        }
        var key = ReleaseSignature.ParseKeyText(File.ReadAllText(path));
        if (key == null) throw new PackException("not a release public key: " + path);
        return key;
    }

    private static VersionModel ReadSignedVersion(string folder, string version, byte[] key)
    {
        var v = ReadVersion(folder, version, 0);
        var jsonPath = System.IO.Path.Combine(folder, ReleaseManifest.FileName);
        var sigPath = System.IO.Path.Combine(folder, ReleaseManifest.SignatureFileName);
        if (!File.Exists(jsonPath)) { v.Signature = "unsigned (no " + ReleaseManifest.FileName + ")"; return v; }
        var json = File.ReadAllBytes(jsonPath);
        var manifest = ReleaseManifest.Parse(json, out var error);
        if (manifest == null) { v.Signature = error; return v; }
        if (!File.Exists(sigPath)) v.Signature = "unsigned (no " + ReleaseManifest.SignatureFileName + ")";
        else
        {
            var signature = ReleaseSignature.ParseSignatureText(File.ReadAllText(sigPath));
            if (signature == null) v.Signature = "signature file unreadable";
            else if (key == null) v.Signature = "signed; not checked, no public key";
            else v.Signature = ReleaseSignature.Verify(json, signature, key) ? "verified" : "signature does NOT verify with the key";
        }
        if (manifest.Version != version) v.Problems.Add($"manifest is for version {manifest.Version}, folder is {version}");
        CheckFilesAgainstManifest(folder, manifest, v);
        foreach (var p in manifest.Patches)
        {
            v.Patches.Add(new PatchStat(p.Path, p.FromSha256, p.Size, p.ResultSize));
            var file = System.IO.Path.Combine(folder, p.File);
            if (!File.Exists(file)) v.Problems.Add("manifest lists a missing patch: " + p.File);
            else if (ReleaseManifest.Sha256Hex(File.ReadAllBytes(file)) != p.Sha256) v.Problems.Add("patch differs from the manifest: " + p.File);
        }
        return v;
    }

    private static void CheckFilesAgainstManifest(string folder, ReleaseManifest manifest, VersionModel v)
    {
        foreach (var (path, entry) in manifest.Entries)
        {
            var file = System.IO.Path.Combine(folder, path);
            if (!File.Exists(file)) { v.Problems.Add("manifest lists a missing file: " + path); continue; }
            if (!manifest.Matches(path, File.ReadAllBytes(file), out var reason)) v.Problems.Add(path + ": " + reason);
        }
    }

    private static VersionModel ReadVersion(string folder, string version, byte xor)
    {
        var v = new VersionModel { Version = version, Folder = folder };
        var listed = FileList.Paths(Decode(File.ReadAllBytes(System.IO.Path.Combine(folder, "filelist.txt")), xor));
        var byFolder = new SortedDictionary<string, (int Files, long Bytes)>(StringComparer.Ordinal);
        var sizes = new List<FileStat>();
        foreach (var path in listed)
        {
            var file = System.IO.Path.Combine(folder, path);
            if (!File.Exists(file)) { v.Problems.Add("listed but missing: " + path); continue; }
            long size = new FileInfo(file).Length;
            v.Files++;
            v.Bytes += size;
            var group = FolderOf(path);
            var (n, b) = byFolder.GetValueOrDefault(group);
            byFolder[group] = (n + 1, b + size);
            sizes.Add(new FileStat(path, size));
        }
        foreach (var (name, (files, bytes)) in byFolder) v.Folders.Add(new FolderStat(name, files, bytes));
        v.Largest.AddRange(sizes.OrderByDescending(s => s.Bytes).ThenBy(s => s.Path, StringComparer.Ordinal).Take(LargestCount));
        ReadDependencies(folder, xor, v);
        return v;
    }

    private static void ReadDependencies(string folder, byte xor, VersionModel v)
    {
        var path = System.IO.Path.Combine(folder, ManifestBundle);
        if (!File.Exists(path)) { v.ManifestProblem = "no manifest bundle " + ManifestBundle; return; }
        var bytes = File.ReadAllBytes(path);
        if (xor != 0) for (int i = 0; i < bytes.Length; i++) bytes[i] ^= xor;
        var bundle = AssetBundle.LoadFromMemory(bytes, path);
        if (bundle == null) { v.ManifestProblem = "manifest bundle does not open"; return; }
        try
        {
            var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
            if (manifest == null) { v.ManifestProblem = "manifest bundle holds no " + AssetBundleManifest.AssetName; return; }
            foreach (var name in manifest.GetAllAssetBundles()) v.Dependencies[name] = manifest.GetDirectDependencies(name);
        }
        finally { bundle.Unload(true); }
    }

    /// <summary>The first folder under the platform folder ("Android/ui/lobby.ab" → "Android/ui").</summary>
    private static string FolderOf(string path)
    {
        int first = path.IndexOf('/');
        if (first < 0) return ".";
        int second = path.IndexOf('/', first + 1);
        return second < 0 ? path[..first] : path[..second];
    }

    /// <summary>A keyed package's version.txt no longer starts with "v": the byte that turns it back is the key.</summary>
    private static byte PackageXorKey(string dir)
    {
        var bytes = File.ReadAllBytes(System.IO.Path.Combine(dir, "version.txt"));
        return bytes.Length == 0 || bytes[0] == (byte)'v' ? (byte)0 : (byte)(bytes[0] ^ (byte)'v');
    }

    private static string Decode(byte[] bytes, byte xor)
    {
        if (xor != 0) for (int i = 0; i < bytes.Length; i++) bytes[i] ^= xor;
        return Encoding.UTF8.GetString(bytes);
    }
}
