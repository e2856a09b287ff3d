using Morva.Engine;

namespace Morva.Devices;

/// <summary>
/// Runs the per-frame work of the desktop devices (camera frames, store answers) from the Update of
/// one persistent scene object, made when first needed and again after a new engine run. Main thread.
/// </summary>
internal sealed class DeviceTicker : Behaviour
{
    private const string ObjectName = "DesktopDevices";

    private static DeviceTicker? _instance;
    private readonly List<Func<bool>> _ticks = new();

    /// <summary>Calls <paramref name="tick"/> every frame from the next Update on, until it returns false.</summary>
    public static void Add(Func<bool> tick)
    {
        if (!_instance) _instance = GameObject.CreatePersistent<DeviceTicker>(ObjectName);
        _instance!._ticks.Add(tick);
    }

    protected override void Update()
    {
        // A tick may add another; that one starts next frame.
        int n = _ticks.Count;
        for (int i = 0; i < n && i < _ticks.Count; i++)
        {
            bool keep;
            try { keep = _ticks[i](); }
            catch (Exception e) { Debug.LogException(e); keep = false; }
            if (keep) continue;
            _ticks.RemoveAt(i);
            i--;
            n--;
        }
    }
}
