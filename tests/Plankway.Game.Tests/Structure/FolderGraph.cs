/*
 * Builds a graph of folders while the object is constructed, and then answers questions about it.
 * ReadFolders first fills the table of types and folders from the symbol file; TypesUsedBy then
 * lists the types a type names, going through TypesInInstructions for method bodies, and AddEdge
 * reduces them to folder pairs in Edges. A nested type counts as part of its outermost type, both
 * when it is placed and when it is looked up. Loops and Describe only read Edges, and both take a
 * set of allowed pairs that they leave out.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Plankway.Game.Tests.Structure;

/// <summary>
/// Which of an assembly's source folders refers to which, read from the compiled assembly: every type is placed in the
/// folder of its source file (from the assembly's debug symbols), and a folder refers to another when one of its
/// types names one of the other's, in a base type, an interface, a field, a signature, a local, an attribute or an
/// instruction of a method body.
/// </summary>
internal sealed class FolderGraph
{
    // Types with no method body carry their file in this record of the debug symbols.
    private static readonly Guid s_TypeDefinitionDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

    private const BindingFlags k_Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static |
        BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// OpCode.Value is a signed short, so two-byte codes have negative keys: ceq is 0xFE01, stored
    /// as -511. TypesInInstructions casts to short in the same way to find them.
    /// </summary>
    private static readonly Dictionary<short, OpCode> s_OpCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private readonly Assembly m_Assembly;
    /// <summary>
    /// Keyed by the metadata token of an outermost type. A token has meaning only inside its own
    /// module, so a type from another assembly must be turned away before it is looked up here.
    /// </summary>
    private readonly Dictionary<int, string> m_FolderOfType = [];

    /// <summary>For each folder, the folders it refers to, each with one reference that shows it ("From → To").</summary>
    public SortedDictionary<string, SortedDictionary<string, string>> Edges { get; } = new(StringComparer.Ordinal);

    private FolderGraph(Assembly assembly, string projectFolder)
    {
        m_Assembly = assembly;
        ReadFolders(projectFolder);
        foreach (var type in assembly.GetTypes())
        {
            var from = FolderOf(type);
            if (from == null)
            {
                continue;
            }

            foreach (var used in TypesUsedBy(type))
            {
                AddEdge(from, type, used);
            }
        }
    }

    /// <summary>Reads <paramref name="assembly"/>; <paramref name="projectFolder"/> is its project's folder name (source files are placed below it).</summary>
    public static FolderGraph Read(Assembly assembly, string projectFolder) => new(assembly, projectFolder);

    /// <summary>The folders every type was placed in.</summary>
    public IReadOnlyCollection<string> Folders => m_FolderOfType.Values.Distinct().Order(StringComparer.Ordinal).ToList();

    /// <summary>The groups of two or more folders that refer to each other around a loop, leaving out the edges in <paramref name="allowed"/>.</summary>
    public List<List<string>> Loops(IReadOnlySet<(string From, string To)> allowed)
    {
        // Targets are added to the sources because a folder that refers to nothing has no key in
        // Edges. Sorting keeps the order of the groups the same from run to run.
        var nodes = Edges.Keys.Concat(Edges.Values.SelectMany(e => e.Keys)).Distinct().Order(StringComparer.Ordinal).ToList();
        // Tarjan's algorithm for strongly connected components: index is the order of first visit,
        // and low the smallest index a folder is known to reach among those still on the stack.
        // With A -> B, B -> A and B -> C, A gets 0, B 1 and C 2; C closes alone, B's low drops to
        // 0, and back at A low equals index, so B and A are popped as one group.
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var groups = new List<List<string>>();
        var next = 0;

        void Visit(string v)
        {
            index[v] = low[v] = next++;
            stack.Push(v);
            onStack.Add(v);
            if (Edges.TryGetValue(v, out var targets))
            {
                foreach (var w in targets.Keys)
                {
                    // An allowed edge is not followed at all; its target still gets a visit from
                    // the outer loop if nothing else reaches it.
                    if (allowed.Contains((v, w)))
                    {
                        continue;
                    }

                    if (!index.ContainsKey(w))
                    {
                        Visit(w);
                        low[v] = Math.Min(low[v], low[w]);
                    }
                    else if (onStack.Contains(w))
                    {
                        // A folder that was visited but has left the stack belongs to a closed
                        // group, which cannot lead back to v, so it must not lower low[v].
                        low[v] = Math.Min(low[v], index[w]);
                    }
                }
            }

            if (low[v] == index[v])
            {
                var group = new List<string>();
                string w;
                do
                {
                    w = stack.Pop();
                    onStack.Remove(w);
                    group.Add(w);
                }
                while (w != v);

                if (group.Count > 1)
                {
                    group.Sort(StringComparer.Ordinal);
                    groups.Add(group);
                }
            }
        }

        foreach (var n in nodes)
        {
            if (!index.ContainsKey(n))
            {
                Visit(n);
            }
        }

        return groups;
    }

    /// <summary>The edges among <paramref name="group"/>, one line each with the reference that shows it.</summary>
    public string Describe(IEnumerable<string> group, IReadOnlySet<(string From, string To)> allowed)
    {
        var set = group.ToHashSet();
        return string.Join(Environment.NewLine, Edges
            .Where(e => set.Contains(e.Key))
            .SelectMany(e => e.Value.Where(t => set.Contains(t.Key) && !allowed.Contains((e.Key, t.Key)))
                .Select(t => $"  {e.Key} -> {t.Key}: {t.Value}")));
    }

    private void AddEdge(string from, Type user, Type? used)
    {
        if (used == null)
        {
            return;
        }

        // Arrays, by-reference and pointer types are peeled one layer per call, so Foo[][] ends at
        // Foo.
        if (used.HasElementType)
        {
            AddEdge(from, user, used.GetElementType());
            return;
        }

        // The arguments are followed before the assembly check below, since List<Foo> itself
        // belongs to another assembly while Foo may be in this one.
        if (used.IsGenericType && !used.IsGenericTypeDefinition)
        {
            foreach (var argument in used.GetGenericArguments())
            {
                AddEdge(from, user, argument);
            }

            used = used.GetGenericTypeDefinition();
        }

        if (used.IsGenericParameter || used.Assembly != m_Assembly)
        {
            return;
        }

        var to = FolderOf(used);
        if (to == null || to == from)
        {
            return;
        }

        if (!Edges.TryGetValue(from, out var targets))
        {
            Edges[from] = targets = new SortedDictionary<string, string>(StringComparer.Ordinal);
        }

        // The first reference found stays as the example for this pair of folders; later ones
        // change nothing.
        targets.TryAdd(to, $"{Outermost(user).FullName} uses {Outermost(used).FullName}");
    }

    private static Type Outermost(Type type)
    {
        while (type.DeclaringType != null)
        {
            type = type.DeclaringType;
        }

        return type;
    }

    private string? FolderOf(Type type) => m_FolderOfType.GetValueOrDefault(Outermost(type).MetadataToken);

    private IEnumerable<Type?> TypesUsedBy(Type type)
    {
        yield return type.BaseType;
        foreach (var i in type.GetInterfaces())
        {
            yield return i;
        }

        foreach (var a in type.GetCustomAttributesData())
        {
            yield return a.AttributeType;
        }

        foreach (var f in type.GetFields(k_Declared))
        {
            yield return f.FieldType;
        }

        foreach (var p in type.GetProperties(k_Declared))
        {
            yield return p.PropertyType;
        }

        foreach (var e in type.GetEvents(k_Declared))
        {
            yield return e.EventHandlerType;
        }

        // Property and event accessors are methods as well, so their bodies are read here.
        // k_Declared leaves out inherited members, or a base type's references would be counted
        // for the derived type's folder.
        foreach (var m in type.GetMethods(k_Declared).Cast<MethodBase>().Concat(type.GetConstructors(k_Declared)))
        {
            if (m is MethodInfo info)
            {
                yield return info.ReturnType;
            }

            foreach (var p in m.GetParameters())
            {
                yield return p.ParameterType;
            }

            foreach (var a in m.GetCustomAttributesData())
            {
                yield return a.AttributeType;
            }

            var body = m.GetMethodBody();
            if (body == null)
            {
                continue;
            }

            foreach (var local in body.LocalVariables)
            {
                yield return local.LocalType;
            }

            foreach (var used in TypesInInstructions(m, body.GetILAsByteArray()!))
            {
                yield return used;
            }
        }
    }

    private static IEnumerable<Type?> TypesInInstructions(MethodBase method, byte[] il)
    {
        // Tokens in generic code can stand for a type parameter, and ResolveMember needs the
        // generic arguments of the type and the method to resolve them.
        var typeArguments = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var at = 0;
        while (at < il.Length)
        {
            // 0xFE opens a two-byte opcode. After the opcode, at stands on the operand, and each
            // case below must move it by exactly the operand's size, or operand bytes would be
            // read as opcodes.
            short value = il[at++];
            if (value == 0xFE)
            {
                value = (short)(0xFE00 | il[at++]);
            }

            var op = s_OpCodes[value];
            switch (op.OperandType)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    var token = BitConverter.ToInt32(il, at);
                    var member = method.Module.ResolveMember(token, typeArguments, methodArguments);
                    switch (member)
                    {
                        // Types are matched first because a nested type also has a DeclaringType,
                        // and the last case would report the type around it instead.
                        case Type t:
                            yield return t;
                            break;
                        case MethodInfo { IsGenericMethod: true } generic:
                            yield return generic.DeclaringType;
                            foreach (var argument in generic.GetGenericArguments())
                            {
                                yield return argument;
                            }

                            break;
                        case not null:
                            yield return member.DeclaringType;
                            break;
                    }

                    at += 4;
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    at += 1;
                    break;
                case OperandType.InlineVar:
                    at += 2;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    at += 8;
                    break;
                case OperandType.InlineSwitch:
                    var count = BitConverter.ToInt32(il, at);
                    // The operand is a count followed by that many four-byte jump offsets: three
                    // targets take 4 + 12 = 16 bytes.
                    at += 4 + (4 * count);
                    break;
                default:
                    at += 4;
                    break;
            }
        }
    }

    private void ReadFolders(string projectFolder)
    {
        // The symbols must be a portable PDB lying beside the assembly; without the file OpenRead
        // throws and no graph is made.
        var pdbPath = Path.ChangeExtension(m_Assembly.Location, ".pdb");
        using var stream = File.OpenRead(pdbPath);
        using var provider = MetadataReaderProvider.FromPortablePdbStream(stream);
        var pdb = provider.GetMetadataReader();
        using var peStream = File.OpenRead(m_Assembly.Location);
        using var pe = new System.Reflection.PortableExecutable.PEReader(peStream);
        var metadata = pe.GetMetadataReader();
        var marker = "/" + projectFolder + "/";

        string? Folder(DocumentHandle handle)
        {
            var name = pdb.GetString(pdb.GetDocument(handle).Name).Replace('\\', '/');
            // The last match counts, so a parent folder with the project's name does not mislead
            // it: /x/Proj/src/Proj/ui/Menu.cs gives "ui", and a file directly in the project gives
            // "(top)". The slashes in marker keep Proj from matching Proj.Tests.
            var at = name.LastIndexOf(marker, StringComparison.Ordinal);
            if (at < 0)
            {
                return null;
            }

            var relative = name[(at + marker.Length)..];
            var slash = relative.IndexOf('/', StringComparison.Ordinal);
            return slash < 0 ? "(top)" : relative[..slash];
        }

        foreach (var handle in metadata.MethodDefinitions)
        {
            // Method rows in the PDB run parallel to those in the assembly, so one handle serves
            // both readers. The document is nil for a method without sequence points or with
            // points in several files.
            var document = pdb.GetMethodDebugInformation(handle).Document;
            if (document.IsNil || Folder(document) is not { } folder)
            {
                continue;
            }

            var type = metadata.GetMethodDefinition(handle).GetDeclaringType();
            Place(metadata, type, folder);
        }

        foreach (var handle in metadata.TypeDefinitions)
        {
            foreach (var cdiHandle in pdb.GetCustomDebugInformation(handle))
            {
                var cdi = pdb.GetCustomDebugInformation(cdiHandle);
                if (pdb.GetGuid(cdi.Kind) != s_TypeDefinitionDocuments)
                {
                    continue;
                }

                var blob = pdb.GetBlobReader(cdi.Value);
                // The blob is a run of compressed row numbers into the document table, one per
                // source file recorded for the type.
                while (blob.RemainingBytes > 0)
                {
                    var document = MetadataTokens.DocumentHandle(blob.ReadCompressedInteger());
                    if (Folder(document) is { } folder)
                    {
                        Place(metadata, handle, folder);
                    }
                }
            }
        }
    }

    private void Place(MetadataReader metadata, TypeDefinitionHandle type, string folder)
    {
        while (metadata.GetTypeDefinition(type).GetDeclaringType() is { IsNil: false } outer)
        {
            type = outer;
        }

        // The first folder wins, so a file found through a method takes precedence over the type
        // records read afterwards, and a partial type spread over folders counts for one.
        m_FolderOfType.TryAdd(MetadataTokens.GetToken(type), folder);
    }
}
