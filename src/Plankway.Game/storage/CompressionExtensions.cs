using System.Buffers.Binary;
using ICSharpCode.SharpZipLib.BZip2;

namespace TarvelSDKSlim;

/// <summary>
/// The compressed byte-array form: a 32-bit little-endian count of the original bytes, then one standard
/// bzip2 stream of 900 kB blocks. Null or empty input answers null both ways.
/// </summary>
public static class CompressionExtensions
{
    private const int k_BlockSize = 9;
    private const int k_CountBytes = 4;
    private const int k_FirstBuffer = 64 * 1024;

    public static byte[]? CompressBytes(this byte[]? data)
    {
        if (data == null || data.Length == 0)
        {
            return null;
        }

        using var buffer = new MemoryStream();
        Span<byte> count = stackalloc byte[k_CountBytes];
        BinaryPrimitives.WriteInt32LittleEndian(count, data.Length);
        buffer.Write(count);
        using (var bzip = new BZip2OutputStream(buffer, k_BlockSize) { IsStreamOwner = false })
        {
            bzip.Write(data, 0, data.Length);
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// The original bytes. A count that is negative or over the limit, a stream that ends before the count
    /// is reached and a damaged bzip2 stream raise <see cref="InvalidDataException"/> (or
    /// <see cref="EndOfStreamException"/> for the short stream); nothing is answered half-filled.
    /// </summary>
    public static byte[]? DecompressBytes(this byte[]? data)
    {
        if (data == null || data.Length == 0)
        {
            return null;
        }

        if (data.Length < k_CountBytes)
        {
            throw new InvalidDataException($"Compressed bytes: {data.Length} bytes is too short for the 4-byte length.");
        }

        var length = BinaryPrimitives.ReadInt32LittleEndian(data);
        SerializationExtensions.CheckLength(length, "Compressed bytes");
        // The array grows with what the stream really holds, so a damaged count cannot make a few bytes of
        // input claim hundreds of megabytes up front.
        var result = new byte[Math.Min(length, Math.Max(k_FirstBuffer, data.Length * 4))];
        try
        {
            using var input = new MemoryStream(data, k_CountBytes, data.Length - k_CountBytes, writable: false);
            using var bzip = new BZip2InputStream(input) { IsStreamOwner = false };
            var read = 0;
            while (read < length)
            {
                if (read == result.Length)
                {
                    Array.Resize(ref result, (int)Math.Min(length, result.Length * 2L));
                }

                var got = bzip.Read(result, read, result.Length - read);
                if (got <= 0)
                {
                    throw new EndOfStreamException($"Compressed bytes: {length} bytes announced but the stream ended after {read}.");
                }

                read += got;
            }

            // The bzip2 checksums (the last block's and the whole stream's) are checked only once the reader
            // goes past the last byte, so read on to the end: a damaged stream that still decodes to the right
            // count of bytes would otherwise pass as good data.
            Span<byte> rest = stackalloc byte[1];
            if (bzip.Read(rest) > 0)
            {
                throw new InvalidDataException($"Compressed bytes: the bzip2 stream holds more than the {length} bytes its count announces.");
            }
        }
        catch (Exception e) when (e is BZip2Exception or ICSharpCode.SharpZipLib.SharpZipBaseException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("Compressed bytes: the bzip2 stream is damaged (" + e.Message + ").", e);
        }

        return result;
    }
}
