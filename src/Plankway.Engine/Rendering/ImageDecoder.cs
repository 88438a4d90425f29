using System.Buffers.Binary;
using System.IO.Hashing;
using StbImageSharp;

namespace Plankway.Engine.Rendering;

/// <summary>
/// Turns PNG and JPEG files into 8-bit RGBA pixels, top row first. The pixels come from StbImageSharp; before
/// it runs, the file is checked here so a damaged or hostile one is refused with a message naming it: the
/// format is recognised from its signature, a PNG's chunks must be whole with matching CRCs and end in IEND,
/// a JPEG must reach its end-of-image marker, and the width and height read from the header must lie within <see cref="MaxSide"/>, so a header cannot
/// make the decoder reserve gigabytes.
/// </summary>
public static class ImageDecoder
{
    /// <summary>The largest width or height accepted.</summary>
    public const int MaxSide = 16384;

    private static ReadOnlySpan<byte> PngSignature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Decodes <paramref name="data"/>; <see cref="InvalidDataException"/> names <paramref name="name"/>.</summary>
    public static byte[] Decode(ReadOnlySpan<byte> data, out int width, out int height, string name = "image")
    {
        bool png = data.StartsWith(PngSignature);
        bool jpeg = data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;
        if (!png && !jpeg)
        {
            throw new InvalidDataException($"{name}: not a PNG or JPEG image (unknown signature).");
        }

        byte[] bytes = data.ToArray();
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
        int pos = PngSignature.Length;
        bool first = true;
        while (true)
        {
            if (data.Length - pos < 12)
            {
                throw new InvalidDataException($"{name}: the file ends at byte {data.Length} before the PNG's IEND chunk.");
            }

            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            if (length > (uint)(data.Length - pos - 12))
            {
                throw new InvalidDataException($"{name}: chunk at byte {pos} runs past the end of the file.");
            }

            ReadOnlySpan<byte> typeAndBody = data.Slice(pos + 4, 4 + (int)length);
            ReadOnlySpan<byte> type = typeAndBody[..4];
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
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

                CheckSize(
                    (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(typeAndBody[4..]), int.MaxValue),
                    (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(typeAndBody[8..]), int.MaxValue),
                    name);
                first = false;
            }

            pos += 12 + (int)length;
            if (type.SequenceEqual("IEND"u8))
            {
                return;
            }
        }
    }

    /// <summary>
    /// A JPEG cut short still decodes (the missing blocks come out grey), so the file must hold the end-of-image
    /// marker after its last start-of-scan. Inside the scan data a 0xFF byte is always followed by 0x00 or a
    /// restart marker, so these two markers cannot appear there by chance.
    /// </summary>
    private static void CheckJpegEnd(ReadOnlySpan<byte> data, string name)
    {
        int scan = data.LastIndexOf([(byte)0xFF, (byte)0xDA]);
        if (scan < 0 || data[scan..].IndexOf([(byte)0xFF, (byte)0xD9]) < 0)
        {
            throw new InvalidDataException($"{name}: the file ends before the JPEG's end-of-image marker.");
        }
    }

    private static string ChunkName(ReadOnlySpan<byte> type)
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            chars[i] = type[i] is >= 0x20 and < 0x7F ? (char)type[i] : '?';
        }

        return new string(chars);
    }
}
