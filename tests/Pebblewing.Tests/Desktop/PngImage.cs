/*
 * Turns the bytes of a PNG into a width, a height and one flat array of RGBA bytes, row after row
 * from the top. Decode walks the chunks first, collecting the header fields, palette and
 * compressed data, then inflates that data, undoes the row filters and widens each pixel to four
 * bytes. The order matters: the colour type in the header sets the bytes per pixel, on which both
 * the row size and the filters' neighbours depend. An unsupported format, a missing header or
 * image data that stops short ends in an InvalidDataException instead of a partial picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Pebblewing.Tests.Desktop;

/// <summary>
/// A small PNG reader for screenshots: 8-bit greyscale, RGB, RGBA, grey+alpha and palette images,
/// not interlaced, every row filter. Pixels come out as RGBA.
/// </summary>
internal sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Four bytes a pixel, row by row: in an image 7 wide, x = 2 and y = 1 start at (7 + 2)
            // * 4 = 36. Callers keep x below Width and y below Height.
            var i = ((y * Width) + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException("not a PNG file");
        }

        int width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= file.Length)
        {
            // A length above int.MaxValue turns negative in the cast, which the next check
            // catches.
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            // The 12 bytes around the data are length, type and checksum, four each. A 13-byte
            // IHDR at position 8 therefore puts the next chunk at 33.
            if (length < 0 || pos + 12 + length > file.Length)
            {
                throw new InvalidDataException($"chunk {type} runs past the end of the file");
            }

            var data = file.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                    bitDepth = data[8];
                    colorType = data[9];
                    interlace = data[12];
                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    paletteAlpha = data.ToArray();
                    break;
                case "IDAT":
                    // The IDAT chunks are pieces of one zlib stream, cut at arbitrary points, so
                    // they are joined in file order before inflating.
                    idat.Write(data);
                    break;
            }
            pos += 12 + length;
            if (type == "IEND")
            {
                // Leaves the while loop, unlike the breaks in the switch above, so bytes after
                // IEND are not read.
                break;
            }
        }
        // Both stay 0 when no IHDR was seen, and a size too large for an int arrives here
        // negative.
        if (width <= 0 || height <= 0)
        {
            throw new InvalidDataException("PNG has no image header");
        }

        if (bitDepth != 8 || interlace != 0)
        {
            throw new InvalidDataException($"unsupported PNG: bit depth {bitDepth}, interlace {interlace}");
        }

        // Samples per pixel, which at 8 bits is also bytes per pixel. A palette image stores one
        // index byte, so it counts as 1 until its colours are looked up.
        var channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"unsupported PNG colour type {colorType}"),
        };

        idat.Position = 0;
        using var zlib = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row carries one filter byte ahead of its pixels: 7 RGBA pixels give a stride of 28
        // and 29 raw bytes.
        var raw = new byte[(stride + 1) * height];
        var read = 0;
        while (read < raw.Length)
        {
            // A decompressing stream may return fewer bytes than asked for, so reading goes on
            // until the buffer is full; 0 means the stream has ended.
            var n = zlib.Read(raw, read, raw.Length - read);
            if (n == 0)
            {
                throw new InvalidDataException("PNG image data ends early");
            }

            read += n;
        }

        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan((y * (stride + 1)) + 1, stride);
            var dst = pixels.AsSpan(y * stride, stride);
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (var x = 0; x < stride; x++)
            {
                // The same channel in the pixel to the left (a), above (b) and above left (c),
                // with 0 beyond the edge. They are read from rebuilt bytes, not filtered ones, so
                // rows must go top down and bytes left to right.
                var a = x >= channels ? dst[x - channels] : 0;
                var b = y > 0 ? prev[x] : 0;
                var c = x >= channels && y > 0 ? prev[x - channels] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown PNG row filter {filter}"),
                };
                // The sum wraps modulo 256, as the filters require: 200 + 100 is stored as 44.
                dst[x] = (byte)(src[x] + predictor);
            }
        }

        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var o = i * 4;
            var p = i * channels;
            switch (colorType)
            {
                case 0:
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = pixels[p];
                    rgba[o + 3] = 255;
                    break;
                case 2:
                    rgba[o] = pixels[p];
                    rgba[o + 1] = pixels[p + 1];
                    rgba[o + 2] = pixels[p + 2];
                    rgba[o + 3] = 255;
                    break;
                case 3:
                    var index = pixels[p];
                    // Checks the last of the entry's three bytes: index 5 reads bytes 15 to 17, so
                    // the palette needs at least 18.
                    if (palette == null || (index * 3) + 2 >= palette.Length)
                    {
                        throw new InvalidDataException("PNG palette index out of range");
                    }

                    rgba[o] = palette[index * 3];
                    rgba[o + 1] = palette[(index * 3) + 1];
                    rgba[o + 2] = palette[(index * 3) + 2];
                    // tRNS may list fewer entries than the palette; the remaining colours are
                    // opaque.
                    rgba[o + 3] = paletteAlpha != null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                    break;
                case 4:
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = pixels[p];
                    rgba[o + 3] = pixels[p + 1];
                    break;
                default:
                    // Only colour type 6 gets here, already in RGBA order, since the channels
                    // switch threw on unknown types.
                    pixels.AsSpan(p, 4).CopyTo(rgba.AsSpan(o, 4));
                    break;
            }
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15, so c is returned.
    /// </summary>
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
