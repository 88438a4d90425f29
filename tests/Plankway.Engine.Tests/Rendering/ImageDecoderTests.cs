/*
 * Checks that PNG and JPEG bytes decode to rows of four-byte RGBA pixels, and that damaged input
 * is refused with a message naming the file. Good input comes from two sources: base64 files made
 * by other tools, which guard against the writer and decoder sharing a mistake, and PngWriter,
 * which gives control over colour type, filter, palette and transparency. Bad input is mostly made
 * by cutting or patching a valid file, with checksums recomputed where the test must get past the
 * CRC check. The last tests go through Texture2D to check that real paths reach the message.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;

namespace Plankway.Engine.Tests.Rendering;

public sealed class ImageDecoderTests
{
    // Made with ImageMagick: `convert -size 3x2 xc:'#FF0000' -fill '#0080FF' -draw 'point 1,0'
    // -fill '#00FF0080' -draw 'point 2,1' PNG32:rgba.png`; `convert rgba.png txt:-` lists (2,1) as (127,128,0,255).
    private const string ImageMagickRgba = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAYAAACddGYaAAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAABmJLR0QA/wD/AP+gvaeTAAAAB3RJTUUH6gwXCy00fv5R2AAAABlJREFUCNcFwQEBAAAIwyBs/uYTRFbRRbDxlR8JepMm8awAAAAldEVYdGRhdGU6Y3JlYXRlADIwMjYtMTItMjNUMTE6NDU6NTIrMDA6MDBbXLqIAAAAJXRFWHRkYXRlOm1vZGlmeQAyMDI2LTEyLTIzVDExOjQ1OjUyKzAwOjAwKgECNAAAAABJRU5ErkJggg==";

    // `convert -size 4x2 xc:white -fill black -draw 'point 0,0' -fill '#FF8000' -draw 'point 3,1' PNG8:pal.png`.
    private const string ImageMagickPalette = "iVBORw0KGgoAAAANSUhEUgAAAAQAAAACCAMAAABIdo1RAAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAACVBMVEUAAAD/////gAD23S/XAAAAAWJLR0QB/wIt3gAAAAd0SU1FB+oMFwstNH7+UdgAAAAPSURBVAjXY2BgZGQEYSYAACoACRaWm4AAAAAldEVYdGRhdGU6Y3JlYXRlADIwMjYtMTItMjNUMTE6NDU6NTIrMDA6MDBbXLqIAAAAJXRFWHRkYXRlOm1vZGlmeQAyMDI2LTEyLTIzVDExOjQ1OjUyKzAwOjAwKgECNAAAAABJRU5ErkJggg==";

    // `convert -size 6x6 gradient:black-white -interlace PNG PNG24:interlaced.png`.
    private const string ImageMagickInterlaced = "iVBORw0KGgoAAAANSUhEUgAAAAYAAAAGCAIAAAEYqUiJAAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAABmJLR0QA/wD/AP+gvaeTAAAAB3RJTUUH6gwXCy00fv5R2AAAADBJREFUCNdjYIAAxjNnzkCZDGfOnGFMS0tjQAMIMYRiRmNjYzRlLJhaGf///48mBADb2g5jhToPSQAAACV0RVh0ZGF0ZTpjcmVhdGUAMjAyNi0xMi0yM1QxMTo0NTo1MiswMDowMFtcuogAAAAldEVYdGRhdGU6bW9kaWZ5ADIwMjYtMTItMjNUMTE6NDU6NTIrMDA6MDAqAQI0AAAAAElFTkSuQmCC";

    /// <summary>
    /// Pixels are stored row by row, four bytes each: (2,1) in a 3-wide image starts at (1 × 3 + 2)
    /// × 4 = 20.
    /// </summary>
    private static byte[] Rgba(byte[] pixels, int x, int y, int width) => pixels.AsSpan((y * width + x) * 4, 4).ToArray();

    [Fact]
    public void ReadsFilesWrittenByImageMagick()
    {
        var rgba = ImageDecoder.Decode(Convert.FromBase64String(ImageMagickRgba), out var w, out var h);
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Rgba(rgba, 0, 0, w));
        Assert.Equal(new byte[] { 0, 128, 255, 255 }, Rgba(rgba, 1, 0, w));
        // Green at alpha 128 was blended over red when the file was made, giving 127 red and 128
        // green, so the stored pixel is opaque.
        Assert.Equal(new byte[] { 127, 128, 0, 255 }, Rgba(rgba, 2, 1, w));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Rgba(rgba, 1, 1, w));

        var pal = ImageDecoder.Decode(Convert.FromBase64String(ImageMagickPalette), out w, out h);
        Assert.Equal((4, 2), (w, h));
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, Rgba(pal, 0, 0, w));
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, Rgba(pal, 1, 0, w));
        Assert.Equal(new byte[] { 255, 128, 0, 255 }, Rgba(pal, 3, 1, w));
    }

    /// <summary>
    /// The five row filters PNG defines: None, Sub, Up, Average and Paeth.
    /// </summary>
    public static TheoryData<int> Filters => new() { 0, 1, 2, 3, 4 };

    /// <summary>A 5×4 RGBA picture with varied values, so every filter's predictor matters.</summary>
    private static byte[][] TestRows(int channels, int width = 5, int height = 4)
    {
        var rows = new byte[height][];
        for (var y = 0; y < height; y++)
        {
            rows[y] = new byte[width * channels];
            for (var i = 0; i < rows[y].Length; i++)
            {
                // The cast keeps the low eight bits. For y = 1, i = 10 the sum is 370 + 91 + 170 =
                // 631, stored as 631 - 512 = 119.
                rows[y][i] = (byte)((i * 37) + (y * 91) + ((i * y) % 13) * 17);
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Filters))]
    public void EveryRowFilterReconstructsTheSamples(int filter)
    {
        var rows = TestRows(4);
        // Colour type 6 is RGBA, so at eight bits the source rows are already in the output layout
        // and can be compared byte for byte.
        var png = PngWriter.Write(5, 4, colorType: 6, rows, filter);
        var rgba = ImageDecoder.Decode(png, out _, out _);
        Assert.Equal(rows.SelectMany(r => r).ToArray(), rgba);
    }

    [Fact]
    public void GreyscaleRgbAndGreyAlphaExpandToRgbaWithTransparencyKeys()
    {
        // A grey image's transparency key is one big-endian 16-bit sample. [0, 200] means 200, so
        // the second pixel gets alpha 0 and the first stays opaque.
        var grey = ImageDecoder.Decode(PngWriter.Write(2, 1, 0, [[10, 200]], filter: 1, transparency: [0, 200]), out _, out _);
        Assert.Equal(new byte[] { 10, 10, 10, 255, 200, 200, 200, 0 }, grey);

        // For RGB the key holds three 16-bit samples, here 4, 5 and 6; the second pixel matches on
        // all three and turns transparent.
        var rgb = ImageDecoder.Decode(
            PngWriter.Write(2, 1, 2, [[1, 2, 3, 4, 5, 6]], filter: 4, transparency: [0, 4, 0, 5, 0, 6]), out _, out _);
        Assert.Equal(new byte[] { 1, 2, 3, 255, 4, 5, 6, 0 }, rgb);

        // Colour type 4 carries its own alpha. Two rows are used because filter 2 predicts from
        // the row above, so the second row depends on the first being rebuilt.
        var greyAlpha = ImageDecoder.Decode(PngWriter.Write(1, 2, 4, [[50, 60], [70, 80]], filter: 2), out _, out _);
        Assert.Equal(new byte[] { 50, 50, 50, 60, 70, 70, 70, 80 }, greyAlpha);
    }

    [Fact]
    public void PaletteImagesTakeTheirAlphaFromTRNS()
    {
        // The transparency list may be shorter than the palette: entries 0 and 1 get alpha 128 and
        // 0, and entry 2, having none, is opaque.
        var png = PngWriter.Write(3, 1, 3, [[0, 1, 2]], palette: [255, 0, 0, 0, 255, 0, 0, 0, 255], transparency: [128, 0]);
        var rgba = ImageDecoder.Decode(png, out _, out _);
        Assert.Equal(new byte[] { 255, 0, 0, 128, 0, 255, 0, 0, 0, 0, 255, 255 }, rgba);

        // An index past the palette reads as transparent black, never as memory beyond it.
        var past = ImageDecoder.Decode(PngWriter.Write(2, 1, 3, [[0, 5]], palette: [1, 2, 3]), out _, out _);
        Assert.Equal(new byte[] { 1, 2, 3, 255, 0, 0, 0, 0 }, past);
    }

    [Fact]
    public void InterlacedAnd16BitFilesDecodeToo()
    {
        var interlaced = ImageDecoder.Decode(Convert.FromBase64String(ImageMagickInterlaced), out var w, out var h);
        Assert.Equal((6, 6), (w, h));
        // Takes the red byte of the first pixel in each row; rows are 6 × 4 = 24 bytes apart.
        byte[] column = [.. Enumerable.Range(0, 6).Select(y => interlaced[y * w * 4])];
        Assert.Equal(0, column[0]);
        Assert.Equal(255, column[5]);
        Assert.Equal(column.Order(), column); // the gradient runs top to bottom in every pass's rows

        // 16-bit samples keep their high byte.
        var deep = ImageDecoder.Decode(
            PngWriter.Write(1, 1, 6, [[0x12, 0x34, 0x56, 0x78, 0x9A, 0xBC, 0xFF, 0xFF]], bitDepth: 16, channels: 8),
            out _, out _);
        Assert.Equal(new byte[] { 0x12, 0x56, 0x9A, 0xFF }, deep);
    }

    // `ffmpeg -f lavfi -i color=red:s=8x8 -f lavfi -i color=blue:s=8x8 -filter_complex "[0][1]hstack"
    // -pix_fmt yuvj444p -frames:v 1 -q:v 1 rb.jpg`: red on the left half, blue on the right.
    private const string FfmpegJpeg = "/9j/4AAQSkZJRgABAgAAAQABAAD//gAQTGF2YzU5LjM3LjEwMAD/2wBDAAgEBAQEBAUFBQUFBQYGBgYGBgYGBgYGBgYHBwcICAgHBwcGBgcHCAgICAkJCQgICAgJCQoKCgwMCwsODg4RERT/xABYAAEBAAAAAAAAAAAAAAAAAAAABgEBAQEBAQAAAAAAAAAAAAAAAAgBBgcQAQAAAAAAAAAAAAAAAAAAAAARAAEDBQEAAAAAAAAAAAAAAAM0AASydHMBswL/wAARCAAIABADARIAAhIAAxIA/9oADAMBAAIRAxEAPwCLHLAVRLmP18sBVEuY/Xy/e5aU+IlO2lpT4iU7cgKkho4+EVGmho4+EVGnOJlMm4P09PTKZNwfpt//2Q==";

    [Fact]
    public void JpegFilesDecodeToOpaqueRgbaTheRightWayRound()
    {
        // FromPng is given JPEG bytes here, so the format has to be told from the content rather
        // than from the method's name.
        var texture = Texture2D.FromPng(Convert.FromBase64String(FfmpegJpeg), "rb.jpg");
        Assert.Equal((16, 8), (texture.Width, texture.Height));
        // Columns 2 and 13 lie well away from the colour edge at column 8, and the checks use wide
        // limits because JPEG is lossy.
        Color left = texture.GetPixel(2, 4), right = texture.GetPixel(13, 4);
        Assert.True(left.R > 0.9f && left.B < 0.1f, $"left: {left}");
        Assert.True(right.B > 0.9f && right.R < 0.1f, $"right: {right}");
        Assert.All(Enumerable.Range(0, 16 * 8), i => Assert.Equal(255, texture.Pixels[i * 4 + 3]));
    }

    /// <summary>The PNG with its IHDR saying <paramref name="width"/>×<paramref name="height"/>, CRC made to match.</summary>
    private static byte[] WithSize(byte[] png, uint width, uint height)
    {
        // Works on a copy, since the tests share s_Good. Eight signature bytes, a four-byte length
        // and a four-byte type put the width at 16 and the height at 20. The CRC at 29 covers the
        // type and the 13 data bytes, 17 bytes from offset 12. It must be recomputed, or the file
        // would be refused for its checksum before its size was judged.
        byte[] copy = [.. png];
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(20), height);
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), Crc32.HashToUInt32(copy.AsSpan(12, 17)));
        return copy;
    }

    private static byte[] Flipped(byte[] data, int at)
    {
        byte[] copy = [.. data];
        // XOR with a non-zero mask is certain to change the byte. The CRC is left as it was, so
        // the two disagree.
        copy[at] ^= 0x40;
        return copy;
    }

    /// <summary>The JPEG with its frame header saying <paramref name="width"/>×<paramref name="height"/>.</summary>
    private static byte[] JpegWithSize(ushort width, ushort height)
    {
        var jpeg = Convert.FromBase64String(FfmpegJpeg);
        // Finds the baseline frame marker. Two marker bytes, a two-byte length and one precision
        // byte come before the height at +5; the width follows at +7. JPEG headers have no
        // checksum to update.
        var sof = jpeg.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(sof + 5), height);
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(sof + 7), width);
        return jpeg;
    }

    /// <summary>A 1×1 grey picture whose pixel data unpacks to 64 MiB of zeros (from about 64 KiB).</summary>
    private static byte[] Bomb()
    {
        using var packed = new MemoryStream();
        // The compressor must be disposed before packed is read, because that writes out the end
        // of the zlib stream; leaveOpen keeps the memory stream open meanwhile.
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (var i = 0; i < 64; i++)
            {
                z.Write(zeros);
            }
        }

        // The header still says 1×1 grey, which needs two unpacked bytes: one filter byte and one
        // sample.
        return ReplaceIdat(PngWriter.Write(1, 1, 0, [[0]]), packed.ToArray());
    }

    /// <summary>The PNG with its one IDAT chunk's body replaced (CRC made to match).</summary>
    private static byte[] ReplaceIdat(byte[] png, byte[] body)
    {
        // Finds the chunk by its type; the length sits in the four bytes before it. This relies on
        // the file having a single IDAT and on those letters not occurring earlier.
        var type = png.AsSpan().IndexOf("IDAT"u8);
        var length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(type - 4));
        // A chunk adds 12 bytes to its body: length, type and CRC, four each.
        var chunk = new byte[12 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, (uint)body.Length);
        "IDAT"u8.CopyTo(chunk.AsSpan(4));
        body.CopyTo(chunk.AsSpan(8));
        // The CRC covers type and body but not the length field.
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + body.Length), Crc32.HashToUInt32(chunk.AsSpan(4, 4 + body.Length)));
        // The tail starts after the old type (4), body (length) and CRC (4), hence type + 8 +
        // length.
        return [.. png[..(type - 4)], .. chunk, .. png[(type + 8 + length)..]];
    }

    /// <summary>
    /// The valid base for the damaged cases. It is shared, so helpers copy it before patching;
    /// array ranges such as s_Good[..8] copy too.
    /// </summary>
    private static readonly byte[] s_Good = PngWriter.Write(5, 4, 6, TestRows(4));

    /// <summary>
    /// Index of the type letters, not the chunk's start, which is four bytes earlier.
    /// </summary>
    private static int Idat => s_Good.AsSpan().IndexOf("IDAT"u8);

    /// <summary>
    /// Each row holds a label, the bytes and a fragment the message must contain, so a file refused
    /// for the wrong reason still fails its test. The offsets follow the PNG layout. IEND takes the
    /// last 12 bytes, so [..^12] drops exactly that chunk, and Length - 14 falls in the stored CRC
    /// of the chunk before it. Byte 18 is inside the width, and Idat + 8 is inside the compressed
    /// data.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        // Not an image at all.
        { "empty", [], "not a PNG or JPEG image" },
        { "a GIF", "GIF89a-------"u8.ToArray(), "not a PNG or JPEG image" },
        { "text", "{\"level\": 3}"u8.ToArray(), "not a PNG or JPEG image" },
        { "signature only", s_Good[..8], "ends at byte 8 before the PNG's IEND" },

        // Truncated.
        { "cut inside the pixel data", s_Good[..(Idat + 10)], "runs past the end" },
        { "cut before IEND", s_Good[..^12], "before the PNG's IEND" },
        { "cut JPEG", Convert.FromBase64String(FfmpegJpeg)[..40], "damaged JPEG header" },
        { "JPEG cut inside the scan", Convert.FromBase64String(FfmpegJpeg)[..^30], "ends before the JPEG's end-of-image marker" },

        // A flipped byte: the chunk's CRC no longer matches.
        { "wrong CRC in the header", Flipped(s_Good, 18), "chunk IHDR at byte 8 is damaged" },
        { "wrong CRC in the pixels", Flipped(s_Good, Idat + 8), "chunk IDAT at byte" },
        { "wrong CRC stored", Flipped(s_Good, s_Good.Length - 14), "CRC does not match" },

        // Absurd sizes, refused from the header before anything is reserved for the pixels.
        { "too wide", PngWriter.Write(ImageDecoder.MaxSide + 1, 1, 0, [new byte[1]]), "outside 1..16384" },
        { "four billion rows", WithSize(s_Good, 5, uint.MaxValue), "outside 1..16384" },
        { "zero wide", WithSize(s_Good, 0, 4), "claims 0x4 pixels" },
        { "huge JPEG", JpegWithSize(65000, 65000), "claims 65000x65000 pixels" },
        { "pixels unpacking past the header's size", Bomb(), "unpacks to more than the 2 bytes a 1x1 image holds" },
        { "pixel data not compressed", ReplaceIdat(s_Good, "not zlib at all"u8.ToArray()), "damaged PNG image data (" },

        // Whole chunks, wrong content.
        { "header not first", [.. s_Good[..8], .. s_Good[(Idat - 4)..]], "does not start with a 13-byte IHDR" },
        { "palette missing", PngWriter.Write(1, 1, 3, [[0]]), "damaged PNG image data (" },
        { "unknown filter", PngWriter.Write(1, 1, 0, [[0]], filter: 9), "damaged PNG image data (" },
        { "unknown colour type", PngWriter.Write(1, 1, 5, [[0]], channels: 1), "damaged PNG image data (" },
        { "fewer rows than the header says", WithSize(PngWriter.Write(5, 2, 6, TestRows(4, 5, 2)), 5, 4), "damaged PNG image data (" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void DamagedOrUnsupportedFilesFailWithAMessageNamingTheFile(string why, byte[] data, string expected)
    {
        // Throws demands exactly InvalidDataException, so an index or zlib exception escaping the
        // decoder fails the test.
        var e = Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(data, out _, out _, "pic.png"));
        Assert.StartsWith("pic.png: ", e.Message);
        Assert.Contains(expected, e.Message);
        // The label has no part in decoding; it tells the cases apart in the test results.
        Assert.NotNull(why);
    }

    [Fact]
    public void TextureLoadNamesTheFileOfADamagedImage()
    {
        // The GUID keeps runs that share the temp folder from touching each other's file.
        var path = Path.Combine(Path.GetTempPath(), "plankway-bad-" + Guid.NewGuid().ToString("N") + ".png");
        // The file exists and can be read but lacks IEND, so the failure comes from decoding, and
        // its message must start with the full path.
        File.WriteAllBytes(path, s_Good[..^12]);
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => Texture2D.Load(path));
            Assert.StartsWith(path + ": ", e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void LoadingAMissingFileNamesIt()
    {
        var path = Path.Combine(Path.GetTempPath(), "plankway-no-such-" + Guid.NewGuid().ToString("N") + ".png");
        // ThrowsAny accepts subclasses such as FileNotFoundException, which Throws would reject.
        var e = Assert.ThrowsAny<IOException>(() => Texture2D.Load(path));
        Assert.Contains(path, e.Message);
    }
}
