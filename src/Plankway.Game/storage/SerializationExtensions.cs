using System.Numerics;

namespace TarvelSDKSlim;

/// <summary>
/// Typed fields on a little-endian binary writer and reader. Writes return the writer so they chain.
/// Reads never answer made-up data: a stream that ends early, a negative or oversized length and text
/// that is not what the field needs raise an error naming the field.
/// </summary>
public static class SerializationExtensions
{
    /// <summary>The largest byte array a read accepts (256 MiB); a longer length is taken as damage.</summary>
    public const int MaxByteArrayLength = 256 * 1024 * 1024;

    private const int k_GuidBytes = 16;

    public static BinaryWriter WriteInt(this BinaryWriter bw, int val)
    {
        bw.Write(val);
        return bw;
    }

    public static BinaryWriter WriteLong(this BinaryWriter bw, long val)
    {
        bw.Write(val);
        return bw;
    }

    public static BinaryWriter WriteFloat(this BinaryWriter bw, float val)
    {
        bw.Write(val);
        return bw;
    }

    public static BinaryWriter WriteBool(this BinaryWriter bw, bool val)
    {
        bw.Write(val);
        return bw;
    }

    public static BinaryWriter WriteVector3(this BinaryWriter bw, Vector3 vector)
    {
        bw.Write(vector.X);
        bw.Write(vector.Y);
        bw.Write(vector.Z);
        return bw;
    }

    public static BinaryWriter WriteVector2(this BinaryWriter bw, Vector2 vector)
    {
        bw.Write(vector.X);
        bw.Write(vector.Y);
        return bw;
    }

    /// <summary>A length-prefixed text; null is written as the empty text.</summary>
    public static BinaryWriter WriteSerializedString(this BinaryWriter bw, string? source)
    {
        bw.Write(ToStringSerial(source));
        return bw;
    }

    /// <summary>The 24-character Base64 text of the GUID's 16 bytes, so 25 bytes with its length.</summary>
    public static BinaryWriter WriteGuid(this BinaryWriter bw, Guid guid)
    {
        bw.Write(ToStringSerial(guid));
        return bw;
    }

    /// <summary>As the plain form with a value; the empty text (one zero byte) without one.</summary>
    public static BinaryWriter WriteGuid(this BinaryWriter bw, Guid? guid)
    {
        bw.Write(ToStringSerial(guid));
        return bw;
    }

    /// <summary>UTC ticks. A value marked UTC is taken as is; a local or unmarked one is taken as local time.</summary>
    public static BinaryWriter WriteDateTime(this BinaryWriter bw, DateTime time)
    {
        bw.Write(time.ToUniversalTime().Ticks);
        return bw;
    }

    /// <summary>A 32-bit length, then the bytes; null and empty both write a lone 0.</summary>
    public static BinaryWriter WriteByteArray(this BinaryWriter bw, byte[]? data)
    {
        if (data == null || data.Length == 0)
        {
            bw.Write(0);
            return bw;
        }

        bw.Write(data.Length);
        bw.Write(data);
        return bw;
    }

    /// <summary><see cref="WriteByteArray"/> of the bzip2 form of <paramref name="data"/>.</summary>
    public static BinaryWriter WriteByteArrayCompressed(this BinaryWriter bw, byte[]? data) =>
        bw.WriteByteArray(CompressionExtensions.CompressBytes(data));

    public static Vector3 ReadVector3(this BinaryReader br)
    {
        var x = br.ReadSingle();
        var y = br.ReadSingle();
        var z = br.ReadSingle();
        return new Vector3(x, y, z);
    }

    public static Vector2 ReadVector2(this BinaryReader br)
    {
        var x = br.ReadSingle();
        var y = br.ReadSingle();
        return new Vector2(x, y);
    }

    /// <summary>The empty text reads as the all-zero GUID.</summary>
    public static Guid ReadGuid(this BinaryReader br) => GuidFromSerialString(br.ReadString());

    /// <summary>The empty text reads as no value.</summary>
    public static Guid? ReadGuidNullable(this BinaryReader br) => GuidNullableFromSerialString(br.ReadString());

    /// <summary>Exactly the stored ticks, with no time zone marked (the caller knows they are UTC).</summary>
    public static DateTime ReadDateTimeAsUTC(this BinaryReader br)
    {
        var ticks = br.ReadInt64();
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
        {
            throw new InvalidDataException($"Date-time field: {ticks} ticks is outside the range a date can hold.");
        }

        return new DateTime(ticks, DateTimeKind.Unspecified);
    }

    public static DateTime ReadDateTimeAsLocalTime(this BinaryReader br) =>
        DateTime.SpecifyKind(br.ReadDateTimeAsUTC(), DateTimeKind.Utc).ToLocalTime();

    /// <summary>
    /// A 32-bit length and that many bytes; 0 reads as no array. The whole array must be there: a stream
    /// that ends first raises <see cref="EndOfStreamException"/>, and a negative or oversized length is
    /// refused before anything is allocated.
    /// </summary>
    public static byte[]? ReadbByteArray(this BinaryReader br)
    {
        var length = br.ReadInt32();
        if (length == 0)
        {
            return null;
        }

        CheckLength(length, "Byte array field");
        var stream = br.BaseStream;
        if (stream.CanSeek && length > stream.Length - stream.Position)
        {
            throw new EndOfStreamException(
                $"Byte array field: {length} bytes announced but only {stream.Length - stream.Position} left in the stream.");
        }

        var data = br.ReadBytes(length);
        if (data.Length != length)
        {
            throw new EndOfStreamException($"Byte array field: {length} bytes announced but the stream ended after {data.Length}.");
        }

        return data;
    }

    public static byte[]? ReadbByteArrayCompressed(this BinaryReader br) =>
        CompressionExtensions.DecompressBytes(br.ReadbByteArray());

    public static string ToStringSerial(this string? str) => string.IsNullOrEmpty(str) ? string.Empty : str;

    public static string ToStringSerial(this Guid guid) => Convert.ToBase64String(guid.ToByteArray());

    public static string ToStringSerial(this Guid? guid) => guid.HasValue ? ToStringSerial(guid.Value) : string.Empty;

    /// <summary>The GUID of a Base64 text of 16 bytes; the empty text gives the all-zero GUID.</summary>
    public static Guid GuidFromSerialString(this string? str) => GuidNullableFromSerialString(str) ?? Guid.Empty;

    public static Guid? GuidNullableFromSerialString(this string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(str);
        }
        catch (FormatException e)
        {
            throw new FormatException($"GUID field: '{str}' is not Base64 text.", e);
        }

        if (bytes.Length != k_GuidBytes)
        {
            throw new FormatException($"GUID field: '{str}' holds {bytes.Length} bytes, a GUID needs {k_GuidBytes}.");
        }

        return new Guid(bytes);
    }

    internal static void CheckLength(int length, string field)
    {
        if (length < 0)
        {
            throw new InvalidDataException($"{field}: the stored length {length} is negative.");
        }

        if (length > MaxByteArrayLength)
        {
            throw new InvalidDataException($"{field}: the stored length {length} is over the {MaxByteArrayLength}-byte limit.");
        }
    }
}
