#nullable enable
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Shell.Net;

namespace Client;

/// <summary>
/// Frame codec: builds checksummed, scrambled client frames, cuts server frames out of the receive
/// buffer and hands game messages on. Stateless apart from the shared key.
/// </summary>
public static partial class CProto
{
    public const int PackHeadSize = 2;
    public const int PackVerifySize = 2;

    /// <summary>Largest payload a frame can carry: the length field counts checksum and payload in 16 bits.</summary>
    public const int MaxPayload = ushort.MaxValue - PackVerifySize;

    // Table and modulus travel together in one immutable object, so a reader never sees a mix of two keys.
    private static volatile NetKey? key;
    private static int keyLookupDone;

    public static bool HasKey => key != null;

    /// <summary>Installs the key shared with the game server.</summary>
    public static void SetKey(NetKey value)
    {
        key = value;
        Volatile.Write(ref keyLookupDone, 0);
    }

    /// <summary>Reads the key file named by the configuration; false (logged) when unusable.</summary>
    public static bool LoadKey(string path)
    {
        var loaded = NetKey.Load(path);
        if (loaded == null) return false;
        SetKey(loaded);
        return true;
    }

    internal static NetKey? Key => key;

    /// <summary>Key entry for a word index; negative indexes wrap the same way as positive ones (floor modulo).</summary>
    internal static int KeyAt(int index) => key!.Table[index & (NetKey.TableSize - 1)];

    public static byte[]? ProtoToBytes(byte[]? payload, int sendID) => WrapperBytes(payload, sendID);

    /// <summary>Client frame: length (payload + 2), checksum, scrambled payload; null when it cannot be built.</summary>
    public static byte[]? WrapperBytes(byte[]? payload, int sendID)
    {
        if (payload == null)
        {
            Log.Error("Proto WrapperBytes: no payload");
            return null;
        }
        if (payload.Length > MaxPayload)
        {
            Log.Error("Proto WrapperBytes: payload of " + payload.Length + " bytes exceeds " + MaxPayload);
            return null;
        }
        if (!CheckKey()) return null;
        int n = payload.Length;
        var frame = new byte[n + PackHeadSize + PackVerifySize];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(n + PackVerifySize));
        payload.CopyTo(frame, PackHeadSize + PackVerifySize);
        return enc(frame, sendID);
    }

    /// <summary>Checksum over the plain payload words and in-place scrambling with the key from <paramref name="sendID"/> on.</summary>
    public static byte[]? enc(byte[]? frame, int sendID)
    {
        if (frame == null || frame.Length < PackHeadSize + PackVerifySize) return frame;
        var k = key;
        if (k == null)
        {
            CheckKey();
            return null;
        }
        uint sum = (uint)((long)sendID * sendID % k.Modulus);
        // One pass over the payload words; refs instead of indexing keep bounds checks out of the loop.
        ref int table = ref MemoryMarshal.GetArrayDataReference(k.Table);
        ref byte p = ref MemoryMarshal.GetArrayDataReference(frame);
        int len = frame.Length;
        int idx = sendID;
        int i = PackHeadSize + PackVerifySize;
        for (; i + 1 < len; i += 2, idx++)
        {
            ref byte at = ref Unsafe.Add(ref p, i);
            uint w = BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<ushort>(ref at));
            uint v = w + (uint)Unsafe.Add(ref table, idx & (NetKey.TableSize - 1));
            Unsafe.WriteUnaligned(ref at, BinaryPrimitives.ReverseEndianness((ushort)v));
            sum += w;
        }
        if (i < len)
        {
            ref byte last = ref Unsafe.Add(ref p, i);
            int b = last;
            last = (byte)(b + Unsafe.Add(ref table, idx & (NetKey.TableSize - 1)));
            sum += (uint)b;
        }
        frame[2] = (byte)(sum >> 8);
        frame[3] = (byte)sum;
        return frame;
    }

    /// <summary>Length field of the first buffered server frame when the whole frame is buffered, else -1.</summary>
    public static int UnWrapperBytes(byte[] buffer, int recvLen)
    {
        if (buffer == null || recvLen < 3 || recvLen > buffer.Length) return -1;
        int l = (buffer[0] << 8) | buffer[1];
        return l + PackHeadSize > recvLen ? -1 : l;
    }

    /// <summary>
    /// Cuts the first complete frame out of the buffer and returns its type; game messages go to the
    /// listener. A frame of length 0 has no type byte: it is removed and reported as type 0.
    /// </summary>
    public static PType BytesToProto(byte[] buffer, byte socketType, ref int recvLen)
    {
        int l = UnWrapperBytes(buffer, recvLen);
        if (l < 0) return PType.none;
        var type = Dispatch(buffer.AsSpan(PackHeadSize, l), socketType);
        int rest = recvLen - l - PackHeadSize;
        if (rest > 0) Buffer.BlockCopy(buffer, l + PackHeadSize, buffer, 0, rest);
        recvLen = rest;
        return type;
    }

    /// <summary>The type of one frame's data (0 for an empty frame); a game message goes to the listener, read in place.</summary>
    internal static PType Dispatch(ReadOnlySpan<byte> data, byte socketType)
    {
        if (data.IsEmpty) return 0;
        int type = data[0];
        if (type == (int)PType.buff) GameMessageListener.Deliver(data, socketType);
        return (PType)type;
    }

    /// <summary>
    /// Before the first frame without a key, the key file named by the engine configuration
    /// (entry "netKeyFile", relative to the package root unless rooted) is loaded once.
    /// </summary>
    private static bool CheckKey()
    {
        if (key != null) return true;
        if (Interlocked.Exchange(ref keyLookupDone, 1) != 0) return false;
        var path = ConfiguredKeyPath();
        if (path != null && LoadKey(path)) return true;
        Log.Error("Proto no net key loaded (configuration entry " + NetKey.ConfigName + "); frames are not built");
        return false;
    }

    private static string? ConfiguredKeyPath()
    {
        var engine = Engine.Current;
        if (engine == null || !engine.Options.Extra.TryGetValue(NetKey.ConfigName, out var path) || string.IsNullOrWhiteSpace(path))
            return null;
        return Path.IsPathRooted(path) ? path : Path.Combine(engine.Paths.PackageRoot, path);
    }
}
