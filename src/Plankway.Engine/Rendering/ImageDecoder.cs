using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using StbImageSharp;

namespace Plankway.Engine.Rendering;

/// <summary>
/// Turns PNG and JPEG files into 8-bit RGBA pixels, top row first. The pixels come from StbImageSharp; before
/// it runs, the file is checked here so a damaged or hostile one is refused with a message naming it: the
/// format is recognised from its signature, a PNG's chunks must be whole with matching CRCs and end in IEND,
/// a JPEG must reach its end-of-image marker, and the width and height read from the header must lie within
/// <see cref="MaxSide"/>, so a header cannot make the decoder reserve gigabytes; nor can a PNG's compressed
/// pixels, which may not unpack to more than its header's size needs.
/// </summary>
public static class ImageDecoder
{
    /// <summary>The largest width or height accepted.</summary>
    public const int MaxSide = 16384;

    private static ReadOnlySpan<byte> PngSignature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Decodes <paramref name="data"/>; <see cref="InvalidDataException"/> names <paramref name="name"/>.</summary>
    public static byte[] Decode(ReadOnlySpan<byte> data, out int width, out int height, string name = "image")
    {
        var png = data.StartsWith(PngSignature);
        var jpeg = data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;
        if (!png && !jpeg)
        {
            throw new InvalidDataException($"{name}: not a PNG or JPEG image (unknown signature).");
        }

        var bytes = data.ToArray();
        if (png)
        {
            // The size comes from IHDR, checked with the chunks.
            CheckPngChunks(data, name);
        }
        else
        {
            ImageInfo? info;
            using (var header = new MemoryStream(bytes, writable: false))
            {
                info = ImageInfo.FromStream(header);
            }

            if (info is null)
            {
                throw new InvalidDataException($"{name}: damaged JPEG header.");
            }

            CheckSize(info.Value.Width, info.Value.Height, name);
            CheckJpegEnd(data, name);
        }

        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{name}: damaged {(png ? "PNG" : "JPEG")} image data ({e.Message}).", e);
        }

        width = result.Width;
        height = result.Height;
        if (result.Data is null || result.Data.Length != width * height * 4)
        {
            throw new InvalidDataException($"{name}: image data ends before the {width}x{height} pixels are complete.");
        }

        return result.Data;
    }

    private static void CheckSize(int width, int height, string name)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
        {
            throw new InvalidDataException(
                $"{name}: the image claims {width}x{height} pixels, outside 1..{MaxSide} on a side.");
        }
    }

    /// <summary>
    /// Walks the chunks: each must fit in the file and carry the CRC of its type and body, IHDR must come
    /// first and IEND must close the file. The decoder itself skips CRCs, so without this a flipped byte in a
    /// palette or in the pixels would load as a wrong picture instead of being refused.
    /// </summary>
    private static void CheckPngChunks(ReadOnlySpan<byte> data, string name)
    {
        var pos = PngSignature.Length;
        var first = true;
        int width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        using var compressed = new MemoryStream();
        while (true)
        {
            if (data.Length - pos < 12)
            {
                throw new InvalidDataException($"{name}: the file ends at byte {data.Length} before the PNG's IEND chunk.");
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            if (length > (uint)(data.Length - pos - 12))
            {
                throw new InvalidDataException($"{name}: chunk at byte {pos} runs past the end of the file.");
            }

            var typeAndBody = data.Slice(pos + 4, 4 + (int)length);
            var type = typeAndBody[..4];
            var stored = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            if (Crc32.HashToUInt32(typeAndBody) != stored)
            {
                throw new InvalidDataException(
                    $"{name}: chunk {ChunkName(type)} at byte {pos} is damaged (its CRC does not match).");
            }

            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13)
                {
                    throw new InvalidDataException($"{name}: the PNG does not start with a 13-byte IHDR chunk.");
                }

                width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(typeAndBody[4..]), int.MaxValue);
                height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(typeAndBody[8..]), int.MaxValue);
                CheckSize(width, height, name);
                (bitDepth, colorType, interlace) = (typeAndBody[12], typeAndBody[13], typeAndBody[16]);
                first = false;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                compressed.Write(typeAndBody[4..]);
            }

            pos += 12 + (int)length;
            if (type.SequenceEqual("IEND"u8))
            {
                CheckUnpackedSize(compressed, RawLength(width, height, bitDepth, colorType, interlace), width, height, name);
                return;
            }
        }
    }

    /// <summary>
    /// The decoder grows its buffer for as long as the compressed pixels keep unpacking, so a small file could
    /// make it reserve gigabytes; unpack them here first (into a small reused buffer) and refuse more than the
    /// header's size needs. Too little is left to the decoder, which refuses it.
    /// </summary>
    private static void CheckUnpackedSize(MemoryStream compressed, long? expected, int width, int height, string name)
    {
        if (expected is null)
        {
            return; // an unknown colour type or depth: the decoder refuses the header itself
        }

        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        var buffer = new byte[64 * 1024];
        long total = 0;
        try
        {
            int n;
            while ((n = inflater.Read(buffer)) > 0)
            {
                total += n;
                if (total > expected)
                {
                    throw new InvalidDataException(
                        $"{name}: the pixel data unpacks to more than the {expected} bytes a {width}x{height} image holds.");
                }
            }
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith(name + ":", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"{name}: damaged PNG image data ({e.Message}).", e);
        }
    }

    /// <summary>The unpacked length of a PNG's pixel data (filter bytes included), or null for an unknown format.</summary>
    private static long? RawLength(int width, int height, int bitDepth, int colorType, int interlace)
    {
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || bitDepth is not (1 or 2 or 4 or 8 or 16))
        {
            return null;
        }

        long Rows(long w, long h) => w == 0 || h == 0 ? 0 : h * (1 + ((w * channels * bitDepth) + 7) / 8);
        if (interlace == 0)
        {
            return Rows(width, height);
        }

        // Adam7: seven reduced pictures, each with its own rows.
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1];
        ReadOnlySpan<int> dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (var pass = 0; pass < 7; pass++)
        {
            total += Rows(Math.Max(0, (width - x0[pass] + dx[pass] - 1) / dx[pass]), Math.Max(0, (height - y0[pass] + dy[pass] - 1) / dy[pass]));
        }

        return total;
    }

    /// <summary>
    /// A JPEG cut short still decodes (the missing blocks come out grey), so the file must hold the end-of-image
    /// marker after its last start-of-scan. Inside the scan data a 0xFF byte is always followed by 0x00 or a
    /// restart marker, so these two markers cannot appear there by chance.
    /// </summary>
    private static void CheckJpegEnd(ReadOnlySpan<byte> data, string name)
    {
        var scan = data.LastIndexOf([(byte)0xFF, (byte)0xDA]);
        if (scan < 0 || data[scan..].IndexOf([(byte)0xFF, (byte)0xD9]) < 0)
        {
            throw new InvalidDataException($"{name}: the file ends before the JPEG's end-of-image marker.");
        }
    }

    private static string ChunkName(ReadOnlySpan<byte> type)
    {
        Span<char> chars = stackalloc char[4];
        for (var i = 0; i < 4; i++)
        {
            chars[i] = type[i] is >= 0x20 and < 0x7F ? (char)type[i] : '?';
        }

        return new string(chars);
    }
}
