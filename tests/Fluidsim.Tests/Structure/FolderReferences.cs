/*
 * Finds out which source folders of the app depend on which, by joining a text scan of the sources
 * with reflection over the compiled assembly. FoldersOfTypes runs first and maps full type names
 * to top-level folders; Edges takes that map, collects the types used by each app type through
 * TypesUsedBy, and keeps the pairs that cross folders. Method bodies are read as raw IL: Operands
 * walks the bytes and yields metadata tokens, which TypesInCode resolves to types and
 * StringLiterals to strings. Types absent from the map, such as those of the framework, drop out
 * in FolderOf.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;

namespace Fluidsim.Tests.Structure;

/// <summary>
/// Which folder of src/Fluidsim refers to which: every type of the compiled app is placed in the folder
/// its source declares it in, and its references (base types, fields, signatures, locals and the
/// types, methods and fields its code uses) are followed to the folders of the types they name.
/// </summary>
public static class FolderReferences
{
    /// <summary>One reference across folders: the folders and one pair of types that shows it.</summary>
    public readonly record struct Edge(string From, string To, string FromType, string ToType)
    {
        public override string ToString() => $"{From} -> {To} ({FromType} uses {ToType})";
    }

    /// <summary>
    /// Accepts both the file-scoped form ending in a semicolon and the block form, also with its
    /// brace on the next line.
    /// </summary>
    static readonly Regex Namespace = new(@"^\s*namespace\s+([\w.]+)\s*[;{]", RegexOptions.Multiline);
    /// <summary>
    /// Anchored at the start of a line, so an indented declaration does not match. Nested types
    /// need no entry of their own because Outermost leads them back to the type that encloses them.
    /// </summary>
    static readonly Regex TopLevelType = new(
        @"^(?:public |internal |sealed |abstract |static |partial |readonly |file |unsafe )*(?:class|struct|interface|enum|record(?: class| struct)?)\s+(\w+)",
        RegexOptions.Multiline);

    /// <summary>The folder of each top-level type declared under <paramref name="appSource"/>, by full name.</summary>
    public static Dictionary<string, string> FoldersOfTypes(string appSource)
    {
        var folders = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(appSource, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(appSource, file);
            // Build output also holds .cs files, which would otherwise show up as folders named
            // bin and obj.
            if (relative.StartsWith("bin" + Path.DirectorySeparatorChar) || relative.StartsWith("obj" + Path.DirectorySeparatorChar)) continue;
            // Only the first path segment counts: panels/rows/A.cs belongs to "panels", and a file
            // directly under the source root to "(root)".
            string folder = relative.Contains(Path.DirectorySeparatorChar) ? relative[..relative.IndexOf(Path.DirectorySeparatorChar)] : "(root)";
            string text = File.ReadAllText(file);
            var ns = Namespace.Match(text);
            string prefix = ns.Success ? ns.Groups[1].Value + "." : "";
            // The first namespace in the file is applied to all its matches. TryAdd keeps the
            // first folder found when a name turns up again, as with a partial type spread over
            // several files.
            foreach (Match m in TopLevelType.Matches(text))
                folders.TryAdd(prefix + m.Groups[1].Value, folder);
        }
        return folders;
    }

    /// <summary>Every pair of folders where a type of the first uses a type of the second, one example each.</summary>
    public static List<Edge> Edges(Assembly app, Dictionary<string, string> folders)
    {
        var edges = new Dictionary<(string, string), Edge>();
        foreach (var type in app.GetTypes())
        {
            // GetTypes also returns nested types, including the closures behind lambdas; FolderOf
            // places them with their outermost type, so their references count for the folder of
            // the enclosing source.
            if (FolderOf(type, folders) is not string from) continue;
            foreach (var used in TypesUsedBy(type))
            {
                if (FolderOf(used, folders) is not string to || to == from) continue;
                edges.TryAdd((from, to), new Edge(from, to, Outermost(type).FullName!, Outermost(used).FullName!));
            }
        }
        // Sorted so that failure messages do not depend on the order in which reflection returns
        // the types.
        return edges.Values.OrderBy(e => e.From).ThenBy(e => e.To).ToList();
    }

    /// <summary>Every string literal the code of <paramref name="assembly"/> loads.</summary>
    public static IEnumerable<string> StringLiterals(Assembly assembly)
    {
        // DeclaredOnly in the flags keeps inherited methods from being read again for each
        // subclass, and Static brings in type initializers, where the strings of static fields are
        // loaded. Abstract and extern methods have no body and are passed over.
        foreach (var type in assembly.GetTypes())
            foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
                if (m.GetMethodBody()?.GetILAsByteArray() is { } il)
                    foreach (var token in Operands(il, OperandType.InlineString))
                        yield return m.Module.ResolveString(token);
    }

    static string? FolderOf(Type type, Dictionary<string, string> folders)
    {
        var outer = Outermost(type);
        if (outer.FullName == null) return null;
        // Reflection calls a generic type "Ns.Box`1" while the source scan recorded "Ns.Box", so
        // the arity suffix is cut off before the lookup.
        string name = outer.IsGenericType ? outer.FullName[..outer.FullName.IndexOf('`')] : outer.FullName;
        return folders.GetValueOrDefault(name);
    }

    static Type Outermost(Type type)
    {
        while (type.HasElementType) type = type.GetElementType()!;
        // The full name of a constructed generic includes its type arguments and would never match
        // the map, so the definition is taken. An array of Outer<int>.Inner becomes Inner, and the
        // next loop then climbs to Outer.
        if (type.IsGenericType && !type.IsGenericTypeDefinition) type = type.GetGenericTypeDefinition();
        while (type.DeclaringType != null) type = type.DeclaringType;
        return type;
    }

    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    static IEnumerable<Type> TypesUsedBy(Type type)
    {
        var found = new HashSet<Type>();
        // The set is both the result and the guard that ends the recursion. List<FluidSim[]> adds
        // itself, then FluidSim[], then FluidSim, so a type hidden in an array or a type argument
        // is found too. Generic parameters belong to no folder and are left out.
        void Add(Type? t)
        {
            if (t == null || t.IsGenericParameter || !found.Add(t)) return;
            if (t.HasElementType) Add(t.GetElementType());
            if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) Add(a);
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(All)) Add(f.FieldType);
        foreach (var p in type.GetProperties(All)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(All)) Add(e.EventHandlerType);
        foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            var body = m.GetMethodBody();
            if (body == null) continue;
            foreach (var local in body.LocalVariables) Add(local.LocalType);
            foreach (var t in TypesInCode(m, body)) Add(t);
        }
        return found;
    }

    /// <summary>
    /// Built from the runtime's own opcode table. The keys are signed, so two-byte opcodes are
    /// negative: ceq, 0xFE01, is stored as -511, the value the cast in Operands produces.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    // The declaring types of the types, fields and methods named by the method's instructions.
    static IEnumerable<Type> TypesInCode(MethodBase method, MethodBody body)
    {
        byte[]? il = body.GetILAsByteArray();
        if (il == null) yield break;
        // Inside generic code a token may refer to T, which can only be resolved with the type and
        // method arguments of the surrounding context.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        foreach (int token in Operands(il, OperandType.InlineField, OperandType.InlineMethod, OperandType.InlineType, OperandType.InlineTok))
        {
            MemberInfo? member = null;
            // A token that cannot be resolved, for instance because an assembly is not present,
            // leaves member null and is skipped instead of ending the scan.
            try { member = method.Module.ResolveMember(token, typeArgs, methodArgs); }
            catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or FileNotFoundException) { }
            // Type is itself a MemberInfo with a DeclaringType, so it has to be tested before the
            // general branch, which would yield the enclosing type or nothing.
            if (member is Type t) yield return t;
            else if (member?.DeclaringType != null)
            {
                yield return member.DeclaringType;
                // The result type counts as used even when the code never names it, as in a
                // chained call. A constructor is not a MethodInfo and contributes its declaring
                // type only.
                if (member is MethodInfo called)
                {
                    yield return called.ReturnType;
                    if (called.IsGenericMethod) foreach (var a in called.GetGenericArguments()) yield return a;
                }
                else if (member is FieldInfo field) yield return field.FieldType;
            }
        }
    }

    // The 4-byte token operands of the instructions whose operand is one of the given kinds.
    static IEnumerable<int> Operands(byte[] il, params OperandType[] kinds)
    {
        int i = 0;
        while (i < il.Length)
        {
            // 0xFE introduces a two-byte opcode; any other first byte is the whole opcode.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            // Without a known opcode the operand's length is unknown too, and reading on would
            // take operand bytes for instructions, so the walk stops.
            if (!OpCodesByValue.TryGetValue(value, out var op)) yield break;
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                // A switch holds a 4-byte count followed by that many 4-byte targets: with 3
                // targets, 4 + 12 = 16 bytes are skipped.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                default:
                    // The remaining operand kinds are all 4 bytes long, so i advances by 4 whether
                    // or not the caller asked for this kind.
                    if (Array.IndexOf(kinds, op.OperandType) >= 0) yield return BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
            }
        }
    }
}
