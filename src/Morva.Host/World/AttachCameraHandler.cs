using Morva.Engine;
using Morva.Host.Core;
using Morva.Render;

namespace Morva.Host.World;

/// <summary>
/// Extra cameras layered over a main camera, each a copy of it on its own layers. Only the lowest-depth
/// camera of the set (<see cref="bgCamera"/>) clears the screen with its background; the others clear depth
/// only. Main thread.
/// </summary>
public sealed class AttachCameraHandler : Behaviour
{
    [NonSerialized] public Camera? camera;
    [NonSerialized] public Camera? bgCamera;
    [NonSerialized] public List<Camera> attachCameras = new();

    /// <summary>A copy of the main camera at <paramref name="depth"/> seeing <paramref name="layerMask"/>; null (logged) when the object has no camera.</summary>
    public Camera? NewAttachCamera(int layerMask, int depth)
    {
        if (!camera)
        {
            camera = GetComponent<Camera>();
            bgCamera = camera;
        }
        if (!camera)
        {
            GameDebug.LogError("AttachCameraHandler: " + gameObject.name + " has no camera");
            return null;
        }
        bgCamera ??= camera;
        var go = new GameObject("attachCamera");
        go.transform.SetParent(transform, false);
        var added = go.AddComponent<Camera>();
        added.CopyFrom(camera!);
        added.depth = depth;
        if (depth < bgCamera!.depth)
        {
            bgCamera.clearFlags = CameraClearFlags.Depth;
            bgCamera = added;
        }
        else added.clearFlags = CameraClearFlags.Depth;
        added.cullingMask = layerMask;
        attachCameras.Add(added);
        go.name = "attachCamera" + attachCameras.Count;
        return added;
    }

    public void SetRect(Rect rect)
    {
        foreach (var c in attachCameras) if (c) c.rect = rect;
    }

    public void SetEnabled(bool enabled)
    {
        foreach (var c in attachCameras) if (c) c.enabled = enabled;
    }

    public void SetFieldOfView(int fieldOfView)
    {
        foreach (var c in attachCameras) if (c) c.fieldOfView = fieldOfView;
    }

    public void SetBackgroudColor(Color color)
    {
        if (bgCamera) bgCamera!.backgroundColor = color;
        else GameDebug.LogError("AttachCameraHandler: no background camera yet");
    }

    /// <summary>The background camera's colour; clear black (logged) before any camera.</summary>
    public Color GetBackgroundColor()
    {
        if (bgCamera) return bgCamera!.backgroundColor;
        GameDebug.LogError("AttachCameraHandler: no background camera yet");
        return default;
    }
}
