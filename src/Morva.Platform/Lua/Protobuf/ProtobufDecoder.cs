/*
 * Turns a protobuf message into a Lua table in one pass over its wire bytes, guided by the message
 * descriptor. Decode creates the table, fills in the defaults and hands over to DecodeInto, which
 * reads tag after tag and stores each value; PushValue calls Decode again for nested messages. A
 * repeated singular message skips Decode and goes straight to DecodeInto on the existing table, so
 * its earlier fields survive. Tables are addressed by absolute stack index, and SetTop(table)
 * drops the temporaries above the current one. Bad input ends in an exception, which can leave
 * partly built tables on the stack.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Google.Protobuf.WireFormat;

namespace Morva.Lua.Protobuf;

/// <summary>
/// Wire bytes to a Lua table (pushed on the stack), by the protocol's decoding rules: a singular
/// message field (or oneof member) that appears again is merged into the first, the last oneof member
/// read wins and clears the others, and a map entry without key or value has that part's default.
/// Writes tables raw.
/// </summary>
internal static class ProtobufDecoder
{
    /// <summary>
    /// Leaves exactly one new value on the stack, the finished table. The outermost message has
    /// depth 0, so depth 64 is still accepted and 65 throws.
    /// </summary>
    internal static void Decode(LuaStack s, CodedInputStream input, MessageDescriptor md, int depth)
    {
        if (depth > LuaProtobuf.MaxDepth) throw new LuaArgumentException($"protobuf.c: {md.FullName} nests too deep");
        s.Reserve(8);
        LuaNative.lua_createtable(s.L, 0, md.Fields.InDeclarationOrder().Count);
        int table = s.Count;
        // Defaults go in first so that wire values overwrite them and repeated and map fields find
        // a table to add to.
        SetDefaults(s, table, md);
        DecodeInto(s, input, md, table, depth);
    }

    /// <summary>Reads the fields of <paramref name="md"/> into the table at <paramref name="table"/>, which holds its defaults or an earlier read.</summary>
    private static void DecodeInto(LuaStack s, CodedInputStream input, MessageDescriptor md, int table, int depth)
    {
        // Checked here as well because merging enters this method without passing through Decode.
        if (depth > LuaProtobuf.MaxDepth) throw new LuaArgumentException($"protobuf.c: {md.FullName} nests too deep");
        s.Reserve(8);
        var L = s.L;
        uint tag;
        // ReadTag returns 0 at the end of the input. A tag is the field number times 8 plus the
        // wire type: 10 is field 1 with wire type 2.
        while ((tag = input.ReadTag()) != 0)
        {
            var field = md.FindFieldByNumber(GetTagFieldNumber(tag));
            var wire = GetTagWireType(tag);
            // Wire types 6 and 7 do not exist: there is no way to skip them, so the buffer is bad.
            if ((int)wire > 5)
                throw new LuaArgumentException($"protobuf.c: cannot decode {md.FullName}: field {GetTagFieldNumber(tag)} has the unknown wire type {(int)wire}");
            // Groups are skipped like unknown fields, up to their matching end tag; a stray end
            // tag makes SkipLastField throw.
            if (field is null || field.FieldType == FieldType.Group)
            {
                input.SkipLastField();
                continue;
            }
            // A map field also counts as repeated in its descriptor, so this test must come first.
            if (field.IsMap)
            {
                Expect(field, wire, WireType.LengthDelimited);
                ReadMapEntry(s, input, field, table, depth);
            }
            else if (field.IsRepeated)
            {
                s.PushField(table, field.Name);
                int list = s.Count;
                // Elements of one field may arrive in several pieces, so writing continues after
                // those already stored: with 2 in the list, a packed run of 3 fills positions 3 to
                // 5.
                int n = checked((int)LuaNative.lua_objlen(L, list));
                // The wire type decides, not the declared packing, so both forms are read. Strings
                // and messages are length-delimited too but hold one element per tag, hence the
                // second test.
                if (wire == WireType.LengthDelimited && ProtobufEncoder.IsPackable(field.FieldType))
                {
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!packed.IsAtEnd)
                    {
                        PushValue(s, packed, field, depth);
                        LuaNative.lua_rawseti(L, list, ++n);
                    }
                }
                else
                {
                    Expect(field, wire, ProtobufEncoder.WireTypeOf(field.FieldType));
                    PushValue(s, input, field, depth);
                    LuaNative.lua_rawseti(L, list, n + 1);
                }
                s.SetTop(table);
            }
            else
            {
                Expect(field, wire, ProtobufEncoder.WireTypeOf(field.FieldType));
                // The field itself is kept, so a oneof message that arrives twice in a row can
                // still be merged below.
                if (field.RealContainingOneof is { } oneof) ClearOtherMembers(s, table, oneof, field);
                if (field.FieldType == FieldType.Message && MergeTarget(s, table, field))
                {
                    // MergeTarget left the earlier table on top, so s.Count is its index. No
                    // defaults are written: {a=1} followed by a message that carries only b keeps
                    // a.
                    DecodeInto(s, new CodedInputStream(input.ReadBytes().ToByteArray()), field.MessageType, s.Count, depth + 1);
                    s.SetTop(table);
                    continue;
                }
                s.PushText(field.Name);
                PushValue(s, input, field, depth);
                LuaNative.lua_rawset(L, table);
            }
        }
    }

    /// <summary>Pushes the table already read for a singular message field and says so; pushes nothing when there is none.</summary>
    private static bool MergeTarget(LuaStack s, int table, FieldDescriptor field)
    {
        s.PushField(table, field.Name);
        if (s.IsTable(-1)) return true;
        s.SetTop(table);
        return false;
    }

    /// <summary>
    /// Setting a field to nil removes it from the table, so at most the member about to be stored
    /// remains.
    /// </summary>
    private static void ClearOtherMembers(LuaStack s, int table, OneofDescriptor oneof, FieldDescriptor keep)
    {
        foreach (var member in oneof.Fields)
        {
            if (member == keep) continue;
            s.PushText(member.Name);
            s.PushNil();
            LuaNative.lua_rawset(s.L, table);
        }
    }

    /// <summary>
    /// A map entry travels as a small message with the fields key and value. It is decoded into a
    /// temporary table, whose defaults supply a missing scalar part: an int32 key left out becomes
    /// 0. A key that comes again overwrites the earlier value.
    /// </summary>
    private static void ReadMapEntry(LuaStack s, CodedInputStream input, FieldDescriptor field, int table, int depth)
    {
        s.PushField(table, field.Name);
        int map = s.Count;
        Decode(s, new CodedInputStream(input.ReadBytes().ToByteArray()), field.MessageType, depth + 1);
        int entry = s.Count;
        s.PushField(entry, "key");
        s.PushField(entry, "value");
        // A proto3 encoder leaves out a value equal to its default (an empty message too).
        if (s.IsNil(-1) && field.MessageType.FindFieldByNumber(2) is { FieldType: FieldType.Message } value)
        {
            // Swaps the nil for a table decoded from an empty buffer, which holds only defaults.
            // The entry is at depth + 1, so its value is at depth + 2.
            s.SetTop(s.Count - 1);
            Decode(s, new CodedInputStream([]), value.MessageType, depth + 2);
        }
        // Lua raises an error for a nil key in lua_rawset, so an entry without a usable key is
        // dropped.
        if (!s.IsNil(-2)) LuaNative.lua_rawset(s.L, map);
        s.SetTop(table);
    }

    private static void SetDefaults(LuaStack s, int table, MessageDescriptor md)
    {
        foreach (var field in md.Fields.InDeclarationOrder())
        {
            // Tested before the message case so that repeated messages and maps get their empty
            // table too. Singular messages and oneof members push nothing and skip the lua_rawset
            // below, so they read as nil.
            if (field.IsRepeated)
            {
                s.PushText(field.Name);
                LuaNative.lua_createtable(s.L, 0, 0);
            }
            else if (field.FieldType is FieldType.Message or FieldType.Group || field.RealContainingOneof is not null)
                continue;
            else
            {
                s.PushText(field.Name);
                PushDefault(s, field);
            }
            LuaNative.lua_rawset(s.L, table);
        }
    }

    /// <summary>
    /// The descriptor holds a default as text, empty when none is declared; that yields false, an
    /// empty string, the first enum value or 0.
    /// </summary>
    private static void PushDefault(LuaStack s, FieldDescriptor field)
    {
        var text = field.ToProto().DefaultValue;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        switch (field.FieldType)
        {
            case FieldType.Bool: s.PushBoolean(text == "true"); break;
            case FieldType.String: s.PushText(text); break;
            // The text is escaped; once unescaped, each character stands for one byte. Latin-1
            // keeps that: \377 becomes character 255 and then the single byte 255, where UTF-8
            // would give two.
            case FieldType.Bytes: s.PushBytes(System.Text.Encoding.Latin1.GetBytes(System.Text.RegularExpressions.Regex.Unescape(text))); break;
            case FieldType.Enum:
                s.PushNumber(text.Length > 0 ? field.EnumType.FindValueByName(text)?.Number ?? 0 : field.EnumType.Values.Count > 0 ? field.EnumType.Values[0].Number : 0);
                break;
            default:
                // Integer defaults take this path too, and pass through double. The invariant
                // culture keeps the decimal point independent of the machine's settings.
                double number = text.Length == 0 ? 0 : text switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.Parse(text, inv),
                };
                // A float field holds the float nearest its default, as a decoded float value does.
                s.PushNumber(field.FieldType == FieldType.Float ? (float)number : number);
                break;
        }
    }

    /// <summary>
    /// Reads one value whose tag, if it has one, is already consumed, and pushes exactly one slot.
    /// The caller must have checked the wire type, since the reads below take it for granted.
    /// </summary>
    private static void PushValue(LuaStack s, CodedInputStream i, FieldDescriptor f, int depth)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: s.PushNumber(i.ReadDouble()); break;
            case FieldType.Float: s.PushNumber(i.ReadFloat()); break;
            case FieldType.Int64: s.PushNumber(i.ReadInt64()); break;
            case FieldType.UInt64: s.PushNumber(i.ReadUInt64()); break;
            case FieldType.Int32: s.PushNumber(i.ReadInt32()); break;
            case FieldType.Fixed64: s.PushNumber(i.ReadFixed64()); break;
            case FieldType.Fixed32: s.PushNumber(i.ReadFixed32()); break;
            case FieldType.Bool: s.PushBoolean(i.ReadBool()); break;
            case FieldType.String:
            // String fields are not decoded as text, so bytes that are not valid UTF-8 reach Lua
            // unchanged.
            case FieldType.Bytes: s.PushBytes(i.ReadBytes().Span); break;
            case FieldType.UInt32: s.PushNumber(i.ReadUInt32()); break;
            case FieldType.SFixed32: s.PushNumber(i.ReadSFixed32()); break;
            case FieldType.SFixed64: s.PushNumber(i.ReadSFixed64()); break;
            case FieldType.SInt32: s.PushNumber(i.ReadSInt32()); break;
            case FieldType.SInt64: s.PushNumber(i.ReadSInt64()); break;
            case FieldType.Enum: s.PushNumber(i.ReadEnum()); break;
            case FieldType.Message:
                // The nested message gets its own stream, whose end makes ReadTag return 0 and so
                // stops the inner loop at the message's last byte.
                Decode(s, new CodedInputStream(i.ReadBytes().ToByteArray()), f.MessageType, depth + 1);
                break;
        }
    }

    /// <summary>
    /// Guards the typed reads: a mismatched wire type would make them consume the wrong number of
    /// bytes and misread all that follows.
    /// </summary>
    private static void Expect(FieldDescriptor field, WireType actual, WireType expected)
    {
        if (actual != expected)
            throw new LuaArgumentException($"protobuf.c: field {field.FullName} has wire type {actual}, expected {expected}");
    }
}
