using System.Diagnostics;
using System.Globalization;
using Morva.Engine;
using Morva.Render;

namespace Morva.Bench;

/// <summary>
/// Cost of the frame loop's Update dispatch against a plain loop over an interface array. Both
/// loops call the same tiny method on the same 10,000 behaviour objects, so the ratio measures
/// what the loop adds (whole frames included), not where the objects lie in memory. Prints one line.
/// </summary>
public sealed class FrameDispatchBench : IBench
{
    private const int Count = 10_000;

    public string Name => "frame";

    public interface ITicker
    {
        void Update();
    }

    public sealed class TickBehaviour : Behaviour, ITicker
    {
        public int Ticks;

        protected override void Update() => Ticks++;

        void ITicker.Update() => Ticks++;
    }

    public void Run(string[] args)
    {
        var loop = FrameLoop.Start(new HeadlessWindowBackend(), new ManualClock());
        loop.Renderer = new NoRender();
        var plain = new ITicker[Count];
        for (int i = 0; i < Count; i++) plain[i] = new GameObject("b" + i).AddComponent<TickBehaviour>();

        Action ourFrame = () => loop.Step(1.0 / 60);
        Action plainFrame = () =>
        {
            var items = plain;
            for (int i = 0; i < items.Length; i++) items[i].Update();
        };
        // Warm up long enough for the tiered JIT to replace the first code of both loops.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(1.5)) { ourFrame(); plainFrame(); }

        // Alternate the rounds so drift of the machine hits both sides alike; keep the best of each.
        double ours = double.MaxValue, baseline = double.MaxValue;
        for (int round = 0; round < 30; round++)
        {
            ours = Math.Min(ours, Measure(ourFrame));
            baseline = Math.Min(baseline, Measure(plainFrame));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame_dispatch behaviours={Count} ours_ns={ours:F2} baseline_ns={baseline:F2} ratio={ours / baseline:F2}"));
    }

    /// <summary>Nanoseconds per object over one round of frames.</summary>
    private static double Measure(Action frame)
    {
        const int frames = 50;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) frame();
        return Stopwatch.GetElapsedTime(start).TotalNanoseconds / frames / Count;
    }

    private sealed class NoRender : IFrameRenderer
    {
        public void Render(IWindowBackend window) { }
    }
}
