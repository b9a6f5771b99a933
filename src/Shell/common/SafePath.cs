#nullable enable
using System.Diagnostics.CodeAnalysis;

namespace Shell.Common;

/// <summary>
/// Paths named by downloaded or packaged lists must stay inside the update or temporary directory:
/// relative, forward slashes only, no "..", no root, no drive.
/// </summary>
public static class SafePath
{
    public static bool IsSafeRelative([NotNullWhen(true)] string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 1024) return false;
        if (path[0] == '/' || path[0] == '~') return false;
        foreach (char c in path)
            if (c == '\\' || c == ':' || c < ' ' || c == '\u007f') return false;
        foreach (var segment in path.Split('/'))
            if (segment == ".." || segment == ".") return false;
        return !Path.IsPathRooted(path);
    }

    /// <summary>Full path of a relative entry under a root, or null when it is unsafe or escapes the root.</summary>
    public static string? Resolve(string? root, string? path)
    {
        if (root == null || !IsSafeRelative(path)) return null;
        var fullRoot = Path.GetFullPath(root);
        if (!fullRoot.EndsWith(Path.DirectorySeparatorChar)) fullRoot += Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(fullRoot, path));
        return full.StartsWith(fullRoot, StringComparison.Ordinal) && full.Length > fullRoot.Length ? full : null;
    }
}
