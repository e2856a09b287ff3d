using Morva.Engine;
using Morva.Render;

namespace Morva.Host.UI;

/// <summary>
/// Keeps a UI object over a world target: the target is projected through the game camera and placed at
/// the same viewport point of the UI camera. The object is hidden while the target is behind the camera,
/// outside its viewport, on a layer the camera does not draw, or the camera is off.
/// While its target is visible a HUD is activated again every frame: scripts hide one with
/// <see cref="isAutoUpdate"/> = false, not by deactivating it. Main thread.
/// </summary>
public sealed class Hud : Behaviour
{
    /// <summary>Every HUD past its first frame, in that order.</summary>
    public static readonly List<Hud> hudList = new();

    public Transform? target;
    public Camera? gameCamera;
    public Camera? uiCamera;
    public bool isAutoUpdate = true;
    [NonSerialized] public Transform? cacheTrans;

    /// <summary>Places every HUD of the list; the script host calls it once a frame after all updates.</summary>
    public static void CallUpdateAll()
    {
        if (hudList.Count == 0) return;
        hudList.RemoveAll(static h => !h);
        // A HUD's placement may destroy or add another; walk a snapshot, kept between frames so the pass allocates nothing.
        int count = hudList.Count;
        if (_pass.Length < count) _pass = new Hud[Math.Max(count, _pass.Length * 2)];
        hudList.CopyTo(_pass);
        for (int i = 0; i < count; i++)
        {
            var h = _pass[i];
            _pass[i] = null!;
            if (h) h.CheckShow();
        }
    }

    private static Hud[] _pass = [];

    /// <summary>Shows and places the object over its target, or hides it; nothing while auto-update is off or a part is missing.</summary>
    public void CheckShow()
    {
        if (!isAutoUpdate || !IsAlive) return;
        if (target is null || !target || gameCamera is null || !gameCamera || uiCamera is null || !uiCamera) return;
        var go = gameObject;
        var p = gameCamera.WorldToViewportPoint(target.position);
        var r = gameCamera.rect;
        float x = p.x * r.width + r.x;
        float y = p.y * r.height + r.y;
        bool inMask = (gameCamera.cullingMask & (1 << target.gameObject.layer)) != 0;
        bool shown = p.z >= 0f && x >= 0f && x <= 1f && y >= 0f && y <= 1f && gameCamera.enabled && inMask;
        if (!shown)
        {
            if (go.activeSelf) go.SetActive(false);
            return;
        }
        if (!go.activeSelf) go.SetActive(true);
        var t = cacheTrans ?? transform;
        t.position = uiCamera.ViewportToWorldPoint(new Vector3(x, y, p.z));
        var local = t.localPosition;
        t.localPosition = new Vector3(local.x, local.y, 0f);
    }

    protected override void Awake() => DoAwake();

    protected override void Start() => DoStart();

    protected override void OnDestroy() => DoDestroy();

    internal void DoAwake() => isAutoUpdate = true;

    internal void DoStart()
    {
        cacheTrans = transform;
        if (!hudList.Contains(this)) hudList.Add(this);
        CheckShow();
    }

    internal void DoDestroy()
    {
        hudList.Remove(this);
        cacheTrans = null;
        gameCamera = null;
        uiCamera = null;
        target = null;
    }
}
