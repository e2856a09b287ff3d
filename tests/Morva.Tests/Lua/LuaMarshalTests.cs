/*
 * Checks how values change form between C# and Lua in both directions: strings, bytes, numbers,
 * lists, maps, registered structs and engine vectors. Most tests register a static class named
 * Host with small delegates, call it from a Lua expression through Eval, and compare the result.
 * The delegate's parameter and return types pick the conversion. The static constructor registers
 * Vec3Test before any test runs.
 */
using Morva.Lua;

namespace Morva.Tests.Lua;

public class LuaMarshalTests
{
    private struct Vec3Test(float x, float y, float z)
    {
        public float x = x, y = y, z = z;
    }

    /// <summary>
    /// The registration is made on the static LuaMarshal, not on one LuaState, so once per process
    /// is enough. The name list, the getter's index and the array f share one order: index 1 is y
    /// in all three.
    /// </summary>
    static LuaMarshalTests() =>
        LuaMarshal.RegisterFields(["x", "y", "z"],
            (Vec3Test v, int i) => i switch { 0 => v.x, 1 => v.y, _ => v.z },
            f => new Vec3Test((float)f[0], (float)f[1], (float)f[2]));

    [Fact]
    public void StringsTravelAsExactBytesAndTextsAsUtf8()
    {
        using var lua = new LuaState();
        lua.RegisterStaticClass("Host")
            .StaticMethod("Echo", (LuaBytes b) => new LuaBytes([.. b.Bytes, 0]))
            .StaticMethod("Len", (string? s) => s!.Length)
            .StaticMethod("Text", () => "中文\0x");
        // Byte 255 is not valid UTF-8, so it survives just because LuaBytes skips text decoding.
        // Three bytes go in and four come back, the zeros included.
        Assert.True(lua.Eval<bool>("Host.Echo('a\\0\\255') == 'a\\0\\255\\0'"));
        Assert.Equal(2, lua.Eval<int>("Host.Len('中文')"));
        // Two Chinese characters take three UTF-8 bytes each, and the zero and x add one each: 6 +
        // 2 = 8.
        Assert.Equal(8, lua.Eval<int>("#Host.Text()"));
    }

    /// <summary>
    /// Fractions are cut toward zero, so -2.9 gives -2. 4294967297 is 2^32 + 1 and keeps its low 32
    /// bits, 1. NaN gives 0.
    /// </summary>
    [Theory]
    [InlineData("2.9", 2)]
    [InlineData("-2.9", -2)]
    [InlineData("4294967297", 1)]
    [InlineData("0/0", 0)]
    public void IntegersTruncateTo32Bits(string number, int expected)
    {
        using var lua = new LuaState();
        lua.RegisterStaticClass("Host").StaticMethod("Int", (int i) => i);
        Assert.Equal(expected, lua.Eval<int>($"Host.Int({number})"));
    }

    [Fact]
    public void SixtyFourBitValuesReachLuaAsNumbers()
    {
        using var lua = new LuaState();
        lua.RegisterStaticClass("Host").StaticMethod("Big", () => 1L << 40);
        // 2^40 is below 2^53, so a Lua double holds it exactly.
        Assert.Equal(1099511627776d, lua.Eval<double>("Host.Big()"));
    }

    [Fact]
    public void TablesBecomeListsAndStringMaps()
    {
        using var lua = new LuaState();
        lua.RegisterStaticClass("Host")
            .StaticMethod("Sum", (List<double>? l) => l!.Sum())
            .StaticMethod("Keys", (Dictionary<string, string?>? m) => string.Join(",", m!.Keys.Order()))
            .StaticMethod("List", () => new List<string?> { "a", "b" })
            .StaticMethod("Map", () => new Dictionary<string, int> { ["k"] = 5 });
        Assert.Equal(6, lua.Eval<double>("Host.Sum({1, 2, 3})"));
        // The bare 1 sits under the numeric key 1, and a string-keyed map leaves it out.
        Assert.Equal("a,b", lua.Eval<string>("Host.Keys({a = 'x', b = 'y', 1})"));
        Assert.Equal("ab", lua.Eval<string>("table.concat(Host.List())"));
        Assert.Equal(5, lua.Eval<int>("Host.Map().k"));
        // The item number in the message counts from 1 as Lua does, so 'x' is item 2.
        lua.DoString("ok, err = pcall(Host.Sum, {1, 'x'})");
        Assert.Equal("list item 2 is not a Double", lua.Eval<string>("err"));
    }

    [Fact]
    public void RegisteredValueTypesTravelAsFieldTables()
    {
        using var lua = new LuaState();
        lua.RegisterStaticClass("Host").StaticMethod("Scale", (Vec3Test v, double k) =>
            new Vec3Test(v.x * (float)k, v.y * (float)k, v.z * (float)k));
        // Fields missing from the table read as 0: { y = 1 } becomes (0, 1, 0), and scaling by 3
        // gives (0, 3, 0).
        lua.DoString("v = Host.Scale({x = 1, y = 2, z = 3}, 2); w = Host.Scale({y = 1}, 3)");
        Assert.Equal(6, lua.Eval<double>("v.z"));
        Assert.Equal(3, lua.Eval<double>("w.y"));
        Assert.Equal(0, lua.Eval<double>("w.x"));
    }

    [Fact]
    public void EngineVectorsAndColoursAreFieldTables()
    {
        using var lua = new LuaState();
        lua.RegisterStaticClass("Host")
            .StaticMethod("Up", (Morva.Engine.Vector3 v) => v + new Morva.Engine.Vector3(0, 1, 0))
            .StaticMethod("Alpha", (Morva.Engine.Color c) => c.a);
        lua.DoString("v = Host.Up({x = 1, y = 2, z = 3})");
        Assert.Equal(3, lua.Eval<double>("v.y"));
        // A colour without an alpha field comes out opaque, with a = 1, unlike the missing vector
        // fields that read as 0.
        Assert.Equal(1, lua.Eval<double>("Host.Alpha({r = 1})"));
        lua.DoString("function got(id, kind, d) seen = d.x + d.y + d.z end");
        using var got = lua.GetFunction("got")!;
        got.Call(7, 12, new Morva.Engine.Vector3(1, 2, 0));
        Assert.Equal(3, lua.Eval<double>("seen"));
    }

    [Fact]
    public void ByteArraysAreHostObjectsAndAcceptLuaStrings()
    {
        using var lua = new LuaState();
        lua.RegisterStaticClass("Host")
            .StaticMethod("Make", () => new byte[] { 1, 0, 2 })
            .StaticMethod("Length", (byte[]? b) => b!.Length);
        Assert.Equal("userdata", lua.Eval<string>("type(Host.Make())"));
        Assert.Equal(3, lua.Eval<int>("Host.Length(Host.Make())"));
        Assert.Equal(4, lua.Eval<int>("Host.Length('ab\\0c')"));
    }
}
