/*
 * Builds a small schema by hand, registers it in a fresh Lua state and checks what pb.decode makes
 * of composed messages. DescriptorSet supplies the schema, and Bytes together with the fixture's
 * Write nests one message inside another. Tests that only look at the decoded table go through
 * Decoded, which leaves it in the Lua global m and evaluates a Lua expression over it. The tests
 * for bad wire types and float defaults drive the state themselves, because they need the error
 * text or two decodes in one expression.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Morva.Lua;
using Morva.Lua.Protobuf;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using static Google.Protobuf.WireFormat;
using static Morva.Tests.Lua.ProtobufFixture;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Morva.Tests.Lua;

/// <summary>
/// The protocol's decoding rules where a server's bytes differ from what our own encoder writes: the
/// wire bytes are written with Google.Protobuf's own codec.
/// </summary>
public class LuaProtobufWireRulesTests
{
    private static byte[] DescriptorSet()
    {
        var rules3 = new FileDescriptorProto { Name = "rules3.proto", Package = "rules", Syntax = "proto3" };
        rules3.MessageType.Add(new DescriptorProto { Name = "Inner", Field = { F("id", 1, Type.Int32), F("tag", 2, Type.String), F("ids", 3, Type.Int32, label: Label.Repeated) } });
        rules3.MessageType.Add(new DescriptorProto
        {
            Name = "Holder",
            Field =
            {
                F("byName", 1, Type.Message, ".rules.Holder.ByNameEntry", Label.Repeated),
                F("counts", 2, Type.Message, ".rules.Holder.CountsEntry", Label.Repeated),
                F("single", 3, Type.Message, ".rules.Inner"),
                F("pickMsg", 4, Type.Message, ".rules.Inner", oneof: 0),
                F("pickNum", 5, Type.Int32, oneof: 0),
            },
            OneofDecl = { new OneofDescriptorProto { Name = "pick" } },
            NestedType =
            {
                new DescriptorProto { Name = "ByNameEntry", Field = { F("key", 1, Type.String), F("value", 2, Type.Message, ".rules.Inner") }, Options = new MessageOptions { MapEntry = true } },
                new DescriptorProto { Name = "CountsEntry", Field = { F("key", 1, Type.Int32), F("value", 2, Type.Int32) }, Options = new MessageOptions { MapEntry = true } },
            },
        });
        // A separate proto2 file is needed because proto3 does not allow an explicit field
        // default. The descriptor carries the default as the text 0.1, so the module has to parse
        // it.
        var rules2 = new FileDescriptorProto { Name = "rules2.proto", Package = "rules", Syntax = "proto2" };
        var ratio = F("ratio", 1, Type.Float);
        ratio.DefaultValue = "0.1";
        rules2.MessageType.Add(new DescriptorProto { Name = "Ratio", Field = { ratio } });
        return new FileDescriptorSet { File = { rules3, rules2 } }.ToByteArray();
    }

    /// <summary>
    /// Nested messages and map entries are framed on the wire just like a bytes field, as tag,
    /// length and payload, so this one helper writes them all.
    /// </summary>
    private static void Bytes(CodedOutputStream o, int field, byte[] bytes)
    {
        o.WriteTag(field, WireType.LengthDelimited);
        o.WriteBytes(ByteString.CopyFrom(bytes));
    }

    /// <summary>
    /// The qualified call is required: inside this class the simple name NewState finds this
    /// method, not the statically imported one that takes a descriptor set.
    /// </summary>
    private static LuaState NewState() => ProtobufFixture.NewState(DescriptorSet());

    /// <summary>
    /// The type name is spliced into Lua source between single quotes, so pass it fully qualified,
    /// without a leading dot or a quote. The check must be an expression that yields a boolean.
    /// </summary>
    private static bool Decoded(byte[] wire, string type, string check)
    {
        using var lua = NewState();
        lua.SetGlobal("wire", new LuaBytes(wire));
        lua.DoString($"m = pb.decode('{type}', wire)");
        return lua.Eval<bool>(check);
    }

    [Fact]
    public void A_map_entry_without_its_value_is_the_key_with_the_values_default()
    {
        // A proto3 encoder leaves an empty message or a zero out of the entry: only the key is on the wire.
        var wire = Write(o =>
        {
            Bytes(o, 1, Write(e => { e.WriteTag(1, WireType.LengthDelimited); e.WriteString("empty"); }));
            Bytes(o, 1, Write(e => { e.WriteTag(1, WireType.LengthDelimited); e.WriteString("full"); Bytes(e, 2, Write(i => { i.WriteTag(1, WireType.Varint); i.WriteInt32(4); })); }));
            Bytes(o, 2, Write(e => { e.WriteTag(1, WireType.Varint); e.WriteInt32(9); }));
            // The reverse case: value 3 without a key is stored under the key type's default, so
            // it is found at counts[0].
            Bytes(o, 2, Write(e => { e.WriteTag(2, WireType.Varint); e.WriteInt32(3); }));
        });
        Assert.True(Decoded(wire, "rules.Holder", """
            type(m.byName.empty) == 'table' and m.byName.empty.id == 0 and m.byName.empty.tag == ''
            and m.byName.full.id == 4 and m.counts[9] == 0 and m.counts[0] == 3
            """));
    }

    [Fact]
    public void A_singular_message_read_twice_is_merged_into_the_first()
    {
        var wire = Write(o =>
        {
            // The repeated ids are written unpacked, one tag per element. Merging appends them, so
            // 10 and then 11 give a list of two, while id keeps the 1 that the second message does
            // not mention.
            Bytes(o, 3, Write(i => { i.WriteTag(1, WireType.Varint); i.WriteInt32(1); i.WriteTag(3, WireType.Varint); i.WriteInt32(10); }));
            Bytes(o, 3, Write(i => { i.WriteTag(2, WireType.LengthDelimited); i.WriteString("second"); i.WriteTag(3, WireType.Varint); i.WriteInt32(11); }));
            // Field 4 belongs to a oneof, yet reading the same member again merges as well: id 5
            // from the first part must survive beside tag 't' from the second.
            Bytes(o, 4, Write(i => { i.WriteTag(1, WireType.Varint); i.WriteInt32(5); }));
            Bytes(o, 4, Write(i => { i.WriteTag(2, WireType.LengthDelimited); i.WriteString("t"); }));
        });
        Assert.True(Decoded(wire, "rules.Holder", """
            m.single.id == 1 and m.single.tag == 'second' and #m.single.ids == 2 and m.single.ids[2] == 11
            and m.pickMsg.id == 5 and m.pickMsg.tag == 't'
            """));
    }

    [Theory]
    [InlineData("message then number", true)]
    [InlineData("number then message", false)]
    public void The_last_oneof_member_read_wins_and_the_others_are_absent(string order, bool numberLast)
    {
        var message = Write(i => { i.WriteTag(1, WireType.Varint); i.WriteInt32(5); });
        var wire = Write(o =>
        {
            if (numberLast) Bytes(o, 4, message);
            o.WriteTag(5, WireType.Varint);
            o.WriteInt32(7);
            if (!numberLast) Bytes(o, 4, message);
        });
        var check = numberLast ? "m.pickNum == 7 and m.pickMsg == nil" : "m.pickMsg.id == 5 and m.pickNum == nil";
        Assert.True(Decoded(wire, "rules.Holder", check), order);
    }

    /// <summary>
    /// Wire types 6 and 7 are not assigned by the format, so a decoder cannot know how many bytes
    /// to skip. For type 6 the tag byte is 9 * 8 + 6 = 78. The following 0x08, 0x01 reads as field
    /// 1 with value 1, so a decoder that ignored the tag would succeed and leave ok true.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    public void An_unknown_field_of_a_wire_type_that_does_not_exist_is_a_bad_buffer(int wireType)
    {
        using var lua = NewState();
        // Field 9 is unknown to the type; the byte after it would read as a valid tag if the skip did nothing.
        lua.SetGlobal("wire", new LuaBytes([(byte)((9 << 3) | wireType), 0x08, 0x01]));
        lua.DoString("ok, err = pcall(pb.decode, 'rules.Inner', wire)");
        Assert.False(lua.Eval<bool>("ok"));
        Assert.StartsWith("protobuf.c: cannot decode rules.Inner", lua.Eval<string>("err"));
        Assert.Contains("wire type " + wireType, lua.Eval<string>("err"));
    }

    /// <summary>
    /// The float nearest to 0.1 differs from the double 0.1 once widened to a Lua number. A default
    /// parsed as a double would therefore compare unequal to the same value read from the wire.
    /// </summary>
    [Fact]
    public void A_proto2_float_default_is_the_float_the_field_holds()
    {
        var onWire = Write(o => { o.WriteTag(1, WireType.Fixed32); o.WriteFloat(0.1f); });
        using var lua = NewState();
        lua.SetGlobal("wire", new LuaBytes(onWire));
        Assert.True(lua.Eval<bool>("pb.decode('rules.Ratio', '').ratio == pb.decode('rules.Ratio', wire).ratio"));
        Assert.Equal((double)0.1f, lua.Eval<double>("pb.decode('rules.Ratio', '').ratio"));
    }
}
