/*
 * Builds the graph from metadata and raw IL. Of scans each type of the assembly; Scan reports the
 * types in its declarations and passes each method to ScanBody, which steps through the
 * instruction bytes and resolves the tokens it meets. What they find goes through Add, which
 * unwraps arrays and generics, drops targets outside the root or in the same folder, and records
 * an edge. Edges are written only while Of runs, before the caller gets the graph.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Catscade.Tests.Architecture;

/// <summary>
/// Which folders of an assembly reference which, read by reflection: a type's base and
/// interfaces, its fields, properties and method signatures, and every type, method and field
/// its method bodies name. A folder is the namespace segment right under the root namespace;
/// each edge keeps one example reference for the failure message.
/// </summary>
public sealed class FolderGraph
{
    /// <summary>
    /// DeclaredOnly charges a member to the type that declares it, not to those that inherit it.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Gives ScanBody the size and operand kind of each instruction. Keys are signed, so the
    /// two-byte code 0xFE01 is stored as -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private readonly Assembly _assembly;
    private readonly string _root;
    private readonly Dictionary<(string From, string To), string> _edges = [];

    private FolderGraph(Assembly assembly, string root)
    {
        _assembly = assembly;
        _root = root;
    }

    /// <summary>Each reference from one folder to another, with an example ("From.Type -> To.Type").</summary>
    public IReadOnlyDictionary<(string From, string To), string> Edges => _edges;

    /// <summary>
    /// GetTypes also returns nested types, including the closure classes the compiler makes, which
    /// is how references inside lambdas are found.
    /// </summary>
    public static FolderGraph Of(Assembly assembly, string rootNamespace)
    {
        var graph = new FolderGraph(assembly, rootNamespace);
        foreach (var type in assembly.GetTypes())
        {
            graph.Scan(type);
        }

        return graph;
    }

    /// <summary>The folder of a namespace under the root, or null for a type outside it.</summary>
    public string? FolderOf(string? ns)
    {
        // The added dot keeps a namespace such as "CatscadeTools" from matching the root
        // "Catscade". A type directly in the root namespace has no folder either.
        if (ns is null || !ns.StartsWith(_root + ".", StringComparison.Ordinal))
        {
            return null;
        }

        var rest = ns[(_root.Length + 1)..];
        // "Catscade.Engine.Input" leaves "Engine.Input" and gives "Engine"; "Catscade.Hub" leaves
        // "Hub", which has no dot and is returned whole.
        var dot = rest.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? rest : rest[..dot];
    }

    private void Scan(Type type)
    {
        if (FolderOf(type.Namespace) is not { } from)
        {
            return;
        }

        void Note(Type? to) => Add(from, type, to);
        Note(type.BaseType);
        // GetInterfaces includes inherited interfaces, so an edge may come from one the type does
        // not list itself.
        foreach (var i in type.GetInterfaces())
        {
            Note(i);
        }

        foreach (var field in type.GetFields(Declared))
        {
            Note(field.FieldType);
        }

        foreach (var property in type.GetProperties(Declared))
        {
            Note(property.PropertyType);
        }

        // Property accessors come up here as methods, and the constructors include the static one,
        // so field initialisers are scanned too.
        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (method is MethodInfo info)
            {
                Note(info.ReturnType);
            }

            foreach (var parameter in method.GetParameters())
            {
                Note(parameter.ParameterType);
            }

            ScanBody(method, Note);
        }
    }

    private void ScanBody(MethodBase method, Action<Type?> note)
    {
        var body = method.GetMethodBody();
        // Abstract and extern methods have no IL to read.
        if (body is null)
        {
            return;
        }

        foreach (var local in body.LocalVariables)
        {
            note(local.LocalType);
        }

        var il = body.GetILAsByteArray() ?? [];
        // Tokens in generic code may refer to type parameters, which resolve only with the
        // arguments of the enclosing type and method.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (var at = 0; at < il.Length;)
        {
            // 0xFE marks a two-byte opcode; both bytes are joined into the key used by the table.
            var code = il[at] == 0xFE ? OpCodesByValue[(short)(0xFE00 | il[at + 1])] : OpCodesByValue[il[at]];
            at += code.Size;
            if (code.OperandType is OperandType.InlineType or OperandType.InlineTok or OperandType.InlineMethod or OperandType.InlineField)
            {
                foreach (var type in Resolve(method.Module, BitConverter.ToInt32(il, at), typeArgs, methodArgs))
                {
                    note(type);
                }
            }

            // The step must match the operand's exact length, or operand bytes would be read as
            // opcodes from here on.
            at += OperandSize(code, il, at);
        }
    }

    private static IEnumerable<Type> Resolve(Module module, int token, Type[]? typeArgs, Type[]? methodArgs)
    {
        MemberInfo member;
        try
        {
            member = module.ResolveMember(token, typeArgs, methodArgs)!;
        }
        catch (ArgumentException)
        {
            // A token that does not resolve adds no types, and the scan goes on with the next
            // instruction.
            yield break;
        }

        if (member is Type type)
        {
            yield return type;
            yield break;
        }

        if (member.DeclaringType is { } declaring)
        {
            yield return declaring;
        }

        // A call such as Load<Sprite>() names Sprite only as a type argument, so the declaring
        // type alone would miss it.
        if (member is MethodInfo { IsGenericMethod: true } generic)
        {
            foreach (var argument in generic.GetGenericArguments())
            {
                yield return argument;
            }
        }
    }

    /// <summary>
    /// Expects at to stand just past the opcode. A switch stores a count and then four bytes per
    /// target, so three targets take 4 + 12 = 16 bytes.
    /// </summary>
    private static int OperandSize(OpCode code, byte[] il, int at) => code.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + (4 * BitConverter.ToInt32(il, at)),
        _ => 4,
    };

    private void Add(string from, Type source, Type? target)
    {
        foreach (var to in Flatten(target))
        {
            if (to.Assembly == _assembly && FolderOf(to.Namespace) is { } folder && folder != from)
            {
                // TryAdd keeps the first example found for a pair of folders.
                _edges.TryAdd((from, folder), $"{Name(source)} -> {Name(to)}");
            }
        }
    }

    /// <summary>
    /// Breaks a type into the parts that can belong to a folder: List&lt;Sprite[]&gt; yields
    /// List&lt;&gt; and then Sprite. Null and type parameters yield nothing.
    /// </summary>
    private static IEnumerable<Type> Flatten(Type? type)
    {
        if (type is null || type.IsGenericParameter)
        {
            yield break;
        }

        if (type.HasElementType)
        {
            foreach (var element in Flatten(type.GetElementType()))
            {
                yield return element;
            }

            yield break;
        }

        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            yield return type.GetGenericTypeDefinition();
            foreach (var argument in type.GetGenericArguments().SelectMany(Flatten))
            {
                yield return argument;
            }

            yield break;
        }

        yield return type;
    }

    /// <summary>
    /// Climbs to the outermost type, so a reference found in a closure class is shown under the
    /// class that contains it.
    /// </summary>
    private static string Name(Type type)
    {
        var outer = type;
        while (outer.DeclaringType is { } declaring)
        {
            outer = declaring;
        }

        return outer.FullName ?? outer.Name;
    }
}
