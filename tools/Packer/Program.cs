namespace Packer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Packer build SOURCE OUT");
        return 2;
    }
}
