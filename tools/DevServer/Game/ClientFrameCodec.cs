using Shell.Net;

namespace DevServer.Game;

/// <summary>Server side of the client frame: checks the checksum and undoes the scrambling.</summary>
public sealed class ClientFrameCodec
{
    private readonly NetKey key;

    public ClientFrameCodec(NetKey key) => this.key = key ?? throw new ArgumentNullException(nameof(key));

    /// <summary>
    /// Unscrambles the payload of one client frame (the bytes after the length field: checksum, then payload)
    /// with the given sequence number; null when the checksum does not match.
    /// </summary>
    public byte[] Decode(ReadOnlySpan<byte> data, int sendId)
    {
        if (data.Length < 2) return null;
        int expected = (data[0] << 8) | data[1];
        var payload = data[2..].ToArray();
        int[] table = key.Table;
        uint sum = (uint)((long)sendId * sendId % key.Modulus);
        int idx = sendId;
        int i = 0;
        for (; i + 1 < payload.Length; i += 2, idx++)
        {
            int v = (payload[i] << 8) | payload[i + 1];
            int w = (v - table[idx & (NetKey.TableSize - 1)]) & 0xFFFF;
            payload[i] = (byte)(w >> 8);
            payload[i + 1] = (byte)w;
            sum += (uint)w;
        }
        if (i < payload.Length)
        {
            int b = (payload[i] - table[idx & (NetKey.TableSize - 1)]) & 0xFF;
            payload[i] = (byte)b;
            sum += (uint)b;
        }
        return (sum & 0xFFFF) == expected ? payload : null;
    }
}
