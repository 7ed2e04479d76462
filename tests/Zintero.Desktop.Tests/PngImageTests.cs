/*
 * Tests the decoder against PNGs that Encode builds in memory. Encode filters known pixels row by
 * row, and the decoder must give back the same values; its own arithmetic is written separately,
 * so an error in one is not mirrored in the other. Optional header values let the second test
 * build images that must be refused.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Zintero.Desktop.Tests;

public sealed class PngImageTests
{
    // Each row under a different filter, so a wrong predictor scrambles what follows; small random
    // values make Paeth's tie-breaks, the mean's rounding and wrap-around common.
    [Theory]
    [InlineData(2, 3)]
    [InlineData(6, 4)]
    public void Decodes_every_row_filter(byte colourType, int bytesPerPixel)
    {
        const int width = 7, height = 10;
        // The fixed seed gives the same pixels on each run, so a failure can be repeated.
        var random = new Random(7);
        var pixels = new byte[width * height * bytesPerPixel];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)random.Next(4);

        var image = PngImage.Decode(Encode(width, height, colourType, bytesPerPixel, pixels));

        Assert.Equal((width, height), (image.Width, image.Height));
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * bytesPerPixel;
                Assert.Equal((pixels[i], pixels[i + 1], pixels[i + 2]), image.Pixel(x, y));
            }
    }

    [Theory]
    [InlineData(16, 6, 0)]
    [InlineData(8, 3, 0)]
    [InlineData(8, 6, 1)]
    public void Refuses_what_the_program_never_writes(byte bitDepth, byte colourType, byte interlace)
    {
        // Each case changes one header field from a format that is accepted. The decoder refuses
        // at the header, before it inflates anything, so the pixel data need not match.
        var png = Encode(1, 1, colourType, 4, new byte[4], bitDepth, interlace);
        Assert.Throws<NotSupportedException>(() => PngImage.Decode(png));
    }

    private static byte[] Encode(int width, int height, byte colourType, int bpp, byte[] pixels, byte bitDepth = 8, byte interlace = 0)
    {
        int stride = width * bpp;
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Ten rows use each of the five filters twice, and row 0 is stored unfiltered.
            int filter = y % 5;
            raw.WriteByte((byte)filter);
            for (int x = 0; x < stride; x++)
            {
                // x counts bytes, not pixels, so the left neighbour is bpp bytes back. Outside the
                // left or top edge the value is 0, as in the decoder.
                int At(int dx, int dy) => x + dx < 0 || y + dy < 0 ? 0 : pixels[(y + dy) * stride + x + dx];
                int a = At(-bpp, 0), b = At(0, -1), c = At(-bpp, -1);
                int p = a + b - c;
                // The predictor closest to a + b - c, preferring left, then up, then up-left.
                int paeth = new[] { a, b, c }.MinBy(v => Math.Abs(p - v));
                int predicted = filter switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => paeth, _ => 0 };
                // Negative differences wrap: 1 - 3 is stored as 254, and the decoder's 254 + 3 =
                // 257 wraps back to 1.
                raw.WriteByte((byte)(At(0, 0) - predicted));
            }
        }
        var idat = new MemoryStream();
        // Disposing of the zlib stream writes out its last bytes, which must happen before idat is
        // read below.
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw.ToArray());

        // The bytes not set here, 10 and 11, stay zero.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = bitDepth;
        header[9] = colourType;
        header[12] = interlace;

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        foreach (var (type, data) in new[] { ("IHDR", header), ("IDAT", idat.ToArray()), ("IEND", Array.Empty<byte>()) })
        {
            var length = new byte[4];
            // The length counts the data alone, without type or CRC, so IEND writes 0.
            BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
            png.Write(length);
            png.Write(Encoding.ASCII.GetBytes(type));
            png.Write(data);
            png.Write(new byte[4]); // CRC: the decoder does not check it
        }
        return png.ToArray();
    }
}
