using Shell.Script;

namespace Client;

/// <summary>
/// Hands every game message frame the codec cuts (frame data, type byte first, and the connection
/// tag) to the scripts through the Lua host. <see cref="Listener"/>, when set, takes the messages
/// instead (tools, tests). With neither, messages are dropped. Class-wide: one script environment
/// serves every connection.
/// </summary>
public static class GameMessageListener
{
    public static Action<byte[], byte> Listener;

    internal static void Deliver(byte[] data, byte socketType)
    {
        try
        {
            var listener = Listener;
            if (listener != null)
            {
                listener(data, socketType);
                return;
            }
            var host = MainLua.Instance;
            if (host != null)
            {
                host.ListenerToc(data, socketType);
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
