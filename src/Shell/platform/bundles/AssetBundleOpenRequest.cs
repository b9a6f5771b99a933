namespace Shell.Platform;

/// <summary>An open running off the main loop; yield it from a step sequence, then read <see cref="AssetBundle"/>.</summary>
public sealed class AssetBundleOpenRequest : IStepWait
{
    private volatile bool done;

    private AssetBundleOpenRequest() { }

    public bool IsDone => done;

    /// <summary>The opened bundle, or null when the data was not a bundle (the reason is in the log).</summary>
    public AssetBundle AssetBundle { get; private set; }

    internal static AssetBundleOpenRequest Start(Func<AssetBundle> open)
    {
        var r = new AssetBundleOpenRequest();
        var engine = Engine.Current;
        Task.Run(() =>
        {
            AssetBundle b = null;
            try { b = open(); }
            catch (Exception e) { EngineLog.Exception(e); }
            if (engine != null && !engine.IsDisposed) engine.MainThread.Post(() => r.Finish(b));
            else r.Finish(b);
        });
        return r;
    }

    private void Finish(AssetBundle b)
    {
        AssetBundle = b;
        done = true;
    }
}
