#nullable enable
using System.Buffers;
using System.Diagnostics.CodeAnalysis;

namespace Shell.Common;

/// <summary>
/// Paths named by downloaded or packaged lists must stay inside the update or temporary directory:
/// relative, forward slashes only, no "..", no root, no drive.
/// </summary>
public static class SafePath
{
    private static readonly SearchValues<char> Refused = SearchValues.Create(
        "\\:\u007f\0\u0001\u0002\u0003\u0004\u0005\u0006\u0007\b\t\n\u000b\f\r\u000e\u000f"
        + "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001a\u001b\u001c\u001d\u001e\u001f");

    /// <summary>The longest path a list may name.</summary>
    public const int MaxLength = 1024;

    public static bool IsSafeRelative([NotNullWhen(true)] string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > MaxLength) return false;
        if (path[0] == '/' || path[0] == '~') return false;
        // Lists name hundreds of thousands of paths: the characters are searched at once and the
        // segments looked at in place, not split out.
        var rest = path.AsSpan();
        if (rest.IndexOfAny(Refused) >= 0) return false;
        // Only a path with a segment starting with a dot can hold "." or "..".
        if (rest[0] != '.' && !rest.Contains("/.", StringComparison.Ordinal)) return !Path.IsPathRooted(path);
        while (true)
        {
            int slash = rest.IndexOf('/');
            var segment = slash < 0 ? rest : rest[..slash];
            if (segment is "." or "..") return false;
            if (slash < 0) break;
            rest = rest[(slash + 1)..];
        }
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
