/*
 * Decodes the IL of a method body to find the members it refers to. Instructions walks the bytes
 * with two opcode tables that the static constructor fills from the OpCodes fields, and
 * MembersUsedBy resolves the metadata tokens found among the operands. Both are lazy iterators, so
 * the work is done as the caller enumerates. The walk depends on exact operand sizes: one wrong
 * size would make it read operand bytes as opcodes from there on.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Lumivark.Testing;

/// <summary>Walks a method body's instructions, for checks that read what code touches.</summary>
public static class IlReader
{
    /// <summary>Each instruction's opcode and where its operand starts in the body.</summary>
    public static IEnumerable<(OpCode Op, int Operand)> Instructions(byte[] il)
    {
        // No step in the loop header, as the body moves the position. For ldarg.0 then call, the
        // operands start at 1 and 2, and the next opcode is at 6.
        for (var at = 0; at < il.Length;)
        {
            var op = ReadOpCode(il, ref at);
            var operand = at;
            at += OperandSize(op, il, at);
            yield return (op, operand);
        }
    }

    /// <summary>The types, fields and methods a method's body names (those that resolve).</summary>
    public static IEnumerable<MemberInfo> MembersUsedBy(MethodBase method)
    {
        // Abstract and extern methods have no IL body and yield nothing.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null)
        {
            yield break;
        }
        // Tokens inside generic code may refer to type parameters, which cannot be resolved
        // without these arguments.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        foreach (var (op, operand) in Instructions(il))
        {
            // These four kinds carry a token for a type, field or method. Strings and signatures
            // have tokens too, but name no member.
            if (op.OperandType is not (OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok))
            {
                continue;
            }
            // Declared outside the try because C# allows no yield return inside a try block that
            // has a catch.
            MemberInfo? member;
            try
            {
                member = method.Module.ResolveMember(BitConverter.ToInt32(il, operand), typeArgs, methodArgs);
            }
            catch (ArgumentException)
            {
                // Skips one token that does not resolve and goes on with the rest of the body.
                continue;
            }
            if (member != null)
            {
                yield return member;
            }
        }
    }

    private static readonly OpCode[] s_oneByte = new OpCode[0x100];
    private static readonly OpCode[] s_twoByte = new OpCode[0x100];

    static IlReader()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)f.GetValue(null)!;
            // Value is a signed short, so two-byte opcodes are negative: ceq is -511 and becomes
            // 0xFE01 here, which lands at index 1 of the second table.
            var value = (ushort)op.Value;
            if (value < 0x100)
            {
                s_oneByte[value] = op;
            }
            else if ((value & 0xff00) == 0xfe00)
            {
                s_twoByte[value & 0xff] = op;
            }
        }
    }

    private static OpCode ReadOpCode(byte[] il, ref int at)
    {
        // Moves the caller's position past the opcode: by one byte, or by two when the first is
        // the 0xFE prefix.
        var b = il[at++];
        return b == 0xfe ? s_twoByte[il[at++]] : s_oneByte[b];
    }

    /// <summary>
    /// Expects at to be the start of the operand, since a switch stores its number of targets
    /// there: 3 targets take 4 + 4 * 3 = 16 bytes. The default of 4 covers tokens, long branches,
    /// 32-bit integers and short floats.
    /// </summary>
    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };
}
