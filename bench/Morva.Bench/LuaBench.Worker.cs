using System.Diagnostics;
using System.Globalization;

namespace Morva.Bench;

public sealed partial class LuaBench
{
    private const string NLuaWorkerFlag = "--nlua-worker";

    /// <summary>
    /// NLua's Lua 5.4 exports the same lua_* names as LuaJIT, which the binding loads with global
    /// visibility; in one process NLua's own calls would bind to LuaJIT. So NLua runs in a child
    /// process that times one round per command ("cal i", "run i n") and answers on its output.
    /// </summary>
    private sealed class NLuaWorker : IDisposable
    {
        private readonly Process _child;

        private NLuaWorker(Process child) => _child = child;

        public static NLuaWorker Start(string benchName)
        {
            var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
            var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(LuaBench).Assembly.Location);
            start.ArgumentList.Add(benchName);
            start.ArgumentList.Add(NLuaWorkerFlag);
            return new NLuaWorker(Process.Start(start) ?? throw new InvalidOperationException("cannot start the NLua worker"));
        }

        public double Ask(string command)
        {
            _child.StandardInput.WriteLine(command);
            _child.StandardInput.Flush();
            var answer = _child.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the NLua worker stopped");
            return double.Parse(answer, CultureInfo.InvariantCulture);
        }

        /// <summary>The worker's side: answers commands until its input ends.</summary>
        public static void Serve()
        {
            using var nlua = new NLuaCases();
            Runner[] runners = [nlua.StaticCall, nlua.CallLua, nlua.PropertyGet, nlua.Bytes];
            string? line;
            while ((line = Console.ReadLine()) is not null)
            {
                var parts = line.Split(' ');
                var run = runners[int.Parse(parts[1], CultureInfo.InvariantCulture)];
                double answer = parts[0] == "cal" ? LuaBench.Calibrate(run) : TimeRound(run, int.Parse(parts[2], CultureInfo.InvariantCulture));
                Console.WriteLine(answer.ToString("R", CultureInfo.InvariantCulture));
            }
        }

        public void Dispose()
        {
            _child.StandardInput.Close();
            _child.WaitForExit();
            _child.Dispose();
        }
    }
}
