/*
 * Encodes rows of raw samples as a complete PNG held in memory, so a decoder can be fed files
 * whose exact bytes are known. Write lays down the signature and header, then the optional palette
 * and transparency, then the image data and the end mark. Each row passes through FilterRow, all
 * rows are compressed as one stream, and Chunk frames every part with its length, type and
 * checksum. The checksum table is built once for the class and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Plankway.Engine.Tests.Rendering;

/// <summary>Writes small PNG files for the decoder tests: any colour type, one filter for every row.</summary>
internal static class PngWriter
{
    private static readonly uint[] s_Crc = MakeCrcTable();

    /// <summary>Builds the file; <paramref name="rows"/> holds the raw samples per row (no filter byte), already in the colour type's layout.</summary>
    public static byte[] Write(int width, int height, int colorType, byte[][] rows, int filter = 0,
        byte[]? palette = null, byte[]? transparency = null, int bitDepth = 8, int interlace = 0, int channels = 0)
    {
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = (byte)bitDepth;
        header[9] = (byte)colorType;
        header[12] = (byte)interlace;
        Chunk(png, "IHDR", header);
        if (palette is not null)
        {
            Chunk(png, "PLTE", palette);
        }

        if (transparency is not null)
        {
            Chunk(png, "tRNS", transparency);
        }

        // This is the distance in bytes to the same sample of the pixel on the left. The table
        // counts one byte per sample, so 16-bit RGB needs channels set to 6.
        var bpp = channels > 0 ? channels : colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        using var raw = new MemoryStream();
        byte[]? previous = null;
        foreach (var row in rows)
        {
            raw.WriteByte((byte)filter);
            raw.Write(FilterRow(row, previous, bpp, filter));
            // Keeps the unfiltered row, because a decoder predicts from bytes it has already
            // restored.
            previous = row;
        }

        using var compressed = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so this must end before the
        // bytes are taken; leaveOpen keeps the target usable.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(z);
        }

        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static byte[] FilterRow(byte[] row, byte[]? prev, int bpp, int filter)
    {
        var output = new byte[row.Length];
        for (var x = 0; x < row.Length; x++)
        {
            var a = x >= bpp ? row[x - bpp] : 0;
            var b = prev is null ? 0 : prev[x];
            var c = x >= bpp && prev is not null ? prev[x - bpp] : 0;
            var predicted = filter switch
            {
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => 0,
            };
            // The cast wraps modulo 256: a sample of 5 predicted as 10 is stored as 251, and
            // adding 10 back gives 5.
            output[x] = (byte)(row[x] - predicted);
        }

        return output;
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b, then c, and a decoder must break them in the same order. With
        // a=10, b=20, c=15, p is 15 and c wins at distance 0.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(four, (uint)data.Length);
        s.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers the type and the data, but not the length.
        var crc = 0xFFFFFFFF;
        foreach (var b in typeBytes)
        {
            crc = s_Crc[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        foreach (var b in data)
        {
            crc = s_Crc[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        BinaryPrimitives.WriteUInt32BigEndian(four, crc ^ 0xFFFFFFFF);
        s.Write(four);
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
