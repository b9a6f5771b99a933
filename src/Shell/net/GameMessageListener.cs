namespace Client;

/// <summary>
/// Receives every game message frame the codec cuts: the frame data (type byte first) and the
/// connection tag. The script host sets <see cref="Listener"/>; while it is unset messages are dropped.
/// Class-wide because one script environment serves every connection.
/// </summary>
public static class GameMessageListener
{
    public static Action<byte[], byte> Listener;

    internal static void Deliver(byte[] data, byte socketType)
    {
        var listener = Listener;
        if (listener == null)
        {
            Log.Debug("Proto no message listener, dropped " + data.Length + " bytes,type:" + socketType);
            return;
        }
        try { listener(data, socketType); }
        catch (Exception e) { Log.Exception(e); }
    }
}
