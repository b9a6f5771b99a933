namespace Shell.Boot;

public static partial class FirstUtil
{
    /// <summary>Releases the SDK; when it answers, whatever the code, leaves the application.</summary>
    public static void ReleaseAndExit(bool isRemoveOut)
    {
        BootSeams.Sdk.Release(() => ExitApp(isRemoveOut));
    }

    /// <summary>Optionally deletes the update directory with everything in it, then quits.</summary>
    public static void ExitApp(bool isRemoveOut)
    {
        var outDir = OutDir;
        if (isRemoveOut && outDir != null && Directory.Exists(outDir))
        {
            try { Directory.Delete(outDir, true); }
            catch (Exception e) { Log.Exception(e); }
        }
        Application.Quit();
    }
}
