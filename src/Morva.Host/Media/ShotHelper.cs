using System.Collections;
using Morva.Engine;
using Morva.Host.Core;
using Morva.Lua;
using Morva.Render;

namespace Morva.Host.Media;

/// <summary>
/// Captures what one camera sees of layer 8 into a texture a fifth of the screen's size, at the end of the
/// frame. The texture then belongs to the callback. Attached by the scripts or a template. Main thread.
/// </summary>
public sealed class ShotHelper : Behaviour
{
    public const int CaptureMask = 1 << 8;

    /// <summary>Starts the capture routine.</summary>
    public void Capture(Camera? cam, LuaFunction? callback) => StartCoroutine(CaptureCamera(cam, callback));

    /// <summary>The capture routine itself, for the caller to start.</summary>
    public IEnumerator CaptureCamera(Camera? camera, LuaFunction? callback)
    {
        yield return new WaitForEndOfFrame();
        if (camera is null || !camera.IsAlive) yield break;
        int tw = (int)(Screen.width * 0.2f), th = (int)(Screen.height * 0.2f);
        var target = new RenderTexture(tw, th, 0);
        var ownTarget = camera.targetTexture;
        int mask = camera.cullingMask;
        Texture2D shot;
        try
        {
            camera.targetTexture = target;
            camera.cullingMask = CaptureMask;
            camera.Render();
            RenderTexture.active = target;
            shot = new Texture2D(tw, th, TextureFormat.RGB24, false);
            shot.ReadPixels(new Rect(0, 0, tw, th), 0, 0);
            shot.Apply();
        }
        finally
        {
            camera.targetTexture = ownTarget;
            RenderTexture.active = null;
            camera.cullingMask = mask;
            // Read back already: the render target would otherwise hold GPU memory for every capture.
            target.Release();
            Destroy(target);
        }
        if (callback is null) yield break;
        try
        {
            if (!callback.IsReleased) callback.Call(shot);
        }
        catch (LuaException e)
        {
            GameDebug.LogError("ShotHelper callback: " + e.Message);
        }
        finally
        {
            callback.Dispose();
        }
    }
}
