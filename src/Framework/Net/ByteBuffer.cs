/*
 * Bytes pass through one memory stream whose position serves as the read cursor, while writes are
 * appended at the end. The Write methods encode a value and hand it to Append; the Read methods
 * draw bytes from Take, which checks that enough remain, and decode them. Values must be read in
 * the order and sizes they were written, since nothing in the stream marks their types.
 */
using System.Text;

namespace Pelagrin.Framework;

/// <summary>A message buffer over a memory stream; each direction has its own byte order.</summary>
public sealed class ByteBuffer : IDisposable
{
    /// <summary>
    /// Consulted on each call, so a change affects only values written afterwards, not bytes
    /// already in the stream.
    /// </summary>
    public bool write_is_big_endian = true;
    public bool read_is_big_endian = true;

    private readonly MemoryStream stream;
    private readonly BinaryWriter writer;
    private readonly BinaryReader reader;

    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream, Encoding.UTF8, true);
        reader = new BinaryReader(stream, Encoding.UTF8, true);
    }

    /// <summary>
    /// Copies the data into the stream, then rewinds so that reading starts at its first byte.
    /// </summary>
    public ByteBuffer(byte[] data)
    {
        stream = new MemoryStream();
        stream.Write(data, 0, data.Length);
        stream.Position = 0;
        writer = new BinaryWriter(stream, Encoding.UTF8, true);
        reader = new BinaryReader(stream, Encoding.UTF8, true);
    }

    public long Length => stream.Length;

    /// <summary>Bytes from the read position to the end.</summary>
    public long Remaining => stream.Length - stream.Position;

    public void WriteByte(byte value) => Append([value]);

    public void WriteShort(short value) => Append(ByteConvert.GetBytes(value, write_is_big_endian));

    public void WriteInt(int value) => Append(ByteConvert.GetBytes(value, write_is_big_endian));

    public void WriteLong(long value) => Append(ByteConvert.GetBytes(value, write_is_big_endian));

    public void WriteBytes(byte[] bytes) => Append(bytes);

    /// <summary>A UTF-8 text preceded by its byte count as a 16-bit integer.</summary>
    public void WriteString(string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        if (bytes.Length > ushort.MaxValue)
        {
            throw new ArgumentException("text longer than 65535 bytes", nameof(value));
        }
        // The prefix counts bytes, not characters: "é" is two UTF-8 bytes, so it is stored as the
        // number 2 and then those two bytes.
        Append(ByteConvert.GetBytes((ushort)bytes.Length, write_is_big_endian));
        Append(bytes);
    }

    public byte ReadByte() => Take(1)[0];

    public short ReadShort() => ByteConvert.GetShort(Take(2), read_is_big_endian);

    public int ReadInt() => ByteConvert.GetInt(Take(4), read_is_big_endian);

    public long ReadLong() => ByteConvert.GetLong(Take(8), read_is_big_endian);

    public byte[] ReadBytes(int count) => Take(count);

    public string ReadString()
    {
        var length = ByteConvert.GetUShort(Take(2), read_is_big_endian);
        return Encoding.UTF8.GetString(Take(length));
    }

    public byte[] ToBytes() => stream.ToArray();

    public void Dispose()
    {
        writer.Dispose();
        reader.Dispose();
        stream.Dispose();
    }

    // Writes go to the end so a buffer can be read while it is filled.
    private void Append(byte[] bytes)
    {
        // Remembers the read cursor, because writing at the end moves the position both directions
        // share.
        var position = stream.Position;
        stream.Seek(0, SeekOrigin.End);
        writer.Write(bytes);
        writer.Flush();
        stream.Position = position;
    }

    private byte[] Take(int count)
    {
        // Checked up front because BinaryReader.ReadBytes returns a shorter array at the end of
        // the stream instead of throwing. A refused read leaves the cursor where it was.
        if (count < 0 || Remaining < count)
        {
            throw new EndOfStreamException($"ByteBuffer needs {count} bytes but holds {Remaining}");
        }
        return reader.ReadBytes(count);
    }
}
