using TarvelSDKSlim;

/// <summary>Type tests on any object.</summary>
public static partial class ObjectExtensions
{
    public static bool IsA<T>(this object? obj) => obj is T;

    public static bool IsNotA<T>(this object? obj) => obj is not T;

    public static T? As<T>(this object? obj)
        where T : class => obj as T;

    public static bool HasValue(this object? obj) => obj is not null;

    /// <summary>
    /// A deep copy through the XML text form; null gives null. The copy is made with the item's own type,
    /// so a derived object asked for through its base type comes back whole. A native or trimmed build copies only
    /// classes with build-time XML code (<see cref="GenerateXmlAttribute"/>) and refuses others with
    /// <see cref="NotSupportedException"/>.
    /// </summary>
    public static T? Clone<T>(this T? item)
    {
        if (item is null)
        {
            return default;
        }

        using var text = new MemoryStream(item.XMLSerialize_ToArray()!, writable: false);
        return XMLSerializationExtensions.Deserialize<T>(text, item.GetType());
    }
}
