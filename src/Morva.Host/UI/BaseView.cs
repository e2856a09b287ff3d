using Morva.Engine;

namespace Morva.Host.UI;

/// <summary>
/// A plain object bound to a screen's root object; subclasses bind their widgets by slash paths in
/// <see cref="InitElementBinding"/>. A view whose object is missing or destroyed counts as null under
/// <c>==</c>; two live views are equal only when they are the same view. Main thread.
/// </summary>
public class BaseView
{
    public GameObject? gameObject;

    protected BaseView() { }

    /// <summary>The root's transform; null for an unbound view.</summary>
    public Transform? transform => gameObject == null ? null : gameObject.transform;

    public void Setup(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        gameObject = root.gameObject;
        InitElementBinding();
        AfterInitElementBinding();
    }

    public void Dispose() => OnDispose();

    public T? GetComponent<T>() where T : class => gameObject == null ? null : gameObject.GetComponent<T>();

    /// <summary>True for a null view or one whose object is missing or destroyed.</summary>
    public static bool IsViewDestroy(BaseView? view) => view is null || view.gameObject == null;

    protected virtual void InitElementBinding() { }

    protected virtual void AfterInitElementBinding() { }

    protected virtual void OnDispose() { }

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public static bool operator ==(BaseView? a, BaseView? b)
    {
        bool aNull = IsViewDestroy(a), bNull = IsViewDestroy(b);
        if (aNull || bNull) return aNull == bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(BaseView? a, BaseView? b) => !(a == b);
}

/// <summary>Component look-ups on a view's object.</summary>
public static class BaseViewExt
{
    public const string NullViewError = "GetComponentsInChildren failed for null == pBaseView !";
    public const string NullObjectError = "GetComponentsInChildren failed for null == pBaseView.gameObject !";

    public static T? GetComponent<T>(BaseView? view) where T : class =>
        Check(view) ? view!.gameObject!.GetComponent<T>() : null;

    public static T[]? GetComponentsInChildren<T>(BaseView? view, bool includeInactive) where T : class =>
        Check(view) ? view!.gameObject!.GetComponentsInChildren<T>(includeInactive) : null;

    private static bool Check(BaseView? view)
    {
        if (view is null)
        {
            Core.GameDebuger.LogError(NullViewError);
            return false;
        }
        if (view.gameObject == null)
        {
            Core.GameDebuger.LogError(NullObjectError);
            return false;
        }
        return true;
    }
}
