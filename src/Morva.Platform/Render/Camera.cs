using Morva.Engine;

namespace Morva.Render;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A view into the scene: orthographic or perspective, looking down its transform's forward (+z).
/// Viewport coordinates run 0-1 from the bottom-left of <see cref="rect"/>; screen points are pixels
/// from the bottom-left of the window (or of <see cref="targetTexture"/>), their z the distance along forward.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> Enabled = new();

    public bool orthographic;
    public float orthographicSize = 5f;
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public int cullingMask = -1;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Normalised viewport rectangle on the screen or target.</summary>
    public Rect rect = new(0, 0, 1, 1);

    public RenderTexture? targetTexture;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in Enabled) if (c && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>The enabled cameras of active objects, in the order they were enabled.</summary>
    public static Camera[] allCameras => Enabled.Where(c => c).ToArray();

    public static int allCamerasCount => Enabled.Count;

    public Rect pixelRect
    {
        get
        {
            float w = targetTexture is not null ? targetTexture.width : Screen.width;
            float h = targetTexture is not null ? targetTexture.height : Screen.height;
            return new Rect(rect.x * w, rect.y * h, rect.width * w, rect.height * h);
        }
    }

    public int pixelWidth => (int)pixelRect.width;

    public int pixelHeight => (int)pixelRect.height;

    public float aspect => pixelRect.height > 0 ? pixelRect.width / pixelRect.height : 1f;

    /// <summary>Copies every setting of <paramref name="other"/> (and its placement).</summary>
    public void CopyFrom(Camera other)
    {
        orthographic = other.orthographic;
        orthographicSize = other.orthographicSize;
        fieldOfView = other.fieldOfView;
        nearClipPlane = other.nearClipPlane;
        farClipPlane = other.farClipPlane;
        depth = other.depth;
        cullingMask = other.cullingMask;
        clearFlags = other.clearFlags;
        backgroundColor = other.backgroundColor;
        rect = other.rect;
        targetTexture = other.targetTexture;
        transform.SetPositionAndRotation(other.transform.position, other.transform.rotation);
    }

    /// <summary>World to the camera's own axes (x right, y up, z forward), ignoring the object's scale.</summary>
    public Matrix4x4 worldToCameraMatrix => cameraToWorldMatrix.inverse;

    public Matrix4x4 cameraToWorldMatrix => Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one);

    /// <summary>Camera axes to clip space in the OpenGL depth range (near -1, far +1).</summary>
    public Matrix4x4 projectionMatrix =>
        orthographic
            ? Matrix4x4.Ortho(-orthographicSize * aspect, orthographicSize * aspect, -orthographicSize, orthographicSize, nearClipPlane, farClipPlane)
            : Matrix4x4.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    /// <summary>The point in viewport coordinates; z is its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = worldToCameraMatrix.MultiplyPoint3x4(world);
        if (orthographic)
            return new Vector3(local.x / (2f * orthographicSize * aspect) + 0.5f, local.y / (2f * orthographicSize) + 0.5f, local.z);
        float tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        float z = Math.Abs(local.z) < 1e-6f ? 1e-6f : local.z;
        return new Vector3(local.x / (z * tan * aspect) * 0.5f + 0.5f, local.y / (z * tan) * 0.5f + 0.5f, local.z);
    }

    /// <summary>The point at viewport (x, y), <paramref name="viewport"/>.z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float z = viewport.z;
        Vector3 local;
        if (orthographic)
        {
            local = new Vector3((viewport.x - 0.5f) * 2f * orthographicSize * aspect, (viewport.y - 0.5f) * 2f * orthographicSize, z);
        }
        else
        {
            float tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
            local = new Vector3((viewport.x - 0.5f) * 2f * z * tan * aspect, (viewport.y - 0.5f) * 2f * z * tan, z);
        }
        return cameraToWorldMatrix.MultiplyPoint3x4(local);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = pixelRect;
        return new Vector3(r.x + v.x * r.width, r.y + v.y * r.height, v.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = pixelRect;
        return new Vector3(r.width > 0 ? (s.x - r.x) / r.width : 0f, r.height > 0 ? (s.y - r.y) / r.height : 0f, s.z);
    }

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.x, viewport.y, nearClipPlane));
        if (orthographic) return new Ray(near, transform.forward);
        return new Ray(near, near - transform.position);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>
    /// Draws this camera now into its target (the screen when none), as the frame's camera pass would;
    /// nothing without a running frame loop. Main thread.
    /// </summary>
    public void Render()
    {
        var device = RenderDevices.Current;
        if (device is null) return;
        CameraPass.RenderCamera(device, this);
    }

    /// <summary>The enabled cameras of active objects by depth, cameras of equal depth in the order they were enabled.</summary>
    internal static void SortedByDepth(List<Camera> into)
    {
        into.Clear();
        foreach (var c in Enabled) if (c && c.isActiveAndEnabled) into.Add(c);
        // Insertion sort keeps equal depths in enabling order; there are a handful of cameras.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].depth > c.depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    protected override void OnEnable() => Enabled.Add(this);

    protected override void OnDisable() => Enabled.Remove(this);
}
