using System.Diagnostics;
using System.Globalization;
using Morva.Engine;

namespace Morva.Bench;

/// <summary>
/// Reading the world position of a transform ten levels deep when nothing moved, against reading
/// its local position: the cache should make the first a few loads. Prints one line.
/// </summary>
public sealed class TransformBench : IBench
{
    private const int Depth = 10;

    public string Name => "transform";

    public void Run(string[] args)
    {
        FrameLoop.Start(new HeadlessWindowBackend(), new ManualClock());
        Transform? parent = null;
        Transform leaf = null!;
        for (int i = 0; i < Depth; i++)
        {
            leaf = new GameObject("level" + i).transform;
            leaf.SetParent(parent, false);
            leaf.localPosition = new Vector3(i, 1, 0);
            leaf.localRotation = Quaternion.Euler(0, 0, 10);
            parent = leaf;
        }
        float sink = 0;
        Func<float> world = () => leaf.position.x;
        Func<float> local = () => leaf.localPosition.x;
        for (int i = 0; i < 2_000_000; i++) sink += world() + local();

        double ours = double.MaxValue, baseline = double.MaxValue;
        for (int round = 0; round < 20; round++)
        {
            ours = Math.Min(ours, Measure(world, ref sink));
            baseline = Math.Min(baseline, Measure(local, ref sink));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"transform_position depth={Depth} ours_ns={ours:F2} local_ns={baseline:F2} ratio={ours / baseline:F2}"));
        if (sink == 42) Console.WriteLine();
    }

    private static double Measure(Func<float> read, ref float sink)
    {
        const int Calls = 1_000_000;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Calls; i++) sink += read();
        return Stopwatch.GetElapsedTime(start).TotalNanoseconds / Calls;
    }
}
