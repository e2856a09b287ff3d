namespace Morva.Engine;

/// <summary>
/// Hooks of a component or [Serializable] class around every store and restore of its fields:
/// writing a template, loading one, and <see cref="EngineObject.Instantiate(GameObject)"/> (the
/// original is stored, the copy restored before its Awake). Used by types that keep a stored form
/// beside their working form. Main thread; an exception is logged and the store or restore goes on.
/// </summary>
public interface ISerializationCallbackReceiver
{
    /// <summary>Called before the fields are read for a store; may write the stored form into fields.</summary>
    void OnBeforeSerialize();

    /// <summary>Called after every field has been restored (references included).</summary>
    void OnAfterDeserialize();
}
