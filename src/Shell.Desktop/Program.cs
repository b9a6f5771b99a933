namespace Shell.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Shell.Desktop: the host is being built.");
        return 0;
    }
}
