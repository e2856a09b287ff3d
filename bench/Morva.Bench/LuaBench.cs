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

    private sealed record Case(string Name, Runner Ours, Runner Raw, Runner MoonSharp);

    // NLua's Lua 5.4 exports the same lua_* names as LuaJIT, which is loaded with global visibility;
    // in one process NLua's own calls would bind to LuaJIT. So NLua is timed in a child process.
    private const string NLuaWorkerFlag = "--nlua-worker";

    private static void RunNLuaWorker()
    {
        using var nlua = new NLuaCases();
        foreach (var run in new Runner[] { nlua.StaticCall, nlua.CallLua, nlua.PropertyGet, nlua.Bytes })
            Console.WriteLine(Measure(run).ToString("R", CultureInfo.InvariantCulture));
    }

    private double[] MeasureNLuaInChild()
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(LuaBench).Assembly.Location);
        start.ArgumentList.Add(Name);
        start.ArgumentList.Add(NLuaWorkerFlag);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("cannot start the NLua worker");
        var lines = child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        child.WaitForExit();
        if (child.ExitCode != 0 || lines.Length != 4) throw new InvalidOperationException($"the NLua worker failed ({child.ExitCode})");
        return [.. lines.Select(l => double.Parse(l, CultureInfo.InvariantCulture))];
    }

    public void Run(string[] args)
    {
        if (args.Contains(NLuaWorkerFlag))
        {
            RunNLuaWorker();
            return;
        }
        // --ours-raw: only the binding against its floor, for quick comparisons while tuning.
        bool quick = args.Contains("--ours-raw");
        var nlua = quick ? [] : MeasureNLuaInChild();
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
            if (quick)
            {
                var pair = MeasureInterleaved(c.Ours, c.Raw);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{c.Name} ours_ns={pair[0]:F1} raw_ns={pair[1]:F1} vs_raw={pair[0] / pair[1]:F3}"));
                continue;
            }
            var best = MeasureInterleaved(c.Ours, c.Raw, c.MoonSharp);
            double o = best[0], r = best[1], n = nlua[i], m = best[2];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{c.Name} ours_ns={o:F1} raw_ns={r:F1} nlua_ns={n:F1} moonsharp_ns={m:F1} vs_raw={o / r:F3} vs_nlua={o / n:F3} vs_moonsharp={o / m:F3}"));
        }
    }

    private const int Rounds = 9;

    private static double Measure(Runner run) => MeasureInterleaved(run)[0];

    /// <summary>
    /// Best nanoseconds per operation of each runner. Rounds of the runners alternate, so a busy
    /// moment of the machine weighs on all of them alike.
    /// </summary>
    private static double[] MeasureInterleaved(params Runner[] runners)
    {
        var sizes = runners.Select(Calibrate).ToArray();
        var best = Enumerable.Repeat(double.MaxValue, runners.Length).ToArray();
        var sw = new Stopwatch();
        for (int round = 0; round < Rounds; round++)
            for (int i = 0; i < runners.Length; i++)
            {
                sw.Restart();
                runners[i](sizes[i]);
                best[i] = Math.Min(best[i], sw.Elapsed.TotalNanoseconds / sizes[i]);
            }
        return best;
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
