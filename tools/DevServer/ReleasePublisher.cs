using System.Text;
using Shell.Boot;

namespace DevServer;

/// <summary>
/// Publishing a staged version: a version folder the packer wrote beside the served one but that
/// "version.txt" does not name yet. Publishing rewrites "version.txt" whole (a client never reads
/// half of it), so clients see the new version at their next look.
/// </summary>
public static class ReleasePublisher
{
    /// <summary>The staged versions (newer than the served one), oldest first.</summary>
    public static IReadOnlyList<ReleaseStatus.Version> Staged(string releaseDir)
    {
        var all = ReleaseStatus.Read(releaseDir);
        var served = all.FirstOrDefault(v => v.Served)?.Name ?? "";
        return all.Where(v => FirstUtil.CompareVersion(v.Name, served) > 0).Reverse().ToList();
    }

    /// <summary>
    /// Serves <paramref name="version"/> (null: the newest staged one). Returns the line to show;
    /// <paramref name="published"/> is false when nothing changed. A version whose signature does not
    /// verify is published all the same, with a warning: clients holding the key refuse it.
    /// </summary>
    public static string Publish(string releaseDir, string version, out bool published)
    {
        published = false;
        var staged = Staged(releaseDir);
        var pick = version == null ? staged.LastOrDefault() : staged.FirstOrDefault(v => v.Name == version);
        if (pick == null)
            return version == null
                ? "nothing to publish: no version folder newer than the served one"
                : "cannot publish " + version + ": no version folder of that name newer than the served one";
        var target = Path.Combine(releaseDir, "version.txt");
        var temp = target + ".publishing";
        File.WriteAllBytes(temp, Encoding.UTF8.GetBytes(pick.Name + "\n"));
        File.Move(temp, target, overwrite: true);
        published = true;
        return pick.Signature == "verified"
            ? "published " + pick.Name + " (signature verified)"
            : "published " + pick.Name + " (WARNING: signature " + pick.Signature + "; clients with the key refuse it)";
    }
}
