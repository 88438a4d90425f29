/*
 * Turns a PNG byte span into RGBA pixels in one pass over its chunks, followed by three steps that
 * must run in order. Decode first collects the header fields, palette, transparency data and
 * compressed bytes, then checks that the combination can be handled before it allocates any pixel
 * buffer. It inflates the joined data into one buffer of filtered rows, Unfilter restores those
 * rows in place, and Expand maps the restored samples to four bytes per pixel. No state is kept
 * between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Plankway.Engine.Rendering;

/// <summary>
/// Reads PNG images into 8-bit RGBA pixels, top row first. Handles 8-bit greyscale, greyscale with alpha,
/// RGB, RGBA and palette images (with tRNS transparency), not interlaced; anything else is refused with an
/// <see cref="InvalidDataException"/> that says what is not supported.
/// </summary>
public static class PngDecoder
{
    /// <summary>The largest width or height accepted, so a damaged header cannot ask for gigabytes.</summary>
    public const int MaxSide = 16384;

    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// Returns width * height * 4 bytes. The name serves just to open the exception messages, so a
    /// caller can tell which image failed.
    /// </summary>
    public static byte[] Decode(ReadOnlySpan<byte> data, out int width, out int height, string name = "image")
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature))
        {
            throw new InvalidDataException($"{name}: not a PNG file (bad signature).");
        }

        width = 0;
        height = 0;
        int bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        // A key of -1 equals no byte, so without a tRNS colour key no pixel is made transparent by
        // Expand's comparison.
        int keyR = -1, keyG = -1, keyB = -1;
        bool sawHeader = false, sawEnd = false;
        using var compressed = new MemoryStream();

        var pos = 8;
        while (pos < data.Length && !sawEnd)
        {
            if (data.Length - pos < 12)
            {
                throw new InvalidDataException($"{name}: truncated chunk at byte {pos}.");
            }

            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, hence the
            // 12 bytes beside the body. The check above keeps the subtraction below from going
            // negative, and comparing unsigned refuses lengths over int.MaxValue, so the later
            // casts to int can't overflow.
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            if (length > (uint)(data.Length - pos - 12))
            {
                throw new InvalidDataException($"{name}: chunk at byte {pos} runs past the end of the file.");
            }

            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, (int)length);
            // Moves to the next chunk before this one is handled: a 13-byte IHDR at 8 takes pos to
            // 33. Chunk types that no branch below matches are thereby skipped.
            pos += 12 + (int)length;

            if (type.SequenceEqual("IHDR"u8))
            {
                if (body.Length != 13)
                {
                    throw new InvalidDataException($"{name}: IHDR has {body.Length} bytes, expected 13.");
                }

                var w = BinaryPrimitives.ReadUInt32BigEndian(body);
                var h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                if (w == 0 || h == 0 || w > MaxSide || h > MaxSide)
                {
                    throw new InvalidDataException($"{name}: image size {w}x{h} is outside 1..{MaxSide}.");
                }

                width = (int)w;
                height = (int)h;
                bitDepth = body[8];
                colorType = body[9];
                interlace = body[12];
                if (body[10] != 0 || body[11] != 0)
                {
                    throw new InvalidDataException($"{name}: unknown compression or filter method.");
                }

                sawHeader = true;
            }
            else if (!sawHeader)
            {
                throw new InvalidDataException($"{name}: the first chunk is not IHDR.");
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                // Three bytes per entry and at most 256 entries give the limit of 768.
                if (body.Length % 3 != 0 || body.Length == 0 || body.Length > 768)
                {
                    throw new InvalidDataException($"{name}: palette of {body.Length} bytes is malformed.");
                }

                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                // What tRNS holds depends on the colour type, which is known here because IHDR has
                // to come first. For palette images it is one alpha per entry; for greyscale and
                // RGB it is a single colour, stored as 16-bit values, that becomes fully
                // transparent.
                if (colorType == 3)
                {
                    paletteAlpha = body.ToArray();
                }
                else if (colorType == 0 && body.Length >= 2)
                {
                    keyR = keyG = keyB = BinaryPrimitives.ReadUInt16BigEndian(body);
                }
                else if (colorType == 2 && body.Length >= 6)
                {
                    keyR = BinaryPrimitives.ReadUInt16BigEndian(body);
                    keyG = BinaryPrimitives.ReadUInt16BigEndian(body[2..]);
                    keyB = BinaryPrimitives.ReadUInt16BigEndian(body[4..]);
                }
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The image data may be split over several IDAT chunks at any byte, so the bodies
                // are joined and inflated as one stream.
                compressed.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                sawEnd = true;
            }
        }

        // Reached when nothing follows the signature, since any other first chunk has already
        // thrown.
        if (!sawHeader)
        {
            throw new InvalidDataException($"{name}: no IHDR chunk.");
        }

        // Samples per pixel, which is also bytes per pixel once the depth is known to be 8. A
        // palette pixel is a single index byte.
        var channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"{name}: unknown PNG colour type {colorType}."),
        };
        if (bitDepth != 8)
        {
            throw new InvalidDataException(
                $"{name}: {bitDepth}-bit PNG images are not supported; save it with 8 bits per channel.");
        }

        if (interlace != 0)
        {
            throw new InvalidDataException($"{name}: interlaced PNG images are not supported; save it without interlacing.");
        }

        if (colorType == 3 && palette is null)
        {
            throw new InvalidDataException($"{name}: palette image without a PLTE chunk.");
        }

        if (compressed.Length == 0)
        {
            throw new InvalidDataException($"{name}: no image data (IDAT).");
        }

        // Each row is preceded by one filter byte that stride leaves out: a 3x2 RGB image has
        // stride 9 and 20 raw bytes. With both sides at MaxSide and 4 channels this stays just
        // above 2^30, within int.
        var stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        compressed.Position = 0;
        try
        {
            using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
            var read = 0;
            // Read may return fewer bytes than asked for, so it is repeated until the buffer is
            // full; 0 means the stream ended early.
            while (read < raw.Length)
            {
                var n = inflater.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    throw new InvalidDataException(
                        $"{name}: image data ends after {read} of {raw.Length} bytes.");
                }

                read += n;
            }
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith(name, StringComparison.Ordinal))
        {
            // Wraps the inflater's own errors so they name the image too; the filter lets the
            // message thrown above pass unchanged.
            throw new InvalidDataException($"{name}: damaged image data ({e.Message}).", e);
        }

        Unfilter(raw, stride, height, channels, name);
        return Expand(raw, width, height, channels, colorType, palette, paletteAlpha, keyR, keyG, keyB, name);
    }

    /// <summary>
    /// Undoes each row's filter by adding back a prediction from neighbouring bytes, modulo 256
    /// (200 + 100 gives 44). Rows must go top to bottom and bytes left to right, because
    /// predictions use already restored values. bpp is the distance to the same channel of the
    /// pixel on the left.
    /// </summary>
    private static void Unfilter(byte[] raw, int stride, int height, int bpp, string name)
    {
        for (var y = 0; y < height; y++)
        {
            var row = y * (stride + 1);
            var filter = raw[row];
            var cur = row + 1;
            // Negative for the first row, so every read through prev is guarded by y > 0.
            var prev = cur - (stride + 1);
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    // The first pixel has no left neighbour and stays as stored.
                    for (var x = bpp; x < stride; x++)
                    {
                        raw[cur + x] += raw[cur + x - bpp];
                    }

                    break;
                case 2:
                    if (y > 0)
                    {
                        for (var x = 0; x < stride; x++)
                        {
                            raw[cur + x] += raw[prev + x];
                        }
                    }

                    break;
                case 3:
                    for (var x = 0; x < stride; x++)
                    {
                        // Missing neighbours count as 0. The sum is taken as int so it doesn't
                        // wrap before halving: 200 and 101 give 150.
                        var left = x >= bpp ? raw[cur + x - bpp] : 0;
                        var up = y > 0 ? raw[prev + x] : 0;
                        raw[cur + x] += (byte)((left + up) >> 1);
                    }

                    break;
                case 4:
                    for (var x = 0; x < stride; x++)
                    {
                        var a = x >= bpp ? raw[cur + x - bpp] : 0;
                        var b = y > 0 ? raw[prev + x] : 0;
                        var c = x >= bpp && y > 0 ? raw[prev + x - bpp] : 0;
                        raw[cur + x] += (byte)Paeth(a, b, c);
                    }

                    break;
                default:
                    throw new InvalidDataException($"{name}: row {y} has unknown filter type {filter}.");
            }
        }
    }

    /// <summary>
    /// Picks whichever of left (a), up (b) and upper left (c) is nearest to a + b - c, with ties
    /// going to a, then b. For 100, 50 and 60 the estimate is 90, the distances are 10, 40 and 30,
    /// and the result is 100.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
        {
            return a;
        }

        return pb <= pc ? b : c;
    }

    private static byte[] Expand(byte[] raw, int width, int height, int channels, int colorType, byte[]? palette,
        byte[]? paletteAlpha, int keyR, int keyG, int keyB, string name)
    {
        var rgba = new byte[width * height * 4];
        var stride = width * channels;
        var paletteCount = palette is null ? 0 : palette.Length / 3;
        for (var y = 0; y < height; y++)
        {
            // Starts one byte into the row, past its filter byte.
            var src = y * (stride + 1) + 1;
            var dst = y * width * 4;
            for (var x = 0; x < width; x++, dst += 4)
            {
                byte r, g, b, a = 255;
                switch (colorType)
                {
                    case 0:
                        r = g = b = raw[src++];
                        if (r == keyR)
                        {
                            a = 0;
                        }

                        break;
                    case 2:
                        r = raw[src++];
                        g = raw[src++];
                        b = raw[src++];
                        if (r == keyR && g == keyG && b == keyB)
                        {
                            a = 0;
                        }

                        break;
                    case 3:
                        int index = raw[src++];
                        // Index bytes come from the image data and can exceed the palette, so they
                        // are checked before the lookup.
                        if (index >= paletteCount)
                        {
                            throw new InvalidDataException(
                                $"{name}: pixel ({x}, {y}) uses palette entry {index} of {paletteCount}.");
                        }

                        r = palette![index * 3];
                        g = palette[index * 3 + 1];
                        b = palette[index * 3 + 2];
                        // tRNS may list fewer alphas than the palette has entries; the remaining
                        // entries stay opaque at 255.
                        if (paletteAlpha is not null && index < paletteAlpha.Length)
                        {
                            a = paletteAlpha[index];
                        }

                        break;
                    case 4:
                        r = g = b = raw[src++];
                        a = raw[src++];
                        break;
                    // Only colour type 6 gets here, as Decode has refused unknown types.
                    default:
                        r = raw[src++];
                        g = raw[src++];
                        b = raw[src++];
                        a = raw[src++];
                        break;
                }

                rgba[dst] = r;
                rgba[dst + 1] = g;
                rgba[dst + 2] = b;
                rgba[dst + 3] = a;
            }
        }

        return rgba;
    }
}
