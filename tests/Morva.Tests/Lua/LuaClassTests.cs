/*
 * Checks how C# classes, enums, delegates and raw functions look and behave from Lua scripts.
 * NewState registers a small set of types; a test then runs script text and reads globals or
 * expressions back with Eval. Some tests add their own static class, whose lambdas capture local
 * objects, so that the host side can be watched or changed between scripts. The last test skips
 * these types and registers numbered functions in bulk to check that each one reaches its own C#
 * code.
 */
using Morva.Engine;
using Morva.Lua;

namespace Morva.Tests.Lua;

public class LuaClassTests
{
    /// <summary>
    /// The values have gaps, so reading 7 back shows that Lua gets the underlying number and not
    /// the position.
    /// </summary>
    public enum Mood { Calm = 1, Angry = 7 }

    public class Animal
    {
        public string Name { get; set; } = "";
        /// <summary>
        /// Registered with a getter only, which makes an assignment from Lua raise the read-only
        /// error.
        /// </summary>
        public int Legs { get; init; } = 4;
        public virtual string Speak() => "...";
    }

    public sealed class Dog : Animal
    {
        public Mood Mood { get; set; } = Mood.Calm;
        public override string Speak() => "woof";
        /// <summary>
        /// The three overloads return differently shaped text, so a test can tell which one ran.
        /// </summary>
        public string Say(string text) => "say:" + text;
        public string Say(double n) => "num:" + n;
        public string Say(string text, int times) => string.Concat(Enumerable.Repeat(text, times));
        public event Action<string>? Barked;
        public void Bark(string what) => Barked?.Invoke(what);
        /// <summary>
        /// The delegate is null when nobody listens, which counts as 0.
        /// </summary>
        public int ListenerCount => Barked?.GetInvocationList().Length ?? 0;
    }

    /// <summary>
    /// Lets a test mark an engine object as destroyed whenever it chooses.
    /// </summary>
    public sealed class Thing : EngineObject
    {
        public void Destroy() => MarkDestroyed();
    }

    /// <summary>
    /// Builds a state with all the types above; the caller disposes it.
    /// </summary>
    private static LuaState NewState()
    {
        var lua = new LuaState();
        lua.RegisterEnum<Mood>("Mood");
        // Says how a Lua function becomes an Action<string>: the wrapper calls the function with
        // the same argument.
        lua.RegisterDelegate<Action<string>>("Dog_BarkDelegate", f => s => f.Call(s));
        lua.RegisterClass<Animal>("Animal")
            .Property("Name", a => a.Name, (a, v) => a.Name = v ?? "")
            .Property("Legs", a => a.Legs)
            .Method("Speak", a => a.Speak());
        // Repeating Constructor or Method under one name adds an overload. Speak, Name and Legs
        // are left out, as Dog gets them from Animal.
        lua.RegisterClass<Dog>("Dog")
            .Constructor(() => new Dog())
            .Constructor((string? name) => new Dog { Name = name ?? "" })
            .Method("Say", (Dog d, string? t) => d.Say(t!))
            .Method("Say", (Dog d, double n) => d.Say(n))
            .Method("Say", (Dog d, string? t, int n) => d.Say(t!, n))
            .Property("Mood", d => d.Mood, (d, m) => d.Mood = m)
            .Property("ListenerCount", d => d.ListenerCount)
            .Method("Bark", (Dog d, string? w) => d.Bark(w!))
            .Event<Action<string>>("Barked", (d, h) => d.Barked += h, (d, h) => d.Barked -= h)
            .StaticMethod("Pair", (double a, double b) => (a + b, a * b))
            .StaticProperty("Count", () => 3);
        lua.RegisterClass<Thing>("Thing");
        return lua;
    }

    [Fact]
    public void ConstructorsMethodsPropertiesAndInheritance()
    {
        using var lua = NewState();
        lua.DoString("""
            d = Dog.New('rex')
            d.Name = d.Name .. '!'
            plain = Dog.New()
            """);
        Assert.Equal("rex!", lua.Eval<string>("d.Name"));
        // Speak is registered for Animal only, yet the call reaches Dog's override.
        Assert.Equal("woof", lua.Eval<string>("d:Speak()"));
        Assert.Equal(4, lua.Eval<int>("d.Legs"));
        Assert.Equal("", lua.Eval<string>("plain.Name"));
        Assert.Equal(3, lua.Eval<int>("Dog.Count"));
        // Reading an unknown member gives nil, whereas writing one raises an error.
        Assert.Null(lua.Eval<object>("d.NoSuchMember"));
    }

    /// <summary>
    /// The last case passes 2.9 where an int is wanted. It is cut to 2 and not rounded, so 'ab'
    /// appears twice.
    /// </summary>
    [Theory]
    [InlineData("d:Say('hi')", "say:hi")]
    [InlineData("d:Say(2.5)", "num:2.5")]
    [InlineData("d:Say('ab', 3)", "ababab")]
    [InlineData("d:Say('ab', 2.9)", "abab")]
    public void OverloadsAreChosenByArgumentCountAndType(string call, string expected)
    {
        using var lua = NewState();
        lua.DoString("d = Dog.New('rex')");
        Assert.Equal(expected, lua.Eval<string>(call));
    }

    /// <summary>
    /// A number is not taken as a string, which is why Dog.New(1) fails. Dog.Say('x', 'y') uses a
    /// dot, so 'x' lands in the place of the object. Errors name the class that registered the
    /// member, hence Animal.Speak for a Dog.
    /// </summary>
    [Theory]
    [InlineData("d:Say(true)", "invalid arguments to method: Dog.Say")]
    [InlineData("d:Say()", "invalid arguments to method: Dog.Say")]
    [InlineData("d:Say(1, 2, 3)", "invalid arguments to method: Dog.Say")]
    [InlineData("Dog.Say('x', 'y')", "invalid arguments to method: Dog.Say")]
    [InlineData("Dog.New(1)", "invalid arguments to method: Dog.New")]
    [InlineData("Dog.Pair('x', 1)", "invalid arguments to method: Dog.Pair")]
    [InlineData("Dog.Pair(1)", "invalid arguments to method: Dog.Pair")]
    [InlineData("d:Speak(1)", "invalid arguments to method: Animal.Speak")]
    [InlineData("d.Legs = 3", "property Animal.Legs is read-only")]
    [InlineData("d.Mood = 'x'", "invalid value for property: Dog.Mood")]
    [InlineData("d.Nope = 1", "field or property Nope does not exist in Dog")]
    public void BadCallsRaiseTheExactError(string code, string message)
    {
        using var lua = NewState();
        lua.DoString("d = Dog.New('rex')");
        lua.DoString($"ok, err = pcall(function() {code} end)");
        Assert.False(lua.Eval<bool>("ok"));
        // Only the end is compared, which leaves room for a script position in front of the
        // message.
        Assert.EndsWith(message, lua.Eval<string>("err"));
    }

    [Fact]
    public void EnumsAreNumbersAndTuplesAreMultipleResults()
    {
        using var lua = NewState();
        // Pair(3, 4) returns a tuple that arrives as two results, the sum 7 and the product 12.
        lua.DoString("d = Dog.New(); d.Mood = Mood.Angry; s, p = Dog.Pair(3, 4)");
        Assert.Equal(7, lua.Eval<double>("d.Mood"));
        Assert.Equal(7, lua.Eval<double>("s"));
        Assert.Equal(12, lua.Eval<double>("p"));
    }

    [Fact]
    public void SameHostObjectIsAlwaysTheSameUserdata()
    {
        using var lua = NewState();
        var dog = new Dog();
        lua.RegisterStaticClass("Host").StaticMethod("Get", () => dog).StaticMethod("Other", () => new Dog());
        Assert.True(lua.Eval<bool>("Host.Get() == Host.Get()"));
        Assert.False(lua.Eval<bool>("Host.Other() == Host.Other()"));
        // Lua finds userdata table keys by identity and does not consult __eq, so this passes only
        // if both calls give the same userdata.
        lua.DoString("t = {}; t[Host.Get()] = 1");
        Assert.Equal(1, lua.Eval<double>("t[Host.Get()]"));
    }

    [Fact]
    public void DestroyedEngineObjectReachesLuaAsNil()
    {
        using var lua = NewState();
        var thing = new Thing();
        lua.RegisterStaticClass("Host")
            .StaticMethod("Get", () => thing)
            .StaticMethod("Alive", (Thing? t) => t is not null);
        // Lua keeps this reference across the destruction. Afterwards the host receives null for
        // it, and a fresh Get gives nil.
        lua.DoString("held = Host.Get()");
        Assert.True(lua.Eval<bool>("Host.Alive(held)"));
        thing.Destroy();
        Assert.False(lua.Eval<bool>("Host.Alive(held)"));
        Assert.True(lua.Eval<bool>("Host.Get() == nil"));
    }

    [Fact]
    public void EventsTakeAndDropLuaListeners()
    {
        using var lua = NewState();
        // Remove has to find the delegate that Add made for the same Lua function. The second
        // Remove finds nothing and must do no harm.
        lua.DoString("""
            d = Dog.New(); heard = {}
            local function f(w) heard[#heard + 1] = w end
            d.Barked:Add(f); d:Bark('one'); d.Barked:Remove(f); d:Bark('two')
            d.Barked:Remove(f)
            """);
        Assert.Equal(1, lua.Eval<double>("#heard"));
        Assert.Equal("one", lua.Eval<string>("heard[1]"));
        Assert.Equal(0, lua.Eval<int>("d.ListenerCount"));
        // Dropping the listener must also release the hold on the Lua function, not just empty the
        // event.
        Assert.Equal(0, lua.ReferenceCount);
    }

    [Fact]
    public void DelegateConstructorTurnsALuaFunctionIntoAHostCallback()
    {
        using var lua = NewState();
        Action<string>? stored = null;
        lua.RegisterStaticClass("Dialog").StaticProperty("onText", () => stored, v => stored = v);
        lua.DoString("Dialog.onText = Dog_BarkDelegate(function(s) got = s end)");
        stored!("typed");
        Assert.Equal("typed", lua.Eval<string>("got"));
        // A bare function is converted too, without calling the delegate constructor first.
        lua.DoString("Dialog.onText = function(s) got = 'plain ' .. s end");
        stored!("x");
        Assert.Equal("plain x", lua.Eval<string>("got"));
    }

    [Fact]
    public void RawFunctionTableReadsTheStackItself()
    {
        using var lua = NewState();
        // Raw functions read their arguments by stack index and return how many results they
        // pushed. ToBytes accepts a Lua string as well as the byte array object pushed by
        // StringToByte.
        lua.RegisterStaticClass("Utils")
            .Function("StringToByte", s =>
            {
                s.ExpectCount(1, "StringToByte");
                s.PushObject(s.ToBytes(1) ?? throw new LuaArgumentException("string expected"));
                return 1;
            })
            .Function("ByteToString", s =>
            {
                s.ExpectCount(1, "ByteToString");
                s.PushBytes(s.ToBytes(1) ?? throw new LuaArgumentException("bytes expected"));
                return 1;
            });
        // The C# raw literal leaves the escapes to Lua, giving five bytes with zeros inside and at
        // the end, and one of 255. Code that stopped at a zero or decoded text would change them.
        lua.DoString("""
            raw = 'a\0b\255\0'
            back = Utils.ByteToString(Utils.StringToByte(raw))
            ok, err = pcall(Utils.StringToByte)
            """);
        Assert.True(lua.Eval<bool>("back == raw and #back == 5"));
        Assert.True(lua.Eval<bool>("type(Utils.StringToByte('x')) == 'userdata'"));
        Assert.Equal("StringToByte: expected 1 argument(s), got 0", lua.Eval<string>("err"));
    }

    [Fact]
    public void EveryHostFunctionRunsItsOwnCodePastTheDirectPoolAndInSlotsAClosedStateGaveBack()
    {
        // One hundred more than the direct slots, so some functions must take the other route.
        int many = LuaNative.morva_directslots() + 100;
        var first = new LuaState();
        RegisterNumbered(first, many);
        Assert.True(AllAnswerTheirNumber(first, many));
        // Closing gives the slots back. The second state then has to run its own functions in them
        // and not those of the first.
        first.Close();
        using var second = new LuaState();
        RegisterNumbered(second, many);
        Assert.True(AllAnswerTheirNumber(second, many));
    }

    private static void RegisterNumbered(LuaState lua, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // A for loop shares its variable among all closures, so without this copy each
            // function would push the final count.
            int number = i;
            lua.RegisterFunction("f" + i, s =>
            {
                s.PushNumber(number);
                return 1;
            });
        }
    }

    private static bool AllAnswerTheirNumber(LuaState lua, int count)
    {
        lua.DoString($"ok = true; for i = 0, {count - 1} do if _G['f' .. i]() ~= i then ok = false end end");
        return lua.Eval<bool>("ok");
    }
}
