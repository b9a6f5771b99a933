using System.Text;

namespace Shell.Boot;

/// <summary>
/// The signing key of a developer's machine, for releases that never leave it: kept in a folder of
/// ours in the user's configuration folder, created on first use, readable by the owner only. The
/// packer signs with it when it is given no key; the demo launcher compares it with a built package.
/// </summary>
public static class DevelopmentKey
{
    public static string FilePath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "shell-packer", "release-dev.key");

    /// <summary>The private key when the file exists and holds one; null otherwise. Never creates it.</summary>
    public static byte[] ReadExisting()
    {
        var path = FilePath;
        try { return File.Exists(path) ? ReleaseSignature.ParseKeyText(File.ReadAllText(path)) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// The private key, created when there is none yet (<paramref name="created"/>); null when the file
    /// exists but is not a key. Throws IOException or UnauthorizedAccessException when it cannot be read or made.
    /// </summary>
    public static byte[] LoadOrCreate(out bool created)
    {
        created = false;
        var path = FilePath;
        if (File.Exists(path)) return ReleaseSignature.ParseKeyText(File.ReadAllText(path));
        var dir = Path.GetDirectoryName(path)!;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var key = ReleaseSignature.NewPrivateKey();
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var w = new StreamWriter(path, Encoding.ASCII, options)) w.Write(ReleaseSignature.KeyText(key));
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another run made it first; use that one.
            return ReleaseSignature.ParseKeyText(File.ReadAllText(path));
        }
        created = true;
        return key;
    }
}
