namespace Plankway.Engine.Core;

/// <summary>
/// Factories for the lists and dictionaries a scene copy must make where the new instance's field holds none of its
/// own (a field without an initialiser). A collection type cannot be made from its <see cref="Type"/> alone in an
/// ahead-of-time build, so each such type is named here once, by code that knows it.
/// </summary>
public static class CloneCollections
{
    private static readonly Dictionary<Type, Func<int, object>> s_Factories = new();
    private static readonly object s_Lock = new();

    /// <summary>Lets copies make a <see cref="List{T}"/> of <typeparamref name="T"/>.</summary>
    public static void AddList<T>() => Add(typeof(List<T>), static count => new List<T>(count));

    /// <summary>Lets copies make a <see cref="Dictionary{TKey, TValue}"/> of the two types.</summary>
    public static void AddDictionary<TKey, TValue>()
        where TKey : notnull => Add(typeof(Dictionary<TKey, TValue>), static count => new Dictionary<TKey, TValue>(count));

    internal static object? Make(Type type, int count)
    {
        Func<int, object>? factory;
        lock (s_Lock)
        {
            s_Factories.TryGetValue(type, out factory);
        }

        return factory?.Invoke(count);
    }

    internal static string Describe(Type type) => type.IsGenericType
        ? type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)] + "<" + string.Join(", ", type.GetGenericArguments().Select(a => a.Name)) + ">"
        : type.Name;

    private static void Add(Type type, Func<int, object> factory)
    {
        lock (s_Lock)
        {
            s_Factories[type] = factory;
        }
    }
}
