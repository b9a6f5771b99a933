#nullable enable
namespace Shell.Net;

/// <summary>The device identity error records carry; the start-up's performance reporter knows it.</summary>
public sealed record ReportIdentity(string RecordUrl, string GameVersion, string Device, string Did, string Os,
    string OsVersion, string DeviceName, string Nm, string Mno, string Channel, string Geo, bool IsNewDevice)
{
    public static readonly ReportIdentity None = new("", "", "", "", "", "", "", "", "", "", "", false);
}

/// <summary>A game message as the codec cut it (type byte first), valid only during the call, and the connection tag.</summary>
public delegate void GameMessageSink(ReadOnlySpan<byte> data, byte socketType);

/// <summary>
/// What the network layer takes from above: the identity for error records, and the script host's
/// receiver of game messages (installed while the host runs; none = messages are dropped and logged).
/// </summary>
public static class NetSeams
{
    public static Func<ReportIdentity> Identity = () => ReportIdentity.None;

    /// <summary>Reads the message in place: a receiver that keeps it copies it.</summary>
    public static GameMessageSink? GameMessages;
}
