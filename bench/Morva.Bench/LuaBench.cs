using System.Diagnostics;
using System.Globalization;

namespace Morva.Bench;

/// <summary>
/// The Lua binding side by side with the raw C-API floor, NLua and MoonSharp. Prints one line per
/// case: <c>name ours_ns=.. raw_ns=.. nlua_ns=.. moonsharp_ns=.. vs_raw=.. vs_nlua=.. vs_moonsharp=..</c>.
/// Each figure is the best of several timed rounds, in nanoseconds per operation.
/// </summary>
public sealed partial class LuaBench : IBench
{
    public string Name => "lua";

    /// <summary>One implementation of a case: runs n operations.</summary>
    private delegate void Runner(int n);

    /// <summary>A contender that can size its rounds and time one round (nanoseconds per operation).</summary>
    private interface IContender
    {
        int Calibrate();
        double Round(int n);
    }

    private sealed class Local(Runner run) : IContender
    {
        public int Calibrate() => LuaBench.Calibrate(run);
        public double Round(int n) => TimeRound(run, n);
    }

    /// <summary>A case run in the NLua worker process, one command per round.</summary>
    private sealed class Remote(NLuaWorker worker, int index) : IContender
    {
        public int Calibrate() => (int)worker.Ask($"cal {index}");
        public double Round(int n) => worker.Ask($"run {index} {n}");
    }

    private sealed record Case(string Name, Runner Ours, Runner Raw, Runner MoonSharp);

    public void Run(string[] args)
    {
        if (args.Contains(NLuaWorkerFlag))
        {
            NLuaWorker.Serve();
            return;
        }
        // --ours-raw: only the binding against its floor, for quick comparisons while tuning.
        bool quick = args.Contains("--ours-raw");
        using var nlua = quick ? null : NLuaWorker.Start(Name);
        using var ours = new OursCases();
        using var raw = new RawCases();
        var moon = new MoonSharpCases();
        Case[] cases =
        [
            new("lua_to_cs_static", ours.StaticCall, raw.StaticCall, moon.StaticCall),
            new("cs_to_lua_call", ours.CallLua, raw.CallLua, moon.CallLua),
            new("lua_property_get", ours.PropertyGet, raw.PropertyGet, moon.PropertyGet),
            new("bytes_roundtrip_1k", ours.Bytes, raw.Bytes, moon.Bytes),
        ];
        for (int i = 0; i < cases.Length; i++)
        {
            var c = cases[i];
            if (nlua is null)
            {
                var pair = MeasureInterleaved(new Local(c.Ours), new Local(c.Raw));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{c.Name} ours_ns={pair[0]:F1} raw_ns={pair[1]:F1} vs_raw={pair[0] / pair[1]:F3}"));
                continue;
            }
            var best = MeasureInterleaved(new Local(c.Ours), new Local(c.Raw), new Remote(nlua, i), new Local(c.MoonSharp));
            double o = best[0], r = best[1], n = best[2], m = best[3];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{c.Name} ours_ns={o:F1} raw_ns={r:F1} nlua_ns={n:F1} moonsharp_ns={m:F1} vs_raw={o / r:F3} vs_nlua={o / n:F3} vs_moonsharp={o / m:F3}"));
        }
    }

    private const int Rounds = 9;

    /// <summary>
    /// Best nanoseconds per operation of each contender. Rounds of the contenders alternate, so a
    /// busy moment of the machine weighs on all of them alike.
    /// </summary>
    private static double[] MeasureInterleaved(params IContender[] contenders)
    {
        var sizes = contenders.Select(c => c.Calibrate()).ToArray();
        var best = Enumerable.Repeat(double.MaxValue, contenders.Length).ToArray();
        for (int round = 0; round < Rounds; round++)
            for (int i = 0; i < contenders.Length; i++)
                best[i] = Math.Min(best[i], contenders[i].Round(sizes[i]));
        return best;
    }

    private static double TimeRound(Runner run, int n)
    {
        var sw = Stopwatch.StartNew();
        run(n);
        return sw.Elapsed.TotalNanoseconds / n;
    }

    /// <summary>Warms a runner up and sizes its round to about 50 ms.</summary>
    private static int Calibrate(Runner run)
    {
        run(1000);
        int n = 1000;
        var sw = new Stopwatch();
        while (n < 1 << 26)
        {
            sw.Restart();
            run(n);
            if (sw.Elapsed.TotalMilliseconds > 50) break;
            n *= 2;
        }
        return n;
    }

    /// <summary>The host object read by the property case.</summary>
    public sealed class Probe
    {
        public double Value { get; set; } = 42;
    }

    internal static double Add(double a, double b) => a + b;

    internal const string StaticLoop = "local Add = Add; local x; for i = 1, n do x = Add(i, 1) end";
    internal const string PropertyLoop = "local o = probe; local x; for i = 1, n do x = o.Value end";
    internal const string BytesLoop = "local Echo, s = Echo, string.rep('x', 1024); local r; for i = 1, n do r = Echo(s) end";
    internal const string UpdateFunction = "function update(dt) last = dt end";
}
