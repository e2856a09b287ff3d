/*
 * Checks the Lua pb module against bytes written by Google.Protobuf. DescriptorSet builds a proto3
 * and a proto2 schema in memory, and NewState hands it to the shared fixture to make a LuaState.
 * ReferenceAll writes one test.All message by hand, and AllTable is the same message as Lua text.
 * Encoding must give those exact bytes and decoding must give back the values. The remaining tests
 * cover defaults, packing and error messages.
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

public class LuaProtobufTests
{
    private static byte[] DescriptorSet()
    {
        var all3 = new FileDescriptorProto { Name = "all3.proto", Package = "test", Syntax = "proto3" };
        all3.EnumType.Add(new EnumDescriptorProto
        {
            Name = "Color",
            Value = { new EnumValueDescriptorProto { Name = "RED", Number = 0 }, new EnumValueDescriptorProto { Name = "GREEN", Number = 1 }, new EnumValueDescriptorProto { Name = "BLUE", Number = 2 } },
        });
        all3.MessageType.Add(new DescriptorProto { Name = "Inner", Field = { F("id", 1, Type.Int32), F("tag", 2, Type.String) } });
        all3.MessageType.Add(new DescriptorProto
        {
            Name = "All",
            Field =
            {
                F("d", 1, Type.Double), F("f", 2, Type.Float), F("i64", 3, Type.Int64), F("u64", 4, Type.Uint64),
                F("i32", 5, Type.Int32), F("fx64", 6, Type.Fixed64), F("fx32", 7, Type.Fixed32), F("b", 8, Type.Bool),
                F("s", 9, Type.String), F("by", 10, Type.Bytes), F("u32", 11, Type.Uint32), F("sf32", 12, Type.Sfixed32),
                F("sf64", 13, Type.Sfixed64), F("si32", 14, Type.Sint32), F("si64", 15, Type.Sint64),
                F("color", 16, Type.Enum, ".test.Color"), F("inner", 17, Type.Message, ".test.Inner"),
                F("packed", 18, Type.Int32, label: Label.Repeated), F("items", 19, Type.Message, ".test.Inner", Label.Repeated),
                F("names", 20, Type.String, label: Label.Repeated),
            },
        });
        var all2 = new FileDescriptorProto { Name = "all2.proto", Package = "test", Syntax = "proto2" };
        var a = F("a", 1, Type.Int32);
        // The default differs from 0, so a decoded 7 shows that the declared default was used and
        // not the type's zero.
        a.DefaultValue = "7";
        var packed2 = F("packed2", 3, Type.Int32, label: Label.Repeated);
        // Numeric repeated fields are unpacked in proto2 unless this option is set; in proto3 they
        // are packed without it.
        packed2.Options = new FieldOptions { Packed = true };
        all2.MessageType.Add(new DescriptorProto
        {
            Name = "Old",
            Field = { a, F("unpacked", 2, Type.Int32, label: Label.Repeated), packed2, F("name", 4, Type.String, label: Label.Required) },
        });
        return new FileDescriptorSet { File = { all3, all2 } }.ToByteArray();
    }

    private static byte[] ReferenceAll()
    {
        // Nested messages are written on their own first, because the outer message needs their
        // length in front. This one is five bytes: tag 8, value 3, tag 18, length 1 and the letter
        // t.
        var inner = Write(o => { o.WriteTag(1, WireType.Varint); o.WriteInt32(3); o.WriteTag(2, WireType.LengthDelimited); o.WriteString("t"); });
        var item1 = Write(o => { o.WriteTag(1, WireType.Varint); o.WriteInt32(1); });
        var item2 = Write(o => { o.WriteTag(1, WireType.Varint); o.WriteInt32(2); o.WriteTag(2, WireType.LengthDelimited); o.WriteString("x"); });
        // A packed field has one tag and length outside and bare values inside. The number 300
        // takes two varint bytes, so this payload is four bytes long.
        var packed = Write(o => { o.WriteInt32(1); o.WriteInt32(2); o.WriteInt32(300); });
        // Fields are written in rising number order. The encode test compares whole byte arrays,
        // so another order would fail even if it decoded to the same message.
        return Write(o =>
        {
            o.WriteTag(1, WireType.Fixed64); o.WriteDouble(1.5);
            o.WriteTag(2, WireType.Fixed32); o.WriteFloat(2.25f);
            o.WriteTag(3, WireType.Varint); o.WriteInt64(-5);
            o.WriteTag(4, WireType.Varint); o.WriteUInt64(1UL << 40);
            // A negative int32 is sign-extended to 64 bits and takes ten varint bytes, so an
            // encoder that stops at 32 bits would differ here.
            o.WriteTag(5, WireType.Varint); o.WriteInt32(-1);
            o.WriteTag(6, WireType.Fixed64); o.WriteFixed64(123456789);
            o.WriteTag(7, WireType.Fixed32); o.WriteFixed32(7);
            o.WriteTag(8, WireType.Varint); o.WriteBool(true);
            o.WriteTag(9, WireType.LengthDelimited); o.WriteString("héllo");
            o.WriteTag(10, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0, 1, 255));
            // 4000000000 is above the int32 maximum, so treating the field as signed would break
            // it.
            o.WriteTag(11, WireType.Varint); o.WriteUInt32(4000000000);
            o.WriteTag(12, WireType.Fixed32); o.WriteSFixed32(-9);
            o.WriteTag(13, WireType.Fixed64); o.WriteSFixed64(-10);
            // The sint types use zigzag, which maps -11 to 21 and -12 to 23, so each fits in one
            // byte.
            o.WriteTag(14, WireType.Varint); o.WriteSInt32(-11);
            o.WriteTag(15, WireType.Varint); o.WriteSInt64(-12);
            o.WriteTag(16, WireType.Varint); o.WriteEnum(2);
            o.WriteTag(17, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(inner));
            o.WriteTag(18, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(packed));
            // Repeated messages cannot be packed, so each item gets its own tag 19, in list order.
            o.WriteTag(19, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(item1));
            o.WriteTag(19, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(item2));
            o.WriteTag(20, WireType.LengthDelimited); o.WriteString("a");
            o.WriteTag(20, WireType.LengthDelimited); o.WriteString("b");
        });
    }

    /// <summary>
    /// The raw string leaves the backslash escapes for Lua to read, so the field by holds the bytes
    /// 0, 1 and 255. The colour is given by name, where ReferenceAll writes its number, 2.
    /// </summary>
    private const string AllTable = """
        { d = 1.5, f = 2.25, i64 = -5, u64 = 2^40, i32 = -1, fx64 = 123456789, fx32 = 7, b = true,
          s = 'héllo', by = '\0\1\255', u32 = 4000000000, sf32 = -9, sf64 = -10, si32 = -11, si64 = -12,
          color = 'BLUE', inner = { id = 3, tag = 't' }, packed = { 1, 2, 300 },
          items = { { id = 1 }, { id = 2, tag = 'x' } }, names = { 'a', 'b' } }
        """;

    private static LuaState NewState() => ProtobufFixture.NewState(DescriptorSet());

    [Fact]
    public void EncodeOfEveryFieldKindMatchesGoogleProtobufBytes()
    {
        using var lua = NewState();
        Assert.Equal(3, lua.Eval<int>("count"));
        var bytes = lua.Eval<LuaBytes>($"pb.encode('test.All', {AllTable})");
        Assert.Equal(ReferenceAll(), bytes.Bytes);
    }

    [Fact]
    public void DecodeOfGoogleProtobufBytesGivesEveryValueBack()
    {
        using var lua = NewState();
        // The bytes go in as LuaBytes because a C# string would be encoded as UTF-8 and change the
        // values above 127.
        lua.SetGlobal("wire", new LuaBytes(ReferenceAll()));
        lua.DoString("m = pb.decode('test.All', wire)");
        // Enums come back as numbers, so BLUE reads as 2. The first item has no tag on the wire
        // and reads as an empty string.
        Assert.True(lua.Eval<bool>("""
            m.d == 1.5 and m.f == 2.25 and m.i64 == -5 and m.u64 == 2^40 and m.i32 == -1 and m.fx64 == 123456789
            and m.fx32 == 7 and m.b == true and m.s == 'héllo' and m.by == '\0\1\255' and m.u32 == 4000000000
            and m.sf32 == -9 and m.sf64 == -10 and m.si32 == -11 and m.si64 == -12 and m.color == 2
            and m.inner.id == 3 and m.inner.tag == 't' and #m.packed == 3 and m.packed[3] == 300
            and #m.items == 2 and m.items[2].tag == 'x' and m.items[1].tag == '' and m.names[2] == 'b'
            """));
        // The round trip works because encode also takes an enum's number, and leaves out the
        // empty tag that decoding filled in.
        Assert.Equal(ReferenceAll(), lua.Eval<LuaBytes>("pb.encode('test.All', m)").Bytes);
    }

    [Fact]
    public void AbsentFieldsDecodeToDefaultsAndProto3DefaultsAreNotEncoded()
    {
        using var lua = NewState();
        lua.DoString("e = pb.decode('test.All', ''); o = pb.decode('test.Old', '')");
        // An absent message field stays nil, while an absent repeated field becomes an empty table
        // that scripts can loop over.
        Assert.True(lua.Eval<bool>("e.i32 == 0 and e.s == '' and e.b == false and e.color == 0 and e.inner == nil and #e.items == 0"));
        Assert.Equal(7, lua.Eval<int>("o.a"));
        Assert.Empty(lua.Eval<LuaBytes>("pb.encode('test.All', { i32 = 0, s = '', b = false })").Bytes);
    }

    [Fact]
    public void Proto2RepeatedFieldsArePackedOrNotAsDeclaredAndDecodeEitherWay()
    {
        using var lua = NewState();
        var expected = Write(o =>
        {
            // Proto2 tracks presence, so a = 0 is written because the table sets it. Proto3 would
            // leave the zero out.
            o.WriteTag(1, WireType.Varint); o.WriteInt32(0);
            o.WriteTag(2, WireType.Varint); o.WriteInt32(5);
            o.WriteTag(2, WireType.Varint); o.WriteInt32(6);
            o.WriteTag(3, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(Write(p => { p.WriteInt32(8); p.WriteInt32(9); })));
            o.WriteTag(4, WireType.LengthDelimited); o.WriteString("n");
        });
        Assert.Equal(expected, lua.Eval<LuaBytes>("pb.encode('test.Old', { a = 0, unpacked = { 5, 6 }, packed2 = { 8, 9 }, name = 'n' })").Bytes);
        // Each repeated field arrives in the form it was not declared with: field 2 packed, field
        // 3 as a single value. The required name is missing too, and decoding accepts that.
        var swapped = Write(o =>
        {
            o.WriteTag(2, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(Write(p => { p.WriteInt32(5); p.WriteInt32(6); })));
            o.WriteTag(3, WireType.Varint); o.WriteInt32(8);
        });
        lua.SetGlobal("wire", new LuaBytes(swapped));
        // Eval puts its text after a return, so a function called in place is used to name the
        // decoded message and test it twice.
        Assert.True(lua.Eval<bool>("(function(m) return m.unpacked[2] == 6 and m.packed2[1] == 8 end)(pb.decode('test.Old', wire))"));
    }

    /// <summary>
    /// Lua escapes are decimal. Byte 40 is the tag of field 5 as a varint (5 * 8 + 0), and byte 200
    /// says more bytes follow, but none do. Byte 13 is field 1 with wire type 5, while a double
    /// needs type 1.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('test.Nope', {})", "protobuf.c: unknown message type 'test.Nope'")]
    [InlineData("pb.decode('test.All', '\\40\\200')", "protobuf.c: cannot decode test.All")]
    [InlineData("pb.decode('test.All', '\\13\\1')", "protobuf.c: field test.All.d has wire type")]
    [InlineData("pb.encode('test.All', { i32 = 'x' })", "protobuf.c: field test.All.i32: number expected, got string")]
    [InlineData("pb.encode('test.All', { color = 'PINK' })", "protobuf.c: field test.All.color: 'PINK' is no value of test.Color")]
    [InlineData("pb.register('garbage')", "protobuf.c: bad descriptor set")]
    public void BadInputIsALuaErrorWithAClearMessage(string call, string message)
    {
        using var lua = NewState();
        // The call is wrapped in a function so that pcall catches the error, which would otherwise
        // leave DoString as an exception.
        lua.DoString($"ok, err = pcall(function() return {call} end)");
        Assert.False(lua.Eval<bool>("ok"));
        Assert.StartsWith(message, lua.Eval<string>("err"));
    }
}
