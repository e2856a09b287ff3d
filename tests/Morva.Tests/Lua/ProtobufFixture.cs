using Google.Protobuf;
using Google.Protobuf.Reflection;
using Morva.Lua;
using Morva.Lua.Protobuf;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Morva.Tests.Lua;

/// <summary>Descriptors built by hand and wire bytes written with Google.Protobuf's own codec, for the module's tests.</summary>
internal static class ProtobufFixture
{
    public static FieldDescriptorProto F(string name, int n, Type type, string? typeName = null, Label label = Label.Optional, int? oneof = null)
    {
        var f = new FieldDescriptorProto { Name = name, Number = n, Type = type, Label = label };
        if (typeName is not null) f.TypeName = typeName;
        if (oneof is { } o) f.OneofIndex = o;
        return f;
    }

    public static byte[] Write(Action<CodedOutputStream> write)
    {
        using var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        write(o);
        o.Flush();
        return ms.ToArray();
    }

    /// <summary>A state with "protobuf.c" open as <c>pb</c> and the descriptor set registered (its count in <c>count</c>).</summary>
    public static LuaState NewState(byte[] descriptorSet)
    {
        var lua = new LuaState();
        LuaProtobuf.Open(lua);
        lua.SetGlobal("descriptors", new LuaBytes(descriptorSet));
        lua.DoString("pb = require 'protobuf.c'; count = pb.register(descriptors)");
        return lua;
    }
}
