/*
 * Decodes a PNG into a flat array of pixel bytes. Decode walks the chunks, takes the format from
 * IHDR, joins the IDAT data and inflates it, then hands each row to Unfilter from the top down.
 * That order is needed because a row may be predicted from the finished row above it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Zintero.Desktop.Tests;

/// <summary>
/// Reads the PNGs the program saves (8-bit RGB or RGBA, not interlaced), so the window tests can
/// look at what was drawn without a graphics library.
/// </summary>
public sealed class PngImage
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly byte[] _pixels;
    private readonly int _bytesPerPixel;

    private PngImage(int width, int height, int bytesPerPixel, byte[] pixels)
    {
        Width = width;
        Height = height;
        _bytesPerPixel = bytesPerPixel;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Drops alpha if there is any. x runs from 0 to Width - 1; y counts rows from the top.
    /// </summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        int i = (y * Width + x) * _bytesPerPixel;
        return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG file");

        int width = 0, height = 0, bytesPerPixel = 0;
        // The IDAT chunks are pieces of one zlib stream, so they are joined before inflating.
        using var compressed = new MemoryStream();
        int at = Signature.Length;
        while (true)
        {
            if (at + 8 > file.Length) throw new InvalidDataException("PNG ends before its IEND chunk");
            int length = BinaryPrimitives.ReadInt32BigEndian(file[at..]);
            string type = Encoding.ASCII.GetString(file.Slice(at + 4, 4));
            // A length with its top bit set reads as negative here. The 12 is the length, type and
            // CRC fields at 4 bytes each.
            if (length < 0 || at + 12 + length > file.Length) throw new InvalidDataException($"PNG chunk {type} runs past the end");
            var data = file.Slice(at + 8, length);
            at += 12 + length; // length, type, data, CRC

            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte bitDepth = data[8], colourType = data[9], interlace = data[12];
                if (bitDepth != 8 || interlace != 0 || colourType is not (2 or 6))
                    throw new NotSupportedException($"PNG with bit depth {bitDepth}, colour type {colourType}, interlace {interlace}: only 8-bit RGB or RGBA, not interlaced");
                bytesPerPixel = colourType == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
                compressed.Write(data);
            else if (type == "IEND")
                break;
        }
        // Zero can only mean that no IHDR was read, since that branch sets 3 or 4.
        if (bytesPerPixel == 0) throw new InvalidDataException("PNG has no IHDR chunk");

        int stride = width * bytesPerPixel;
        // Each row carries one filter byte ahead of its pixels: 7 RGB pixels make a stride of 21
        // and a raw row of 22.
        var raw = new byte[height * (stride + 1)];
        // Writing left the position at the end; without the rewind there would be nothing to
        // inflate.
        compressed.Position = 0;
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
            z.ReadExactly(raw);

        var pixels = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The top row has none above it and is predicted from zeros.
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            Unfilter(filter, src, row, up, bytesPerPixel, y);
        }
        return new PngImage(width, height, bytesPerPixel, pixels);
    }

    private static void Unfilter(byte filter, ReadOnlySpan<byte> src, Span<byte> row, ReadOnlySpan<byte> up, int bpp, int y)
    {
        for (int x = 0; x < row.Length; x++)
        {
            // Reads the finished output, one whole pixel back, so red is predicted from red. The
            // first pixel has no left neighbour and uses 0.
            int left = x >= bpp ? row[x - bpp] : 0;
            int upLeft = x >= bpp ? up[x - bpp] : 0;
            int predicted = filter switch
            {
                0 => 0,
                1 => left,
                2 => up[x],
                3 => (left + up[x]) / 2,
                4 => Paeth(left, up[x], upLeft),
                _ => throw new InvalidDataException($"PNG row {y} has unknown filter {filter}"),
            };
            // The cast keeps the low 8 bits: 250 + 10 = 260 becomes 4.
            row[x] = (byte)(src[x] + predicted);
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c; ties go to a, then b. For a = 3, b = 0, c = 2 the
    /// estimate is 1 and the distances are 2, 1 and 1, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}
