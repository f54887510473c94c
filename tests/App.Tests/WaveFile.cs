/*
 * Turns a WAV file, read whole into memory, into its format numbers and 16-bit samples. Read
 * checks the 12-byte header, then walks the chunks in file order, taking what it needs from the
 * fmt and data chunks and stepping over others. A wrong header, a non-PCM format or a missing
 * chunk raises InvalidDataException.
 */
using System.Buffers.Binary;

namespace Pelagrin.App.Tests;

/// <summary>Just enough of a RIFF/WAVE reader to check the shipped clips: 16-bit PCM only.</summary>
internal sealed record WaveFile(int Channels, int SampleRate, int BitsPerSample, short[] Samples)
{
    /// <summary>
    /// Samples counts all channels together, so 4000 samples in 2 channels at 8000 Hz last 0.25 s.
    /// </summary>
    public double Seconds => (double)Samples.Length / Channels / SampleRate;

    public static WaveFile Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(bytes) != 0x52494646 /* RIFF */
            || BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8)) != 0x57415645 /* WAVE */)
            throw new InvalidDataException($"{path} is not a RIFF/WAVE file");
        int channels = 0, rate = 0, bits = 0;
        short[]? samples = null;
        for (var pos = 12; pos + 8 <= bytes.Length;)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4));
            // The body is cut to the bytes left, so a size running past the end of the file yields
            // a shorter chunk.
            var body = bytes.AsSpan(pos + 8, Math.Min(size, bytes.Length - pos - 8));
            if (id == "fmt ")
            {
                if (BinaryPrimitives.ReadUInt16LittleEndian(body) != 1) throw new InvalidDataException($"{path} is not PCM");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id == "data")
            {
                samples = new short[body.Length / 2];
                for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
            }
            // Chunks start at even offsets: a 5-byte body moves on by 8 + 5 + 1 = 14 bytes.
            pos += 8 + size + (size & 1);
        }
        if (samples == null || channels == 0) throw new InvalidDataException($"{path} has no fmt or data chunk");
        return new WaveFile(channels, rate, bits, samples);
    }
}
