/*
 * Checks the lifetime of C# objects held for Lua and of Lua values held by C#. Objects pushed to
 * Lua are counted in lua.Objects, while references such as LuaFunction hold registry entries.
 * Releases that come from Lua's collector, another thread or a .NET finalizer are queued, and
 * lua.Collect applies them. The tests compare the counts before and after that step.
 */
using Morva.Lua;

namespace Morva.Tests.Lua;

public class LuaObjectTableTests
{
    private sealed class Item;

    private static LuaState NewState()
    {
        var lua = new LuaState();
        lua.RegisterClass<Item>("Item").Constructor(() => new Item());
        return lua;
    }

    /// <summary>
    /// Lua 5.1 finalizes dead userdata in one full cycle and frees their memory in the next, hence
    /// two runs.
    /// </summary>
    private static void FullGc(LuaState lua) => lua.DoString("collectgarbage(); collectgarbage()");

    [Fact]
    public void GcQueuesReleasesAndTheCollectStepAppliesThem()
    {
        using var lua = NewState();
        // The loop's 100 items are garbage at once and keep holds one, so the count stays 101
        // until Collect brings it to 1.
        lua.DoString("keep = Item.New(); for i = 1, 100 do Item.New() end");
        Assert.Equal(101, lua.Objects.Count);
        FullGc(lua);
        Assert.Equal(101, lua.Objects.Count);
        lua.Collect();
        Assert.Equal(1, lua.Objects.Count);
    }

    [Fact]
    public void ObjectPushedAgainAfterItsGcKeepsItsEntry()
    {
        using var lua = NewState();
        var item = new Item();
        lua.RegisterStaticClass("Host").StaticMethod("Get", () => item).StaticMethod("Same", (Item? i) => ReferenceEquals(i, item));
        lua.DoString("Host.Get()");
        FullGc(lua);
        // The object is pushed again while its release is still queued. Collect must see that the
        // entry is in use again, or the variable again would lose its object.
        lua.DoString("again = Host.Get()");
        lua.Collect();
        Assert.Equal(1, lua.Objects.Count);
        Assert.True(lua.Eval<bool>("Host.Same(again)"));
    }

    [Fact]
    public void DropByIdCutsLuaCopiesOffTheirObject()
    {
        using var lua = NewState();
        var item = new Item();
        lua.RegisterStaticClass("Host")
            .StaticMethod("Get", () => item)
            .StaticMethod("Reaches", (Item? i) => i is not null)
            .Function("Release", s => { lua.Objects.Drop(s.GetObjectId(1)); return 0; });
        lua.DoString("old = Host.Get(); Host.Release(old)");
        Assert.Equal(0, lua.Objects.Count);
        Assert.False(lua.Eval<bool>("Host.Reaches(old)"));
        Assert.True(lua.Eval<bool>("Host.Reaches(Host.Get())"));
        // The drop ended the old entry, so pushing the item again makes a new userdata that
        // differs from the old one.
        Assert.False(lua.Eval<bool>("Host.Get() == old"));
        // The item has an id again because the Host.Get() calls above registered it anew.
        Assert.True(lua.Objects.TryGetId(item, out _));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{ Item.New(), Item.New(), x = Item.New(), 'text', 5 }")]
    public void ObjectsInATableCanBeReleasedTogether(string table)
    {
        using var lua = NewState();
        lua.RegisterStaticClass("Host").Function("ReleaseAll", s =>
        {
            // ObjectIdsIn yields ids for host objects under list and named keys alike, and passes
            // over values such as 'text' and 5. An empty table gives no ids.
            foreach (var id in s.ObjectIdsIn(1)) lua.Objects.Drop(id);
            return 0;
        });
        lua.DoString($"keep = Item.New(); t = {table}; Host.ReleaseAll(t)");
        // Only the object outside the table is still held.
        Assert.Equal(1, lua.Objects.Count);
    }

    [Fact]
    public void ReferencesKeepTheRegistryBalanced()
    {
        using var lua = NewState();
        lua.DoString("function a() end function b() end");
        int registry = lua.CountRegistryEntries();
        LuaFunction? held = null;
        // Replace releases the reference it overwrites, so 50 rounds leave one extra registry
        // entry, not 50.
        for (int i = 0; i < 50; i++)
            LuaReference.Replace(ref held, lua.GetFunction(i % 2 == 0 ? "a" : "b"));
        Assert.Equal(1, lua.ReferenceCount);
        Assert.Equal(registry + 1, lua.CountRegistryEntries());
        LuaReference.Replace(ref held, null);
        Assert.Equal(0, lua.ReferenceCount);
        Assert.Equal(registry, lua.CountRegistryEntries());
    }

    [Fact]
    public void ReleaseFromAnotherThreadWaitsForTheCollectStep()
    {
        using var lua = NewState();
        lua.DoString("function a() end");
        int registry = lua.CountRegistryEntries();
        var f = lua.GetFunction("a")!;
        var other = new Thread(f.Dispose);
        other.Start();
        other.Join();
        // Dispose on the other thread leaves the registry untouched, because a Lua state must not
        // be used from two threads at once. The entry goes when the owning thread calls Collect.
        Assert.Equal(registry + 1, lua.CountRegistryEntries());
        lua.Collect();
        Assert.Equal(registry, lua.CountRegistryEntries());
        Assert.Equal(0, lua.ReferenceCount);
    }

    [Fact]
    public void DroppedReferenceIsReleasedThroughItsFinalizer()
    {
        using var lua = NewState();
        lua.DoString("function a() end");
        int registry = lua.CountRegistryEntries();
        TakeAndForget(lua);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lua.Collect();
        Assert.Equal(registry, lua.CountRegistryEntries());
    }

    /// <summary>
    /// The reference is taken in a method of its own so that no local in the test keeps it
    /// reachable when GC.Collect runs.
    /// </summary>
    private static void TakeAndForget(LuaState lua) => lua.GetFunction("a");

    [Fact]
    public void DottedLookupMissIsLoggedNotThrown()
    {
        using var lua = NewState();
        var log = new List<string>();
        lua.Log = log.Add;
        lua.DoString("main = { tip = function(t) shown = t end }");
        using (var tip = lua.GetFunction("main.tip")!) tip.Call("hello");
        Assert.Equal("hello", lua.Eval<string>("shown"));
        Assert.Null(lua.GetFunction("main.nothing"));
        Assert.Null(lua.GetFunction("nope.tip"));
        // Both misses return null and log one line each, whether the last name or the first one is
        // missing.
        Assert.Equal(2, log.Count);
        Assert.Contains("main.nothing", log[0]);
    }
}
