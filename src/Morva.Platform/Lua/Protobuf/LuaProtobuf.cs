using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Morva.Lua.Protobuf;

/// <summary>
/// The protocol-buffer module "protobuf.c": our own small codec over Google.Protobuf's descriptors.
/// <code>
/// local pb = require "protobuf.c"
/// pb.register(bytes)                 -- a serialized google.protobuf.FileDescriptorSet (dependencies first);
///                                    -- returns the number of message types known afterwards
/// local s = pb.encode("pkg.Msg", t)  -- table -> wire bytes (a Lua string)
/// local t = pb.decode("pkg.Msg", s)  -- wire bytes -> table
/// </code>
/// Tables use the field names of the .proto. Numbers of every integer and floating kind are Lua
/// numbers (64-bit values are exact up to 2^53); bool is boolean; string and bytes are Lua strings,
/// byte for byte; an enum is its number (encode also takes the value's name); a message is a nested
/// table; a repeated field is an array (packed or unpacked on the wire as the descriptor says; decode
/// reads both); a map field is a table from key to value. Decode gives every singular scalar field its
/// default when it is absent (0, false, "", the first enum value or the proto2 default), an empty
/// table for repeated and map fields, and nil for absent messages and oneof members; unknown fields
/// are skipped (a field of wire type 6 or 7 cannot be and makes the buffer bad). As the protocol says, a
/// singular message field read twice is merged, the last oneof member read wins and clears the others,
/// and a map entry without its value has the value's default (an empty table for a message). Encode
/// skips proto3 fields without presence that hold their default, like Google.Protobuf. Messages nest at
/// most 64 deep, on either side. An unknown type, a bad value or a bad buffer is a Lua error naming the type.
/// </summary>
public sealed class LuaProtobuf
{
    internal const int MaxDepth = 64;

    private readonly List<ByteString> _files = [];
    private readonly HashSet<string> _fileNames = [];
    private readonly Dictionary<string, MessageDescriptor> _messages = new(StringComparer.Ordinal);

    /// <summary>Registers the module in the state's loaded modules as "protobuf.c" (the opener's job).</summary>
    public static LuaProtobuf Open(LuaState lua)
    {
        var module = new LuaProtobuf();
        var table = lua.RegisterStaticClass("__protobuf_c");
        table.Function("register", module.RegisterFunction)
            .Function("encode", module.EncodeFunction)
            .Function("decode", module.DecodeFunction);
        lua.DoString("package.loaded['protobuf.c'] = __protobuf_c; __protobuf_c = nil", "=(protobuf.c)");
        return module;
    }

    /// <summary>Number of message types known.</summary>
    public int MessageCount => _messages.Count;

    /// <summary>Adds the files of a serialized FileDescriptorSet (files already known are skipped).</summary>
    public void Register(ReadOnlySpan<byte> descriptorSet)
    {
        var set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        var files = new List<ByteString>(_files);
        var names = new HashSet<string>(_fileNames);
        foreach (var file in set.File)
            if (names.Add(file.Name)) files.Add(file.ToByteString());
        // Build everything again so new files can depend on earlier ones.
        var built = FileDescriptor.BuildFromByteStrings(files);
        var messages = new Dictionary<string, MessageDescriptor>(StringComparer.Ordinal);
        foreach (var fd in built)
            foreach (var md in fd.MessageTypes) Add(messages, md);
        _files.Clear();
        _files.AddRange(files);
        _fileNames.Clear();
        _fileNames.UnionWith(names);
        _messages.Clear();
        foreach (var (k, v) in messages) _messages[k] = v;
    }

    private static void Add(Dictionary<string, MessageDescriptor> messages, MessageDescriptor md)
    {
        messages[md.FullName] = md;
        foreach (var nested in md.NestedTypes) Add(messages, nested);
    }

    internal MessageDescriptor Find(string? typeName) =>
        typeName is not null && _messages.TryGetValue(typeName.TrimStart('.'), out var md)
            ? md
            : throw new LuaArgumentException($"protobuf.c: unknown message type '{typeName}'");

    private int RegisterFunction(LuaStack s)
    {
        if (s.Count != 1 || !s.IsString(1)) throw new LuaArgumentException("protobuf.c: register expects the bytes of a FileDescriptorSet");
        try
        {
            Register(s.ViewBytes(1));
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or DescriptorValidationException or ArgumentException)
        {
            throw new LuaArgumentException("protobuf.c: bad descriptor set: " + e.Message);
        }
        s.PushNumber(_messages.Count);
        return 1;
    }

    private int EncodeFunction(LuaStack s)
    {
        if (s.Count != 2 || !s.IsString(1) || !s.IsTable(2)) throw new LuaArgumentException("protobuf.c: usage encode(typeName, table)");
        var md = Find(s.ToText(1));
        s.PushBytes(ProtobufEncoder.Encode(s, 2, md));
        return 1;
    }

    private int DecodeFunction(LuaStack s)
    {
        if (s.Count != 2 || !s.IsString(1) || !s.IsString(2)) throw new LuaArgumentException("protobuf.c: usage decode(typeName, string)");
        var md = Find(s.ToText(1));
        var bytes = s.ToBytes(2)!;
        try
        {
            ProtobufDecoder.Decode(s, new CodedInputStream(bytes), md, 0);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new LuaArgumentException($"protobuf.c: cannot decode {md.FullName}: {e.Message}");
        }
        return 1;
    }
}
