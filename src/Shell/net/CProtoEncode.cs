/*
 * Turns values and records into big-endian bytes on a stream, choosing the layout by reflection on
 * the declared type. Encoder and Encode take a single value, and EncodeProto sends a record's
 * fields through Encode one after another. All of them end in EncodeValue, which writes scalars
 * directly and calls itself for array elements and record fields. Strings, arrays and nested
 * records go out through WritePrefixed. No type tags are written, so the reader has to know the
 * field order and widths beforehand.
 */
#nullable enable
using System.Buffers.Binary;
using System.Reflection;
using System.Text;
using Shell.Net;

namespace Client;

/// <summary>Typed big-endian value encoder: integers, floats, strings, arrays and records with 16-bit length prefixes.</summary>
public static partial class CProto
{
    /// <summary>
    /// Unpaired surrogates become U+FFFD instead of throwing, so malformed text still encodes.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>
    /// The static type T sets the width: (short)5 writes 00 05, while the int 5 writes 00 00 00 05.
    /// </summary>
    public static bool Encoder<T>(Stream stream, T value) => Encode(stream, typeof(T), value);

    /// <summary>Writes the value as the declared type; false at the first part that cannot be written.</summary>
    public static bool Encode(Stream stream, Type type, object? value)
    {
        // The listed conversion, stream and reflection exceptions become a logged false; other
        // exceptions still reach the caller.
        if (stream == null || type == null) return false;
        try
        {
            return EncodeValue(stream, type, value);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or IOException
                                      or NotSupportedException or ArgumentException or ObjectDisposedException
                                      or TargetException or FieldAccessException)
        {
            Log.Debug("Proto Encode " + type.Name + " failed: " + e.Message);
            return false;
        }
    }

    /// <summary>Every public instance field of the record, in declaration order.</summary>
    public static bool EncodeProto(Stream stream, object? record)
    {
        // The outermost record gets no length prefix, unlike a record passed to Encode. Fields
        // written before a failing one stay in the stream, so after false the caller must discard
        // its contents.
        if (stream == null || record == null) return false;
        foreach (var field in RecordFields(record.GetType()))
            if (!Encode(stream, field.FieldType, field.GetValue(record))) return false;
        return true;
    }

    /// <summary>
    /// Reflection does not promise an order for GetFields, hence the sort by token. Reordering,
    /// adding or removing public fields in a record changes its wire format.
    /// </summary>
    private static IEnumerable<FieldInfo> RecordFields(Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken);

    /// <summary>
    /// Convert turns null into zero for numbers and false for booleans, and throws
    /// OverflowException when a value does not fit the declared type.
    /// </summary>
    private static bool EncodeValue(Stream stream, Type type, object? value)
    {
        // An enum takes its underlying type's width, so a byte-backed one occupies a single byte.
        if (type.IsEnum) type = Enum.GetUnderlyingType(type);
        Span<byte> b = stackalloc byte[8];
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Int32:
                BinaryPrimitives.WriteInt32BigEndian(b, Convert.ToInt32(value));
                stream.Write(b[..4]);
                return true;
            case TypeCode.Int16:
                BinaryPrimitives.WriteInt16BigEndian(b, Convert.ToInt16(value));
                stream.Write(b[..2]);
                return true;
            case TypeCode.Boolean:
                stream.WriteByte(Convert.ToBoolean(value) ? (byte)1 : (byte)0);
                return true;
            case TypeCode.Int64:
                BinaryPrimitives.WriteInt64BigEndian(b, Convert.ToInt64(value));
                stream.Write(b);
                return true;
            case TypeCode.Single:
                BinaryPrimitives.WriteSingleBigEndian(b, Convert.ToSingle(value));
                stream.Write(b[..4]);
                return true;
            case TypeCode.String:
                return WritePrefixed(stream, value == null ? Array.Empty<byte>() : Utf8.GetBytes(Convert.ToString(value) ?? ""));
            // Not used by any caller; encoded in the same big-endian spirit.
            case TypeCode.Byte:
                stream.WriteByte(Convert.ToByte(value));
                return true;
            case TypeCode.SByte:
                stream.WriteByte(unchecked((byte)Convert.ToSByte(value)));
                return true;
            case TypeCode.UInt16:
            case TypeCode.Char:
                BinaryPrimitives.WriteUInt16BigEndian(b, Convert.ToUInt16(value));
                stream.Write(b[..2]);
                return true;
            case TypeCode.UInt32:
                BinaryPrimitives.WriteUInt32BigEndian(b, Convert.ToUInt32(value));
                stream.Write(b[..4]);
                return true;
            case TypeCode.UInt64:
                BinaryPrimitives.WriteUInt64BigEndian(b, Convert.ToUInt64(value));
                stream.Write(b);
                return true;
            case TypeCode.Double:
                BinaryPrimitives.WriteDoubleBigEndian(b, Convert.ToDouble(value));
                stream.Write(b);
                return true;
        }
        // Gives the same bytes as the general array path, without encoding element by element.
        if (type == typeof(byte[])) return WritePrefixed(stream, (byte[]?)value ?? Array.Empty<byte>());
        if (type.IsArray)
        {
            if (value == null) return WritePrefixed(stream, Array.Empty<byte>());
            var element = type.GetElementType()!;
            // Elements are gathered in memory first because the prefix precedes them and counts
            // bytes, not elements: the int[] {1, 2} becomes 00 08 and eight bytes. If an element
            // fails, nothing of this array reaches the target stream.
            using var temp = new MemoryStream();
            foreach (var item in (Array)value)
                if (!EncodeValue(temp, element, item)) return false;
            // GetBuffer returns the whole backing array, which may exceed the data, so it is cut
            // to Length.
            return WritePrefixed(stream, temp.GetBuffer().AsSpan(0, (int)temp.Length));
        }
        // A null record is written as 00 00, which a reader cannot tell from a record without
        // public fields.
        if (value == null) return WritePrefixed(stream, Array.Empty<byte>());
        using (var temp = new MemoryStream())
        {
            // Fields come from the runtime type, so a derived instance also writes the fields it
            // adds.
            foreach (var field in RecordFields(value.GetType()))
                if (!EncodeValue(temp, field.FieldType, field.GetValue(value))) return false;
            return WritePrefixed(stream, temp.GetBuffer().AsSpan(0, (int)temp.Length));
        }
    }

    // Length prefixes are signed 16-bit: longer parts cannot be encoded.
    private static bool WritePrefixed(Stream stream, ReadOnlySpan<byte> bytes)
    {
        // Checked before anything is written. The limit is 32767 bytes, so an int[] may hold 8191
        // elements (32764 bytes), but 8192 are refused; enclosing arrays and records count their
        // nested prefixes towards their own limit.
        if (bytes.Length > short.MaxValue) return false;
        Span<byte> head = stackalloc byte[2];
        BinaryPrimitives.WriteInt16BigEndian(head, (short)bytes.Length);
        stream.Write(head);
        stream.Write(bytes);
        return true;
    }

    /// <summary>
    /// These overloads give network order on every platform, unlike BitConverter; the argument's
    /// type picks the length, so (short)258 gives 01 02.
    /// </summary>
    public static byte[] BitConvertToBytes(short value)
    {
        var b = new byte[2];
        BinaryPrimitives.WriteInt16BigEndian(b, value);
        return b;
    }

    public static byte[] BitConvertToBytes(int value)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, value);
        return b;
    }

    public static byte[] BitConvertToBytes(long value)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteInt64BigEndian(b, value);
        return b;
    }

    /// <summary>
    /// Writes the IEEE 754 bits, high byte first: 1f gives 3F 80 00 00.
    /// </summary>
    public static byte[] BitConvertToBytes(float value)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, value);
        return b;
    }

    public static byte[] BitConvertToBytes(double value)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, value);
        return b;
    }
}
