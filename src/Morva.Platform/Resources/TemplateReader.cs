/*
 * Turns a template's JSON into an inert object tree in two passes. Read checks the header, then
 * BuildObject makes the objects and components by recursion and queues the components' fields in
 * _pending. Once the tree stands, ReadFields and ReadValue fill the queued fields, so a reference
 * may point forward in the file; the AfterRestore calls on the components come last. _where tracks
 * the current place for messages. An instance serves one Read, because neither the queue nor that
 * stack is cleared.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Morva.Engine;

namespace Morva.Engine;

/// <summary>Reads one template; every fault is a <see cref="TemplateFormatException"/> or a JSON error. See <see cref="TemplateFormat"/>.</summary>
internal sealed class TemplateReader(ITemplateAssetResolver? assets, string sourceName)
{
    /// <summary>
    /// Filled by AddComponent in file order, for component entries that carry "fields". The
    /// elements are views into the JSON document, so they must be read before Read disposes it.
    /// </summary>
    private readonly List<(Component Component, JsonElement Fields)> _pending = new();
    private readonly Stack<string> _where = new();
    private GameObject _root = null!;

    public GameObject Read(ReadOnlyMemory<byte> utf8)
    {
        // Hand-edited files may start with a byte-order mark, which the JSON reader refuses.
        if (utf8.Span.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        // Nesting is capped at 256 levels, and each generation of children uses two, the array and
        // the object, so the depth of BuildObject's recursion is bounded before it starts.
        using var doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 });
        var top = doc.RootElement;
        if (top.ValueKind != JsonValueKind.Object) throw Fault("the file is not a JSON object");
        if (!top.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != TemplateFormat.FormatName)
            throw Fault($"the file is not a template (\"format\" is not \"{TemplateFormat.FormatName}\")");
        if (!top.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v) || v < 1 || v > TemplateFormat.Version)
            throw Fault($"template version {(version.ValueKind == JsonValueKind.Undefined ? "(none)" : version.ToString())} is not supported");
        if (!top.TryGetProperty("root", out var root) || root.ValueKind != JsonValueKind.Object) throw Fault("there is no root object");
        _root = BuildObject(root, null);
        // The tree is complete and _where is empty again, so each component starts a fresh place
        // such as "Window.Button", to which ReadFields adds the key.
        foreach (var (component, fields) in _pending)
        {
            _where.Push(component.gameObject.Name + "." + component.GetType().Name);
            ReadFields(component, fields, component.GetType());
            _where.Pop();
        }
        // A separate loop, because a callback may follow a reference to another component and must
        // find its fields filled. Structs and plain classes inside the fields have had their call
        // earlier, right after their own fields.
        foreach (var (component, _) in _pending) SerializedFields.AfterRestore(component);
        return _root;
    }

    /// <summary>
    /// parent is null for the root. CreateTemplate attaches a child to its parent, so the recursive
    /// call's result is dropped. Absent entries leave what CreateTemplate set, and a missing or
    /// non-text name becomes an empty one.
    /// </summary>
    private GameObject BuildObject(JsonElement e, Transform? parent)
    {
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        _where.Push(name);
        var go = GameObject.CreateTemplate(name, parent);
        if (e.TryGetProperty("layer", out var layer))
        {
            if (!layer.TryGetInt32(out int l) || l is < 0 or > 31) throw Fault($"layer {layer} is not 0-31");
            go.layer = l;
        }
        if (e.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String) go.tag = tag.GetString()!;
        if (e.TryGetProperty("active", out var active)) go.ActiveSelfFlag = ReadBool(active);
        if (e.TryGetProperty("transform", out var t)) ReadTransform(go.transform, t);
        if (e.TryGetProperty("components", out var components))
        {
            foreach (var c in Items(components, "components")) AddComponent(go, c);
        }
        if (e.TryGetProperty("children", out var children))
        {
            foreach (var child in Items(children, "children"))
            {
                if (child.ValueKind != JsonValueKind.Object) throw Fault("a child is not an object");
                BuildObject(child, go.transform);
            }
        }
        _where.Pop();
        return go;
    }

    private void ReadTransform(Transform t, JsonElement e)
    {
        if (e.TryGetProperty("position", out var p)) t.localPosition = ReadVector3(p, "position");
        if (e.TryGetProperty("rotation", out var r))
        {
            var f = ReadFloats(r, 4, "rotation");
            t.localRotation = new Quaternion(f[0], f[1], f[2], f[3]);
        }
        if (e.TryGetProperty("scale", out var s)) t.localScale = ReadVector3(s, "scale");
    }

    private Vector3 ReadVector3(JsonElement e, string what)
    {
        var f = ReadFloats(e, 3, what);
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>
    /// The length must match exactly: [1, 2] for a position is refused, not padded. Items go
    /// through ReadDouble, so the text "NaN" is accepted here too.
    /// </summary>
    private float[] ReadFloats(JsonElement e, int count, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw Fault($"{what} is not an array of {count} numbers");
        var result = new float[count];
        int i = 0;
        foreach (var item in e.EnumerateArray()) result[i++] = (float)ReadDouble(item);
        return result;
    }

    /// <summary>
    /// Adds the component at once but only queues its fields, since those may refer to objects not
    /// yet made. An unknown type ends the load instead of being skipped.
    /// </summary>
    private void AddComponent(GameObject go, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            throw Fault("a component has no type");
        var name = typeName.GetString()!;
        var type = ComponentTypes.Find(name) ?? throw Fault($"no component type named '{name}'");
        // The object already has its Transform, filled from the "transform" entry.
        if (type == typeof(Transform)) return;
        Component component;
        // An exception thrown by a constructor under reflection arrives wrapped, so the inner
        // message is preferred as the one naming the cause.
        try { component = go.AddComponent(type); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { throw Fault($"component {name} cannot be made: {ex.InnerException?.Message ?? ex.Message}"); }
        if (component is Behaviour b && e.TryGetProperty("enabled", out var enabled)) b.SetEnabledSilently(ReadBool(enabled));
        if (e.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object) throw Fault($"the fields of {name} are not an object");
            _pending.Add((component, fields));
        }
    }

    /// <summary>
    /// Driven by the type's fields, not by the file: an absent key leaves the value already there,
    /// and a key without a field is not looked at. For a struct, target is its box, so SetValue
    /// changes the very box that ReadValue returns.
    /// </summary>
    private void ReadFields(object target, JsonElement e, Type type)
    {
        foreach (var (field, key) in TemplateFields.Of(type))
        {
            if (!e.TryGetProperty(key, out var value)) continue;
            _where.Push(key);
            // A dictionary keeps the comparer the owner's constructor chose; the file does not hold it.
            field.SetValue(target, SerializedFields.KindOf(field.FieldType) == SerialKind.Dictionary && value.ValueKind != JsonValueKind.Null
                ? ReadDictionary(value, field.FieldType, field.GetValue(target))
                : ReadValue(value, field.FieldType));
            _where.Pop();
        }
    }

    private object? ReadValue(JsonElement e, Type declared)
    {
        var kind = SerializedFields.KindOf(declared);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Nullable values, texts, references, collections and plain classes take null; a
            // scalar or struct cannot hold it, so [1, null] for an int array is a fault.
            if (kind is SerialKind.Scalar or SerialKind.Struct) throw Fault($"null does not fit a {declared.Name}");
            return null;
        }
        switch (kind)
        {
            case SerialKind.Scalar: return ReadScalar(e, declared);
            case SerialKind.Text: return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Fault($"{e.ValueKind} is not a text");
            case SerialKind.Reference: return ReadReference(e, declared);
            case SerialKind.Nullable: return ReadValue(e, Nullable.GetUnderlyingType(declared)!);
            case SerialKind.Struct:
            {
                RequireKind(e, JsonValueKind.Object, declared);
                object boxed = Activator.CreateInstance(declared)!;
                ReadFields(boxed, e, declared);
                SerializedFields.AfterRestore(boxed);
                return boxed;
            }
            case SerialKind.Array:
            {
                var element = declared.GetElementType()!;
                var items = Items(e, declared.Name);
                var array = Array.CreateInstance(element, items.Count);
                for (int i = 0; i < items.Count; i++) array.SetValue(ReadValue(items[i], element), i);
                return array;
            }
            case SerialKind.List:
            {
                var element = declared.GetGenericArguments()[0];
                var items = Items(e, declared.Name);
                // The int argument selects the list's capacity constructor, so the list starts
                // empty and Add fills it in file order.
                var list = (IList)Activator.CreateInstance(declared, items.Count)!;
                foreach (var item in items) list.Add(ReadValue(item, element));
                return list;
            }
            case SerialKind.Dictionary: return ReadDictionary(e, declared, null);
            case SerialKind.Plain: return ReadPlain(e, declared);
            default: throw Fault($"{declared.Name} is not a stored kind");
        }
    }

    /// <summary>
    /// made is the dictionary already in the owner's field, or null for one nested in another
    /// value. Assigning through the indexer lets a repeated key overwrite: [["a", 1], ["a", 2]]
    /// leaves "a" with 2.
    /// </summary>
    private IDictionary ReadDictionary(JsonElement e, Type declared, object? made)
    {
        var args = declared.GetGenericArguments();
        var dict = SerializedFields.NewDictionary(declared, made);
        foreach (var pair in Items(e, declared.Name))
        {
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2) throw Fault("a dictionary entry is not a [key, value] pair");
            var key = ReadValue(pair[0], args[0]) ?? throw Fault("a dictionary key is null");
            dict[key] = ReadValue(pair[1], args[1]);
        }
        return dict;
    }

    /// <summary>
    /// "$type" can replace the declared class only with one that fits it and is of the Plain kind;
    /// any other name is a fault, while a "$type" that is not a text is passed over. The abstract
    /// test follows this choice, so a field declared as an abstract class loads when the file names
    /// a concrete one.
    /// </summary>
    private object ReadPlain(JsonElement e, Type declared)
    {
        RequireKind(e, JsonValueKind.Object, declared);
        var type = declared;
        if (e.TryGetProperty("$type", out var stored) && stored.ValueKind == JsonValueKind.String)
        {
            var named = stored.GetString()!;
            type = TemplateFields.FindType(named, declared) is { } t && SerializedFields.KindOf(t) == SerialKind.Plain
                ? t : throw Fault($"'{named}' is no stored class of {declared.Name}");
        }
        if (type.IsAbstract) throw Fault($"{type.Name} is abstract");
        var value = SerializedFields.NewPlain(type);
        ReadFields(value, e, type);
        SerializedFields.AfterRestore(value);
        return value;
    }

    private object ReadScalar(JsonElement e, Type type)
    {
        if (type.IsEnum)
        {
            // Case-sensitive, but it also takes "A, B" and quoted digits, which are what ToString
            // gives for combined flags and for values without a name.
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), false, out var named)) return named!;
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long raw)) return Enum.ToObject(type, raw);
            throw Fault($"{e} is no {type.Name}");
        }
        if (type == typeof(bool)) return ReadBool(e);
        if (type == typeof(char))
        {
            var s = e.ValueKind == JsonValueKind.String ? e.GetString()! : "";
            return s.Length == 1 ? s[0] : throw Fault($"{e} is not one character");
        }
        if (type == typeof(float)) return (float)ReadDouble(e);
        if (type == typeof(double)) return ReadDouble(e);
        if (e.ValueKind != JsonValueKind.Number) throw Fault($"{e.ValueKind} is not a number");
        if (type == typeof(decimal)) return e.GetDecimal();
        // Kept apart from the other integers, because values above long.MaxValue do not fit the
        // Int64 path below.
        if (type == typeof(ulong)) return e.GetUInt64();
        if (!e.TryGetInt64(out long n)) throw Fault($"{e} is not a whole number");
        // ChangeType checks the range: 300 for a byte throws an OverflowException instead of
        // wrapping to 44. A fraction such as 1.5 has already failed TryGetInt64.
        return Convert.ChangeType(n, type, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// JSON has no number form for NaN and the infinities, so they come as texts, spelled as
    /// TemplateWriter.NonFinite writes them. Any other text, "1.5" included, is refused.
    /// </summary>
    private double ReadDouble(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number) return e.GetDouble();
        if (e.ValueKind == JsonValueKind.String)
        {
            switch (e.GetString())
            {
                case "NaN": return double.NaN;
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
            }
        }
        throw Fault($"{e} is not a number");
    }

    private bool ReadBool(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fault($"{e} is not true or false"),
    };

    /// <summary>
    /// A malformed reference ends the load, but a missing asset does not: with no resolver, no
    /// match or a result of the wrong type, the value is null and a warning is logged. When both
    /// "object" and "asset" are present, "object" wins.
    /// </summary>
    private EngineObject? ReadReference(JsonElement e, Type declared)
    {
        RequireKind(e, JsonValueKind.Object, declared);
        if (e.TryGetProperty("object", out var path)) return ReadInTree(e, path, declared);
        if (!e.TryGetProperty("asset", out var asset) || asset.ValueKind != JsonValueKind.String) throw Fault("a reference names neither an object nor an asset");
        var reference = asset.GetString()!;
        // The stored type narrows the request only if it is found and fits the field; otherwise
        // the declared type is asked for.
        var type = e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String
            ? TemplateFields.FindType(t.GetString()!, declared) ?? declared
            : declared;
        var found = assets?.Resolve(reference, type);
        // A component on another template's root is stored under that template's reference, so the
        // resolver may answer with the GameObject, and the component is taken from it here.
        if (found is GameObject go && typeof(Component).IsAssignableFrom(type)) found = go.GetComponent(type);
        if (EngineObject.Exists(found) && declared.IsInstanceOfType(found)) return found;
        Debug.LogWarning($"Template {sourceName}: {Where()} names the asset \"{reference}\" ({type.Name}), which is not there");
        return null;
    }

    /// <summary>
    /// Walks from the root one child at a time. "" has no segments and stays at the root;
    /// "Panel/#2" goes to the child named Panel and then to its third child. A path that leads
    /// nowhere ends the load. _root must be set, so this runs only in the second pass.
    /// </summary>
    private EngineObject ReadInTree(JsonElement e, JsonElement path, Type declared)
    {
        if (path.ValueKind != JsonValueKind.String) throw Fault("an object path is not a text");
        var target = _root.transform;
        foreach (var segment in path.GetString()!.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            // NumberStyles.None admits digits only, so the index cannot be negative and needs just
            // the upper check. A segment like "#top" fails the parse and is looked up as a name,
            // which counts only when it belongs to a direct child.
            if (segment[0] == '#' && int.TryParse(segment.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int index))
                next = index < target.childCount ? target.GetChild(index) : null;
            else
                next = target.Find(segment) is { } byName && byName.parent == target ? byName : null;
            target = next ?? throw Fault($"no object at \"{path.GetString()}\" in the template");
        }
        EngineObject result = target.gameObject;
        if (e.TryGetProperty("component", out var component))
        {
            var typeName = component.GetString() ?? "";
            int nth = e.TryGetProperty("nth", out var n) && n.TryGetInt32(out int k) ? k : 0;
            // nth skips that many matches, so 1 takes the second. A simple type name is accepted
            // besides the full one the writer stores.
            result = target.gameObject.GetComponents<Component>()
                .Where(c => c.GetType().FullName == typeName || c.GetType().Name == typeName)
                .Skip(nth).FirstOrDefault()
                ?? throw Fault($"\"{path.GetString()}\" has no component {typeName} number {nth}");
        }
        // Without a "component" entry the result is the GameObject, which does not fit a field
        // declared as a component type.
        return declared.IsInstanceOfType(result) ? result : throw Fault($"{result.GetType().Name} at \"{path.GetString()}\" does not fit a {declared.Name}");
    }

    private List<JsonElement> Items(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Fault($"{what} is not an array");
        return e.EnumerateArray().ToList();
    }

    private void RequireKind(JsonElement e, JsonValueKind kind, Type declared)
    {
        if (e.ValueKind != kind) throw Fault($"{e.ValueKind} does not fit a {declared.Name}");
    }

    /// <summary>
    /// A stack enumerates from the top, so Reverse puts the outermost place first, as in
    /// "Window.Button.label".
    /// </summary>
    private string Where() => string.Join(".", _where.Reverse());

    private TemplateFormatException Fault(string what) => new(_where.Count > 0 ? $"{Where()}: {what}" : what);
}
