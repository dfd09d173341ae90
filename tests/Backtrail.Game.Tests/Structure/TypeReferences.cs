/*
 * Builds a map from types to the types of the same assembly they use, by reflection over
 * signatures and by decoding the IL of method bodies. Of visits the assembly's types and passes
 * what it finds to a local Add, which reduces a type to the outermost declared one. BodyMembers
 * steps through a body instruction by instruction and yields the members its tokens resolve to. It
 * must know the exact length of each operand, or it would read the following bytes as the wrong
 * instructions.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Backtrail.Game.Tests.Structure;

/// <summary>
/// Which types of an assembly each of its types uses: in field, property, event and method signatures, base
/// types and interfaces, and in method bodies (every type, method and field a body's instructions name).
/// </summary>
internal static class TypeReferences
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the signed 16-bit opcode value, the form in which BodyMembers looks instructions
    /// up; two-byte opcodes are therefore negative keys.
    /// </summary>
    private static readonly Dictionary<short, OpCode> s_opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>For each type of <paramref name="assembly"/> (nested types count as their outermost type), the types of the same assembly it uses.</summary>
    public static Dictionary<Type, HashSet<Type>> Of(Assembly assembly)
    {
        var result = new Dictionary<Type, HashSet<Type>>();
        foreach (var type in assembly.GetTypes())
        {
            var owner = Outermost(type);
            // GetTypes also lists nested types, including those the compiler makes for lambdas and
            // iterators, so several types may add to one owner's set.
            if (!result.TryGetValue(owner, out var used))
                result[owner] = used = new HashSet<Type>();
            // Strips a type to what can be recorded. For List<Foo>[] it unwraps the array, adds
            // Foo from the type arguments, and drops List because it belongs to another assembly.
            void Add(Type? t)
            {
                if (t == null)
                    return;
                if (t.HasElementType)
                {
                    Add(t.GetElementType());
                    return;
                }

                if (t.IsGenericType && !t.IsGenericTypeDefinition)
                    foreach (var arg in t.GetGenericArguments())
                        Add(arg);
                // Generic types are stored as their definition, so Foo<int> and Foo<string> count
                // as one.
                if (t.Assembly == assembly && !t.IsGenericParameter)
                    used.Add(Outermost(t.IsGenericType ? t.GetGenericTypeDefinition() : t));
            }

            Add(type.BaseType);
            foreach (var i in type.GetInterfaces())
                Add(i);
            foreach (var f in type.GetFields(Declared))
                Add(f.FieldType);
            foreach (var p in type.GetProperties(Declared))
                Add(p.PropertyType);
            foreach (var e in type.GetEvents(Declared))
                Add(e.EventHandlerType);
            foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            {
                if (m is MethodInfo mi)
                    Add(mi.ReturnType);
                foreach (var p in m.GetParameters())
                    Add(p.ParameterType);
                foreach (var member in BodyMembers(m))
                {
                    switch (member)
                    {
                        case Type t:
                            Add(t);
                            break;
                        case MethodBase mb:
                            Add(mb.DeclaringType);
                            break;
                        case FieldInfo fi:
                            Add(fi.DeclaringType);
                            Add(fi.FieldType);
                            break;
                    }
                }
            }
        }

        // A type naming itself or its nested types is not a use of another type.
        foreach (var (type, used) in result)
            used.Remove(type);
        return result;
    }

    private static Type Outermost(Type t)
    {
        while (t.DeclaringType != null)
            t = t.DeclaringType;
        return t;
    }

    // Walks the body's instructions and resolves every metadata token they carry.
    private static IEnumerable<MemberInfo> BodyMembers(MethodBase method)
    {
        byte[]? il;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (InvalidOperationException)
        {
            yield break;
        }

        // Abstract and extern methods have no IL.
        if (il == null)
            yield break;
        // A token inside generic code may refer to type parameters, which can be resolved only
        // with the arguments of the enclosing type and method.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            // 0xFE announces a two-byte opcode: the bytes FE 01 become 0xFE01, which is -511 as a
            // short.
            short value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            // Without the opcode the operand length is unknown, so the walk ends here; members
            // already yielded still count.
            if (!s_opCodes.TryGetValue(value, out var op))
                yield break;
            // Operand size in bytes. A switch holds a 4-byte count and then 4 bytes per target, so
            // three targets take 16. The default covers tokens, long branches, 32-bit integers and
            // single floats.
            int operand = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineType or OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok)
            {
                // Kept outside the try because C# does not allow a yield inside a try that has a
                // catch. A token that does not resolve is skipped and the walk goes on.
                MemberInfo? member = null;
                try
                {
                    member = method.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs);
                }
                catch (ArgumentException)
                {
                }

                if (member != null)
                    yield return member;
            }

            at += operand;
        }
    }
}
