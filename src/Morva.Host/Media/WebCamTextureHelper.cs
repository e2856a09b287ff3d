using Morva.Devices;
using Morva.Engine;

namespace Morva.Host.Media;

/// <summary>The device's cameras, listed once, and new camera textures for the scripts to start. Main thread.</summary>
public static class WebCamTextureHelper
{
    private static WebCamDevice[]? _devices;

    static WebCamTextureHelper() => RunState.Join(static () => _devices = null);

    /// <summary>The camera list as it was at the first access; cameras added later are not seen.</summary>
    public static WebCamDevice[] WebCamDevices => _devices ??= WebCamTexture.devices;

    public static bool HasWebCamDevices => WebCamDevices.Length > 0;

    /// <summary>Forgets the list, so the next access reads it anew (tests).</summary>
    internal static void ForgetDevices() => _devices = null;

    /// <summary>
    /// A camera texture, not started, of the first camera (the first back-facing one with
    /// <paramref name="onlyBackCamera"/>), asking for the size given when above 0 and for <paramref name="fps"/>
    /// frames per second (30 when 0 or less). Null when there is no such camera.
    /// </summary>
    public static WebCamTexture? GetNewWebCamTexture(int width, int height, bool onlyBackCamera, int fps)
    {
        WebCamDevice? chosen = null;
        var devices = WebCamDevices;
        for (int i = 0; i < devices.Length; i++)
        {
            Debug.Log("进来函数 WebCamTexture GetNewWebCamTexture i:" + i);
            if (onlyBackCamera && devices[i].isFrontFacing) continue;
            chosen = devices[i];
            break;
        }
        if (chosen is not { } device) return null;
        WebCamTexture? tex = null;
        try
        {
            Debug.Log("开始实例化 WebCamTexture GetNewWebCamTexture:" + device.name);
            tex = new WebCamTexture(device.name);
            if (width > 0) tex.requestedWidth = width;
            if (height > 0) tex.requestedHeight = height;
            tex.requestedFPS = fps > 0 ? fps : 30;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Debug.LogError("WebCamTextureHelper.GetNewWebCamTexture: " + e.Message);
        }
        return tex;
    }
}
