/*
 * Forwards tag, lookups and messages to the scene object that owns the component. Attach sets that
 * owner; until it has run, the gameObject getter throws, and so does each member that goes through
 * it, which rules them out in a constructor. Name and IsAttached read the field directly and work
 * before that.
 */
namespace Morva.Engine;

/// <summary>
/// A part of a scene object. Components are made by <see cref="GameObject.AddComponent(Type)"/>
/// (which needs a parameterless constructor), never attached by hand. Main thread only.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>The object this component belongs to.</summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform transform => gameObject.transform;

    /// <summary>The name of the owning object.</summary>
    public override string Name
    {
        get => _gameObject?.Name ?? base.Name;
        // Once attached, this renames the owner, so its other components report the new name too;
        // before that, the name is kept on the component itself.
        set { if (_gameObject is not null) _gameObject.Name = value; else base.Name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string tag) => gameObject.CompareTag(tag);

    /// <summary>
    /// Tests for an owner without risking the getter's exception; Behaviour's enabled setter and
    /// StartCoroutine check it before they touch the scene object.
    /// </summary>
    internal bool IsAttached => _gameObject is not null;

    internal void Attach(GameObject owner) => _gameObject = owner;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => gameObject.GetComponent(type);

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => gameObject.SendMessage(methodName, value, options);
}
