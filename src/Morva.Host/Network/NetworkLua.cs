using Morva.Engine;
using Morva.Lua;

namespace Morva.Host.Network;

/// <summary>
/// The network classes as the scripts see them: <c>TcpClient</c>, <c>WWWRequest</c>, <c>NetworkHelper</c> and the
/// request object <c>WWW</c>. The script host registers them once per state, before scripts run. Main thread.
/// </summary>
public static class NetworkLua
{
    /// <summary>
    /// A connection's script function: <c>fn(code)</c> or <c>fn(code, data)</c> with data as a Lua string made
    /// straight from the received buffer, so a frame costs no managed copy on its way to the script.
    /// </summary>
    private sealed class LuaTcpCallback(LuaFunction function) : ITcpCallback
    {
        static LuaTcpCallback() => LuaMarshal.Register(new PinnedBytesConverter());

        public unsafe void Invoke(int code, ReadOnlySpan<byte> data, bool hasData)
        {
            if (!hasData)
            {
                function.Call((double)code);
                return;
            }
            fixed (byte* bytes = data) function.Call((double)code, new PinnedBytes(bytes, data.Length));
        }

        public void Release() => function.Dispose();
    }

    /// <summary>Bytes that stay pinned while the call that pushes them runs.</summary>
    private readonly unsafe struct PinnedBytes(byte* bytes, int length)
    {
        public ReadOnlySpan<byte> Span => new(bytes, length);
    }

    /// <summary>Pushes <see cref="PinnedBytes"/> as a Lua string; push only.</summary>
    private sealed class PinnedBytesConverter : LuaConverter<PinnedBytes>
    {
        public override bool Check(LuaState state, nint L, int idx) => false;

        public override PinnedBytes Read(LuaState state, nint L, int idx) =>
            throw new NotSupportedException("pinned bytes are only pushed");

        public override int Push(LuaState state, nint L, PinnedBytes value)
        {
            new LuaStack(state, L).PushBytes(value.Span);
            return 1;
        }
    }

    /// <summary>A request's script function, called with the finished request object.</summary>
    private sealed class LuaRequestCallback(LuaFunction function) : IScriptCallback<WWW>
    {
        public void Invoke(WWW value) => function.Call(value);

        public void Release() => function.Dispose();
    }

    private static IScriptCallback<WWW>? Wrap(LuaFunction? fn) => fn is null ? null : new LuaRequestCallback(fn);

    private static WWWRequest Self(LuaStack s) =>
        s.ToObject(1) as WWWRequest ?? throw new LuaArgumentException("WWWRequest expected as self");

    /// <summary>A Lua table of text keys and text values, or none for nil.</summary>
    private static Dictionary<string, string>? Headers(LuaStack s, int i) =>
        s.IsNil(i) ? null : s.Is<Dictionary<string, string>?>(i)
            ? s.Get<Dictionary<string, string>?>(i)
            : throw new LuaArgumentException("a table of text headers expected");

    public static void Register(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);

        lua.RegisterClass<TcpClient>("TcpClient")
            .Constructor(() => new TcpClient())
            .Method("SetCallback", (TcpClient c, LuaFunction? fn) => c.SetCallback(fn is null ? null : new LuaTcpCallback(fn)))
            .Method("Connect", (TcpClient c, string? host, int port) => c.Connect(host, port))
            // The bytes of the Lua string exactly, embedded zeros included; nil or "" sends nothing.
            .Method("Send", (TcpClient c, byte[]? data) => c.Send(data ?? []))
            .Method("IsConnected", (TcpClient c) => c.IsConnected())
            .Method("Update", (TcpClient c) => c.Update())
            .Method("Release", (TcpClient c) => c.Release())
            .Method("Close", (TcpClient c) => c.Close())
            .StaticMethod("PrintByteData", (byte[]? bytes) => TcpClient.PrintByteData(bytes))
            .Property("serverIp", c => c.serverIp)
            .Property("serverPort", c => c.serverPort)
            .Property("frameProcessCount", c => c.frameProcessCount, (c, v) => c.frameProcessCount = v);

        lua.RegisterClass<WWW>("WWW")
            .Property("url", w => w.url)
            .Property("isDone", w => w.isDone)
            .Property("progress", w => w.progress)
            .Property("error", w => w.error)
            .Property("responseCode", w => w.responseCode)
            .Property("text", w => w.text)
            .Property("bytes", w => w.bytes)
            .Property("responseHeaders", w => new Dictionary<string, string>(w.responseHeaders, StringComparer.OrdinalIgnoreCase))
            .Method("Dispose", (WWW w) => w.Dispose());

        lua.RegisterClass<WWWRequest>("WWWRequest")
            .StaticMethod("CreateInstance", () => WWWRequest.CreateInstance())
            .StaticProperty("Instance", () => WWWRequest.Instance)
            .Method("Get", (WWWRequest r, string? url, LuaFunction? fn) => r.Get(url ?? "", Wrap(fn)))
            .RawMethod("Post", 5, s => s.Push(Self(s).Post(s.ToText(2) ?? "", Headers(s, 3), s.ToBytes(4) ?? [], Wrap(s.TakeFunction(5)))))
            .RawMethod("PostBytes", 5, s => s.Push(Self(s).PostBytes(s.ToText(2) ?? "", Headers(s, 3), s.ToText(4) ?? "", Wrap(s.TakeFunction(5)))))
            .RawMethod("PostHttp", 7, s =>
            {
                Self(s).PostHttp(s.ToText(2) ?? "", s.ToText(3) ?? "", s.ToText(4) ?? "", s.ToText(5) ?? "", s.ToText(6) ?? "",
                    Wrap(s.TakeFunction(7)));
                return 0;
            });

        // What the scripts read of the URI that GetUri hands back.
        lua.RegisterClass<Uri>("Uri")
            .Property("Host", u => u.Host)
            .Property("Port", u => u.Port)
            .Property("Scheme", u => u.Scheme)
            .Property("AbsolutePath", u => u.AbsolutePath)
            .Property("Query", u => u.Query)
            .Property("AbsoluteUri", u => u.AbsoluteUri)
            .Property("OriginalString", u => u.OriginalString)
            .Method("ToString", (Uri u) => u.ToString());

        lua.RegisterClass<NetworkHelper>("NetworkHelper")
            .Constructor(() => new NetworkHelper())
            .StaticMethod("IsIPFormat", (string? host) => NetworkHelper.IsIPFormat(host))
            .StaticMethod("ConvertIPV4To6", (string? ip) => NetworkHelper.ConvertIPV4To6(ip))
            .StaticMethod("ConvertUrl4To6", (string? url) => NetworkHelper.ConvertUrl4To6(url))
            .StaticMethod("IsIPV4", () => NetworkHelper.IsIPV4())
            .StaticMethod("GetUri", (string? uri) => NetworkHelper.GetUri(uri ?? ""))
            .StaticMethod("GetLocalIP", () => NetworkHelper.GetLocalIP());
    }
}
