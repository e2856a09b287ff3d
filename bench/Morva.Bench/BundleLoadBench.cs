/*
 * Builds its own bundle files in a temporary folder, then times two ways of getting them into
 * memory. Run points the shared GameResPath.Source at that folder before Build writes any file,
 * and hands the resulting config to AssetUpdate before the first load. LoadAll sends requests to a
 * fresh AssetManager and steps the frame loop until the callbacks have counted them all; ReadAll
 * reads the same paths directly and gives the floor for the ratio.
 */
using System.Diagnostics;
using System.Globalization;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Render;

namespace Morva.Bench;

/// <summary>
/// 200 bundles, each with 3 dependencies from a shared set of 60, loaded through the queue (8 at once)
/// on a headless frame loop stepped back to back, against reading the same files into memory; the
/// best of five runs of each. Prints one line.
/// </summary>
public sealed class BundleLoadBench : IBench
{
    private const int Bundles = 200;
    private const int DepsEach = 3;
    private const int SharedDeps = 60;

    public string Name => "bundles";

    /// <summary>
    /// Both data folders lie under the root, so the recursive delete at the end of Run takes
    /// whatever is written there too.
    /// </summary>
    private sealed class Folders(string root) : IDataLocationSource
    {
        public bool IsAndroid => false;
        public bool IsWindows => false;
        public bool IsEditor => false;
        public string DataPath => root;
        public string PersistentDataPath => Path.Combine(root, "p");
        public string StreamingAssetsPath => Path.Combine(root, "pkg");
        public string GetAndroidInternalPersistencePath() => PersistentDataPath;
    }

    public void Run(string[] args)
    {
        var root = Directory.CreateTempSubdirectory("morva-bench-bundles-").FullName;
        try
        {
            var loop = FrameLoop.Start(new HeadlessWindowBackend(), new ManualClock());
            GameResPath.Source = new Folders(root);
            var config = Build();
            AssetUpdate.Create()._curResConfig = config;
            var files = config.Manifest.Values.Select(i => i.loadPath).ToArray();

            // One untimed pass of each side, so that first-call compilation and cold file reads
            // stay out of the timed runs.
            LoadAll(loop);
            ReadAll(files);
            double loadMs = Enumerable.Range(0, 5).Min(_ => LoadAll(loop));
            double readMs = Enumerable.Range(0, 5).Min(_ => ReadAll(files));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bundle_loads bundles={Bundles} deps_each={DepsEach} ms_total={loadMs:F1} per_bundle_ms={loadMs / Bundles:F3} read_floor_ms={readMs:F1} ratio={loadMs / readMs:F2}"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static ResConfig Build()
    {
        var config = new ResConfig();
        // Bundle files of a mobile game are mostly texture bytes: a template and a 128 KB payload each.
        var payload = new byte[128 * 1024];
        // The fixed seed gives the same payload bytes on every run.
        new Random(7).NextBytes(payload);
        void Add(string name, List<string> deps, EngineObject asset, string entry)
        {
            // CRC is a running number here, not a checksum: Count is read before the entry is
            // added, so the first bundle gets 1 and the last of the 260 gets 260.
            var info = new ResInfo { bundleName = name, CRC = (uint)config.Manifest.Count + 1, Dependencies = deps };
            config.Manifest[name] = info;
            new AssetBundleWriter(name).Add(entry, asset).Add("payload", new TextAsset(payload)).Save(info.loadPath);
        }
        for (int d = 0; d < SharedDeps; d++) Add($"common/d{d}", [], GameObject.CreateTemplate($"d{d}"), $"d{d}");
        for (int i = 0; i < Bundles; i++)
        {
            var template = GameObject.CreateTemplate($"b{i}");
            for (int c = 0; c < 8; c++) GameObject.CreateTemplate("child" + c, template.transform);
            // Takes consecutive shared bundles and wraps around: b0 uses d0 to d2, b19 uses d57 to
            // d59 and b20 starts at d0 again. The 600 references thus spread evenly, ten to each
            // shared bundle.
            var deps = Enumerable.Range(0, DepsEach).Select(k => $"common/d{(i * DepsEach + k) % SharedDeps}").ToList();
            Add($"model/b{i}", deps, template, $"b{i}");
        }
        return config;
    }

    /// <summary>Wall time from the first request to the last completion, frames stepped back to back.</summary>
    private static double LoadAll(FrameLoop loop)
    {
        var loader = AssetManager.CreateInstance();
        int done = 0;
        var sw = Stopwatch.StartNew();
        // A null asset adds nothing to done, so it ends in the timeout below instead of passing as
        // a load.
        for (int i = 0; i < Bundles; i++)
            loader.LoadAssetAsync($"Model/b{i}.prefab", a => done += a is null ? 0 : 1, _ => throw new InvalidOperationException("load failed"), null, AssetLoadPriority.Default);
        while (done < Bundles)
        {
            if (sw.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("bundles never loaded");
            loop.Step(1.0 / 60);
        }
        sw.Stop();

        // Clean-up comes after the clock has stopped, and clears the bundles and the loader so the
        // next pass does not find them already loaded.
        AssetBundle.UnloadAllAssetBundles(true);
        EngineObject.DestroyImmediate(loader.gameObject);
        return sw.Elapsed.TotalMilliseconds;
    }

    private static double ReadAll(string[] files)
    {
        long total = 0;
        var sw = Stopwatch.StartNew();
        foreach (var f in files) total += File.ReadAllBytes(f).Length;
        sw.Stop();
        // Using the total gives the reads a visible result; with no bytes read the time is
        // reported as 0.
        return total > 0 ? sw.Elapsed.TotalMilliseconds : 0;
    }
}
