/*
 * Maps .NET types to one-byte type codes and writes boxed values in the binary form that goes with
 * each code. CodeOf makes the decision, and IsPrimitive and Write both ask it, so a type added
 * there also needs a case in Write or it ends in the exception. NrbfWriter puts the codes into the
 * stream, while NrbfReader uses IsPrimitive to decide where a value's type must match exactly.
 */
namespace Meowtain.Engine.Serialization;

/// <summary>The primitive type codes of MS-NRBF and the .NET types they stand for.</summary>
internal static class NrbfPrimitives
{
    public const byte Boolean = 1;
    public const byte Byte = 2;
    public const byte Char = 3;
    public const byte Double = 6;
    public const byte Int16 = 7;
    public const byte Int32 = 8;
    public const byte Int64 = 9;
    public const byte SByte = 10;
    public const byte Single = 11;
    public const byte TimeSpan = 12;
    public const byte DateTime = 13;
    public const byte UInt16 = 14;
    public const byte UInt32 = 15;
    public const byte UInt64 = 16;

    public static bool IsPrimitive(Type t) => CodeOf(t) != 0;

    /// <summary>
    /// Compares exact types and returns 0 for no match, so string, enums, decimal and nullable
    /// types all count as non-primitive.
    /// </summary>
    public static byte CodeOf(Type t)
    {
        if (t == typeof(bool)) return Boolean;
        if (t == typeof(byte)) return Byte;
        if (t == typeof(char)) return Char;
        if (t == typeof(double)) return Double;
        if (t == typeof(short)) return Int16;
        if (t == typeof(int)) return Int32;
        if (t == typeof(long)) return Int64;
        if (t == typeof(sbyte)) return SByte;
        if (t == typeof(float)) return Single;
        if (t == typeof(TimeSpan)) return TimeSpan;
        if (t == typeof(DateTime)) return DateTime;
        if (t == typeof(ushort)) return UInt16;
        if (t == typeof(uint)) return UInt32;
        if (t == typeof(ulong)) return UInt64;
        return 0;
    }

    /// <summary>The assembly-qualified name MS-NRBF streams use for a primitive or string in generic arguments.</summary>
    public static string SystemName(Type t) =>
        (t.FullName ?? t.Name) + ", mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    /// <summary>
    /// Each case unboxes, so the value's runtime type must be exactly t: a boxed int passed with
    /// typeof(long) throws InvalidCastException.
    /// </summary>
    public static void Write(BinaryWriter w, Type t, object value)
    {
        switch (CodeOf(t))
        {
            case Boolean: w.Write((bool)value); break;
            case Byte: w.Write((byte)value); break;
            // The writer's encoding decides the length: in UTF-8 'A' takes one byte and '€' three.
            case Char: w.Write((char)value); break;
            case Double: w.Write((double)value); break;
            case Int16: w.Write((short)value); break;
            case Int32: w.Write((int)value); break;
            case Int64: w.Write((long)value); break;
            case SByte: w.Write((sbyte)value); break;
            case Single: w.Write((float)value); break;
            case TimeSpan: w.Write(((TimeSpan)value).Ticks); break;
            case DateTime:
                var dt = (DateTime)value;
                // Ticks stay below 2^62, which leaves the top two bits free for the kind: Utc is 1
                // and sets bit 62, Local is 2 and sets bit 63.
                w.Write((ulong)dt.Ticks | ((ulong)dt.Kind << 62));
                break;
            case UInt16: w.Write((ushort)value); break;
            case UInt32: w.Write((uint)value); break;
            case UInt64: w.Write((ulong)value); break;
            default: throw new NotSupportedException("Not a primitive: " + t.Name);
        }
    }
}
