using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Plankway.Engine.Core;

/// <summary>
/// Deep copies of object trees. Component fields are copied by value; references into the copied tree are remapped
/// to the copy, references outside stay; arrays, lists and dictionaries are copied, not shared; plain classes that
/// implement <see cref="IClonedByFields"/> are copied member by member; delegates and [NonSerialized] fields keep the
/// new instance's values.
/// <para>
/// Everything here works in a trimmed or ahead-of-time build as well: component classes and <see cref="IClonedByFields"/>
/// classes keep their fields and constructors by their annotations, and a list or dictionary is copied into the one the
/// new instance's own field initialiser made (or into a new one from a factory registered with
/// <see cref="CloneCollections"/>), so no collection type is ever made from its <see cref="Type"/> alone.
/// </para>
/// </summary>
internal static class ObjectCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> s_Fields = new();
    private static readonly Dictionary<Type, FieldPlan> s_Plans = new();
    private static readonly object s_Lock = new();

    // The bookkeeping of one clone, kept for the next: a level clones its track of a few thousand objects every
    // load, and growing a fresh map and list to that size each time is most of what a load would leave behind.
    [ThreadStatic]
    private static Dictionary<object, object>? s_Map;

    [ThreadStatic]
    private static List<(Component Src, Component Dst)>? s_Pairs;

    /// <summary>Copies <paramref name="template"/>'s tree; the copies' components are added to <paramref name="made"/> in tree order.</summary>
    public static SceneObject Clone(SceneObject template, List<Component>? made = null)
    {
        var map = s_Map ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = s_Pairs ??= new List<(Component Src, Component Dst)>();
        if (map.Count != 0 || pairs.Count != 0)
        {
            // A clone inside a clone (nothing does that today) gets bookkeeping of its own.
            map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            pairs = new List<(Component Src, Component Dst)>();
        }

        try
        {
            var copy = CopyTree(template, null, map, pairs);
            for (var i = 0; i < pairs.Count; i++)
            {
                var (src, dst) = pairs[i];
                CopyFields(src, dst, map);
                made?.Add(dst);
            }

            return copy;
        }
        finally
        {
            // Nothing of the template or the copy is held on to between clones.
            map.Clear();
            pairs.Clear();
        }
    }

    private static SceneObject CopyTree(SceneObject src, SceneObject? parentCopy, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var o = new SceneObject(src.Name)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        o.SetActiveSelfRaw(src.ActiveSelf);
        o.Node.CopyLocalFrom(src.Node);
        if (parentCopy != null)
        {
            o.Node.AttachRaw(parentCopy.Node);
        }

        map[src] = o;
        map[src.Node] = o.Node;
        var components = src.ComponentList;

        // The copy's lists are made to size at once: grown step by step, each would leave its smaller arrays behind.
        o.ReserveComponents(components.Count);
        o.Node.EnsureChildCapacity(src.Node.ChildCount);
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            nc.Enabled = c.Enabled;
            o.AttachClone(nc);
            map[c] = nc;
            pairs.Add((c, nc));
        }

        var children = src.Node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (!children[i].SceneObject.IsDestroyed)
            {
                CopyTree(children[i].SceneObject, o, map, pairs);
            }
        }

        return o;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        var plan = PlanOf(src.GetType());
        plan.Plain?.Invoke(src, dst);
        foreach (var f in plan.Mapped)
        {
            f.SetValue(dst, MapValue(f.GetValue(src), map, f.FieldType.IsValueType ? null : f.GetValue(dst)));
        }
    }

    /// <summary>
    /// How a component type is copied: its value and string fields all at once by a method made for the type (read
    /// and written through reflection, every number and vector would be boxed), the rest one by one through
    /// <see cref="MapValue"/>, which copies collections and remaps references into the copied tree.
    /// </summary>
    private sealed class FieldPlan(Action<object, object>? plain, FieldInfo[] mapped)
    {
        public Action<object, object>? Plain { get; } = plain;

        public FieldInfo[] Mapped { get; } = mapped;
    }

    private static FieldPlan PlanOf([DynamicallyAccessedMembers(Component.ComponentMembers)] Type type)
    {
        lock (s_Lock)
        {
            if (s_Plans.TryGetValue(type, out var cached))
            {
                return cached;
            }
        }

        var plain = new List<FieldInfo>();
        var mapped = new List<FieldInfo>();
        foreach (var f in FieldsOf(type))
        {
            // Read-only fields are left to reflection, which may write them. Where no code can be made at run time
            // (an ahead-of-time build) every field goes through reflection.
            var copiedAsIs = (f.FieldType.IsValueType || f.FieldType == typeof(string)) && !f.IsInitOnly && RuntimeFeature.IsDynamicCodeSupported;
            (copiedAsIs ? plain : mapped).Add(f);
        }

        var plan = new FieldPlan(plain.Count == 0 || !RuntimeFeature.IsDynamicCodeSupported ? null : MakeCopier(type, plain), mapped.ToArray());
        lock (s_Lock)
        {
            s_Plans[type] = plan;
        }

        return plan;
    }

    [RequiresDynamicCode("The copier is compiled at run time; callers check RuntimeFeature.IsDynamicCodeSupported first.")]
    private static Action<object, object> MakeCopier(Type type, List<FieldInfo> fields)
    {
        var method = new System.Reflection.Emit.DynamicMethod("Copy" + type.Name, null, [typeof(object), typeof(object)], typeof(ObjectCloner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        foreach (var f in fields)
        {
            il.Emit(System.Reflection.Emit.OpCodes.Ldarg_1);
            il.Emit(System.Reflection.Emit.OpCodes.Castclass, type);
            il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
            il.Emit(System.Reflection.Emit.OpCodes.Castclass, type);
            il.Emit(System.Reflection.Emit.OpCodes.Ldfld, f);
            il.Emit(System.Reflection.Emit.OpCodes.Stfld, f);
        }

        il.Emit(System.Reflection.Emit.OpCodes.Ret);
        return method.CreateDelegate<Action<object, object>>();
    }

    [UnconditionalSuppressMessage(
        "Trimming",
        "IL2075",
        Justification = "Every class the loop visits lies between a component class and Component, so it is a component class itself and keeps its fields by Component's own annotation.")]
    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(Component.ComponentMembers)] Type type)
    {
        lock (s_Lock)
        {
            if (s_Fields.TryGetValue(type, out var cached))
            {
                return cached;
            }

            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType) || f.IsLiteral)
                    {
                        continue;
                    }

                    // Compiler-made backing fields of events are delegates too and are skipped above.
                    list.Add(f);
                }
            }

            var arr = list.ToArray();
            s_Fields[type] = arr;
            return arr;
        }
    }

    /// <summary>
    /// The copy of one field's value. <paramref name="fresh"/> is what the same field of the new instance holds already
    /// (its initialiser's work): a collection of the same type there is filled instead of making one.
    /// </summary>
    private static object? MapValue(object? value, Dictionary<object, object> map, object? fresh = null)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Node or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate:
                return null;
        }

        var type = value.GetType();
        if (type.IsValueType)
        {
            return value;
        }

        if (map.TryGetValue(value, out var seen))
        {
            return seen;
        }

        if (value is Array array)
        {
            if (array.Length == 0)
            {
                // Nothing in it to change: the copy may share it.
                return array;
            }

            var copy = (Array)array.Clone();
            var elem = type.GetElementType()!;
            if (!elem.IsPrimitive && elem != typeof(string) && !(elem.IsValueType && !elem.IsGenericType))
            {
                for (var i = 0; i < copy.Length; i++)
                {
                    copy.SetValue(MapValue(array.GetValue(i), map), i);
                }
            }

            map[value] = copy;
            return copy;
        }

        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var src = (IList)value;
                var copy = (IList)EmptyCollection(value, fresh, src.Count);
                map[value] = copy;
                foreach (var item in src)
                {
                    copy.Add(MapValue(item, map));
                }

                return copy;
            }

            if (def == typeof(Dictionary<,>))
            {
                var src = (IDictionary)value;
                var copy = (IDictionary)EmptyCollection(value, fresh, src.Count);
                map[value] = copy;
                CopyEntries(src, copy, map);
                return copy;
            }
        }

        if (value is IClonedByFields byFields)
        {
            return CopyByFields(byFields, map, fresh);
        }

        return value;
    }

    private static void CopyEntries(IDictionary src, IDictionary copy, Dictionary<object, object> map)
    {
        foreach (DictionaryEntry e in src)
        {
            copy[MapValue(e.Key, map)!] = MapValue(e.Value, map);
        }
    }

    /// <summary>An empty collection of the value's own type to copy it into: the new instance's own one, or a registered factory's.</summary>
    private static object EmptyCollection(object value, object? fresh, int count)
    {
        if (fresh is not null && !ReferenceEquals(fresh, value) && fresh.GetType() == value.GetType())
        {
            switch (fresh)
            {
                case IList list:
                    list.Clear();
                    return list;
                case IDictionary dictionary:
                    dictionary.Clear();
                    return dictionary;
            }
        }

        return CloneCollections.Make(value.GetType(), count)
            ?? throw new InvalidOperationException(
                $"a copy cannot make a {CloneCollections.Describe(value.GetType())}: give the field an initialiser (= new()) or register the type with CloneCollections");
    }

    private static object CopyByFields(IClonedByFields value, Dictionary<object, object> map, object? fresh)
    {
        var type = value.GetType();
        var copy = fresh is not null && !ReferenceEquals(fresh, value) && fresh.GetType() == type ? fresh : Activator.CreateInstance(type)!;
        map[value] = copy;
        for (var t = type; t != null && typeof(IClonedByFields).IsAssignableFrom(t); t = BaseOf(t))
        {
            foreach (var f in DeclaredFieldsOf(t))
            {
                if (!f.IsDefined(typeof(NonSerializedAttribute), false) && !typeof(Delegate).IsAssignableFrom(f.FieldType) && !f.IsLiteral)
                {
                    f.SetValue(copy, MapValue(f.GetValue(value), map, f.FieldType.IsValueType ? null : f.GetValue(copy)));
                }
            }
        }

        if (value is IDictionary entries && copy is IDictionary copiedEntries)
        {
            // A dictionary class of the game's own: its pairs are the dictionary's, not fields of the class.
            copiedEntries.Clear();
            CopyEntries(entries, copiedEntries, map);
        }

        return copy;
    }

    [UnconditionalSuppressMessage(
        "Trimming",
        "IL2073",
        Justification = "Only called on classes that implement IClonedByFields, whose base classes that do so too are annotated by it; the walk stops at the first that does not.")]
    [return: DynamicallyAccessedMembers(IClonedByFields.KeptMembers)]
    private static Type? BaseOf([DynamicallyAccessedMembers(IClonedByFields.KeptMembers)] Type type) => type.BaseType;

    private static FieldInfo[] DeclaredFieldsOf([DynamicallyAccessedMembers(IClonedByFields.KeptMembers)] Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
}
