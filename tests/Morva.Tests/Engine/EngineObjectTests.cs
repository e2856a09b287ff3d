/*
 * Checks that a destroyed engine object equals null and converts to false, while a live one does
 * neither.
 */
using Morva.Engine;

namespace Morva.Tests.Engine;

public class EngineObjectTests
{
    private sealed class Thing : EngineObject
    {
        public void Kill() => MarkDestroyed();
    }

    [Fact]
    public void A_destroyed_object_compares_equal_to_null_and_a_live_one_does_not()
    {
        var live = new Thing();
        var dead = new Thing();
        dead.Kill();

        Assert.False(dead.IsAlive);
        Assert.False((bool)dead);
        Assert.True((bool)live);
        Assert.True(live != null);
        Assert.True(dead == null);
        // Two live objects are equal only when they are the same instance.
        Assert.False(live == new Thing());
    }
}
