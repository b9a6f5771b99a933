using System.Collections;

namespace Shell.Boot;

public sealed partial class UpdateWork
{
    /// <summary>
    /// Reads the package's "release.pub". Absent: updates run unverified (logged once). Present but
    /// unreadable or not a key: nothing from the server is accepted.
    /// </summary>
    private IEnumerator ReadReleaseKey()
    {
        var location = FirstUtil.GetStreamingAssetsPathNoTarget() + ReleaseManifest.PublicKeyFileName;
        var request = Fetcher.Get(location);
        yield return request;
        string text = "";
        string readError = null;
        try
        {
            // A package without the file is an older one; its absence is not a read failure worth a report.
            if (request.Succeeded)
                text = FirstUtil.XorKey != 0
                    ? FetchRequest.DecodeText(FirstUtil.SimpleXor((byte[])request.Bytes.Clone(), FirstUtil.XorKey))
                    : request.Text;
            else if (!Absent(location, request.Error))
                readError = "release.pub unreadable: " + request.Error;
        }
        finally
        {
            request.Dispose();
        }
        // A key that is there but cannot be read must not turn checking off.
        string error = readError;
        var verifier = readError == null ? ReleaseVerifier.FromPublicKeyText(text, out error) : null;
        if (verifier == null)
        {
            var msg = ReleaseManifest.PublicKeyFileName + " refused: " + error + "; no update is accepted";
            Log.Error(msg);
            ApmReporter.Error(msg, MsgType.LoadLocalFileFail);
            verifier = ReleaseVerifier.Refusing();
        }
        else if (verifier.Enabled)
        {
            FirstUtil.WriteLog("release verification on");
        }
        // Downloads then carry their SHA-256, hashed on the transfer's thread next to the CRC.
        if (verifier.Enabled && Fetcher is HttpFileFetcher http) http.ComputeSha256 = true;
        FirstResource.Release = verifier;
    }

    /// <summary>Whether a failed read of a packaged file means that the file is not there.</summary>
    private static bool Absent(string location, string error)
    {
        if (Uri.TryCreate(location, UriKind.Absolute, out var uri) && uri.IsFile)
            return !File.Exists(uri.LocalPath) && !Directory.Exists(uri.LocalPath);
        if (location.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || location.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return error != null && error.StartsWith("HTTP/1.1 404", StringComparison.Ordinal);
        return true;
    }

    private bool VerificationOn => FirstResource.Release is { Enabled: true };

    /// <summary>
    /// Fetches "release.json" and "release.sig" of version <paramref name="version"/> from the resource
    /// root and checks them, that they cover <paramref name="paths"/> and that <paramref name="lists"/> (name, text
    /// as fetched) are the release's own. The result goes to <paramref name="done"/>; a refusal is logged and reported.
    /// </summary>
    private IEnumerator VerifyRelease(string version, IEnumerable<string> paths, IEnumerable<(string Name, string Text)> lists, Action<bool> done)
    {
        var verifier = FirstResource.Release;
        if (verifier is not { Enabled: true })
        {
            done(true);
            yield break;
        }
        byte[] manifest = null, signature = null;
        string fetchError = null;
        foreach (var name in new[] { ReleaseManifest.FileName, ReleaseManifest.SignatureFileName })
        {
            var location = GetRemoteUrl(name, "");
            FirstUtil.WriteLog("download file:" + location);
            var request = Fetcher.Get(location);
            yield return request;
            if (request.Succeeded)
            {
                if (name == ReleaseManifest.FileName) manifest = request.Bytes;
                else signature = request.Bytes;
            }
            else
            {
                fetchError ??= string.Format("{0} download error: {1}", location, request.Error);
            }
            request.Dispose();
        }

        bool ok = verifier.VerifyRelease(manifest, signature, version, out var error);
        if (ok)
        {
            error = RefusalOf(verifier, version, paths, lists);
            ok = error == null;
        }
        if (!ok)
        {
            if (fetchError != null) error += " (" + fetchError + ")";
            ReportRefused(version, error);
        }
        else
        {
            FirstUtil.WriteLog("release {0} verified ({1} files)", version, verifier.Verified.Entries.Count);
        }
        done(ok);
    }

    /// <summary>
    /// What a release whose signature holds must pass as well: not below the highest version committed
    /// here, listing every path of <paramref name="paths"/>, and <paramref name="lists"/> its own. Null
    /// when it passes, otherwise why not.
    /// </summary>
    internal static string RefusalOf(ReleaseVerifier verified, string version, IEnumerable<string> paths, IEnumerable<(string Name, string Text)> lists)
    {
        var floor = HighestCommittedRelease;
        // A validly signed old release would put back files that newer ones replaced.
        if (floor.Length > 0 && FirstUtil.CompareVersion(version, floor) < 0) return "older than " + floor;
        if (!verified.CoversAll(paths, out var missing)) return "the release manifest does not list " + missing;
        if (!verified.CheckLists(lists, out var listError)) return "release list check failed: " + listError;
        return null;
    }

    /// <summary>Logs and reports a refused release; returns the line.</summary>
    internal static string ReportRefused(string version, string why)
    {
        var msg = "release " + version + " refused: " + why;
        Log.Error(msg);
        ApmReporter.Error(msg, MsgType.CrcError);
        return msg;
    }

    /// <summary>Setting that holds the highest release version verified and committed on this device.</summary>
    public const string HighestReleaseKey = "release_highest_committed";

    internal static string HighestCommittedRelease => Shell.Platform.Engine.Current.Settings.GetString(HighestReleaseKey, "");

    /// <summary>After a commit under verification: the verified version becomes the lowest one accepted from now on.</summary>
    private static void NoteCommittedRelease() => NoteCommittedRelease(FirstResource.Release);

    internal static void NoteCommittedRelease(ReleaseVerifier verifier)
    {
        var version = verifier is { Enabled: true } ? verifier.Verified?.Version : null;
        if (string.IsNullOrEmpty(version) || FirstUtil.CompareVersion(version, HighestCommittedRelease) <= 0) return;
        Shell.Platform.Engine.Current.Settings.SetString(HighestReleaseKey, version);
    }

    /// <summary>A downloaded file must be the one the verified release lists; a refusal is logged and reported like a CRC error.</summary>
    private static bool CheckRelease(string path, FetchRequest request)
    {
        var verifier = FirstResource.Release;
        if (verifier is not { Enabled: true }) return true;
        var reason = "";
        bool ok = request.Sha256 != null
            ? verifier.CheckFile(path, request.DownloadedBytes, request.Sha256, out reason)
            : verifier.CheckFile(path, request.Data, out reason);
        if (ok) return true;
        var msg = string.Format("{0} release check failed: {1}", path, reason);
        Log.Error(msg);
        ApmReporter.Error(msg, MsgType.CrcError);
        return false;
    }
}
