/*
 * Turns a Lua table into the bytes of one protobuf message, led by the descriptor, so table keys
 * it does not name are ignored. Encode pushes each field's value and hands it to WriteMap,
 * WriteRepeated or WriteField; all of them end in WriteValue, which checks the Lua type and calls
 * Encode again for a nested message. They share the Lua stack and address values by absolute
 * index. Nested messages, packed lists and map entries are built in a buffer of their own first,
 * because their length precedes them on the wire.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Google.Protobuf.WireFormat;

namespace Morva.Lua.Protobuf;

/// <summary>Lua table to wire bytes, in field-number order. Reads the table raw (no metamethods).</summary>
internal static class ProtobufEncoder
{
    /// <summary>
    /// The table index must be absolute, since every push shifts indices counted from the top. The
    /// result carries no length prefix.
    /// </summary>
    internal static byte[] Encode(LuaStack s, int table, MessageDescriptor md, int depth = 0)
    {
        // Stops a table that contains itself, which a self-referencing message type would
        // otherwise follow without end.
        if (depth > LuaProtobuf.MaxDepth) throw new LuaArgumentException($"protobuf.c: {md.FullName} nests too deep");
        // Asked for at every level, because up to three values (a field's value, a map's key and
        // value) stay on the stack while a nested message is encoded.
        s.Reserve(8);
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        foreach (var field in md.Fields.InFieldNumberOrder())
        {
            var type = s.PushField(table, field.Name);
            try
            {
                if (type == LuaType.Nil) continue;
                int value = s.Count;
                // Maps are tested first because the descriptor reports a map field as repeated
                // too.
                if (field.IsMap) WriteMap(s, output, field, value, depth);
                else if (field.IsRepeated) WriteRepeated(s, output, field, value, depth);
                else if (field.HasPresence || !IsDefault(s, value, field)) WriteField(s, output, field, value, depth);
            }
            finally { s.SetTop(s.Count - 1); }
        }
        // The coded stream holds bytes back in its own buffer; without the flush the array would
        // lack them.
        output.Flush();
        return buffer.ToArray();
    }

    private static void WriteRepeated(LuaStack s, CodedOutputStream output, FieldDescriptor field, int list, int depth)
    {
        if (!s.IsTable(list)) throw Bad(field, "table", s, list);
        int n = checked((int)LuaNative.lua_objlen(s.L, list));
        if (field.IsPacked && IsPackable(field.FieldType))
        {
            // An empty packed list writes nothing, not even a tag.
            if (n == 0) return;
            using var packed = new MemoryStream();
            var inner = new CodedOutputStream(packed);
            for (int i = 1; i <= n; i++) WithItem(s, list, i, item => WriteValue(s, inner, field, item, depth));
            inner.Flush();
            // One tag and one byte length cover all elements: field 4 holding 1 and 300 becomes 22
            // 03 01 AC 02 in hex, where the unpacked form is 20 01 20 AC 02.
            output.WriteTag(field.FieldNumber, WireType.LengthDelimited);
            output.WriteBytes(UnsafeByteOperations.UnsafeWrap(packed.ToArray()));
            return;
        }
        // Zero and empty items are written too, since dropping one would shift those after it.
        for (int i = 1; i <= n; i++) WithItem(s, list, i, item => WriteField(s, output, field, item, depth));
    }

    private static void WriteMap(LuaStack s, CodedOutputStream output, FieldDescriptor field, int map, int depth)
    {
        if (!s.IsTable(map)) throw Bad(field, "table", s, map);
        // On the wire a map is a repeated entry message with the key as field 1 and the value as
        // field 2. Entries follow Lua's traversal order, which is not sorted.
        FieldDescriptor key = field.MessageType.FindFieldByNumber(1), value = field.MessageType.FindFieldByNumber(2);
        s.PushNil();
        while (LuaNative.lua_next(s.L, map) != 0)
        {
            // Key and value are only read, never converted in place, so the walk stays valid.
            int v = s.Count, k = v - 1;
            using var bytes = new MemoryStream();
            var inner = new CodedOutputStream(bytes);
            WriteField(s, inner, key, k, depth);
            WriteField(s, inner, value, v, depth);
            inner.Flush();
            output.WriteTag(field.FieldNumber, WireType.LengthDelimited);
            output.WriteBytes(UnsafeByteOperations.UnsafeWrap(bytes.ToArray()));
            // Drops the value but leaves the key, which the next lua_next call takes to find its
            // successor.
            s.SetTop(k);
        }
    }

    private static void WithItem(LuaStack s, int list, int i, Action<int> write)
    {
        LuaNative.lua_rawgeti(s.L, list, i);
        try { write(s.Count); }
        finally { s.SetTop(s.Count - 1); }
    }

    private static void WriteField(LuaStack s, CodedOutputStream output, FieldDescriptor field, int value, int depth)
    {
        output.WriteTag(field.FieldNumber, WireTypeOf(field.FieldType));
        WriteValue(s, output, field, value, depth);
    }

    private static void WriteValue(LuaStack s, CodedOutputStream o, FieldDescriptor f, int v, int depth)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: o.WriteDouble(Number(s, f, v)); break;
            case FieldType.Float: o.WriteFloat((float)Number(s, f, v)); break;
            case FieldType.Int64: o.WriteInt64((long)Number(s, f, v)); break;
            case FieldType.UInt64: o.WriteUInt64(ToUInt64(Number(s, f, v))); break;
            case FieldType.Int32: o.WriteInt32(Int32(Number(s, f, v))); break;
            case FieldType.Fixed64: o.WriteFixed64(ToUInt64(Number(s, f, v))); break;
            // The fraction is cut off and the low 32 bits are kept, so -1 is written as FFFFFFFF
            // in hex.
            case FieldType.Fixed32: o.WriteFixed32(unchecked((uint)(long)Number(s, f, v))); break;
            case FieldType.Bool:
                if (s.TypeOf(v) != LuaType.Boolean) throw Bad(f, "boolean", s, v);
                o.WriteBool(s.ToBoolean(v));
                break;
            case FieldType.String:
            case FieldType.Bytes:
                if (!s.IsString(v)) throw Bad(f, "string", s, v);
                // Lua strings are plain bytes and go out unchanged, with no UTF-8 check; string
                // and bytes fields look the same on the wire.
                o.WriteBytes(ByteString.CopyFrom(s.ViewBytes(v)));
                break;
            case FieldType.UInt32: o.WriteUInt32(unchecked((uint)(long)Number(s, f, v))); break;
            case FieldType.SFixed32: o.WriteSFixed32(Int32(Number(s, f, v))); break;
            case FieldType.SFixed64: o.WriteSFixed64((long)Number(s, f, v)); break;
            case FieldType.SInt32: o.WriteSInt32(Int32(Number(s, f, v))); break;
            case FieldType.SInt64: o.WriteSInt64((long)Number(s, f, v)); break;
            case FieldType.Enum: o.WriteEnum(EnumNumber(s, f, v)); break;
            case FieldType.Message:
                if (!s.IsTable(v)) throw Bad(f, "table", s, v);
                o.WriteBytes(UnsafeByteOperations.UnsafeWrap(Encode(s, v, f.MessageType, depth + 1)));
                break;
            default: throw new LuaArgumentException($"protobuf.c: field {f.FullName}: groups are not supported");
        }
    }

    private static int EnumNumber(LuaStack s, FieldDescriptor f, int v)
    {
        // A number is taken without checking that the enum declares it; only names are looked up.
        if (s.IsNumber(v)) return Int32(s.ToNumber(v));
        var name = s.ToText(v) ?? throw Bad(f, "enum number or name", s, v);
        return f.EnumType.FindValueByName(name)?.Number
            ?? throw new LuaArgumentException($"protobuf.c: field {f.FullName}: '{name}' is no value of {f.EnumType.FullName}");
    }

    /// <summary>
    /// Decides whether a field without presence is left out. A value of the wrong type or an
    /// unknown enum name answers false, so that the write is tried and reports the error. Numbers
    /// are compared before conversion: 0.4 in an int32 field is written, as 0.
    /// </summary>
    private static bool IsDefault(LuaStack s, int v, FieldDescriptor f) => f.FieldType switch
    {
        FieldType.Bool => s.TypeOf(v) == LuaType.Boolean && !s.ToBoolean(v),
        FieldType.String or FieldType.Bytes => s.IsString(v) && s.ViewBytes(v).IsEmpty,
        FieldType.Message or FieldType.Group => false,
        FieldType.Enum => s.IsNumber(v) ? s.ToNumber(v) == 0 : f.EnumType.FindValueByName(s.ToText(v) ?? "")?.Number == 0,
        _ => s.IsNumber(v) && s.ToNumber(v) == 0,
    };

    private static double Number(LuaStack s, FieldDescriptor f, int v) =>
        s.IsNumber(v) ? s.ToNumber(v) : throw Bad(f, "number", s, v);

    /// <summary>
    /// C# leaves the cast of NaN to an integer unspecified, so it is pinned to 0. Other values wrap
    /// through long: 4294967295 gives -1.
    /// </summary>
    private static int Int32(double d) => double.IsNaN(d) ? 0 : unchecked((int)(long)d);

    /// <summary>
    /// Negatives go through long to get their two's complement, so -1 becomes 18446744073709551615.
    /// The rest are cast directly, as long cannot hold 2^63 and above.
    /// </summary>
    private static ulong ToUInt64(double d) => d < 0 ? unchecked((ulong)(long)d) : (ulong)d;

    private static LuaArgumentException Bad(FieldDescriptor f, string expected, LuaStack s, int v) =>
        new($"protobuf.c: field {f.FullName}: {expected} expected, got {s.TypeOf(v).ToString().ToLowerInvariant()}");

    internal static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>
    /// The default arm covers the integer types not named above, bool and enum. A packed list does
    /// not use this for its tag, which is length-delimited.
    /// </summary>
    internal static WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireType.LengthDelimited,
        FieldType.Group => WireType.StartGroup,
        _ => WireType.Varint,
    };
}
