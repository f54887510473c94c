/*
 * Pins how integers become byte arrays and come back, in both byte orders. A true flag puts the
 * most significant byte first and false puts it last, and a reader must be given the flag the
 * writer had. Fixed byte patterns check the layout, while round trips check that signs and extreme
 * values survive.
 */
namespace Pelagrin.Framework.Tests.Data;

public class ByteConvertTests
{
    [Theory]
    [InlineData(true, new byte[] { 0x01, 0x02 })]
    [InlineData(false, new byte[] { 0x02, 0x01 })]
    public void Short_258_round_trips_in_either_order(bool asc, byte[] expected)
    {
        // 258 is 0x0102, so its two bytes differ and a swapped order cannot go unnoticed.
        var bytes = ByteConvert.GetBytes((short)258, asc);

        Assert.Equal(expected, bytes);
        Assert.Equal(258, ByteConvert.GetShort(bytes, asc));
        Assert.Equal(expected, ByteConvert.GetBytes((ushort)258, asc));
    }

    [Fact]
    public void Wider_values_put_the_most_significant_byte_first_when_ascending()
    {
        Assert.Equal(new byte[] { 0, 0, 0, 1 }, ByteConvert.GetBytes(1, true));
        Assert.Equal(new byte[] { 1, 0, 0, 0 }, ByteConvert.GetBytes(1, false));
        Assert.Equal(new byte[] { 0x01, 0x02, 0x03, 0x04, 0x05, 0x06, 0x07, 0x08 }, ByteConvert.GetBytes(0x0102030405060708L, true));
        Assert.Equal(-2, ByteConvert.GetInt(ByteConvert.GetBytes(-2, false), false));
        Assert.Equal(long.MinValue, ByteConvert.GetLong(ByteConvert.GetBytes(long.MinValue, true), true));
    }

    [Fact]
    public void FF_FE_reads_as_unsigned_65534_and_signed_minus_2()
    {
        var bytes = new byte[] { 0xFF, 0xFE };

        // Unsigned, 0xFFFE is 65534; signed, it is 65534 - 65536 = -2.
        Assert.Equal(65534, ByteConvert.GetUShort(bytes, true));
        Assert.Equal(-2, ByteConvert.GetShort(bytes, true));
    }

    [Fact]
    public void Empty_array_reads_zero_and_bytes_switch_sign_view()
    {
        // An empty array reads as zero instead of throwing.
        Assert.Equal(0, ByteConvert.GetInt([], true));
        Assert.Equal(0L, ByteConvert.GetLong([], false));
        Assert.Equal(255, ByteConvert.SByteToByte(-1));
        Assert.Equal(-128, ByteConvert.ByteToSByte(0x80));
    }
}
