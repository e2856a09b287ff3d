using System.Collections;
using Morva.Engine;

namespace Morva.Host.Assets;

/// <summary>Bundle names the pools hand over for unloading. The drain takes one a frame while nothing loads; it unloads nothing. Main thread.</summary>
public sealed class UnloadBundleManager(AssetManager master)
{
    private readonly HashSet<string> unloadBundleSet = new(StringComparer.Ordinal);
    private Coroutine? runCoroutine;

    public int Count => unloadBundleSet.Count;

    public void Add(string bundleName)
    {
        unloadBundleSet.Add(bundleName);
        if (runCoroutine is null && master != null) runCoroutine = master.StartCoroutine(Drain());
    }

    public void Remove(string bundleName) => unloadBundleSet.Remove(bundleName);

    public void Dispose()
    {
        if (runCoroutine is not null && master != null) master.StopCoroutine(runCoroutine);
        runCoroutine = null;
    }

    private IEnumerator Drain()
    {
        while (unloadBundleSet.Count > 0)
        {
            yield return null;
            if (master.ProcessingCount > 0) continue;
            var name = unloadBundleSet.First();
            unloadBundleSet.Remove(name);
        }
        runCoroutine = null;
    }
}
