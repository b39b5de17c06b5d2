/*
 * Lists which types an assembly's types depend on, from reflection data and from the IL of their
 * methods. Of walks the types and gathers what each declares, then has Tokens pick the metadata
 * tokens out of each method body and resolves them to members. The results are charged to
 * outermost types, and uses within one outermost type are dropped. It yields lazily, so a caller
 * that enumerates twice does the work twice.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Cleave.Game.Tests.Architecture;

/// <summary>
/// What each type of an assembly names: its base, interfaces, fields, signatures and the members its method bodies
/// use (read from the IL), each reference charged to the outermost type that declares it (lambdas and iterators
/// belong to the type they were written in).
/// </summary>
internal static class TypeReferences
{
    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them; otherwise a base's
    /// references would be charged to its subclasses too.
    /// </summary>
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the signed 16-bit value, so two-byte opcodes have negative keys: 0xFE01 is -511.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>A use of <see cref="Member"/> (a type, or a member of <see cref="Target"/>) by the type <see cref="From"/>.</summary>
    public readonly record struct Use(Type From, Type Target, string Member);

    /// <summary>
    /// Climbs to the type that is nested in no other, so a lambda's closure class counts as the
    /// class it was written in.
    /// </summary>
    public static Type Outermost(Type t)
    {
        while (t.DeclaringType is { } d) t = d;
        return t;
    }

    public static IEnumerable<Use> Of(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            var from = Outermost(type);
            var found = new List<(Type, string)>();
            // Reduces a type to plain ones: arrays, pointers and by-refs to their element, and a
            // constructed generic to its definition plus its arguments. List<Foo[]> records List<>
            // and Foo. Generic parameters name no type and are skipped.
            void AddType(Type? t)
            {
                if (t is null) return;
                if (t.HasElementType) { AddType(t.GetElementType()); return; }
                if (t.IsGenericParameter) return;
                if (t.IsGenericType && !t.IsGenericTypeDefinition)
                {
                    foreach (var a in t.GetGenericArguments()) AddType(a);
                    t = t.GetGenericTypeDefinition();
                }
                found.Add((Outermost(t), ""));
            }
            // Records the member under its declaring type, and also the types the use brings in
            // unseen: a return type, a field's type, and generic arguments such as Foo in
            // Get<Foo>().
            void AddMember(MemberInfo m)
            {
                if (m is Type t) { AddType(t); return; }
                if (m.DeclaringType is null) return;
                AddType(m.DeclaringType);
                found.Add((Outermost(m.DeclaringType.IsGenericType ? m.DeclaringType.GetGenericTypeDefinition() : m.DeclaringType), m.Name));
                if (m is MethodInfo mi)
                {
                    AddType(mi.ReturnType);
                    if (mi.IsGenericMethod) foreach (var a in mi.GetGenericArguments()) AddType(a);
                }
                if (m is FieldInfo fi) AddType(fi.FieldType);
            }
            AddType(type.BaseType);
            foreach (var i in type.GetInterfaces()) AddType(i);
            foreach (var f in type.GetFields(All)) AddType(f.FieldType);
            foreach (var p in type.GetProperties(All)) AddType(p.PropertyType);
            foreach (var e in type.GetEvents(All)) AddType(e.EventHandlerType);
            foreach (var a in type.GetCustomAttributesData()) AddType(a.AttributeType);
            foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            {
                if (m is MethodInfo mi) AddType(mi.ReturnType);
                foreach (var p in m.GetParameters()) AddType(p.ParameterType);
                foreach (var a in m.GetCustomAttributesData()) AddType(a.AttributeType);
                // Null for methods without IL, such as abstract ones; their signature has been
                // recorded by then.
                var body = m.GetMethodBody();
                if (body is null) continue;
                foreach (var l in body.LocalVariables) AddType(l.LocalType);
                foreach (var token in Tokens(body.GetILAsByteArray()!))
                {
                    MemberInfo? r;
                    try
                    {
                        // Tokens inside generic code may refer to type parameters, so the type's
                        // and the method's own arguments are passed as context. A token that
                        // cannot be resolved with them is skipped.
                        r = type.Module.ResolveMember(token,
                            type.IsGenericType ? type.GetGenericArguments() : null,
                            m.IsGenericMethod ? m.GetGenericArguments() : null);
                    }
                    catch (ArgumentException) { continue; }
                    if (r is not null) AddMember(r);
                }
            }
            // Repeats are removed per type, so a class and its closure can still yield the same
            // use twice.
            foreach (var (t, member) in found.Distinct())
                if (t != from) yield return new Use(from, t, member);
        }
    }

    /// <summary>The metadata tokens of member, field, type and token operands in a method body.</summary>
    static IEnumerable<int> Tokens(byte[] il)
    {
        var i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            // 0xFE announces a two-byte opcode; both bytes are joined to the form the table uses.
            if (value == 0xFE) value = (short)(0xFE00 | il[i++]);
            var op = OpCodesByValue[value];
            // Each case must advance by the exact operand size, or the next operand byte would be
            // read as an opcode.
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    yield return BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: i += 8; break;
                // A switch holds a count and then that many four-byte targets: three targets take
                // 4 + 12 = 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                // The remaining operands, such as long branches, 32-bit integers, strings and
                // short floats, take four bytes.
                default: i += 4; break;
            }
        }
    }
}
