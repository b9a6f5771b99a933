/*
 * Maps a network command word to its run and hands back that run's exit code. FloodRun and LoadRun
 * get the arguments after the word; an unknown word or an empty array gives false, and exitCode
 * stays 0.
 */
namespace Bench.Net;

/// <summary>Timed network runs that need real sockets: "netrecv", "netflood" and "netload".</summary>
public static class NetCommands
{
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0) return false;
        switch (args[0])
        {
            case "netrecv":
                exitCode = ReceiveAllRun.Run();
                return true;
            case "netflood":
                exitCode = FloodRun.Run(args.Skip(1).ToArray());
                return true;
            case "netload":
                exitCode = LoadRun.Run(args.Skip(1).ToArray());
                return true;
            default:
                return false;
        }
    }
}
