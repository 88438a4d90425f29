/*
 * Finds out by reflection which hooks a component class overrides and at what execution order it
 * runs, and keeps the answer per class in a static cache. Get is the only way in: under one lock
 * it returns the cached entry or has the constructor build it, which asks Overrides about each
 * hook by name.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Plankway.Engine.Core;

/// <summary>What the engine needs to know about a component class, read once per class.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly Dictionary<Type, ComponentTypeInfo> s_Cache = new();
    private static readonly object s_Lock = new();

    private ComponentTypeInfo([DynamicallyAccessedMembers(Component.ComponentMembers)] Type type)
    {
        Type = type;
        ExecutionOrder = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.ExecutionOrder ?? 0;
        // Hooks are matched by string, so renaming one in Component without changing it here still
        // compiles but turns its flag false.
        HasFrame = Overrides(type, "OnFrame");
        HasAfterFrame = Overrides(type, "OnAfterFrame");
        HasPhysicsStep = Overrides(type, "OnPhysicsStep");
        HasGui = Overrides(type, "OnGui");
        HasPause = Overrides(type, "OnApplicationPause");
        HasQuit = Overrides(type, "OnApplicationQuit");
    }

    public Type Type { get; }

    public int ExecutionOrder { get; }

    public bool HasFrame { get; }

    public bool HasAfterFrame { get; }

    public bool HasPhysicsStep { get; }

    public bool HasGui { get; }

    public bool HasPause { get; }

    public bool HasQuit { get; }

    public static ComponentTypeInfo Get([DynamicallyAccessedMembers(Component.ComponentMembers)] Type type)
    {
        lock (s_Lock)
        {
            if (!s_Cache.TryGetValue(type, out var info))
            {
                info = new ComponentTypeInfo(type);
                s_Cache[type] = info;
            }

            return info;
        }
    }

    [UnconditionalSuppressMessage(
        "Trimming",
        "IL2075",
        Justification = "Every class the loop visits lies between a component class and Component, so it is a component class itself and keeps its methods by Component's own annotation.")]
    private static bool Overrides([DynamicallyAccessedMembers(Component.ComponentMembers)] Type type, string method)
    {
        // Climbs from the class towards Component, so an override inherited from a class in
        // between counts too.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            // GetBaseDefinition leads back to where the virtual method was first declared; a
            // method that merely shares the name, or hides the hook with "new", has another origin
            // and does not count.
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                return true;
            }
        }

        return false;
    }
}
