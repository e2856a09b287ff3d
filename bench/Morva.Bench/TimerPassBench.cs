using System.Diagnostics;
using System.Globalization;
using Morva.Host.Core;

namespace Morva.Bench;

/// <summary>
/// One timer pass over a dialog-sized load (32 repeating tasks, 32 countdowns, every task reporting
/// each frame) and one event send to 8 handlers: time per call and bytes allocated per call, which
/// should stay 0. Prints one line.
/// </summary>
public sealed class TimerPassBench : IBench
{
    public string Name => "timers";

    private sealed class BenchTimer : TimerService<BenchTimer>;

    public void Run(string[] args)
    {
        var timer = new BenchTimer();
        int reports = 0;
        for (int i = 0; i < 32; i++)
        {
            timer.SetupTimer("t" + i, () => reports++, 0f, false);
            timer.SetupCoolDown("c" + i, float.MaxValue, r => reports++, null, 0f, false);
        }
        var e = new GameEvents.Event<int, string>("bench");
        for (int i = 0; i < 8; i++) GameEventCenter.AddListener(e, (n, s) => reports += n);

        double passNs = Measure(() => timer.Tick(0.016f, 0.016f), out long passBytes);
        double sendNs = Measure(() => GameEventCenter.SendEvent(e, 1, "x"), out long sendBytes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"timer_pass tasks=64 ns={passNs:F0} bytes={passBytes} event_send handlers=8 ns={sendNs:F0} bytes={sendBytes} reports={reports}"));
    }

    private static double Measure(Action body, out long bytesPerCall)
    {
        const int Calls = 200_000;
        for (int i = 0; i < 20_000; i++) body();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Calls; i++) body();
        sw.Stop();
        bytesPerCall = (GC.GetAllocatedBytesForCurrentThread() - before) / Calls;
        return sw.Elapsed.TotalMilliseconds * 1e6 / Calls;
    }
}
