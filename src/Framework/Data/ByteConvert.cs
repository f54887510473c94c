/*
 * Converts integers to byte arrays and back in either byte order. Writers pass through an unsigned
 * type of the same width into one shared loop; readers share Accumulate and cast its result down
 * to their width.
 */
namespace Pelagrin.Framework;

/// <summary>Integer and byte-order conversions; <c>asc</c> true means most significant byte first.</summary>
public static class ByteConvert
{
    public static byte[] GetBytes(short value, bool asc) => GetBytes((ulong)(ushort)value, 2, asc);

    public static byte[] GetBytes(ushort value, bool asc) => GetBytes(value, 2, asc);

    public static byte[] GetBytes(int value, bool asc) => GetBytes((uint)value, 4, asc);

    public static byte[] GetBytes(long value, bool asc) => GetBytes((ulong)value, 8, asc);

    public static short GetShort(byte[] bytes, bool asc) => (short)Accumulate(bytes, asc);

    public static ushort GetUShort(byte[] bytes, bool asc) => (ushort)Accumulate(bytes, asc);

    public static int GetInt(byte[] bytes, bool asc) => (int)Accumulate(bytes, asc);

    public static long GetLong(byte[] bytes, bool asc) => (long)Accumulate(bytes, asc);

    public static byte SByteToByte(sbyte b) => unchecked((byte)b);

    public static sbyte ByteToSByte(byte b) => unchecked((sbyte)b);

    private static byte[] GetBytes(ulong value, int size, bool asc)
    {
        var bytes = new byte[size];
        for (var i = 0; i < size; i++)
        {
            // The loop takes the most significant byte first; asc only decides from which end the
            // array is filled. The short -2 gives FF FE, or FE FF with asc false.
            var b = (byte)(value >> (8 * (size - 1 - i)));
            bytes[asc ? i : size - 1 - i] = b;
        }
        return bytes;
    }

    private static ulong Accumulate(byte[] bytes, bool asc)
    {
        // Accepts any length: an empty array gives 0, and a single FF read by GetShort gives 255,
        // as there is no sign extension.
        ulong result = 0;
        for (var n = 0; n < bytes.Length; n++)
        {
            result = (result << 8) + bytes[asc ? n : bytes.Length - 1 - n];
        }
        return result;
    }
}
