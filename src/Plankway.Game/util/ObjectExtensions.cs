/// <summary>Type tests on any object.</summary>
public static partial class ObjectExtensions
{
    public static bool IsA<T>(this object? obj) => obj is T;

    public static bool IsNotA<T>(this object? obj) => obj is not T;

    public static T? As<T>(this object? obj)
        where T : class => obj as T;

    public static bool HasValue(this object? obj) => obj is not null;
}
