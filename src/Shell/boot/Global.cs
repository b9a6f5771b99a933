namespace Shell.Boot;

/// <summary>Versions for the scripts, copied from the boot at hand-over.</summary>
public sealed class Global : Singleton<Global>
{
    public static string OutVersion;
    public static string PackVersion;

    public void ResetData() { }
}
