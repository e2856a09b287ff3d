/*
 * Turns a live object tree into template JSON that TemplateReader can rebuild. Write first maps
 * the tree's objects to their paths, then lets the components prepare through BeforeStore, and
 * only then emits objects recursively, with WriteValue choosing the form by the declared type's
 * kind. WriteReference uses the path map to tell references inside the tree from outside assets.
 * _inProgress catches loops in plain data, and _where supplies the place for refusals. An instance
 * is meant for one Write, as the map is not cleared.
 */
using System.Collections;
using System.Text.Json;
using Morva.Engine;

namespace Morva.Engine;

/// <summary>Writes one tree in the template format; see <see cref="TemplateFormat"/>.</summary>
internal sealed class TemplateWriter
{
    private readonly GameObject _root;
    private readonly Func<EngineObject, string?> _assetReference;
    private readonly Dictionary<GameObject, string> _paths = new();
    /// <summary>
    /// Holds the collections and plain objects now being written, from the outermost to the current
    /// one. Compared by reference, so two equal but separate objects are not mistaken for a loop.
    /// </summary>
    private readonly HashSet<object> _inProgress = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<string> _where = new();
    private Utf8JsonWriter _w = null!;

    public TemplateWriter(GameObject root, Func<EngineObject, string?> assetReference)
    {
        _root = root;
        _assetReference = assetReference;
    }

    public byte[] Write()
    {
        // Paths must be complete before any field is written, because a reference may point to an
        // object further on. The callbacks run after that and before any field is read, so one may
        // change data another component stores, but it must not add objects: WriteObject looks up
        // a path for each.
        CollectPaths(_root.transform, "");
        CallBeforeStore(_root.transform);
        using var stream = new MemoryStream();
        // Disposing the writer flushes it into the stream, so ToArray must stay after this block.
        // The relaxed encoder leaves non-ASCII letters and characters such as & unescaped.
        using (_w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            _w.WriteStartObject();
            _w.WriteString("format", TemplateFormat.FormatName);
            _w.WriteNumber("version", TemplateFormat.Version);
            _w.WritePropertyName("root");
            WriteObject(_root);
            _w.WriteEndObject();
        }
        return stream.ToArray();
    }

    private void CollectPaths(Transform t, string path)
    {
        _paths[t.gameObject] = path;
        for (int i = 0; i < t.childCount; i++)
        {
            if (!t.GetChild(i).IsAlive) continue;
            var segment = TemplateFields.Segment(t, i);
            CollectPaths(t.GetChild(i), path.Length == 0 ? segment : path + "/" + segment);
        }
    }

    private static void CallBeforeStore(Transform t)
    {
        foreach (var c in t.gameObject.GetComponents<Component>())
            if (c is not Transform) SerializedFields.BeforeStore(c);
        for (int i = 0; i < t.childCount; i++) CallBeforeStore(t.GetChild(i));
    }

    private void WriteObject(GameObject go)
    {
        // The parent's entry is still on the stack, so a message shows each ancestor and then the
        // full path: for a grandchild, "Window.Header.Header/Title".
        _where.Push(_paths[go].Length == 0 ? go.Name : _paths[go]);
        _w.WriteStartObject();
        _w.WriteString("name", go.Name);
        _w.WriteNumber("layer", go.layer);
        _w.WriteString("tag", go.tag);
        _w.WriteBoolean("active", go.activeSelf);
        var t = go.transform;
        _w.WriteStartObject("transform");
        WriteFloats("position", t.localPosition.x, t.localPosition.y, t.localPosition.z);
        WriteFloats("rotation", t.localRotation.x, t.localRotation.y, t.localRotation.z, t.localRotation.w);
        WriteFloats("scale", t.localScale.x, t.localScale.y, t.localScale.z);
        _w.WriteEndObject();
        _w.WriteStartArray("components");
        foreach (var c in go.GetComponents<Component>())
        {
            if (c is Transform) continue;
            WriteComponent(c);
        }
        _w.WriteEndArray();
        _w.WriteStartArray("children");
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).IsAlive) WriteObject(t.GetChild(i).gameObject);
        _w.WriteEndArray();
        _w.WriteEndObject();
        _where.Pop();
    }

    private void WriteFloats(string name, params float[] values)
    {
        _w.WriteStartArray(name);
        foreach (var v in values) WriteFloat(v);
        _w.WriteEndArray();
    }

    private void WriteComponent(Component c)
    {
        var type = c.GetType();
        _where.Push(type.Name);
        _w.WriteStartObject();
        _w.WriteString("type", type.FullName);
        if (c is Behaviour b) _w.WriteBoolean("enabled", b.enabled);
        _w.WritePropertyName("fields");
        WriteFields(c, type);
        _w.WriteEndObject();
        _where.Pop();
    }

    /// <summary>
    /// Keys come from TemplateFields.Of, as in the reader, so both sides agree on hidden names.
    /// Null fields are written too; if one were left out, loading would keep the constructor's
    /// value instead of null.
    /// </summary>
    private void WriteFields(object owner, Type type)
    {
        _w.WriteStartObject();
        foreach (var (field, key) in TemplateFields.Of(type))
        {
            _where.Push(key);
            _w.WritePropertyName(key);
            WriteValue(field.GetValue(owner), field.FieldType);
            _where.Pop();
        }
        _w.WriteEndObject();
    }

    private void WriteValue(object? value, Type declared)
    {
        if (value is null) { _w.WriteNullValue(); return; }
        switch (SerializedFields.KindOf(declared))
        {
            case SerialKind.Scalar: WriteScalar(value); return;
            case SerialKind.Text: _w.WriteStringValue((string)value); return;
            case SerialKind.Reference: WriteReference((EngineObject)value); return;
            case SerialKind.Nullable: WriteValue(value, Nullable.GetUnderlyingType(declared)!); return;
            case SerialKind.Struct: WriteStruct(value, declared); return;
        }
        // The kinds returned above need no tracking: a reference is written by name, and a struct
        // arrives as a fresh box, so a loop through it must pass a tracked object. A node whose
        // next is itself fails here on the second Add. Removal in the finally block lets the same
        // list stand in two fields; it is then written twice and loads as two lists.
        if (!_inProgress.Add(value)) throw Refuse($"a {value.GetType().Name} that contains itself");
        try
        {
            switch (SerializedFields.KindOf(declared))
            {
                case SerialKind.Array:
                    WriteItems((IEnumerable)value, declared.GetElementType()!);
                    break;
                case SerialKind.List:
                    WriteItems((IEnumerable)value, declared.GetGenericArguments()[0]);
                    break;
                case SerialKind.Dictionary:
                    WriteDictionary((IDictionary)value, declared.GetGenericArguments());
                    break;
                case SerialKind.Plain:
                    WritePlain(value, declared);
                    break;
            }
        }
        finally { _inProgress.Remove(value); }
    }

    private void WriteItems(IEnumerable items, Type element)
    {
        _w.WriteStartArray();
        foreach (var item in items) WriteValue(item, element);
        _w.WriteEndArray();
    }

    /// <summary>
    /// Written as pairs and not as a JSON object, because keys need not be texts.
    /// </summary>
    private void WriteDictionary(IDictionary dict, Type[] args)
    {
        _w.WriteStartArray();
        foreach (DictionaryEntry e in dict)
        {
            _w.WriteStartArray();
            WriteValue(e.Key, args[0]);
            WriteValue(e.Value, args[1]);
            _w.WriteEndArray();
        }
        _w.WriteEndArray();
    }

    /// <summary>
    /// value is a boxed copy, so what the callback changes reaches the file but not the owner's
    /// struct.
    /// </summary>
    private void WriteStruct(object value, Type type)
    {
        SerializedFields.BeforeStore(value);
        WriteFields(value, type);
    }

    private void WritePlain(object value, Type declared)
    {
        // The fields are those of the stored type, and "$type" is added only when it differs from
        // the declared one. It shares the object with the fields, which is why WriteFields, which
        // opens its own object, is not used.
        var type = SerializedFields.PlainTypeOf(value, declared);
        SerializedFields.BeforeStore(value);
        _w.WriteStartObject();
        if (type != declared) _w.WriteString("$type", type.FullName);
        foreach (var (field, key) in TemplateFields.Of(type))
        {
            _where.Push(key);
            _w.WritePropertyName(key);
            WriteValue(field.GetValue(value), field.FieldType);
            _where.Pop();
        }
        _w.WriteEndObject();
    }

    private void WriteScalar(object value)
    {
        switch (value)
        {
            case bool b: _w.WriteBooleanValue(b); break;
            case char ch: _w.WriteStringValue(ch.ToString()); break;
            case float f: WriteFloat(f); break;
            case double d: WriteDouble(d); break;
            case decimal m: _w.WriteNumberValue(m); break;
            case Enum e: _w.WriteStringValue(e.ToString()); break;
            // Convert.ToInt64 in the default case would overflow above long.MaxValue; the smaller
            // integer types all fit it.
            case ulong u: _w.WriteNumberValue(u); break;
            default: _w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>
    /// The JSON writer throws on NaN and infinities, so these become texts. Floats have their own
    /// method because widening to double first would store 0.1 as 0.10000000149011612.
    /// </summary>
    private void WriteFloat(float f)
    {
        if (float.IsFinite(f)) _w.WriteNumberValue(f);
        else _w.WriteStringValue(NonFinite(f));
    }

    private void WriteDouble(double d)
    {
        if (double.IsFinite(d)) _w.WriteNumberValue(d);
        else _w.WriteStringValue(NonFinite(d));
    }

    /// <summary>
    /// NaN is tested first: it compares false with 0 and would otherwise come out as "-Infinity".
    /// </summary>
    private static string NonFinite(double d) => double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity";

    /// <summary>
    /// A destroyed target is stored as null. An object or component whose owner is in _paths is
    /// stored by path, and anything else as an asset named by _assetReference. Other assets have no
    /// owner, so they skip both owner checks.
    /// </summary>
    private void WriteReference(EngineObject target)
    {
        if (!EngineObject.Exists(target)) { _w.WriteNullValue(); return; }
        var owner = target switch { GameObject go => go, Component c => c.gameObject, _ => null };
        if (owner is not null && _paths.TryGetValue(owner, out var path))
        {
            _w.WriteStartObject();
            _w.WriteString("object", path);
            if (target is Component component)
            {
                var type = component.GetType();
                _w.WriteString("component", type.FullName);
                // Counts the components of exactly this type that come before the target: the
                // third gives 2. Zero is left out, since the reader assumes it.
                int nth = owner.GetComponents<Component>().Where(c => c.GetType() == type).TakeWhile(c => !ReferenceEquals(c, component)).Count();
                if (nth > 0) _w.WriteNumber("nth", nth);
            }
            _w.WriteEndObject();
            return;
        }
        // An asset reference names a whole template, so an owner outside the tree must be a
        // template's root. A component on that root is allowed; the stored type lets the reader
        // pick it out again.
        if (owner is not null && !owner.IsTemplate) throw Refuse($"the scene object {owner.Name}, which lies outside the template");
        if (owner is not null && owner.transform.parent is not null) throw Refuse($"{owner.Name}, which lies inside another template; only a template's root can be named");
        var reference = _assetReference(target);
        if (string.IsNullOrEmpty(reference)) throw Refuse($"the {target.GetType().Name} \"{target.Name}\", which has no asset reference");
        _w.WriteStartObject();
        _w.WriteString("asset", reference);
        _w.WriteString("type", target.GetType().FullName);
        _w.WriteEndObject();
    }

    /// <summary>
    /// what must read on after "refers to", as in "a Node that contains itself". The caller throws
    /// the result.
    /// </summary>
    private TemplateFormatException Refuse(string what)
        => new($"{string.Join(".", _where.Reverse())} refers to {what}; the template format cannot store it");
}
