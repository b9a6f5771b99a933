#nullable enable
namespace Shell.Net;

/// <summary>
/// Hands every game message frame the codec cuts (frame data, type byte first, and the connection
/// tag) to the scripts through the receiver the script host installs (<see cref="NetSeams.GameMessages"/>),
/// which reads it straight from the receive buffer. <see cref="Listener"/>, when set, takes a copy of each
/// message instead (tools, tests). With neither, messages are dropped. Class-wide: one script environment
/// serves every connection.
/// </summary>
public static class GameMessageListener
{
    public static Action<byte[], byte>? Listener;

    internal static void Deliver(ReadOnlySpan<byte> data, byte socketType)
    {
        try
        {
            var listener = Listener;
            if (listener != null)
            {
                listener(data.ToArray(), socketType);
                return;
            }
            var host = NetSeams.GameMessages;
            if (host != null)
            {
                host(data, socketType);
                return;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return;
        }
        Log.Debug("Proto no message listener, dropped " + data.Length + " bytes,type:" + socketType);
    }
}
