namespace Packer;

public static class Program
{
    private const string Usage = "usage: Packer build SOURCE OUT [--xor KEY]";

    public static int Main(string[] args)
    {
        if (args.Length < 3 || args[0] != "build")
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        byte? xor = null;
        for (int i = 3; i < args.Length; i++)
        {
            if (args[i] == "--xor" && i + 1 < args.Length && byte.TryParse(args[i + 1], out var key)) { xor = key; i++; continue; }
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var bar = ProgressBar.ForConsole();
        try
        {
            var result = PackBuilder.Build(args[1], args[2], xor, bar);
            Console.WriteLine($"package: {result.PackageDir} ({result.PackageFiles} files)");
            Console.WriteLine($"release: {result.ReleaseDir} ({result.ReleaseFiles} files)");
            return 0;
        }
        catch (PackException e)
        {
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
}
