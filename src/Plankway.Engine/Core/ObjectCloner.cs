using System.Collections;
using System.Reflection;

namespace Plankway.Engine.Core;

/// <summary>
/// Deep copies of object trees. Component fields are copied by value; references into the copied tree are remapped
/// to the copy, references outside stay; arrays, lists and dictionaries are copied, not shared; plain classes marked
/// [Serializable] are copied member by member; delegates and [NonSerialized] fields keep the new instance's values.
/// </summary>
internal static class ObjectCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> s_Fields = new();
    private static readonly object s_Lock = new();

    public static SceneObject Clone(SceneObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Src, Component Dst)>();
        var copy = CopyTree(template, null, map, pairs);
        foreach (var (src, dst) in pairs)
        {
            CopyFields(src, dst, map);
        }

        return copy;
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
        foreach (var c in src.Components)
        {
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

    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            f.SetValue(dst, MapValue(f.GetValue(src), map));
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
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

    private static object? MapValue(object? value, Dictionary<object, object> map)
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
                var copy = (IList)Activator.CreateInstance(type, src.Count)!;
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
                var copy = (IDictionary)Activator.CreateInstance(type)!;
                map[value] = copy;
                foreach (DictionaryEntry e in src)
                {
                    copy[MapValue(e.Key, map)!] = MapValue(e.Value, map);
                }

                return copy;
            }
        }

        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) != null)
        {
            var copy = Activator.CreateInstance(type)!;
            map[value] = copy;
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!f.IsDefined(typeof(NonSerializedAttribute), false) && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                    {
                        f.SetValue(copy, MapValue(f.GetValue(value), map));
                    }
                }
            }

            return copy;
        }

        return value;
    }
}
