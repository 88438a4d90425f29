using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Plankway.Engine.Hosting;

/// <summary>
/// Compiles the methods of the given assemblies on worker threads. A window launch spends much of its first half
/// second compiling the code that builds the first scene, one method at a time on the main thread, while that
/// thread also waits for the window and its GL context; started first thing, the workers have most of that code
/// compiled by the time the main thread calls it. The code is compiled as any first call would compile it, so it
/// is optimised later in the same way. Nothing is run: only compiled.
/// </summary>
public static class JitWarmUp
{
    private const BindingFlags k_Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static |
        BindingFlags.Public | BindingFlags.NonPublic;

    private const string k_Switch = "Plankway.JitWarmUp.IsSupported";

    /// <summary>
    /// Whether there is a compiler to warm up: not in an ahead-of-time build, where every method is compiled already,
    /// and not in a trimmed one (the switch is off there), whose method bodies reflection can no longer read whole.
    /// </summary>
    /// <remarks>Callers check <see cref="RuntimeFeature.IsDynamicCodeSupported"/> beside it.</remarks>
    [FeatureSwitchDefinition(k_Switch)]
    public static bool IsSupported => !AppContext.TryGetSwitch(k_Switch, out var on) || on;

    /// <summary>
    /// Starts compiling; the task completes, with how many methods were taken, when every method that can be
    /// compiled ahead has been.
    /// </summary>
    [RequiresUnreferencedCode("Reads every method of the assemblies; check IsSupported first.")]
    [RequiresDynamicCode("Only a runtime with a compiler has anything to warm up; check IsSupported first.")]
    public static Task<int> Begin(params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);

        // Leave the main thread and the GL driver's own threads a core each; one worker at the least.
        var workers = Math.Clamp(Environment.ProcessorCount - 2, 1, 3);
        return Task.Run(() =>
        {
            var methods = Collect(assemblies);
            Parallel.ForEach(
                Partitioner.Create(0, methods.Count, 64),
                new ParallelOptions { MaxDegreeOfParallelism = workers },
                range =>
                {
                    for (var i = range.Item1; i < range.Item2; i++)
                    {
                        Compile(methods[i]);
                    }
                });
            return methods.Count;
        });
    }

    /// <summary>The methods of the assemblies that can be compiled without knowing type arguments.</summary>
    [RequiresUnreferencedCode("Reads every method of the assemblies; check IsSupported first.")]
    public static List<RuntimeMethodHandle> Collect(IEnumerable<Assembly> assemblies)
    {
        var methods = new List<RuntimeMethodHandle>();
        foreach (var assembly in assemblies)
        {
            foreach (var type in TypesOf(assembly))
            {
                if (type.ContainsGenericParameters)
                {
                    continue;
                }

                foreach (var method in type.GetMethods(k_Declared))
                {
                    if (!method.IsAbstract && !method.ContainsGenericParameters && method.GetMethodBody() is not null)
                    {
                        methods.Add(method.MethodHandle);
                    }
                }

                foreach (var constructor in type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    if (constructor.GetMethodBody() is not null)
                    {
                        methods.Add(constructor.MethodHandle);
                    }
                }
            }
        }

        return methods;
    }

    [RequiresUnreferencedCode("Lists every type of the assembly.")]
    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // Types that cannot load (a missing optional dependency) are skipped; the rest still warm up.
            return [.. e.Types.OfType<Type>()];
        }
    }

    private static void Compile(RuntimeMethodHandle method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method);
        }
        catch (Exception e) when (e is TypeLoadException or BadImageFormatException or InvalidOperationException or
            ArgumentException or NotSupportedException or FileNotFoundException or MissingMethodException)
        {
            // A method that cannot be compiled ahead is compiled at its first call, as it always was.
        }
    }
}
