/*
 * Writes a few 16-bit samples to memory through WavWriter and checks the resulting bytes field by
 * field at their fixed offsets, once as mono and once as stereo.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tumbrix.Engine.Tests.Audio;

public class WavWriterTests
{
    [Theory]
    [InlineData(1, 44100)]
    [InlineData(2, 22050)]
    public void A_written_file_has_a_canonical_header_and_the_samples_little_endian(int channels, int rate)
    {
        // Six samples divide evenly into mono and stereo frames; the extremes and -1 expose a
        // wrong sign or byte order.
        short[] pcm = [0, 1, -1, short.MaxValue, short.MinValue, 1234];
        using var stream = new MemoryStream();
        WavWriter.Write(stream, pcm, rate, channels);
        byte[] f = stream.ToArray();

        Assert.Equal(44 + pcm.Length * 2, f.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(f, 0, 4));
        // The RIFF size leaves out its own tag and size field: 44 + 12 = 56 bytes in all, so 48
        // here.
        Assert.Equal(f.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(f, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(f.AsSpan(20)));
        Assert.Equal(channels, BinaryPrimitives.ReadInt16LittleEndian(f.AsSpan(22)));
        Assert.Equal(rate, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(24)));
        // Both rows give 88200 bytes per second; the frame size on the next line, 2 or 4, is what
        // tells them apart.
        Assert.Equal(rate * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(28)));
        Assert.Equal(channels * 2, BinaryPrimitives.ReadInt16LittleEndian(f.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(f.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(f, 36, 4));
        Assert.Equal(pcm.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(40)));
        for (int i = 0; i < pcm.Length; i++)
            Assert.Equal(pcm[i], BinaryPrimitives.ReadInt16LittleEndian(f.AsSpan(44 + i * 2)));
    }
}
