using Morva.Engine;

namespace Morva.Host.UI;

/// <summary>The component base of screen controllers; every hook is empty here. Main thread.</summary>
public class MonoController : Behaviour, IViewController, IPoolController
{
    /// <summary>Runs <see cref="Setup"/>; called on every fetch through <c>GetMissingComponent</c>, so setups must tolerate repeats.</summary>
    public void BindComponent() => Setup();

    protected virtual void Setup() { }

    protected virtual void InitView() { }

    protected virtual void RegisterEvent() { }

    public virtual void Dispose() { }

    public virtual void Spawn() { }

    public virtual void Despawn() { }
}

/// <summary>A controller that caches the children it spawns and the list-item controllers it owns, to release them with itself.</summary>
public class MonoAutoCacher : MonoController
{
    [NonSerialized] private List<GameObject>? mCachedUIList;
    [NonSerialized] private List<IViewController>? mControllerCachedUIList;

    internal int CachedChildCount => mCachedUIList?.Count ?? 0;
    internal int CachedControllerCount => mControllerCachedUIList?.Count ?? 0;

    /// <summary>A fresh controller cache; what the old one held is disposed first, so no item outlives its screen.</summary>
    protected void InitUICacheList()
    {
        AutoCacherHelper.DespawnUIControllerList(ref mControllerCachedUIList);
        AutoCacherHelper.InitUIControllerCacheList(ref mControllerCachedUIList);
    }

    /// <summary>Disposes the cached controllers (last added first), then destroys the cached children (last added first).</summary>
    protected void DespawnUIList()
    {
        AutoCacherHelper.DespawnUIControllerList(ref mControllerCachedUIList);
        AutoCacherHelper.DespawnUIList(ref mCachedUIList);
    }

    protected GameObject? AddCachedChild(GameObject? parent, string? prefabPath) =>
        AutoCacherHelper.AddCachedChild(parent, prefabPath, ref mCachedUIList);

    /// <summary>Caches an object the screen made itself, to be destroyed with the screen; once per object.</summary>
    protected void AddToUICacheList(GameObject? child) => AutoCacherHelper.AddToUICacheList(child, ref mCachedUIList);

    /// <summary>An instance of the template under the parent, its panels one above the nearest panel above it; not cached.</summary>
    protected GameObject? AddChild(GameObject? parent, string? prefabPath)
    {
        if (string.IsNullOrEmpty(prefabPath))
        {
            Core.GameDebuger.LogError(AutoCacherHelper.EmptyPathError);
            return null;
        }
        return AddChild(parent, Assets.ResourceManager.Load(prefabPath) as GameObject);
    }

    protected static GameObject? AddChild(GameObject? parent, GameObject? template)
    {
        var child = Widgets.UITools.AddChild(parent, template);
        if (child == null) return null;
        Core.GameObjectExt.ResetPanelsDepth(child, Core.GameObjectExt.ParentPanelDepth(child) + 1);
        return child;
    }

    protected T? AddChild<T>(GameObject? parent, string? prefabPath) where T : Component =>
        AddChild(parent, prefabPath) is { } child ? Core.GameObjectExt.GetMissingComponent<T>(child) : null;

    public void AddToUIControllerCacheList(IViewController? controller) =>
        AutoCacherHelper.AddToUIControllerCacheList(controller, ref mControllerCachedUIList);
}

/// <summary>
/// A screen controller that creates, binds and disposes one view of type <typeparamref name="T"/>.
/// Binding is idempotent while the view lives; disposing always removes the component at once.
/// </summary>
public class MonoViewController<T> : MonoAutoCacher where T : BaseView, new()
{
    [NonSerialized] protected T? _view;

    public T? View => _view;

    protected override void Setup()
    {
        if (_view != null) return;
        InitUICacheList();
        _view = new T();
        _view.Setup(transform);
        InitView();
        RegisterEvent();
    }

    public override void Dispose()
    {
        if (_view != null)
        {
            OnDispose();
            DespawnUIList();
            _view.Dispose();
        }
        _view = null;
        DestroyImmediate(this);
    }

    protected virtual void OnDispose() { }
}
