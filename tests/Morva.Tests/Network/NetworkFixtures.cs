using Morva.Host.Network;

namespace Morva.Tests.Network;

/// <summary>Hand-computed scrambler constants used by the tests (not the deployment's).</summary>
public static class NetworkFixtures
{
    public const string FixtureKey = "0x0807060504030201";

    public static readonly ScramblerSettings Scrambler = new()
    {
        DefaultKey = FixtureKey,
        Mask = 0xAA,
        OddModulus = 5,
        EvenDivisor = 2,
        SkipModulus = 4,
    };

    public static TcpScrambler NewScrambler() => new(Scrambler);

    public static byte[] Hex(string text) => Convert.FromHexString(text.Replace(" ", ""));

    /// <summary>Waits for a condition with a generous limit; the limit only guards against a hang.</summary>
    public static bool WaitUntil(Func<bool> condition, int timeoutMs = 10000, Action? step = null)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            step?.Invoke();
            Thread.Sleep(5);
        }
        return true;
    }
}

/// <summary>
/// Base of network tests: at the end it writes out what socket threads queued for the logger, so those
/// lines land in this test's time and not in a later test that reads the logger's output.
/// </summary>
public abstract class NetworkTest : IDisposable
{
    public virtual void Dispose()
    {
        Morva.Host.Core.GameDebug.CallUpdate();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Tests that take from or count the process-wide pools run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PoolCollection
{
    public const string Name = "TcpPools";
}
