/*
 * Checks the PNG decoder against images built in memory, so no sample files are needed. Encode
 * filters known pixels row by row, compresses them and wraps them in chunks through WriteChunk;
 * the test then decodes the result and compares every pixel with the input. The filter arithmetic
 * here is the inverse of the decoder's, so the two must keep the same neighbours, rounding and tie
 * order.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Pebblewing.Tests.Desktop;

/// <summary>The screenshot reader must undo every row filter, or the window test would check the wrong colours.</summary>
public sealed class PngImageTests
{
    [Theory]
    [InlineData(6, 4)] // RGBA
    [InlineData(2, 3)] // RGB
    public void Decode_UndoesEveryRowFilter(int colorType, int channels)
    {
        // Ten rows use each of the five filters twice, and unequal sides would expose swapped
        // width and height.
        const int width = 7, height = 10;
        // The fixed seed repeats the same pixels on each run, so a failure can be reproduced.
        var random = new Random(42);
        var pixels = new byte[width * height * channels];
        random.NextBytes(pixels);

        var png = Encode(width, height, colorType, channels, pixels);
        var image = PngImage.Decode(png);

        Assert.Equal(width, image.Width);
        Assert.Equal(height, image.Height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = ((y * width) + x) * channels;
                var (r, g, b, a) = image[x, y];
                Assert.Equal((pixels[p], pixels[p + 1], pixels[p + 2]), (r, g, b));
                // RGB input has no alpha, so the decoder must fill in 255.
                Assert.Equal(channels == 4 ? pixels[p + 3] : (byte)255, a);
            }
        }
    }

    [Fact]
    public void Decode_RejectsWhatIsNotAPng()
    {
        // The text is longer than 8 bytes, so it is the signature comparison that rejects it, not
        // the length check.
        Assert.Throws<InvalidDataException>(() => PngImage.Decode(Encoding.ASCII.GetBytes("GIF89a not a png")));
    }

    /// <summary>Writes rows with filters 0..4 in turn, as real encoders mix them.</summary>
    private static byte[] Encode(int width, int height, int colorType, int channels, byte[] pixels)
    {
        var stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        for (var y = 0; y < height; y++)
        {
            var filter = y % 5;
            raw[y * (stride + 1)] = (byte)filter;
            for (var x = 0; x < stride; x++)
            {
                int cur = pixels[(y * stride) + x];
                // Neighbours come from the unfiltered pixels, because those are what the decoder
                // has rebuilt by the time it needs them.
                var a = x >= channels ? pixels[(y * stride) + x - channels] : 0;
                var b = y > 0 ? pixels[((y - 1) * stride) + x] : 0;
                var c = x >= channels && y > 0 ? pixels[((y - 1) * stride) + x - channels] : 0;
                var predictor = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // Wraps modulo 256, mirroring the decoder's addition: 44 - 100 is stored as 200,
                // and 200 + 100 gives 44 again.
                raw[(y * (stride + 1)) + 1 + x] = (byte)(cur - predictor);
            }
        }
        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes out its last bytes, so this block must close before the
        // compressed data is copied.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw);
        }

        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three header bytes stay 0; the final one is the interlace flag, which the
        // decoder accepts only as 0.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = (byte)colorType;
        WriteChunk(file, "IHDR", header);
        // Split the data over two IDAT chunks: readers must join them.
        var data = compressed.ToArray();
        WriteChunk(file, "IDAT", data.AsSpan(0, data.Length / 2));
        WriteChunk(file, "IDAT", data.AsSpan(data.Length / 2));
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void WriteChunk(Stream stream, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> length = stackalloc byte[4];
        // The length counts the data alone, without type or checksum.
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        stream.Write(length);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        stream.Write(typeBytes);
        stream.Write(data);
        stream.Write([0, 0, 0, 0]); // the reader does not check CRCs
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
        {
            return a;
        }

        return pb <= pc ? b : c;
    }
}
