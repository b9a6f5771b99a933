using System.Collections;
using System.Globalization;
using Shell.Resources;

namespace Shell.Boot;

/// <summary>
/// Looks for a resource version newer than the one held while the game runs: reads the update
/// server's "version.txt" and, for a newer version, its file list and signed manifest. Only when
/// the manifest's signature holds, it is not below the highest version committed here, it lists
/// every path of the file list and the list's own bytes, does the catalogue take the list
/// (<see cref="ResourceManager.RefreshCatalogue"/>); the scripts then start the hot update. A
/// refused version is not fetched again; every look is one small request when nothing is new.
/// </summary>
public sealed class ReleaseWatch : SingletonSpawningBehaviour<ReleaseWatch>
{
    public enum State { None, Ready, Refused, Failed, Busy }

    /// <summary>What a look found: for None and Ready the version, otherwise why not.</summary>
    public readonly record struct Outcome(State State, string Text);

    private bool looking;
    private string readyVersion;
    private ReleaseVerifier readyRelease;
    private string refusedVersion, refusedText;
    private ResourceManager subscribed;

    /// <summary>The resource version the player holds whole.</summary>
    public static string Held => FirstUtil.OutVersion ?? FirstUtil.PackVersion ?? "";

    /// <summary>One look; <paramref name="done"/> hears the outcome on the main loop.</summary>
    public void Check(Action<Outcome> done)
    {
        void Answer(Outcome o)
        {
            try { done?.Invoke(o); }
            catch (Exception e) { Log.Exception(e); }
        }
        var resources = ResourceManager.Instance;
        if (looking || resources == null || resources.isHotUpdating)
        {
            Answer(new Outcome(State.Busy, ""));
            return;
        }
        if (string.IsNullOrEmpty(FirstUtil.UpdateUrl))
        {
            Answer(new Outcome(State.None, Held));
            return;
        }
        looking = true;
        StartSequence(Look(resources, o =>
        {
            looking = false;
            Answer(o);
        }));
    }

    private IEnumerator Look(ResourceManager resources, Action<Outcome> done)
    {
        string versionText = null, error = null;
        yield return Fetch(Stamped(FirstUtil.UpdateUrl) + "version.txt", (b, e) => { versionText = b == null ? null : TextAsset.DecodeUtf8(b); error = e; });
        if (versionText == null)
        {
            done(new Outcome(State.Failed, "version.txt: " + error));
            yield break;
        }
        var v = FirstUtil.FirstLine(versionText).Trim();
        if (v.Length == 0 || v == "0" || FirstUtil.CompareVersion(v, Held) <= 0)
        {
            done(new Outcome(State.None, Held));
            yield break;
        }
        if (v == readyVersion)
        {
            done(new Outcome(State.Ready, v));
            yield break;
        }
        if (v == refusedVersion)
        {
            done(new Outcome(State.Refused, refusedText));
            yield break;
        }

        var root = UpdateWork.ResourceRootFor(FirstUtil.UpdateUrl, v);
        byte[] list = null, manifest = null, signature = null;
        string listError = null;
        yield return Fetch(Stamped(root) + ReleaseManifest.ListFileNames[0], (b, e) => { list = b; listError = e; });
        if (list == null)
        {
            done(new Outcome(State.Failed, ReleaseManifest.ListFileNames[0] + ": " + listError));
            yield break;
        }
        var verifier = FirstResource.Release ?? ReleaseVerifier.Refusing();
        if (verifier.Enabled)
        {
            yield return Fetch(Stamped(root) + ReleaseManifest.FileName, (b, _) => manifest = b);
            yield return Fetch(Stamped(root) + ReleaseManifest.SignatureFileName, (b, _) => signature = b);
        }

        var listText = TextAsset.DecodeUtf8(list);
        var sizes = new Dictionary<string, int>(StringComparer.Ordinal);
        var serverFiles = FirstResource.ParseServerList(listText, sizes);
        var next = Vouch(verifier, v, manifest, signature, serverFiles.Keys, listText, out var why);
        if (next == null)
        {
            var msg = UpdateWork.ReportRefused(v, why);
            refusedVersion = v;
            refusedText = msg;
            done(new Outcome(State.Refused, msg));
            yield break;
        }
        if (!resources.RefreshCatalogue(serverFiles, sizes, next))
        {
            done(new Outcome(State.Busy, ""));
            yield break;
        }
        FirstUtil.newVersion = v;
        FirstUtil.LoadRootPath = GameDefine.LoadRootPath = root;
        readyVersion = v;
        readyRelease = next;
        if (subscribed != resources)
        {
            resources.HotUpdateDone += OnHotUpdateDone;
            subscribed = resources;
        }
        var info = resources.GetHotUpdateInfo();
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "release {0} {1}: {2} files to fetch, {3} KB",
            v, next.Enabled ? "verified" : "not verified (no release key)", info.AllCount, info.AllSize));
        done(new Outcome(State.Ready, v));
    }

    /// <summary>The newer release's check, or null with the reason it is refused.</summary>
    private static ReleaseVerifier Vouch(ReleaseVerifier verifier, string v, byte[] manifest, byte[] signature,
        IEnumerable<string> paths, string listText, out string why)
    {
        var next = verifier.ForNewer(manifest, signature, v, out why);
        if (next == null || !next.Enabled) return next;
        why = UpdateWork.RefusalOf(next, v, paths, new[] { (ReleaseManifest.ListFileNames[0], listText) });
        return why == null ? next : null;
    }

    /// <summary>The version is whole here: it is the one held, and a signed one becomes the lowest accepted.</summary>
    private void OnHotUpdateDone()
    {
        if (readyVersion == null) return;
        FirstUtil.OutVersion = Global.OutVersion = readyVersion;
        ApmReporter.game_version = readyVersion;
        UpdateWork.NoteCommittedRelease(readyRelease);
        Log.Debug("release " + readyVersion + " fetched whole");
        readyVersion = null;
        readyRelease = null;
    }

    protected override void OnSingletonDestroy()
    {
        if (subscribed != null) subscribed.HotUpdateDone -= OnHotUpdateDone;
        subscribed = null;
    }

    private static string Stamped(string pattern) => UrlPattern.Format(pattern, UrlPattern.Stamp());

    private static IEnumerator Fetch(string url, Action<byte[], string> done)
    {
        var request = WebRequest.Get(url);
        request.Timeout = 10;
        request.Send();
        yield return request;
        try
        {
            if (request.Result == WebResult.Success) done(request.Bytes, null);
            else done(null, request.Error ?? "failed");
        }
        finally { request.Dispose(); }
    }
}
