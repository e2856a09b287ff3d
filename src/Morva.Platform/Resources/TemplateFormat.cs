using System.Text;
using Morva.Engine;

namespace Morva.Engine;

/// <summary>Answers the asset references of a template being loaded.</summary>
public interface ITemplateAssetResolver
{
    /// <summary>
    /// The asset named by <paramref name="reference"/> of <paramref name="type"/> or a subtype (for a
    /// component type: that component of a template's root), or null when there is none.
    /// </summary>
    EngineObject? Resolve(string reference, Type type);
}

/// <summary>A template that cannot be written as asked, or a template file that cannot be read.</summary>
public sealed class TemplateFormatException(string message) : Exception(message);

/// <summary>
/// The template (prefab) format: a scene-object tree as UTF-8 JSON, numbers in the invariant form.
/// <code>
/// { "format": "morva.template", "version": 1,
///   "root": { "name": "Window", "layer": 5, "tag": "Untagged", "active": true,
///             "transform": { "position": [x,y,z], "rotation": [x,y,z,w], "scale": [x,y,z] },
///             "components": [ { "type": "Full.Type.Name", "enabled": true, "fields": { ... } } ],
///             "children": [ { ...the same... } ] } }
/// </code>
/// Fields are the serialised fields the copier copies (see <c>SerializedFields</c>), keyed by field
/// name (a name hidden by a subclass's field is keyed "DeclaringType.name"); a field missing from the
/// file keeps its constructor value, and an unknown key is ignored. Values: numbers (NaN and the
/// infinities as the texts "NaN", "Infinity", "-Infinity"), bools, texts, chars as one-character
/// texts, enums by name, structs and [Serializable] classes as objects of their fields (a class
/// stored as a subclass of the declared one carries "$type": its full name), arrays and lists as
/// arrays, dictionaries as arrays of [key, value] pairs, and engine objects as one of
/// <list type="bullet">
/// <item><c>{"object": "path"}</c> or <c>{"object": "path", "component": "Full.Type.Name", "nth": 1}</c>:
/// an object or component inside the same template. The path walks down from the root ("" is the
/// root itself) by child name, or by "#index" where a name is not unique among its siblings, holds
/// "/" or begins with "#"; "nth" counts components of that type on the object, 0 when left out.</item>
/// <item><c>{"asset": "reference", "type": "Full.Type.Name"}</c>: an asset outside the template, resolved
/// when the template is loaded by the loader's <see cref="ITemplateAssetResolver"/>. Packaged
/// resources take the reference as a resource path ("Textures/logo"); bundles as an asset name of
/// the same bundle or of another open bundle.</item>
/// </list>
/// Plain data is a tree: a value that contains itself is refused. Components that take
/// <see cref="ISerializationCallbackReceiver"/> hear the write before their fields are read and the
/// load after every field is restored.
/// </summary>
public static class TemplateFormat
{
    public const string FormatName = "morva.template";
    public const int Version = 1;

    /// <summary>
    /// Writes the tree under <paramref name="root"/>. <paramref name="assetReference"/> names an
    /// asset outside the tree (default: a template's root name, otherwise the asset's own name).
    /// Main thread. Throws <see cref="TemplateFormatException"/>, naming the field, for what the format
    /// cannot store: a scene object outside the tree, an asset without a reference, a loop in plain data.
    /// </summary>
    public static string Write(GameObject root, Func<EngineObject, string?>? assetReference = null)
        => Encoding.UTF8.GetString(WriteUtf8(root, assetReference));

    /// <inheritdoc cref="Write"/>
    public static byte[] WriteUtf8(GameObject root, Func<EngineObject, string?>? assetReference = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!root.IsAlive) throw new ArgumentException("the root has been destroyed", nameof(root));
        return new TemplateWriter(root, assetReference ?? DefaultAssetReference).Write();
    }

    /// <summary>
    /// Loads a template into an inert tree (<see cref="GameObject.CreateTemplate"/>). Main thread.
    /// Bad JSON, an unknown component type or a value that does not fit its field gives null and a
    /// logged error naming <paramref name="sourceName"/>; an asset the resolver does not find leaves
    /// its field null with a warning.
    /// </summary>
    public static GameObject? Load(string json, ITemplateAssetResolver? assets = null, string sourceName = "template")
    {
        ArgumentNullException.ThrowIfNull(json);
        return Load(Encoding.UTF8.GetBytes(json), assets, sourceName);
    }

    /// <inheritdoc cref="Load(string, ITemplateAssetResolver?, string)"/>
    public static GameObject? Load(ReadOnlyMemory<byte> utf8, ITemplateAssetResolver? assets = null, string sourceName = "template")
    {
        try
        {
            return new TemplateReader(assets, sourceName).Read(utf8);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The file comes from outside: whatever it holds ends here as a logged failure.
            Debug.LogError($"Template {sourceName} cannot be loaded: {e.Message}");
            return null;
        }
    }

    internal static string? DefaultAssetReference(EngineObject asset) => asset switch
    {
        GameObject go => go.transform.root.gameObject.Name,
        Component c => c.transform.root.gameObject.Name,
        _ => asset.Name,
    };
}
