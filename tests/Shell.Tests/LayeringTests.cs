/*
 * Guards the shell's architecture with three tests: layer order, namespaces matching folders, and
 * null checks switched on in chosen folders. The layer test reads the compiled assembly:
 * References collects type pairs from signatures and from the tokens that Tokens finds in method
 * bodies, and LayerOf ranks both ends by namespace. The other two read the source tree under the
 * repository root. Since ranks hang on namespaces, the layer test means what it says about folders
 * only while the namespace test holds. Each test gathers its faults and reports them together.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;

namespace Shell.Tests;

/// <summary>
/// The shell's folders stand on each other in a fixed order; a type may name types of its own
/// folder or of the layers below, never of a layer above nor of a sibling subsystem. Read from the
/// compiled assembly, so a reference hidden in a lambda, a generic argument or a method body counts
/// as much as a field.
/// </summary>
public class LayeringTests
{
    // Rank of each namespace's layer; siblings share a rank. Namespaces follow folders (checked below).
    private static readonly (string Namespace, string Folder, int Rank)[] Layers =
    {
        ("Shell.Platform", "platform", 0),
        ("Shell.Common", "common", 1),
        ("Shell.Diag", "diag", 1),
        ("Shell.Map", "map", 2),
        ("Shell.Net", "net", 2),
        ("Client", "net", 2),
        ("Shell.Sdk", "sdk", 2),
        ("Shell.Resources", "resources", 2),
        ("Shell.UI", "ui", 2),
        ("Shell.Effects", "effects", 2),
        ("Shell.Boot", "boot", 3),
        ("Shell.Script", "script", 4),
    };

    // The few names that cross between subsystems because a class-wide call hands one over; each says why.
    private static readonly (string From, string To, string Reason)[] Allowed =
    {
        ("Shell.Resources.CommonUtil", "Shell.UI.AutoSizeGridLayoutGroup",
            "CommonUtil.ChangeLayoutGroup swaps a grid layout for the auto-size grid widget and returns it"),
    };

    [Fact]
    public void No_type_refers_to_a_type_of_a_higher_layer()
    {
        // A set, because several nested types can yield the same pair of outer names; sorting
        // keeps the report stable.
        var faults = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (from, to) in References(typeof(Log).Assembly))
        {
            var a = LayerOf(from);
            var b = LayerOf(to);
            // Types outside the listed namespaces have no rank and are not judged.
            if (a == null || b == null) continue;
            // Passes a reference downward or within one folder. Boot to UI is 3 to 2 and passes,
            // Client to Shell.Net shares the folder net and passes, while UI to Net is 2 to 2
            // across folders and is reported as sideways.
            if (a.Value.Rank > b.Value.Rank || a.Value.Folder == b.Value.Folder) continue;
            // Exceptions match one exact pair in one direction, by the names of the outermost
            // types.
            if (Allowed.Any(e => e.From == Name(from) && e.To == Name(to))) continue;
            string kind = a.Value.Rank == b.Value.Rank ? "sideways" : "upward";
            faults.Add($"{a.Value.Folder}/{Name(from)} -> {b.Value.Folder}/{Name(to)} ({kind})");
        }
        Assert.True(faults.Count == 0, "Layer faults:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void Namespaces_follow_folders()
    {
        var root = Path.Combine(TestDirs.RepoRoot, "src", "Shell");
        var faults = new List<string>();
        var declared = new Regex(@"^namespace\s+([A-Za-z0-9_.]+)", RegexOptions.Multiline);
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            // Build output also holds C# files, which follow no folder rule.
            if (rel.StartsWith("obj/", StringComparison.Ordinal) || rel.StartsWith("bin/", StringComparison.Ordinal)) continue;
            // For a file lying directly in the root this is its own name, which matches no layer,
            // so a namespace declared there is reported.
            var folder = rel.Split('/')[0];
            foreach (Match m in declared.Matches(File.ReadAllText(file)))
            {
                // A namespace of no layer gives the default tuple with a null folder, which
                // differs from any folder and so becomes a fault.
                var layer = Layers.FirstOrDefault(l => InNamespace(m.Groups[1].Value, l.Namespace));
                if (layer.Folder != folder) faults.Add($"{rel}: namespace {m.Groups[1].Value}");
            }
        }
        Assert.True(faults.Count == 0, "Namespaces outside their folder:\n" + string.Join("\n", faults));
    }

    // Folders whose code is checked for null: every file there opts in (more folders join one at a time).
    private static readonly string[] NullableFolders = { "common", "net" };

    [Fact]
    public void Files_of_null_checked_folders_enable_null_checks()
    {
        var root = Path.Combine(TestDirs.RepoRoot, "src", "Shell");
        var faults = NullableFolders
            .SelectMany(folder => Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            .Where(file => !File.ReadLines(file).Take(3).Any(line => line.Trim() == "#nullable enable"))
            .Select(file => Path.GetRelativePath(root, file))
            .ToList();
        Assert.True(faults.Count == 0, "Files without \"#nullable enable\" at the top:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// The dot matters: Shell.UI.Parts belongs to Shell.UI, but Shell.UIParts does not.
    /// </summary>
    private static bool InNamespace(string ns, string layer) =>
        ns == layer || ns.StartsWith(layer + ".", StringComparison.Ordinal);

    private static (string Folder, int Rank)? LayerOf(Type t)
    {
        var ns = Outermost(t).Namespace;
        if (ns == null) return null;
        foreach (var l in Layers)
            if (InNamespace(ns, l.Namespace)) return (l.Folder, l.Rank);
        return null;
    }

    /// <summary>
    /// Lambdas and iterators compile to nested types, so going outward charges their references to
    /// the type that was written.
    /// </summary>
    private static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    private static string Name(Type t) => Outermost(t).FullName ?? t.Name;

    /// <summary>Every (user, used) pair of types of the assembly, through signatures and method bodies.</summary>
    private static IEnumerable<(Type From, Type To)> References(Assembly assembly)
    {
        var module = assembly.ManifestModule;
        foreach (var type in assembly.GetTypes())
        {
            var used = new HashSet<Type>();
            // Reduces a type to what counts. Arrays, pointers and by-ref types give their element,
            // a generic parameter gives nothing, and a constructed generic gives its arguments
            // plus its definition: a List of Sprite yields Sprite, while the list itself is
            // dropped as belonging to another assembly.
            void Add(Type t)
            {
                if (t == null) return;
                if (t.HasElementType) { Add(t.GetElementType()); return; }
                if (t.IsGenericParameter) return;
                if (t.IsGenericType && !t.IsGenericTypeDefinition)
                {
                    foreach (var arg in t.GetGenericArguments()) Add(arg);
                    t = t.GetGenericTypeDefinition();
                }
                if (t.Assembly == assembly) used.Add(t);
            }

            Add(type.BaseType);
            foreach (var i in type.GetInterfaces()) Add(i);
            // Only members declared by the type itself; inherited ones are charged to the base
            // type that declares them.
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (var f in type.GetFields(all)) Add(f.FieldType);
            foreach (var p in type.GetProperties(all)) Add(p.PropertyType);
            foreach (var e in type.GetEvents(all)) Add(e.EventHandlerType);
            var bodies = type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all));
            foreach (var m in bodies)
            {
                if (m is MethodInfo mi) Add(mi.ReturnType);
                foreach (var p in m.GetParameters()) Add(p.ParameterType);
                MethodBody body;
                try { body = m.GetMethodBody(); } catch (BadImageFormatException) { continue; }
                // Abstract and external methods have no body; their signature has been counted by
                // now.
                if (body == null) continue;
                foreach (var local in body.LocalVariables) Add(local.LocalType);
                // Tokens inside generic code may stand for type parameters and resolve only with
                // these arguments as context.
                var typeArgs = type.IsGenericType ? type.GetGenericArguments() : null;
                var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
                foreach (var token in Tokens(body.GetILAsByteArray()))
                {
                    MemberInfo member;
                    // A token that cannot be resolved is passed over, and the rest of the body is
                    // still read.
                    try { member = module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { continue; }
                    catch (BadImageFormatException) { continue; }
                    switch (member)
                    {
                        case Type t: Add(t); break;
                        case FieldInfo f: Add(f.DeclaringType); Add(f.FieldType); break;
                        case MethodBase mb:
                            Add(mb.DeclaringType);
                            if (mb is MethodInfo r) Add(r.ReturnType);
                            // In a call such as GetComponent of Image, the type argument may be
                            // the only trace of Image.
                            if (mb.IsGenericMethod) foreach (var a in mb.GetGenericArguments()) Add(a);
                            break;
                    }
                }
            }
            foreach (var u in used)
                if (u != type) yield return (type, u);
        }
    }

    /// <summary>
    /// Opcodes keyed by their value as a signed 16-bit number, the same form Tokens builds from the
    /// bytes.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The metadata tokens an IL body names (types, fields, methods).</summary>
    private static IEnumerable<int> Tokens(byte[] il)
    {
        int i = 0;
        while (i < il.Length)
        {
            // 0xFE opens a two-byte opcode: FE 01 becomes 0xFE01, which is -511 as a short. The
            // inner increment steps onto the second byte and the next line steps past the opcode.
            short value = il[i] == 0xFE && i + 1 < il.Length ? (short)(0xFE00 | il[++i]) : il[i];
            i++;
            // Without a known opcode the operand length is unknown too, so reading on would take
            // operand bytes for instructions.
            if (!OpCodesByValue.TryGetValue(value, out var op)) yield break;
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: i += 8; break;
                // A switch holds a four-byte count and then that many four-byte targets: 3 targets
                // take 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    yield return BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                // The remaining operands, such as long branches, 32-bit integers, short floats and
                // strings, take four bytes and name no member.
                default: i += 4; break;
            }
        }
    }
}
