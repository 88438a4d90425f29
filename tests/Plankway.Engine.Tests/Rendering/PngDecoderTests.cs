/*
 * Checks that PngDecoder turns PNG bytes into tightly packed RGBA, four bytes per pixel with rows
 * from the top, and that it refuses bad input with a useful message. Images written by ImageMagick
 * guard against the decoder and the local PngWriter agreeing on the same mistake. PngWriter then
 * supplies the cases that need an exact filter, colour type or fault. Failures are expected as
 * InvalidDataException with the caller's file name in front.
 */
using Plankway.Engine.Rendering;

namespace Plankway.Engine.Tests.Rendering;

public sealed class PngDecoderTests
{
    // Made with ImageMagick: `convert -size 3x2 xc:'#FF0000' -fill '#0080FF' -draw 'point 1,0'
    // -fill '#00FF0080' -draw 'point 2,1' PNG32:rgba.png`; `convert rgba.png txt:-` lists (2,1) as (127,128,0,255).
    private const string ImageMagickRgba = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAYAAACddGYaAAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAABmJLR0QA/wD/AP+gvaeTAAAAB3RJTUUH6gwXCy00fv5R2AAAABlJREFUCNcFwQEBAAAIwyBs/uYTRFbRRbDxlR8JepMm8awAAAAldEVYdGRhdGU6Y3JlYXRlADIwMjYtMTItMjNUMTE6NDU6NTIrMDA6MDBbXLqIAAAAJXRFWHRkYXRlOm1vZGlmeQAyMDI2LTEyLTIzVDExOjQ1OjUyKzAwOjAwKgECNAAAAABJRU5ErkJggg==";

    // `convert -size 4x2 xc:white -fill black -draw 'point 0,0' -fill '#FF8000' -draw 'point 3,1' PNG8:pal.png`.
    private const string ImageMagickPalette = "iVBORw0KGgoAAAANSUhEUgAAAAQAAAACCAMAAABIdo1RAAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAACVBMVEUAAAD/////gAD23S/XAAAAAWJLR0QB/wIt3gAAAAd0SU1FB+oMFwstNH7+UdgAAAAPSURBVAjXY2BgZGQEYSYAACoACRaWm4AAAAAldEVYdGRhdGU6Y3JlYXRlADIwMjYtMTItMjNUMTE6NDU6NTIrMDA6MDBbXLqIAAAAJXRFWHRkYXRlOm1vZGlmeQAyMDI2LTEyLTIzVDExOjQ1OjUyKzAwOjAwKgECNAAAAABJRU5ErkJggg==";

    // `convert -size 6x6 gradient:black-white -interlace PNG PNG24:interlaced.png`.
    private const string ImageMagickInterlaced = "iVBORw0KGgoAAAANSUhEUgAAAAYAAAAGCAIAAAEYqUiJAAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAABmJLR0QA/wD/AP+gvaeTAAAAB3RJTUUH6gwXCy00fv5R2AAAADBJREFUCNdjYIAAxjNnzkCZDGfOnGFMS0tjQAMIMYRiRmNjYzRlLJhaGf///48mBADb2g5jhToPSQAAACV0RVh0ZGF0ZTpjcmVhdGUAMjAyNi0xMi0yM1QxMTo0NTo1MiswMDowMFtcuogAAAAldEVYdGRhdGU6bW9kaWZ5ADIwMjYtMTItMjNUMTE6NDU6NTIrMDA6MDAqAQI0AAAAAElFTkSuQmCC";

    /// <summary>
    /// Cuts out one pixel's four bytes. In a picture 3 wide, pixel (2,1) starts at (1 * 3 + 2) * 4
    /// = 20.
    /// </summary>
    private static byte[] Rgba(byte[] pixels, int x, int y, int width) => pixels.AsSpan((y * width + x) * 4, 4).ToArray();

    [Fact]
    public void ReadsFilesWrittenByImageMagick()
    {
        var rgba = PngDecoder.Decode(Convert.FromBase64String(ImageMagickRgba), out var w, out var h);
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Rgba(rgba, 0, 0, w));
        Assert.Equal(new byte[] { 0, 128, 255, 255 }, Rgba(rgba, 1, 0, w));
        // The fill has alpha 128 and was painted over opaque red, so the file holds the blended
        // result: red 255 - 128 = 127, green 128, alpha still 255.
        Assert.Equal(new byte[] { 127, 128, 0, 255 }, Rgba(rgba, 2, 1, w));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Rgba(rgba, 1, 1, w));

        // Palette pixels also come out as four bytes each, so the same helper reads them; w and h
        // are overwritten by this second call.
        var pal = PngDecoder.Decode(Convert.FromBase64String(ImageMagickPalette), out w, out h);
        Assert.Equal((4, 2), (w, h));
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, Rgba(pal, 0, 0, w));
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, Rgba(pal, 1, 0, w));
        Assert.Equal(new byte[] { 255, 128, 0, 255 }, Rgba(pal, 3, 1, w));
    }

    /// <summary>
    /// The five row filters PNG defines: none, sub, up, average and Paeth.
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
                // The cast keeps the low byte: row 3, index 19 gives 703 + 273 + 85 = 1061, stored
                // as 37. The modulo term makes the difference between rows vary along the row, so
                // a predictor using the wrong neighbour shows up.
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
        // Four rows of five pixels cover the edges too: the first row has nothing above it and the
        // first pixel of a row nothing to its left.
        var png = PngWriter.Write(5, 4, colorType: 6, rows, filter);
        var rgba = PngDecoder.Decode(png, out _, out _);
        // Eight-bit RGBA needs no conversion, so the output must equal the raw rows joined
        // together, 80 bytes in all.
        Assert.Equal(rows.SelectMany(r => r).ToArray(), rgba);
    }

    [Fact]
    public void GreyscaleRgbAndGreyAlphaExpandToRgbaWithTransparencyKeys()
    {
        // A greyscale transparency key is one 16-bit big-endian sample, so 0, 200 means level 200.
        // The pixel that matches it gets alpha 0 and the other stays opaque.
        var grey = PngDecoder.Decode(PngWriter.Write(2, 1, 0, [[10, 200]], filter: 1, transparency: [0, 200]), out _, out _);
        Assert.Equal(new byte[] { 10, 10, 10, 255, 200, 200, 200, 0 }, grey);

        // For RGB the key is three 16-bit samples, here (4, 5, 6), and a pixel must match all of
        // them to become transparent.
        var rgb = PngDecoder.Decode(
            PngWriter.Write(2, 1, 2, [[1, 2, 3, 4, 5, 6]], filter: 4, transparency: [0, 4, 0, 5, 0, 6]), out _, out _);
        Assert.Equal(new byte[] { 1, 2, 3, 255, 4, 5, 6, 0 }, rgb);

        // The picture is two rows high because the up filter predicts from the row above; a single
        // row would be stored unchanged.
        var greyAlpha = PngDecoder.Decode(PngWriter.Write(1, 2, 4, [[50, 60], [70, 80]], filter: 2), out _, out _);
        Assert.Equal(new byte[] { 50, 50, 50, 60, 70, 70, 70, 80 }, greyAlpha);
    }

    [Fact]
    public void PaletteImagesTakeTheirAlphaFromTRNS()
    {
        // The alpha list may be shorter than the palette. Entries 0 and 1 get 128 and 0, while
        // entry 2 has none listed and must come out as 255.
        var png = PngWriter.Write(3, 1, 3, [[0, 1, 2]], palette: [255, 0, 0, 0, 255, 0, 0, 0, 255], transparency: [128, 0]);
        var rgba = PngDecoder.Decode(png, out _, out _);
        Assert.Equal(new byte[] { 255, 0, 0, 128, 0, 255, 0, 0, 0, 0, 255, 255 }, rgba);
    }

    /// <summary>
    /// Each entry pairs bad input with a part of the expected message. The 16-bit row is one RGBA
    /// pixel of 4 * 2 = 8 bytes, hence channels: 8. The palette of three bytes holds one entry, so
    /// index 5 is past it. The oversized image carries a single sample, as its header alone must be
    /// enough to refuse it.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "not a png", "GIF89a-------"u8.ToArray(), "not a PNG" },
        { "16-bit", PngWriter.Write(1, 1, 6, [new byte[8]], bitDepth: 16, channels: 8), "16-bit PNG images are not supported" },
        { "interlaced", Convert.FromBase64String(ImageMagickInterlaced), "interlaced PNG images are not supported" },
        { "palette index past the palette", PngWriter.Write(2, 1, 3, [[0, 5]], palette: [1, 2, 3]), "palette entry 5 of 1" },
        { "palette missing", PngWriter.Write(1, 1, 3, [[0]]), "without a PLTE" },
        { "unknown filter", PngWriter.Write(1, 1, 0, [[0]], filter: 9), "unknown filter type 9" },
        { "unknown colour type", PngWriter.Write(1, 1, 5, [[0]], channels: 1), "unknown PNG colour type 5" },
        { "too large", PngWriter.Write(PngDecoder.MaxSide + 1, 1, 0, [new byte[1]]), "outside 1.." },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void UnsupportedOrDamagedFilesFailWithAMessageNamingTheFile(string why, byte[] png, string expected)
    {
        // The optional last argument is the name that error messages start with, so the user can
        // tell which file failed.
        var e = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png, out _, out _, "pic.png"));
        Assert.StartsWith("pic.png: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.NotNull(why);
    }

    [Fact]
    public void ImageDataShorterThanTheHeaderPromisesIsReportedNotPadded()
    {
        var png = PngWriter.Write(5, 2, 6, TestRows(4, 5, 2));
        // Offset 23 is the low byte of the big-endian height: 8 signature bytes, 4 of length, 4 of
        // type and 4 of width come before bytes 20 to 23. The chunk's CRC is not recomputed, so
        // the expected message depends on the decoder reaching the image data regardless.
        png[23] = 4; // the IHDR now claims four rows; the data holds two
        var e = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png, out _, out _, "cut.png"));
        Assert.StartsWith("cut.png: image data ends after", e.Message);
    }

    [Fact]
    public void AChunkRunningPastTheEndOfTheFileIsReported()
    {
        var png = PngWriter.Write(5, 4, 6, TestRows(4));
        // The search finds the chunk's type field. Cutting 10 bytes later keeps those four letters
        // and six bytes of data, fewer than the length field in front of them announces.
        var idat = png.AsSpan().IndexOf("IDAT"u8);
        var e = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png[..(idat + 10)], out _, out _, "short.png"));
        Assert.Contains("runs past the end", e.Message);
    }

    [Fact]
    public void LoadingAMissingFileNamesIt()
    {
        // A new GUID makes the name practically certain not to exist.
        var path = Path.Combine(Path.GetTempPath(), "plankway-no-such-" + Guid.NewGuid().ToString("N") + ".png");
        // ThrowsAny also accepts subclasses such as FileNotFoundException, which Throws would
        // reject.
        var e = Assert.ThrowsAny<IOException>(() => Texture2D.Load(path));
        Assert.Contains(path, e.Message);
    }
}
