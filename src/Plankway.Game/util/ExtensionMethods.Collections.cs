/*
 * Adds helpers to lists, arrays, collections and int-keyed sorted lists: queue-style use, tolerant
 * lookup, random picks, and adding or removing under conditions. The conditional helpers share two
 * tests: IsNone, which also counts destroyed engine objects as missing, and IsExcluded, which
 * filters by runtime type. They run IsNone first, because IsExcluded calls GetType on the value
 * and needs a real object. Null handling differs by method: some throw on a null list, others
 * treat it as empty.
 */
using Plankway.Engine.Core;


namespace TarvelSDKSlim;

public static partial class ExtensionMethods
{
    // ---- collections -------------------------------------------------------------------------------

    public static void EnQueue<T>(this List<T> i_List, T i_Item) => i_List.Add(i_Item);

    /// <summary>
    /// Removing index 0 shifts the remaining items down, so the cost grows with the list. An empty
    /// list gives the default, which for a List&lt;int&gt; looks the same as a stored 0.
    /// </summary>
    public static T? DeQueue<T>(this List<T> i_List)
    {
        ArgumentNullException.ThrowIfNull(i_List);
        if (i_List.Count == 0)
        {
            return default;
        }

        var first = i_List[0];
        i_List.RemoveAt(0);
        return first;
    }

    /// <summary>The element, or the default when the index is outside the list.</summary>
    public static T? GetItem<T>(this IReadOnlyList<T>? i_List, int i_Index) =>
        i_List == null || i_Index < 0 || i_Index >= i_List.Count ? default : i_List[i_Index];

    /// <summary>
    /// The cast picks the IReadOnlyList overload; without it the call would bind to this method
    /// again and recurse without end.
    /// </summary>
    public static T? GetItem<T>(this List<T>? i_List, int i_Index) => GetItem((IReadOnlyList<T>?)i_List, i_Index);

    public static T? GetItem<T>(this T[]? i_List, int i_Index) => GetItem((IReadOnlyList<T>?)i_List, i_Index);

    public static T GetRandomItem<T>(this IList<T> i_List)
    {
        ArgumentNullException.ThrowIfNull(i_List);
        // Relies on an exclusive upper bound, since Count is not a valid index. An empty list has
        // nothing to return, so the call throws.
        return i_List[RandomGen.Range(0, i_List.Count)];
    }

    /// <summary>
    /// Both items are read before either is written, so a bad index throws with the list unchanged.
    /// Equal indexes leave it as it was.
    /// </summary>
    public static void Swap<T>(this IList<T> i_List, int i, int j)
    {
        ArgumentNullException.ThrowIfNull(i_List);
        (i_List[i], i_List[j]) = (i_List[j], i_List[i]);
    }

    /// <summary>Forward Fisher-Yates with the engine's generator.</summary>
    public static void Shuffle<T>(this IList<T> i_List)
    {
        ArgumentNullException.ThrowIfNull(i_List);
        for (var i = 0; i < i_List.Count; i++)
        {
            // Drawing from i upward leaves the places already filled alone. Three items give 3, 2,
            // then 1 choices: 6 paths, one for each ordering.
            Swap(i_List, i, RandomGen.Range(i, i_List.Count));
        }
    }

    /// <summary>
    /// Searching for null gives false even if the array has a null slot. Matching goes through the
    /// element's own Equals.
    /// </summary>
    public static bool Contains<T>(this T[]? i_Array, T? i_Item)
    {
        if (i_Array == null || i_Item is null)
        {
            return false;
        }

        foreach (var element in i_Array)
        {
            if (element is not null && element.Equals(i_Item))
            {
                return true;
            }
        }

        return false;
    }

    public static void ForEach2<T>(this T[]? i_Array, Action<T>? i_Action)
    {
        if (i_Array == null || i_Action == null)
        {
            return;
        }

        foreach (var element in i_Array)
        {
            i_Action(element);
        }
    }

    /// <summary>
    /// Duplicates are let in. For value types nothing counts as none, so a 0 is added to a
    /// List&lt;int&gt;.
    /// </summary>
    public static void AddIfNotNull<T>(this ICollection<T> i_Collection, T? i_Value)
    {
        ArgumentNullException.ThrowIfNull(i_Collection);
        if (!IsNone(i_Value))
        {
            i_Collection.Add(i_Value!);
        }
    }

    public static void AddIfNotNull<T>(this ICollection<T> i_Collection, T? i_Value, Type? i_Exclude)
    {
        ArgumentNullException.ThrowIfNull(i_Collection);
        if (!IsNone(i_Value) && !IsExcluded(i_Value!, i_Exclude))
        {
            i_Collection.Add(i_Value!);
        }
    }

    public static void AddIfNotExists<T>(this ICollection<T> i_Collection, T? i_Value)
    {
        ArgumentNullException.ThrowIfNull(i_Collection);
        if (!IsNone(i_Value) && !i_Collection.Contains(i_Value!))
        {
            i_Collection.Add(i_Value!);
        }
    }

    /// <summary>
    /// Inserts the value under the first free key from <paramref name="i_KeyOrder"/> up, never above 9999
    /// (a taken 9999 raises the list's duplicate-key error). Nothing when the value is none, excluded or
    /// already held.
    /// </summary>
    public static void AddIfNotNull<T>(this SortedList<int, T> i_List, T? i_Value, Type? i_Exclude, int i_KeyOrder)
    {
        ArgumentNullException.ThrowIfNull(i_List);
        // The value check comes before the key search, so a value added twice keeps its first key.
        if (IsNone(i_Value) || IsExcluded(i_Value!, i_Exclude) || i_List.ContainsValue(i_Value!))
        {
            return;
        }

        var key = i_KeyOrder;
        // With 5 and 6 taken, a start of 5 ends at 7. A start of 9999 or more skips the search and
        // goes to Add as it is.
        while (key < 9999 && i_List.ContainsKey(key))
        {
            key++;
        }

        i_List.Add(key, i_Value!);
    }

    /// <summary>
    /// A destroyed component counts as none, so this call leaves it in the collection.
    /// </summary>
    public static void RemoveIfNotNull<T>(this ICollection<T> i_Collection, T? i_Value)
    {
        ArgumentNullException.ThrowIfNull(i_Collection);
        if (!IsNone(i_Value) && i_Collection.Contains(i_Value!))
        {
            i_Collection.Remove(i_Value!);
        }
    }

    public static void RemoveIfNotNull<T>(this SortedList<int, T>? i_List, T? i_Value)
    {
        if (i_List == null || IsNone(i_Value))
        {
            return;
        }

        // The list is keyed by order, not by value, so the entry is found by a linear search; -1
        // means it is absent.
        var index = i_List.IndexOfValue(i_Value!);
        if (index >= 0)
        {
            i_List.RemoveAt(index);
        }
    }

    /// <summary>Null, or a destroyed component or object (which compare equal to null).</summary>
    internal static bool IsNone<T>(T? i_Value) => i_Value switch
    {
        null => true,
        Component component => component == null,
        SceneObject sceneObject => sceneObject == null,
        _ => false,
    };

    /// <summary>
    /// Matches the excluded type itself, its subclasses and, for an interface, its implementers. A
    /// null type excludes nothing.
    /// </summary>
    private static bool IsExcluded(object i_Value, Type? i_Exclude) =>
        i_Exclude != null && i_Exclude.IsAssignableFrom(i_Value.GetType());
}
