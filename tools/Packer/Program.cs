/*
 * Runs the packer's two commands and turns their outcome into an exit code. Main sends "inspect"
 * to its own method and handles "build" itself: it parses the options, picks a signing key, then
 * runs the build with a progress bar. Results go to standard output and errors to standard error.
 * Exit codes are 0 for success, 1 for a PackException, 2 for bad arguments, 3 for an I/O or access
 * failure and 4 when an inspected version has problems.
 */
using Packer.Inspect;

namespace Packer;

public static class Program
{
    private const string Usage = "usage: Packer build SOURCE OUT [--xor KEY] [--key FILE]\n" +
                                 "       Packer inspect DIR [--json] [--pub FILE] [--deps BUNDLE]";

    public static int Main(string[] args)
    {
        // Tested before the build's length check because inspect needs only DIR after it; a bare
        // "inspect" falls through to the usage text.
        if (args.Length >= 2 && args[0] == "inspect") return Inspect(args);
        if (args.Length < 3 || args[0] != "build")
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        byte? xor = null;
        string keyFile = null;
        for (int i = 3; i < args.Length; i++)
        {
            // The key is a decimal byte: "90" is taken, while "300" or "0x5A" fails to parse and
            // ends in the usage error. The extra i++ steps over the value.
            if (args[i] == "--xor" && i + 1 < args.Length && byte.TryParse(args[i + 1], out var key)) { xor = key; i++; continue; }
            if (args[i] == "--key" && i + 1 < args.Length) { keyFile = args[++i]; continue; }
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var bar = ProgressBar.ForConsole();
        try
        {
            // Resolved inside the try and ahead of the build, so an unusable key ends with code 1
            // before PackBuilder runs.
            var signing = keyFile != null ? SigningKey.FromFile(keyFile) : DevelopmentKey();
            var result = PackBuilder.Build(args[1], args[2], xor, bar, signing);
            Console.WriteLine($"package: {result.PackageDir} ({result.PackageFiles} files)");
            Console.WriteLine($"release: {result.ReleaseDir} ({result.ReleaseFiles} files)");
            Console.WriteLine($"signed with {signing.Origin} (public key {Convert.ToHexStringLower(signing.PublicKey)})");
            return 0;
        }
        catch (PackException e)
        {
            // Erases a half-drawn bar, so the message starts on an empty line.
            bar.Finish();
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bar.Finish();
            Console.Error.WriteLine("error: cannot write the output: " + e.Message);
            return 3;
        }
    }

    /// <summary>inspect DIR: a package, a release folder or one of its version folders.</summary>
    private static int Inspect(string[] args)
    {
        bool json = false;
        string pub = null, deps = null;
        for (int i = 2; i < args.Length; i++)
        {
            if (args[i] == "--json") { json = true; continue; }
            if (args[i] == "--pub" && i + 1 < args.Length) { pub = args[++i]; continue; }
            if (args[i] == "--deps" && i + 1 < args.Length) { deps = args[++i]; continue; }
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            var model = ReleaseInspector.Inspect(args[1], pub);
            Console.Write(json ? InspectReport.Json(model) : InspectReport.Text(model, deps));
            // The report is already printed here; code 4 lets a script detect problems without
            // reading it.
            return model.Versions.Any(v => v.Problems.Count > 0) ? 4 : 0;
        }
        catch (PackException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: cannot read: " + e.Message);
            return 3;
        }
    }

    private static SigningKey DevelopmentKey()
    {
        var key = SigningKey.Development(out bool created);
        Console.WriteLine(created
            ? $"no --key given: created a development signing key at {key.Origin}; do not ship releases signed with it"
            : $"no --key given: signing with the development key at {key.Origin}; do not ship releases signed with it");
        return key;
    }
}
