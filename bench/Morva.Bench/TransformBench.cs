using System.Diagnostics;
using System.Globalization;
using Morva.Engine;
using Morva.Render;

namespace Morva.Bench;

/// <summary>
/// Reading the world positions of transforms ten levels deep when nothing moved, against reading
/// their local positions: the cache should make the first a few loads. The reads go over 256
/// different chains into an array, as a frame reads many objects (the camera pass, say), not one
/// object many times into one running sum. Prints one line.
/// </summary>
public sealed class TransformBench : IBench
{
    private const int Depth = 10;
    private const int Chains = 256;
    private const int Rounds = 8;
    private const int Calls = 500;

    public string Name => "transform";

    public void Run(string[] args)
    {
        FrameLoop.Start(new HeadlessWindowBackend(), new ManualClock());
        var leaves = new Transform[Chains];
        for (int c = 0; c < Chains; c++)
        {
            Transform? parent = null;
            for (int i = 0; i < Depth; i++)
            {
                var t = new GameObject("level" + i).transform;
                t.SetParent(parent, false);
                t.localPosition = new Vector3(i, c, 0);
                t.localRotation = Quaternion.Euler(0, 0, 10);
                parent = t;
            }
            leaves[c] = parent!;
        }
        float sink = 0;
        // Long enough for tiered compilation to settle both loops on their final, profiled code.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(1.5)) sink += World(leaves) + Local(leaves);

        double ours = double.MaxValue, baseline = double.MaxValue;
        for (int round = 0; round < 20; round++)
        {
            ours = Math.Min(ours, Time(World, leaves, ref sink));
            baseline = Math.Min(baseline, Time(Local, leaves, ref sink));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"transform_position depth={Depth} ours_ns={ours:F2} local_ns={baseline:F2} ratio={ours / baseline:F2}"));
        if (sink == 42) Console.WriteLine();
    }

    private static readonly Vector3[] Read = new Vector3[Chains];

    // Each loop reads inline, so the figure is the read itself rather than a call around it.
    private static float World(Transform[] leaves)
    {
        var read = Read;
        for (int r = 0; r < Rounds; r++)
            for (int i = 0; i < leaves.Length && i < read.Length; i++) read[i] = leaves[i].position;
        return read[0].x;
    }

    private static float Local(Transform[] leaves)
    {
        var read = Read;
        for (int r = 0; r < Rounds; r++)
            for (int i = 0; i < leaves.Length && i < read.Length; i++) read[i] = leaves[i].localPosition;
        return read[0].x;
    }

    private static double Time(Func<Transform[], float> loop, Transform[] leaves, ref float sink)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Calls; i++) sink += loop(leaves);
        return Stopwatch.GetElapsedTime(start).TotalNanoseconds / ((double)Calls * Rounds * leaves.Length);
    }
}
