using System.Reflection;
using Plankway.Engine.Hosting;

namespace Plankway.Engine.Tests.Hosting;

public class JitWarmUpTests
{
    private abstract class Shape
    {
        protected Shape(int sides) => Sides = sides;

        public int Sides { get; }

        public abstract float Area();

        public static T Echo<T>(T value) => value;
    }

    private sealed class Square(float side) : Shape(4)
    {
        public override float Area() => side * side;
    }

    private sealed class Box<T>(T item)
    {
        public T Item => item;
    }

    private static string[] NamesOf(IEnumerable<RuntimeMethodHandle> handles, Type declaring) =>
    [
        .. handles
            .Select(h => MethodBase.GetMethodFromHandle(h)!)
            .Where(m => m.DeclaringType == declaring)
            .Select(m => m.Name)
            .Order(StringComparer.Ordinal),
    ];

    // Only what can be compiled without type arguments or a body elsewhere is taken: methods with bodies and
    // constructors of closed types; abstract methods, generic methods and open generic types are left to their calls.
    [Fact]
    public void CollectsMethodsWithBodiesOfClosedTypesOnly()
    {
        var methods = JitWarmUp.Collect([typeof(JitWarmUpTests).Assembly]);

        Assert.Equal([".ctor", "get_Sides"], NamesOf(methods, typeof(Shape)));
        Assert.Equal([".ctor", "Area"], NamesOf(methods, typeof(Square)));
        Assert.Empty(NamesOf(methods, typeof(Box<>)));
    }

    [Fact]
    public async Task CompilesAWholeAssemblyWithoutRunningAnything()
    {
        var count = await JitWarmUp.Begin(typeof(JitWarmUp).Assembly).WaitAsync(TestContext.Current.CancellationToken);

        Assert.True(count > 1000, $"{count} methods");
    }
}
