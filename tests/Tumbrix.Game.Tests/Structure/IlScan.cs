using System.Reflection;
using System.Reflection.Emit;

namespace Tumbrix.Game.Tests.Structure;

/// <summary>Reads method bodies for the fields they write and the members they reach.</summary>
internal static class IlScan
{
    private static readonly OpCode[] OneByte = new OpCode[0x100];
    private static readonly OpCode[] TwoByte = new OpCode[0x100];

    static IlScan()
    {
        foreach (FieldInfo f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)f.GetValue(null)!;
            ushort v = (ushort)op.Value;
            if (op.Size == 1) OneByte[v] = op;
            else TwoByte[v & 0xff] = op;
        }
    }

    public const BindingFlags Everything = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Every method and constructor body of the assembly, compiler-made ones (lambdas, iterators) included.</summary>
    public static IEnumerable<MethodBase> Bodies(Assembly a)
    {
        foreach (Type t in a.GetTypes())
        {
            foreach (MethodInfo m in t.GetMethods(Everything)) if (m.GetMethodBody() is not null) yield return m;
            foreach (ConstructorInfo c in t.GetConstructors(Everything)) if (c.GetMethodBody() is not null) yield return c;
        }
    }

    /// <summary>The fields a body stores into (stfld, stsfld, and ldflda: a field passed by reference may be written).</summary>
    public static IEnumerable<FieldInfo> FieldsWritten(MethodBase m) => Operands(m, static op => op == OpCodes.Stfld || op == OpCodes.Stsfld || op == OpCodes.Ldflda || op == OpCodes.Ldsflda)
        .OfType<FieldInfo>();

    private static IEnumerable<MemberInfo> Operands(MethodBase m, Func<OpCode, bool> want)
    {
        foreach ((OpCode op, MemberInfo? member) in Instructions(m))
            if (member is not null && want(op)) yield return member;
    }

    /// <summary>Each instruction of a body in order, with the field it names (null for every other operand).</summary>
    /// <summary>The methods and constructors a body calls (call, callvirt, newobj, and ldftn for delegates).</summary>
    public static IEnumerable<MethodBase> MethodsCalled(MethodBase m) => Instructions(m).Select(static x => x.Member).OfType<MethodBase>();

    public static IEnumerable<(OpCode Op, MemberInfo? Member)> Instructions(MethodBase m)
    {
        byte[]? il = m.GetMethodBody()?.GetILAsByteArray();
        if (il is null) yield break;
        Module module = m.Module;
        Type[]? typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        Type[]? methodArgs = m is MethodInfo { IsGenericMethod: true } mi ? mi.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            OpCode op = il[i] == 0xFE ? TwoByte[il[++i]] : OneByte[il[i]];
            i++;
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            MemberInfo? f = null;
            if (op.OperandType == OperandType.InlineField)
            {
                try { f = module.ResolveField(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (ArgumentException) { }
            }
            else if (op.OperandType == OperandType.InlineMethod)
            {
                try { f = module.ResolveMethod(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (ArgumentException) { }
            }
            yield return (op, f);
            i += size;
        }
    }
}
