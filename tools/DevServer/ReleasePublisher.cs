namespace DevServer;

/// <summary>
/// Publishing a staged version: a version folder the packer wrote above the one "version.txt"
/// names. The dev servers then answer "version.txt" with the published version until they stop;
/// the release folder is not changed, so a restart serves what it names again (to make a version
/// the one served from the start, build it as the release version).
/// </summary>
public static class ReleasePublisher
{
    /// <summary>The staged versions (newer than the served one), oldest first.</summary>
    public static IReadOnlyList<ReleaseStatus.Version> Staged(DevServerHost host)
    {
        var all = ReleaseStatus.Read(host.ReleaseDir, served: host.Published);
        var served = all.FirstOrDefault(v => v.Served)?.Name ?? host.Published ?? "";
        return all.Where(v => Shell.Boot.FirstUtil.CompareVersion(v.Name, served) > 0).Reverse().ToList();
    }

    /// <summary>
    /// Serves <paramref name="version"/> (null: the newest staged one) and returns the line to show;
    /// <paramref name="published"/> is false when nothing changed. A version whose signature does not
    /// verify is published all the same, with a warning: clients holding the key refuse it.
    /// </summary>
    public static string Publish(DevServerHost host, string version, out bool published)
    {
        published = false;
        var staged = Staged(host);
        var pick = version == null ? staged.LastOrDefault() : staged.FirstOrDefault(v => v.Name == version);
        if (pick == null)
            return version == null
                ? "nothing to publish: no version folder newer than the served one"
                : "cannot publish " + version + ": no version folder of that name newer than the served one";
        host.Published = pick.Name;
        published = true;
        return pick.Signature == "verified"
            ? "published " + pick.Name + " (signature verified)"
            : "published " + pick.Name + " (WARNING: signature " + pick.Signature + "; clients with the key refuse it)";
    }
}
