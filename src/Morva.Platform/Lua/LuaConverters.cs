/*
 * Moves values between the Lua stack and one CLR type, with a stateless converter for each type or
 * family of types. Check tests the raw Lua type tag, so Lua's own coercion between strings and
 * numbers plays no part, and Read relies on Check having passed. The number converters accept the
 * same tag, so Check cannot separate overloads that differ only in number type. LuaFast repeats
 * the double, float and int conversions and the bool push inline, so a change to those must be
 * made in both places.
 */
using System.Runtime.CompilerServices;
using static Morva.Lua.LuaNative;

namespace Morva.Lua;

/// <summary>A Lua string carried byte for byte (embedded zeros included), both ways.</summary>
public readonly record struct LuaBytes(byte[] Bytes);

internal sealed class DoubleConverter : LuaConverter<double>
{
    /// <summary>
    /// A numeric string such as "5" carries the string tag and is refused, which keeps double and
    /// string overloads apart.
    /// </summary>
    public override bool Check(LuaState s, nint L, int idx) => lua_type(L, idx) == (int)LuaType.Number;
    public override double Read(LuaState s, nint L, int idx) => lua_tonumber(L, idx);
    public override int Push(LuaState s, nint L, double v) { lua_pushnumber(L, v); return 1; }
}

internal sealed class SingleConverter : LuaConverter<float>
{
    public override bool Check(LuaState s, nint L, int idx) => lua_type(L, idx) == (int)LuaType.Number;
    /// <summary>
    /// Narrowing rounds to the nearest float, and a magnitude beyond its range, such as 1e300,
    /// becomes infinity.
    /// </summary>
    public override float Read(LuaState s, nint L, int idx) => (float)lua_tonumber(L, idx);
    public override int Push(LuaState s, nint L, float v) { lua_pushnumber(L, v); return 1; }
}

/// <summary>Numbers truncate toward zero and keep the low 32 bits, as a C cast through a 64-bit integer does.</summary>
internal sealed class Int32Converter : LuaConverter<int>
{
    public override bool Check(LuaState s, nint L, int idx) => lua_type(L, idx) == (int)LuaType.Number;
    public override int Read(LuaState s, nint L, int idx) => Truncate(lua_tonumber(L, idx));
    public override int Push(LuaState s, nint L, int v) { lua_pushnumber(L, v); return 1; }
    /// <summary>
    /// NaN has no integer value, so it is mapped to 0 before the cast. The step through long makes
    /// large values wrap: 4294967295.0 becomes the long 4294967295, whose low 32 bits are -1, while
    /// -2.7 becomes -2.
    /// </summary>
    internal static int Truncate(double d) => double.IsNaN(d) ? 0 : unchecked((int)(long)d);
}

internal sealed class Int64Converter : LuaConverter<long>
{
    public override bool Check(LuaState s, nint L, int idx) => lua_type(L, idx) == (int)LuaType.Number;
    public override long Read(LuaState s, nint L, int idx) { var d = lua_tonumber(L, idx); return double.IsNaN(d) ? 0 : (long)d; }
    /// <summary>
    /// The value becomes a double, which holds all whole numbers only up to 2^53: 9007199254740993
    /// arrives as 9007199254740992.
    /// </summary>
    public override int Push(LuaState s, nint L, long v) { lua_pushnumber(L, v); return 1; }
}

internal sealed class UInt32Converter : LuaConverter<uint>
{
    public override bool Check(LuaState s, nint L, int idx) => lua_type(L, idx) == (int)LuaType.Number;
    /// <summary>
    /// Going through long keeps the upper half of the range, so 4294967295 reads whole and -1 wraps
    /// to 4294967295.
    /// </summary>
    public override uint Read(LuaState s, nint L, int idx) { var d = lua_tonumber(L, idx); return double.IsNaN(d) ? 0 : unchecked((uint)(long)d); }
    public override int Push(LuaState s, nint L, uint v) { lua_pushnumber(L, v); return 1; }
}

internal sealed class BooleanConverter : LuaConverter<bool>
{
    /// <summary>
    /// Nil counts as false. Numbers are refused, so 0, which Lua treats as true, does not pass as a
    /// bool.
    /// </summary>
    public override bool Check(LuaState s, nint L, int idx) => lua_type(L, idx) is (int)LuaType.Boolean or (int)LuaType.Nil;
    public override bool Read(LuaState s, nint L, int idx) => lua_toboolean(L, idx) != 0;
    public override int Push(LuaState s, nint L, bool v) { lua_pushboolean(L, v ? 1 : 0); return 1; }
}

/// <summary>Texts as UTF-8 Lua strings; nil reads as null.</summary>
internal sealed class StringConverter : LuaConverter<string?>
{
    public override bool Check(LuaState s, nint L, int idx) => lua_type(L, idx) is (int)LuaType.String or (int)LuaType.Nil;
    public override string? Read(LuaState s, nint L, int idx) => lua_type(L, idx) == (int)LuaType.Nil ? null : LuaStrings.Read(L, idx);
    public override int Push(LuaState s, nint L, string? v) { LuaStrings.Push(L, v); return 1; }
}

internal sealed class LuaBytesConverter : LuaConverter<LuaBytes>
{
    public override bool Check(LuaState s, nint L, int idx) => lua_type(L, idx) == (int)LuaType.String;
    /// <summary>
    /// Check refuses nil here, unlike for byte[], so the bytes are taken as non-null.
    /// </summary>
    public override LuaBytes Read(LuaState s, nint L, int idx) => new(LuaStrings.ReadBytes(L, idx)!);
    public override int Push(LuaState s, nint L, LuaBytes v) { LuaStrings.PushBytes(L, v.Bytes); return 1; }
}

/// <summary>byte[] is a host object in Lua; a Lua string is accepted wherever bytes are read.</summary>
internal sealed class ByteArrayConverter : LuaConverter<byte[]?>
{
    public override bool Check(LuaState s, nint L, int idx) =>
        lua_type(L, idx) is (int)LuaType.String or (int)LuaType.Nil || s.ToObject(L, idx) is byte[];
    public override byte[]? Read(LuaState s, nint L, int idx) =>
        lua_type(L, idx) == (int)LuaType.String ? LuaStrings.ReadBytes(L, idx) : s.ToObject(L, idx) as byte[];
    public override int Push(LuaState s, nint L, byte[]? v) { s.PushObject(L, v); return 1; }
}

/// <summary>Any value: numbers as double, strings as text, tables and functions as references, host objects as themselves.</summary>
internal sealed class AnyConverter : LuaConverter<object?>
{
    /// <summary>
    /// Accepts anything, nil included, so an object parameter cannot rule out an overload.
    /// </summary>
    public override bool Check(LuaState s, nint L, int idx) => true;
    public override object? Read(LuaState s, nint L, int idx) => s.ToAny(L, idx);
    /// <summary>
    /// The slot count comes from PushAny, so callers must not assume 1.
    /// </summary>
    public override int Push(LuaState s, nint L, object? v) => s.PushAny(L, v);
}

internal class ObjectConverter<T> : LuaConverter<T?> where T : class
{
    /// <summary>
    /// Nil passes and reads as null. For other values the id test must come first: a null from
    /// ToObject is accepted too, and alone it would not prove that the value is a host object.
    /// </summary>
    public override bool Check(LuaState s, nint L, int idx) =>
        lua_type(L, idx) == (int)LuaType.Nil || (morva_getid(L, idx) >= 0 && s.ToObject(L, idx) is null or T);
    public override T? Read(LuaState s, nint L, int idx) => s.ToObject(L, idx) as T;
    public override int Push(LuaState s, nint L, T? v) { s.PushObject(L, v); return 1; }
}

internal sealed class SelfConverter<T> : ObjectConverter<T> where T : class
{
    /// <summary>
    /// A type pattern fails on null, so nil and a host object that no longer resolves are both
    /// refused, and a method never starts on a null receiver.
    /// </summary>
    public override bool Check(LuaState s, nint L, int idx) => s.ToObject(L, idx) is T;
}

internal sealed class EnumConverter<T> : LuaConverter<T> where T : struct, Enum
{
    public override bool Check(LuaState s, nint L, int idx) => lua_type(L, idx) == (int)LuaType.Number;
    public override T Read(LuaState s, nint L, int idx)
    {
        // Only 8-byte enums need the full long; smaller ones share the int rule, so NaN gives 0
        // and excess high bits drop. For a byte enum, 257 becomes 1.
        long v = Unsafe.SizeOf<T>() == 8 ? (long)lua_tonumber(L, idx) : Int32Converter.Truncate(lua_tonumber(L, idx));
        byte b = (byte)v;
        short h = (short)v;
        int i = (int)v;
        // The bits are reinterpreted without boxing, and each arm uses a local of exactly the
        // enum's width.
        return Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.As<byte, T>(ref b),
            2 => Unsafe.As<short, T>(ref h),
            4 => Unsafe.As<int, T>(ref i),
            _ => Unsafe.As<long, T>(ref v),
        };
    }
    public override int Push(LuaState s, nint L, T v)
    {
        // Only the width picks the arm, not the enum's sign. An sbyte enum holding -1 is pushed as
        // 255, and Read turns 255 back into the same bits, so the round trip holds.
        double d = Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.As<T, byte>(ref v),
            2 => Unsafe.As<T, short>(ref v),
            4 => Unsafe.As<T, int>(ref v),
            _ => Unsafe.As<T, long>(ref v),
        };
        lua_pushnumber(L, d);
        return 1;
    }
}

internal sealed class FunctionConverter : LuaConverter<LuaFunction?>
{
    /// <summary>
    /// A table with a __call metamethod has the table tag and is refused.
    /// </summary>
    public override bool Check(LuaState s, nint L, int idx) => lua_type(L, idx) is (int)LuaType.Function or (int)LuaType.Nil;
    public override LuaFunction? Read(LuaState s, nint L, int idx) => s.TakeFunction(L, idx);
    public override int Push(LuaState s, nint L, LuaFunction? v) { s.PushReference(L, v); return 1; }
}

internal sealed class TableConverter : LuaConverter<LuaTable?>
{
    public override bool Check(LuaState s, nint L, int idx) => lua_type(L, idx) is (int)LuaType.Table or (int)LuaType.Nil;
    /// <summary>
    /// Gives a reference to the script's own table, not a copy of its fields as FieldTableConverter
    /// does.
    /// </summary>
    public override LuaTable? Read(LuaState s, nint L, int idx) => s.TakeTable(L, idx);
    public override int Push(LuaState s, nint L, LuaTable? v) { s.PushReference(L, v); return 1; }
}
