/*
 * Reads the IL of an assembly to find which types use a member and which namespace groups depend
 * on each other. The static constructor fills the opcode tables, Tokens walks a method body with
 * them, and ForEachBodyMember resolves each token to a member. UsersOf and Build are both based on
 * that walk, Build adding the types found in signatures and fields. The edge map from Build can be
 * handed to Cycles, which lists the groups that depend on each other in a ring.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Quillfen.Game.Tests;

/// <summary>
/// Which of the game's namespaces use which, read from the compiled game: every type a type's fields, signatures,
/// base types and method bodies name. Compiler-made nested types count for the type that holds them.
/// </summary>
public static class GameIl
{
    /// <summary>
    /// Indexed by the opcode's last byte: nop (0x00) sits in OneByte[0], and ceq (0xFE01) in
    /// TwoByte[1].
    /// </summary>
    private static readonly OpCode[] OneByte = new OpCode[256];
    private static readonly OpCode[] TwoByte = new OpCode[256];

    static GameIl()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)f.GetValue(null)!;
            // The value is a signed short, so two-byte codes are negative until cast; without the
            // cast they would pass the test for one-byte codes.
            var v = (ushort)op.Value;
            if (v < 0x100) OneByte[v] = op;
            else if ((v & 0xff00) == 0xfe00) TwoByte[v & 0xff] = op;
        }
    }

    /// <summary>The types whose method bodies name a member that <paramref name="member"/> picks, with the instruction naming it.</summary>
    public static List<Type> UsersOf(Assembly assembly, Func<OpCode, MemberInfo, bool> member)
    {
        var users = new List<Type>();
        foreach (var t in assembly.GetTypes())
        {
            var uses = false;
            ForEachBodyMember(t, (op, m) => uses |= member(op, m));
            if (uses && !users.Contains(Outer(t))) users.Add(Outer(t));
        }
        return users;
    }

    /// <summary>
    /// DeclaredOnly keeps inherited members out, so a use counts for the type that declares it and
    /// not for its subclasses.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static void ForEachBodyMember(Type t, Action<OpCode, MemberInfo> visit)
    {
        foreach (var m in t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)))
        {
            var body = m.GetMethodBody();
            // Abstract and extern methods have no IL body.
            if (body == null) continue;
            foreach (var (op, token) in Tokens(body.GetILAsByteArray() ?? []))
            {
                try
                {
                    // Tokens inside generic code can refer to type parameters, which resolve only
                    // with the generic arguments of the type and method at hand.
                    visit(op, t.Module.ResolveMember(token, t.IsGenericType ? t.GetGenericArguments() : null, m.IsGenericMethod ? m.GetGenericArguments() : null)!);
                }
                catch (ArgumentException) { }
            }
        }
    }

    /// <summary>Edges between namespace groups; <paramref name="group"/> maps a namespace to its group, or null to leave it out.</summary>
    public static Dictionary<string, HashSet<string>> Build(Assembly assembly, Func<string, string?> group) => Build(assembly, group, null);

    /// <summary>As <see cref="Build(Assembly, Func{string, string?})"/>, also naming, per edge, the types that make it.</summary>
    public static Dictionary<string, HashSet<string>> Build(Assembly assembly, Func<string, string?> group, Dictionary<(string, string), HashSet<string>>? why)
    {
        var edges = new Dictionary<string, HashSet<string>>();
        void Add(Type from, Type? to)
        {
            while (to is { HasElementType: true }) to = to.GetElementType();
            if (to == null || to.Assembly != assembly) return;
            // A constructed generic of this assembly counts for its arguments and for its open
            // definition, so Foo<Bar> gives an edge to both.
            if (to.IsGenericType && !to.IsGenericTypeDefinition)
            {
                foreach (var a in to.GetGenericArguments()) Add(from, a);
                to = to.GetGenericTypeDefinition();
            }
            var a1 = group(Outer(from).Namespace ?? "");
            var b1 = group(Outer(to).Namespace ?? "");
            // Groups left out by the caller and uses within one group make no edge, so no group
            // ever points at itself.
            if (a1 == null || b1 == null || a1 == b1) return;
            if (!edges.TryGetValue(a1, out var set)) edges[a1] = set = [];
            set.Add(b1);
            if (why != null)
            {
                if (!why.TryGetValue((a1, b1), out var types)) why[(a1, b1)] = types = [];
                types.Add($"{Outer(from).Name}->{Outer(to).Name}");
            }
        }
        foreach (var t in assembly.GetTypes())
        {
            Add(t, t.BaseType);
            foreach (var i in t.GetInterfaces()) Add(t, i);
            foreach (var f in t.GetFields(All)) Add(t, f.FieldType);
            foreach (var p in t.GetProperties(All)) Add(t, p.PropertyType);
            foreach (var m in t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)))
            {
                if (m is MethodInfo mi) Add(t, mi.ReturnType);
                foreach (var p in m.GetParameters()) Add(t, p.ParameterType);
                foreach (var l in m.GetMethodBody()?.LocalVariables ?? []) Add(t, l.LocalType);
            }
            ForEachBodyMember(t, (_, member) =>
            {
                switch (member)
                {
                    case Type mt: Add(t, mt); break;
                    // A field access counts both for the type that owns the field and for the type
                    // of its value.
                    case FieldInfo fi: Add(t, fi.DeclaringType); Add(t, fi.FieldType); break;
                    case MethodBase mb: Add(t, mb.DeclaringType); break;
                }
            });
        }
        return edges;
    }

    private static Type Outer(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    private static IEnumerable<(OpCode, int)> Tokens(byte[] il)
    {
        var i = 0;
        while (i < il.Length)
        {
            OpCode op;
            // The byte 0xFE is a prefix: the real code is in the next byte and the operand starts
            // after both.
            if (il[i] == 0xfe) { op = TwoByte[il[i + 1]]; i += 2; }
            else op = OneByte[il[i++]];
            // Each operand must be skipped by its exact size; one wrong step and operand bytes
            // would be read as opcodes for the rest of the body.
            switch (op.OperandType)
            {
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok:
                    yield return (op, BitConverter.ToInt32(il, i)); i += 4; break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                // A switch holds a count and then that many 4-byte targets, so three cases take 4
                // + 12 = 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                // What remains, such as strings, 32-bit numbers, long branches and signatures,
                // takes 4 bytes.
                default: i += 4; break;
            }
        }
    }

    /// <summary>Every cycle's namespaces, one list per strongly connected group of more than one.</summary>
    public static List<List<string>> Cycles(Dictionary<string, HashSet<string>> edges)
    {
        // Tarjan's algorithm: index is the order of first visit, low the smallest index known to
        // be reachable among the nodes still on the stack. With A and B pointing at each other, A
        // gets 0 and B gets 1, then low[B] drops to 0, so both come off together at A.
        var index = new Dictionary<string, int>(); var low = new Dictionary<string, int>();
        var stack = new Stack<string>(); var on = new HashSet<string>(); var result = new List<List<string>>(); var n = 0;
        void Visit(string v)
        {
            index[v] = low[v] = n++; stack.Push(v); on.Add(v);
            foreach (var w in edges.GetValueOrDefault(v) ?? [])
            {
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (on.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            // Only the first visited node of a component keeps low equal to its index; the others
            // stay on the stack until that node pops them.
            if (low[v] != index[v]) return;
            var scc = new List<string>();
            string x;
            do { x = stack.Pop(); on.Remove(x); scc.Add(x); } while (x != v);
            if (scc.Count > 1) { scc.Sort(StringComparer.Ordinal); result.Add(scc); }
        }
        // Targets are included because a group that uses no other has no key of its own. The fixed
        // order makes the result the same on every run.
        foreach (var v in edges.Keys.Concat(edges.Values.SelectMany(s => s)).Distinct().Order(StringComparer.Ordinal).ToList())
            if (!index.ContainsKey(v)) Visit(v);
        return result;
    }
}
