namespace DevServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: DevServer --release DIR [--port N]");
        return 2;
    }
}
