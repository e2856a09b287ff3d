using Morva.Engine;

namespace Morva.Render;

/// <summary>
/// The devices that may hold GPU copies of assets, so that destroying an asset frees them everywhere.
/// Main thread only.
/// </summary>
public static class RenderDevices
{
    private static readonly List<IRenderDevice> Open = new();

    /// <summary>The device of the running frame loop's window, or null before one starts.</summary>
    public static IRenderDevice? Current => FrameLoop.Current?.Window.Device;

    public static void Add(IRenderDevice device)
    {
        if (!Open.Contains(device)) Open.Add(device);
    }

    public static void Remove(IRenderDevice device) => Open.Remove(device);

    /// <summary>Frees the GPU copies of <paramref name="asset"/> on every open device.</summary>
    public static void Release(EngineObject asset)
    {
        foreach (var device in Open.ToArray())
        {
            try { device.Release(asset); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}
