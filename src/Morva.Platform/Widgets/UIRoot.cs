using Morva.Engine;
using Morva.Render;

namespace Morva.Widgets;

/// <summary>
/// The top of a UI hierarchy: it decides how many UI units the screen is high. With
/// <see cref="Scaling.FixedSize"/> (the default) the content is always <see cref="manualHeight"/> units
/// high, whatever the window's pixel height; <see cref="Scaling.PixelPerfect"/> makes one unit one pixel
/// (within <see cref="minimumHeight"/> and <see cref="maximumHeight"/>). One UI unit is one world unit:
/// the root keeps its scale, and each orthographic UI camera below it gets an orthographic size of half
/// the active height, so widget coordinates are UI units in world space too. Main thread.
/// </summary>
public sealed class UIRoot : Behaviour
{
    public enum Scaling { PixelPerfect, FixedSize, FixedSizeOnMobiles }

    private static readonly List<UIRoot> Roots = new();

    public Scaling scalingStyle = Scaling.FixedSize;

    public int manualHeight = 720;

    public int minimumHeight = 320;

    public int maximumHeight = 1536;

    /// <summary>The enabled roots, in the order they were enabled.</summary>
    public static IReadOnlyList<UIRoot> list => Roots;

    /// <summary>The content height in UI units.</summary>
    public int activeHeight
    {
        get
        {
            int screen = Math.Max(2, Screen.height);
            var style = scalingStyle;
            if (style == Scaling.FixedSizeOnMobiles)
                style = Application.isMobilePlatform ? Scaling.FixedSize : Scaling.PixelPerfect;
            if (style == Scaling.FixedSize) return Math.Max(2, manualHeight);
            if (screen < minimumHeight) return minimumHeight;
            if (screen > maximumHeight) return maximumHeight;
            return screen;
        }
    }

    /// <summary>UI units per screen pixel.</summary>
    public float pixelSizeAdjustment => GetPixelSizeAdjustment(Screen.height);

    public float GetPixelSizeAdjustment(int height) => height <= 0 ? 1f : (float)activeHeight / height;

    /// <summary>The adjustment of the nearest root on the object or above it; 1 without one.</summary>
    public static float GetPixelSizeAdjustment(GameObject? go)
    {
        if (go is null) return 1f;
        var root = go.GetComponentInParent<UIRoot>(true);
        return root is not null ? root.pixelSizeAdjustment : 1f;
    }

    /// <summary>Gives the orthographic cameras below this root the size that makes one UI unit one world unit.</summary>
    public void UpdateScale()
    {
        float size = activeHeight * 0.5f;
        foreach (var cam in GetComponentsInChildren<Camera>(true))
            if (cam.orthographic && cam.orthographicSize != size) cam.orthographicSize = size;
    }

    /// <summary>Brings every UI camera under a root up to date (the panel pass calls it before anchoring).</summary>
    public static void UpdateAllScales()
    {
        if (Roots.Count == 0) return;
        foreach (var uiCam in UICamera.list)
        {
            var cam = uiCam.cachedCamera;
            if (cam is null || !cam.orthographic) continue;
            var root = uiCam.GetComponentInParent<UIRoot>(true);
            if (root is null) continue;
            float size = root.activeHeight * 0.5f;
            if (cam.orthographicSize != size) cam.orthographicSize = size;
        }
    }

    static UIRoot() => RunState.Join(Roots.Clear);

    protected override void OnEnable()
    {
        Roots.Add(this);
        UpdateScale();
    }

    protected override void OnDisable() => Roots.Remove(this);
}
