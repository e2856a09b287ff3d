using Morva.Engine;

namespace Morva.Host.UI;

/// <summary>A component-less controller of a list item, with its own cache of spawned children.</summary>
public class MonolessAutoCacher : IViewController
{
    private List<GameObject>? mCachedUIList;
    private List<IViewController>? mCachedUIControllerList;

    internal int CachedChildCount => mCachedUIList?.Count ?? 0;

    protected void InitUICacheList() => AutoCacherHelper.InitUIControllerCacheList(ref mCachedUIControllerList);

    /// <summary>Destroys the cached children, last added first.</summary>
    protected void DespawnUIList() => AutoCacherHelper.DespawnUIList(ref mCachedUIList);

    protected GameObject? AddCachedChild(GameObject? parent, string? prefabPath) =>
        AutoCacherHelper.AddCachedChild(parent, prefabPath, ref mCachedUIList);

    protected GameObject? AddChild(GameObject? parent, string? prefabPath) => AutoCacherHelper.AddChild(parent, prefabPath);

    protected virtual void InitView() { }

    protected virtual void OnDispose() { }

    public virtual void Dispose() { }

    protected virtual void RegisterEvent() { }
}

/// <summary>
/// A list item's controller: bound at construction, registered with the screen controller above it,
/// and disposed by that screen or its owner. Disposing destroys nothing of the item's own object.
/// </summary>
public class MonolessViewController<T1> : MonolessAutoCacher where T1 : BaseView, new()
{
    protected T1? _view;
    public GameObject gameObject;
    public Transform transform;

    public MonolessViewController(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        gameObject = go;
        transform = go.transform;
        Setup();
    }

    public T1? View => _view;

    private void Setup()
    {
        if (_view != null) return;
        InitUICacheList();
        AutoCacherHelper.AddToUIControllerCacheList(this);
        _view = new T1();
        _view.Setup(transform);
        InitView();
        RegisterEvent();
    }

    public override void Dispose()
    {
        if (_view == null) return;
        DespawnUIList();
        OnDispose();
        _view.Dispose();
        _view = null;
    }
}

/// <summary>A list item's controller with its owner; <see cref="master"/> is set only after the item has bound, so <c>InitView</c> and <c>RegisterEvent</c> do not see it.</summary>
public class MonolessViewController<T1, T2> : MonolessViewController<T1> where T1 : BaseView, new()
{
    public T2? master;

    public MonolessViewController(GameObject go, T2 master) : base(go) => this.master = master;
}
