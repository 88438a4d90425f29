using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Plankway.Game.Generators;

/// <summary>
/// Writes the XML reader and writer of every class marked [GenerateXml], so the XML helpers need no reflection. The
/// code follows the platform serialiser's rules for what is written and in which order: for each class from the
/// topmost base down, its public read-write fields in declaration order, then its public properties in declaration
/// order (a list property without a setter is read into the list the constructor made).
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class XmlCodeGenerator : IIncrementalGenerator
{
    private const string k_Attribute = "TarvelSDKSlim.GenerateXmlAttribute";
    private const string k_Code = "global::TarvelSDKSlim.XmlCode";

    private static readonly DiagnosticDescriptor s_Unsupported = new(
        "PWX001",
        "A member the generated XML code cannot handle",
        "'{0}.{1}' is of type '{2}', which the generated XML code does not handle: use text, bool, an integer type, float, double, decimal, a class marked [GenerateXml], or a List<> or array of those, or mark the member [XmlIgnore]",
        "Plankway.Xml",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    private static readonly DiagnosticDescriptor s_BadClass = new(
        "PWX002",
        "A class the generated XML code cannot handle",
        "'{0}' cannot have generated XML code: {1}",
        "Plankway.Xml",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    private static readonly DiagnosticDescriptor s_XmlAttribute = new(
        "PWX003",
        "An XML serialisation attribute the generated XML code does not follow",
        "'{0}' carries [{1}], which the generated XML code does not follow: only [XmlIgnore] is supported",
        "Plankway.Xml",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var classes = context.SyntaxProvider.ForAttributeWithMetadataName(
            k_Attribute,
            static (node, _) => node is Microsoft.CodeAnalysis.CSharp.Syntax.ClassDeclarationSyntax,
            static (ctx, _) => Build((INamedTypeSymbol)ctx.TargetSymbol));

        context.RegisterSourceOutput(classes, static (output, result) =>
        {
            foreach (var diagnostic in result.Diagnostics)
            {
                output.ReportDiagnostic(diagnostic);
            }

            if (result.Source is not null)
            {
                output.AddSource(result.FileName, SourceText.From(result.Source, Encoding.UTF8));
            }
        });
    }

    private sealed class Result
    {
        public string FileName = string.Empty;
        public string? Source;
        public List<Diagnostic> Diagnostics = [];
    }

    private enum Kind
    {
        String,
        Boolean,
        Byte,
        Int16,
        Int32,
        Int64,
        Single,
        Double,
        Decimal,
        Object,
    }

    private sealed class Member
    {
        public string Name = string.Empty;
        public bool IsList;
        public bool IsArray;
        public bool CanSet;
        public Kind Kind;
        public string ItemType = string.Empty; // the scalar or item type, fully qualified
        public string ItemName = string.Empty; // the element of one list item
        public string ListType = string.Empty;
    }

    private static Result Build(INamedTypeSymbol type)
    {
        var result = new Result { FileName = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat).Replace("global::", string.Empty).Replace('<', '_').Replace('>', '_') + ".Xml.g.cs" };
        var location = type.Locations.FirstOrDefault();
        var display = type.ToDisplayString();

        string? problem = null;
        if (type.IsAbstract)
        {
            problem = "it is abstract";
        }
        else if (type.IsGenericType)
        {
            problem = "it is generic";
        }
        else if (!IsPublic(type))
        {
            problem = "it and the classes around it must be public, as the platform serialiser needs";
        }
        else if (!type.InstanceConstructors.Any(c => c.Parameters.Length == 0 && c.DeclaredAccessibility == Accessibility.Public))
        {
            problem = "it has no public parameterless constructor";
        }

        if (problem is not null)
        {
            result.Diagnostics.Add(Diagnostic.Create(s_BadClass, location, display, problem));
            return result;
        }

        foreach (var attribute in type.GetAttributes())
        {
            if (IsXmlSerializationAttribute(attribute))
            {
                result.Diagnostics.Add(Diagnostic.Create(s_XmlAttribute, location, display, attribute.AttributeClass!.Name));
            }
        }

        var members = new List<Member>();
        var chain = new List<INamedTypeSymbol>();
        for (var t = type; t is not null && t.SpecialType != SpecialType.System_Object; t = t.BaseType)
        {
            chain.Insert(0, t);
        }

        foreach (var level in chain)
        {
            // Fields first, then properties, each in declaration order: the serialiser's order.
            foreach (var field in level.GetMembers().OfType<IFieldSymbol>())
            {
                if (field.IsStatic || field.IsConst || field.IsReadOnly || field.DeclaredAccessibility != Accessibility.Public || field.IsImplicitlyDeclared)
                {
                    continue;
                }

                AddMember(field, field.Type, canSet: true, result, members, display);
            }

            foreach (var property in level.GetMembers().OfType<IPropertySymbol>())
            {
                if (property.IsStatic || property.IsIndexer || property.DeclaredAccessibility != Accessibility.Public ||
                    property.GetMethod is not { DeclaredAccessibility: Accessibility.Public })
                {
                    continue;
                }

                var canSet = property.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false };
                if (!canSet && !IsList(property.Type))
                {
                    if (property.SetMethod is { IsInitOnly: true } && !HasIgnore(property))
                    {
                        result.Diagnostics.Add(Diagnostic.Create(s_Unsupported, property.Locations.FirstOrDefault(), display, property.Name, "init-only " + property.Type.ToDisplayString()));
                    }

                    continue;
                }

                AddMember(property, property.Type, canSet, result, members, display);
            }
        }

        if (result.Diagnostics.Count > 0)
        {
            return result;
        }

        result.Source = Emit(type, members);
        return result;
    }

    private static void AddMember(ISymbol symbol, ITypeSymbol memberType, bool canSet, Result result, List<Member> members, string display)
    {
        if (HasIgnore(symbol))
        {
            return;
        }

        foreach (var attribute in symbol.GetAttributes())
        {
            if (IsXmlSerializationAttribute(attribute))
            {
                result.Diagnostics.Add(Diagnostic.Create(s_XmlAttribute, symbol.Locations.FirstOrDefault(), display + "." + symbol.Name, attribute.AttributeClass!.Name));
                return;
            }
        }

        var member = new Member { Name = symbol.Name, CanSet = canSet };
        var scalar = memberType;
        if (memberType is IArrayTypeSymbol { Rank: 1 } array)
        {
            member.IsArray = true;
            scalar = array.ElementType;
        }
        else if (IsList(memberType))
        {
            member.IsList = true;
            member.ListType = memberType.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            scalar = ((INamedTypeSymbol)memberType).TypeArguments[0];
        }

        if (!Classify(scalar, out member.Kind, out member.ItemName) || (member.IsArray && !canSet))
        {
            result.Diagnostics.Add(Diagnostic.Create(s_Unsupported, symbol.Locations.FirstOrDefault(), display, symbol.Name, memberType.ToDisplayString()));
            return;
        }

        member.ItemType = scalar.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        members.Add(member);
    }

    private static bool Classify(ITypeSymbol type, out Kind kind, out string itemName)
    {
        (kind, itemName) = type.SpecialType switch
        {
            SpecialType.System_String => (Kind.String, "string"),
            SpecialType.System_Boolean => (Kind.Boolean, "boolean"),
            SpecialType.System_Byte => (Kind.Byte, "unsignedByte"),
            SpecialType.System_Int16 => (Kind.Int16, "short"),
            SpecialType.System_Int32 => (Kind.Int32, "int"),
            SpecialType.System_Int64 => (Kind.Int64, "long"),
            SpecialType.System_Single => (Kind.Single, "float"),
            SpecialType.System_Double => (Kind.Double, "double"),
            SpecialType.System_Decimal => (Kind.Decimal, "decimal"),
            _ => (Kind.Object, type.Name),
        };

        if (kind != Kind.Object)
        {
            return true;
        }

        return type is INamedTypeSymbol { TypeKind: TypeKind.Class, IsGenericType: false } named &&
            named.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == k_Attribute);
    }

    private static bool IsList(ITypeSymbol type) =>
        type is INamedTypeSymbol { IsGenericType: true, TypeArguments.Length: 1 } named &&
        named.ConstructedFrom.ToDisplayString() == "System.Collections.Generic.List<T>";

    private static bool IsPublic(INamedTypeSymbol type)
    {
        for (var t = (INamedTypeSymbol?)type; t is not null; t = t.ContainingType)
        {
            if (t.DeclaredAccessibility != Accessibility.Public)
            {
                return false;
            }
        }

        return true;
    }

    private static bool HasIgnore(ISymbol symbol) =>
        symbol.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.Xml.Serialization.XmlIgnoreAttribute");

    private static bool IsXmlSerializationAttribute(AttributeData attribute) =>
        attribute.AttributeClass is { } c && c.ContainingNamespace?.ToDisplayString() == "System.Xml.Serialization" &&
        c.Name != "XmlIgnoreAttribute";

    private static string Emit(INamedTypeSymbol type, List<Member> members)
    {
        var full = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        var id = new string(full.Replace("global::", string.Empty).Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());
        var code = "XmlCode_" + id;
        var s = new StringBuilder();
        s.AppendLine("// <auto-generated/>");
        s.AppendLine("#nullable disable");
        s.AppendLine("#pragma warning disable CA2255, CS0618");
        s.AppendLine();
        s.AppendLine($"file sealed class {code} : global::TarvelSDKSlim.XmlTypeCode<{full}>");
        s.AppendLine("{");
        s.AppendLine($"    public override string ElementName => \"{type.Name}\";");
        s.AppendLine();
        s.AppendLine($"    public override int MemberCount => {members.Count};");
        s.AppendLine();

        s.AppendLine($"    protected override {full} CreateObject()");
        s.AppendLine("    {");
        s.AppendLine($"        var o = new {full}();");
        foreach (var m in members.Where(m => m.IsList && m.CanSet))
        {
            // The serialiser gives every list member a list before it reads a single element.
            s.AppendLine($"        if (o.{m.Name} is null) o.{m.Name} = new {m.ListType}();");
        }

        s.AppendLine("        return o;");
        s.AppendLine("    }");
        s.AppendLine();

        s.AppendLine($"    protected override void WriteMembers(global::System.Xml.XmlWriter w, {full} o)");
        s.AppendLine("    {");
        foreach (var m in members)
        {
            if (m.IsList || m.IsArray)
            {
                s.AppendLine($"        {k_Code}.WriteList<{m.ItemType}>(w, \"{m.Name}\", o.{m.Name}, \"{m.ItemName}\", static (w, n, v) => {WriteCall(m, "w", "n", "v")});");
            }
            else
            {
                s.AppendLine($"        {WriteCall(m, "w", $"\"{m.Name}\"", $"o.{m.Name}")};");
            }
        }

        s.AppendLine("    }");
        s.AppendLine();

        s.AppendLine($"    protected override bool ReadMember(global::System.Xml.XmlReader r, {full} o, bool[] seen)");
        s.AppendLine("    {");
        for (var i = 0; i < members.Count; i++)
        {
            var m = members[i];
            s.AppendLine(m.IsList || m.IsArray
                ? $"        if ({k_Code}.IsCollection(r, \"{m.Name}\"))"
                : $"        if ({k_Code}.Is(r, \"{m.Name}\", seen, {i}))");
            s.AppendLine("        {");
            if (m.IsList)
            {
                s.AppendLine($"            var list = o.{m.Name};");
                if (m.CanSet)
                {
                    s.AppendLine($"            if (list is null) {{ list = new {m.ListType}(); o.{m.Name} = list; }}");
                }

                s.AppendLine($"            {k_Code}.ReadList<{m.ItemType}>(r, list, \"{m.ItemName}\", static r => {ReadCall(m, "r")});");
            }
            else if (m.IsArray)
            {
                s.AppendLine($"            o.{m.Name} = {k_Code}.ReadArray<{m.ItemType}>(r, \"{m.ItemName}\", static r => {ReadCall(m, "r")});");
            }
            else
            {
                s.AppendLine($"            o.{m.Name} = {ReadCall(m, "r")};");
            }

            s.AppendLine("            return true;");
            s.AppendLine("        }");
            s.AppendLine();
        }

        s.AppendLine("        return false;");
        s.AppendLine("    }");
        s.AppendLine("}");
        s.AppendLine();
        s.AppendLine($"file static class {code}_Registration");
        s.AppendLine("{");
        s.AppendLine("    [global::System.Runtime.CompilerServices.ModuleInitializer]");
        s.AppendLine($"    internal static void Register() => {k_Code}.Register(new {code}());");
        s.AppendLine("}");
        return s.ToString();
    }

    private static string WriteCall(Member m, string w, string name, string value) => m.Kind == Kind.Object
        ? $"{k_Code}.WriteObject<{m.ItemType}>({w}, {name}, {value})"
        : $"{k_Code}.Write{m.Kind}({w}, {name}, {value})";

    private static string ReadCall(Member m, string r) => m.Kind == Kind.Object
        ? $"{k_Code}.ReadObject<{m.ItemType}>({r})"
        : $"{k_Code}.Read{m.Kind}({r})";
}
