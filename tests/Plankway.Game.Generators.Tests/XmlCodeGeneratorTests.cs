/*
 * Runs the XML code generator in memory on short C# snippets and checks what it reports and what
 * it writes. Run puts each snippet into a common frame, compiles it, lets the generator add its
 * code and returns the generator's diagnostics, the compile errors of the combined result and the
 * generated texts. One test feeds it classes it must refuse and expects an error and no code; the
 * other feeds it the supported kinds of member and expects silence, code that compiles and the
 * right names in the right order. Nothing is emitted or executed.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Plankway.Game.Generators;
using TarvelSDKSlim;

namespace Plankway.Game.Generators.Tests;

/// <summary>The generator run on small sources: what it refuses, with which message, and that what it writes compiles.</summary>
public class XmlCodeGeneratorTests
{
    /// <summary>
    /// The runtime host lists its assemblies in this setting as one string, split here by the
    /// platform's path separator. Without them the snippets would lack even the basic types. The
    /// assembly of GenerateXmlAttribute is added so that the marker resolves. The field is static,
    /// so the files are gathered once for all cases.
    /// </summary>
    private static readonly ImmutableArray<MetadataReference> s_References =
    [
        .. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => p.EndsWith(".dll", StringComparison.Ordinal))
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)),
        MetadataReference.CreateFromFile(typeof(GenerateXmlAttribute).Assembly.Location),
    ];

    /// <summary>
    /// Snippets land in the namespace Sample, which is why the expected messages name types as
    /// 'Sample.Rec'.
    /// </summary>
    private static (ImmutableArray<Diagnostic> Generator, ImmutableArray<Diagnostic> Compiled, string[] Sources) Run(string source)
    {
        // Compiled as a library, so no entry point is needed, and with nullable annotations on, so
        // that members such as string? are read as written.
        var compilation = CSharpCompilation.Create(
            "Sample",
            [CSharpSyntaxTree.ParseText("using System.Collections.Generic; using System.Xml.Serialization; using TarvelSDKSlim;\nnamespace Sample;\n" + source)],
            s_References,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // The updated compilation holds the snippet plus the generated code, while the diagnostics
        // returned beside it are only the generator's own.
        var driver = CSharpGeneratorDriver.Create(new XmlCodeGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        var sources = driver.GetRunResult().GeneratedTrees.Select(t => t.ToString()).ToArray();
        // Only errors are kept from the compiler, so warnings in a snippet or in generated code do
        // not fail a test.
        return (diagnostics, output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToImmutableArray(), sources);
    }

    /// <summary>
    /// Columns are a label for the failure text, the snippet and the start of the expected error.
    /// PWX001 refuses a member's type, PWX002 the shape of the class itself, and PWX003 a
    /// serialiser attribute that renames something.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "a date member", "[GenerateXml] public class Rec { public System.DateTime When { get; set; } }", "PWX001: 'Sample.Rec.When' is of type 'System.DateTime', which the generated XML code does not handle" },
        { "a dictionary field", "[GenerateXml] public class Rec { public Dictionary<string, int> Map = new(); }", "PWX001: 'Sample.Rec.Map' is of type 'System.Collections.Generic.Dictionary<string, int>'" },
        { "a list of lists", "[GenerateXml] public class Rec { public List<List<int>> Rows { get; set; } = new(); }", "PWX001: 'Sample.Rec.Rows'" },
        { "a class member without generated code", "public class Other { } [GenerateXml] public class Rec { public Other Thing { get; set; } }", "PWX001: 'Sample.Rec.Thing' is of type 'Sample.Other'" },
        { "an init-only property", "[GenerateXml] public class Rec { public string Name { get; init; } = \"\"; }", "PWX001: 'Sample.Rec.Name' is of type 'init-only string'" },
        { "a member of an unmarked base class", "public class Base { public object Any { get; set; } } [GenerateXml] public class Rec : Base { }", "PWX001: 'Sample.Rec.Any' is of type 'object'" },
        { "an internal class", "[GenerateXml] internal class Rec { }", "PWX002: 'Sample.Rec' cannot have generated XML code: it and the classes around it must be public" },
        { "a class nested in an internal one", "internal class Outer { [GenerateXml] public class Rec { } }", "PWX002: 'Sample.Outer.Rec' cannot have generated XML code: it and the classes around it must be public" },
        { "no parameterless constructor", "[GenerateXml] public class Rec { public Rec(int size) { } }", "PWX002: 'Sample.Rec' cannot have generated XML code: it has no public parameterless constructor" },
        { "an abstract class", "[GenerateXml] public abstract class Rec { }", "PWX002: 'Sample.Rec' cannot have generated XML code: it is abstract" },
        { "a generic class", "[GenerateXml] public class Rec<T> { }", "PWX002: 'Sample.Rec<T>' cannot have generated XML code: it is generic" },
        { "a renamed element", "[GenerateXml] public class Rec { [XmlElement(\"n\")] public string Name { get; set; } = \"\"; }", "PWX003: 'Sample.Rec.Name' carries [XmlElementAttribute]" },
        { "a renamed root", "[XmlRoot(\"r\")] [GenerateXml] public class Rec { }", "PWX003: 'Sample.Rec' carries [XmlRootAttribute]" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_class_it_cannot_write_stops_the_build_naming_the_member_and_the_way_out(string what, string source, string expected)
    {
        var (generator, _, sources) = Run(source);
        var errors = generator.Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.Id + ": " + d.GetMessage()).ToArray();
        // Compared by prefix, so a row may stop before the message ends, and other errors may
        // stand beside the expected one.
        Assert.True(errors.Any(e => e.StartsWith(expected, StringComparison.Ordinal)), $"{what}: {string.Join("\n", errors)}");
        // A refused class must leave no code behind, not even a partial one.
        Assert.Empty(sources);
    }

    [Fact]
    public void What_it_writes_for_every_supported_kind_compiles_and_leaves_out_what_the_serialiser_leaves_out()
    {
        // Rec mixes members to be written with ones to be left out. Ignored is a DateTime, a type
        // refused with PWX001 elsewhere, so the empty diagnostics below also show that [XmlIgnore]
        // keeps a member's type from being judged.
        var (generator, compiled, sources) = Run("""
            [GenerateXml] public class Item { public string? Label; public float Weight { get; set; } }
            [GenerateXml] public class Rec
            {
                public string? Title; public int Count; public readonly int Fixed = 1; public static int Shared;
                public bool On { get; set; } public byte B { get; set; } public short S { get; set; } public long L { get; set; }
                public double D { get; set; } public decimal M { get; set; }
                public List<string?>? Words { get; set; } public List<int> Numbers { get; } = new(); public string?[]? Lines { get; set; }
                public Item? One { get; set; } public List<Item?>? Many { get; set; } public Item?[]? Row { get; set; }
                [XmlIgnore] public System.DateTime Ignored { get; set; }
                public int ReadOnly => 2; internal int Hidden { get; set; } public int PrivateSet { get; private set; }
            }
            [GenerateXml] public class Derived : Rec { public string? Note { get; set; } }
            """);
        Assert.Empty(generator);
        Assert.Empty(compiled);
        // One generated text for each of the three marked classes.
        Assert.Equal(3, sources.Length);

        var rec = sources.Single(s => s.Contains("XmlTypeCode<global::Sample.Rec>", StringComparison.Ordinal));
        // The names are searched with their quotes, so only a name written as a string literal
        // counts and not an identifier that happens to contain it.
        foreach (var left in new[] { "\"Fixed\"", "\"Shared\"", "\"Ignored\"", "\"ReadOnly\"", "\"Hidden\"", "\"PrivateSet\"" })
        {
            Assert.DoesNotContain(left, rec, StringComparison.Ordinal);
        }

        // Fields first, then properties; a derived class writes its base's members before its own.
        var derived = sources.Single(s => s.Contains("XmlTypeCode<global::Sample.Derived>", StringComparison.Ordinal));
        var order = new[] { "\"Title\"", "\"Count\"", "\"On\"", "\"Row\"", "\"Note\"" }.Select(n => derived.IndexOf(n, StringComparison.Ordinal)).ToArray();
        // IndexOf gives −1 for a missing name, and a −1 in first place would still count as
        // sorted, so presence is checked apart from the order.
        Assert.True(order.All(i => i >= 0) && order.SequenceEqual(order.Order()), derived);
    }
}
