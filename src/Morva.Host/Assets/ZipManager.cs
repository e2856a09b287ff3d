using System.Collections;
using Morva.Engine;
using Morva.Host.Core;

namespace Morva.Host.Assets;

/// <summary>
/// Runs zip extractions on worker threads and, while started, reports finished ones on the main
/// thread every 0.2 s. Lives on the persistent object "ZipManager". Main thread.
/// </summary>
public sealed class ZipManager : Behaviour
{
    static ZipManager() => RunState.Join(static () => _isQuit = false);

    private static ZipManager? _instance;
    private static bool _isQuit;

    private Coroutine? _checkCoroutine;

    /// <summary>The last overall progress of the unreported jobs (0 to 1).</summary>
    public float Progress { get; private set; }

    /// <summary>The manager, made on first use (the first one found in the scene is adopted); null once the app quits.</summary>
    public static ZipManager? Instance
    {
        get
        {
            if (_instance == null && !_isQuit)
            {
                var found = FindObjectsOfType<ZipManager>();
                if (found.Length > 0)
                {
                    _instance = found[0];
                    for (int i = 1; i < found.Length; i++) DestroyImmediate(found[i].gameObject);
                }
                else
                {
                    _instance = GameObject.CreatePersistent<ZipManager>("ZipManager");
                }
            }
            return _instance == null ? null : _instance;
        }
    }

    public bool HasTask => ZipProxy.HasTask();

    public ZipProxy Extract(string zipFile, string outFolder, Action<ZipProxy>? finishCallback, Action<Exception>? errorCallback)
        => ZipProxy.Extract(zipFile, outFolder, finishCallback, errorCallback);

    public ZipProxy Extract(string zipFile, string outFolder, Stream inputStream, Action<ZipProxy>? finishCallback, Action<Exception>? errorCallback)
        => ZipProxy.Extract(zipFile, outFolder, inputStream, finishCallback, errorCallback);

    /// <summary>Starts the checking routine unless it runs.</summary>
    public void StarWork()
    {
        _checkCoroutine ??= StartCoroutine(Check());
    }

    /// <summary>Stops the checking routine, unless jobs remain (then it is logged and keeps running).</summary>
    public void StopWork()
    {
        if (_checkCoroutine is null) return;
        if (ZipProxy.HasTask())
        {
            GameDebug.Log("当前还存在解压中的任务，无法停止");
            return;
        }
        StopCoroutine(_checkCoroutine);
        _checkCoroutine = null;
    }

    /// <summary>From the application-quit fan-out: no manager is made afterwards.</summary>
    public static void DoApplicationQuit() => _isQuit = true;


    private IEnumerator Check()
    {
        var wait = new WaitForSeconds(0.2f);
        while (true)
        {
            yield return wait;
            Progress = ZipProxy.CheckOutZipProxyList();
        }
    }
}
