/*
 * Runs one fixed Lua workload in two separate Lua states, first with the JIT disabled and then
 * enabled, and prints the best frame time of each. Measure does everything for one setting: it
 * creates the state, registers the host function the script calls, loads the script, warms it up
 * and times it.
 */
using System.Diagnostics;
using System.Globalization;
using Morva.Lua;

namespace Morva.Bench;

/// <summary>
/// A representative frame of game script (tables of records, string formatting and matching, math, and
/// 10,000 host calls) with the trace compiler off and on, in one run. Prints
/// <c>script_workload jit_off_ms=.. jit_on_ms=..</c>, each the best of several frames.
/// </summary>
public sealed class ScriptJitBench : IBench
{
    public string Name => "script-jit";

    /// <summary>
    /// The comparator breaks ties on id, so the order is fully determined: the 181 items whose id
    /// divides by 11 come first, then those with remainder 1. The sum, matches, string length and
    /// host-call total all feed the return value; the host calls alone add up to 50,005,000.
    /// </summary>
    private const string Workload = """
        function frame()
          local items = {}
          for i = 1, 2000 do items[i] = { id = i, name = "item" .. i, x = i * 0.5, tags = { i % 7, i % 11 } } end
          local sum = 0
          for i = 1, #items do
            local it = items[i]
            sum = sum + math.sin(it.x) * math.sqrt(i) + math.floor(it.x) % 3 + it.tags[1] * it.tags[2]
          end
          table.sort(items, function(a, b) return a.tags[2] < b.tags[2] or (a.tags[2] == b.tags[2] and a.id < b.id) end)
          local parts = {}
          for i = 1, 300 do parts[#parts + 1] = string.format("%d:%s:%.2f", items[i].id, items[i].name, items[i].x) end
          local joined = table.concat(parts, ",")
          local found = 0
          for id in string.gmatch(joined, "item(%d+)") do found = found + tonumber(id) end
          local upper = string.upper(string.sub(joined, 1, 200))
          local acc = 0
          for i = 1, 10000 do acc = Bench.Add(acc, i) end
          return sum + found + #upper + acc
        end
        """;

    public void Run(string[] args)
    {
        double off = Measure(enableJit: false);
        double on = Measure(enableJit: true);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"script_workload jit_off_ms={off:F3} jit_on_ms={on:F3}"));
    }

    private static double Measure(bool enableJit)
    {
        using var lua = new LuaState(enableJit);
        // Called with a dot, Bench.Add gets no self, so its arguments sit at stack slots 1 and 2.
        // The returned 1 tells Lua how many pushed values are results.
        lua.RegisterStaticClass("Bench").Function("Add", static s =>
        {
            s.PushNumber(s.ToNumber(1) + s.ToNumber(2));
            return 1;
        });
        lua.DoString(Workload);
        using var frame = lua.GetFunction("frame")!;
        // Untimed calls let hot loops be traced and compiled before timing starts.
        for (int i = 0; i < 20; i++) frame.Call();
        double best = double.MaxValue;
        var sw = new Stopwatch();
        for (int i = 0; i < 60; i++)
        {
            sw.Restart();
            frame.Call();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }
}
