using Morva.Engine;

namespace Morva.Render;

/// <summary>
/// The devices that may hold GPU copies of assets, so that destroying an asset frees them everywhere.
/// Held weakly: a window that is dropped without being disposed (a finished test run) lets its device go.
/// Main thread only.
/// </summary>
public static class RenderDevices
{
    private static readonly List<WeakReference<IRenderDevice>> Open = new();

    /// <summary>The device of the running frame loop's window, or null before one starts.</summary>
    public static IRenderDevice? Current => FrameLoop.Current?.Window is IRenderWindow w ? w.Device : null;

    public static void Add(IRenderDevice device)
    {
        EngineObject.NativeCopies ??= Release;
        Open.RemoveAll(w => !w.TryGetTarget(out var d) || ReferenceEquals(d, device));
        Open.Add(new WeakReference<IRenderDevice>(device));
    }

    public static void Remove(IRenderDevice device) =>
        Open.RemoveAll(w => !w.TryGetTarget(out var d) || ReferenceEquals(d, device));

    /// <summary>Frees the GPU copies of <paramref name="asset"/> on every open device.</summary>
    public static void Release(EngineObject asset)
    {
        foreach (var weak in Open.ToArray())
        {
            if (!weak.TryGetTarget(out var device)) continue;
            try { device.Release(asset); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}
