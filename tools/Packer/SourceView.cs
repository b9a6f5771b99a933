namespace Packer;

/// <summary>
/// Read access to a content source, optionally seen through an overlay folder whose files replace
/// or add to the source's. Every path is checked to stay inside the source folder, links included.
/// Relative paths use '/'.
/// </summary>
public sealed class SourceView
{
    private readonly string root;
    // The root first, then each overlay; a later folder's file replaces an earlier one's.
    private readonly string[] layers;

    public SourceView(string root, params string[] overlays)
    {
        this.root = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
        layers = overlays.Where(o => o != null).Select(o => Path.GetFullPath(o).TrimEnd(Path.DirectorySeparatorChar)).Prepend(this.root).ToArray();
    }

    public string Root => root;

    /// <summary>Joins a relative path to a folder of the source and checks the result stays inside.</summary>
    public string Combine(string relDir, string relative, string what)
    {
        if (string.IsNullOrEmpty(relative)) throw new PackException($"{what}: empty path");
        if (Path.IsPathRooted(relative) || relative.Contains('\\') || relative.Contains('\0'))
            throw new PackException($"{what}: path leaves the source folder: {relative}");
        var combined = Path.GetFullPath(Path.Combine(root, relDir, relative));
        if (!IsInside(combined, root)) throw new PackException($"{what}: path leaves the source folder: {relative}");
        return Path.GetRelativePath(root, combined).Replace(Path.DirectorySeparatorChar, '/');
    }

    public bool Exists(string relative) => Locate(relative) != null;

    public byte[] Read(string relative, string what)
    {
        var path = Locate(relative) ?? throw new PackException($"missing file: {relative}" + (what == null ? "" : $" ({what})"));
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"cannot read {relative}: {e.Message}");
        }
    }

    /// <summary>
    /// Files under a folder (its own only, or every level), overlay included, in ordinal order.
    /// Names starting with "." (files and folders) are left out; a linked folder that leads back
    /// into its own path stops the build.
    /// </summary>
    public IReadOnlyList<string> Files(string relDir, bool recursive)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var baseDir in layers)
        {
            var dir = Path.Combine(baseDir, relDir);
            if (!Directory.Exists(dir)) continue;
            Walk(baseDir, dir, recursive, found, new List<string> { RealPath(new DirectoryInfo(dir)) });
        }
        return found.ToArray();
    }

    private static void Walk(string baseDir, string dir, bool recursive, SortedSet<string> found, List<string> chain)
    {
        var options = new EnumerationOptions { RecurseSubdirectories = false, AttributesToSkip = 0, IgnoreInaccessible = false };
        foreach (var f in Directory.EnumerateFiles(dir, "*", options))
        {
            if (Path.GetFileName(f).StartsWith('.')) continue;
            found.Add(Path.GetRelativePath(baseDir, f).Replace(Path.DirectorySeparatorChar, '/'));
        }
        if (!recursive) return;
        foreach (var sub in Directory.EnumerateDirectories(dir, "*", options))
        {
            if (Path.GetFileName(sub).StartsWith('.')) continue;
            var real = RealPath(new DirectoryInfo(sub));
            // Followed, a link to the folder itself or to one above it never ends.
            if (chain.Any(c => c == real || IsInside(c, real)))
                throw new PackException($"linked folder leads back into itself: {Path.GetRelativePath(baseDir, sub).Replace(Path.DirectorySeparatorChar, '/')}");
            chain.Add(real);
            Walk(baseDir, sub, true, found, chain);
            chain.RemoveAt(chain.Count - 1);
        }
    }

    private static string RealPath(DirectoryInfo dir)
    {
        try
        {
            // Resolve every linked folder on the way, not only the last one.
            var parent = dir.Parent == null ? null : RealPath(dir.Parent);
            var here = parent == null ? dir.FullName : Path.Combine(parent, dir.Name);
            return Path.TrimEndingDirectorySeparator(new DirectoryInfo(here).ResolveLinkTarget(true)?.FullName ?? here);
        }
        catch (IOException e) { throw new PackException($"cannot follow link {dir.FullName}: {e.Message}"); }
    }

    private string Locate(string relative)
    {
        foreach (var baseDir in layers.Reverse())
        {
            var path = Path.Combine(baseDir, relative);
            if (!File.Exists(path)) continue;
            // Checked against the source root, so a linked overlay folder cannot lead out either.
            CheckLinks(path, root, relative);
            return path;
        }
        return null;
    }

    /// <summary>A link may not point out of the source folder.</summary>
    private static void CheckLinks(string path, string baseDir, string relative)
    {
        var current = new FileInfo(path);
        FileSystemInfo target;
        try { target = current.ResolveLinkTarget(true); }
        catch (IOException e) { throw new PackException($"cannot follow link {relative}: {e.Message}"); }
        if (target != null && !IsInside(target.FullName, baseDir)) throw new PackException($"path leaves the source folder: {relative} links to {target.FullName}");
        // A linked folder on the way is checked the same way.
        for (var dir = current.Directory; dir != null && IsInside(dir.FullName, baseDir) && dir.FullName.Length > baseDir.Length; dir = dir.Parent)
        {
            if (dir.LinkTarget == null) continue;
            var t = dir.ResolveLinkTarget(true);
            if (t != null && !IsInside(t.FullName, baseDir)) throw new PackException($"path leaves the source folder: {relative} (through {dir.Name})");
        }
    }

    internal static bool IsInside(string path, string dir)
    {
        var full = Path.GetFullPath(path);
        var d = Path.GetFullPath(dir).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(d, StringComparison.Ordinal);
    }
}
