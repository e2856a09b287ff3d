/*
 * Checks that `TemplateFormat` stores a tree of template objects as JSON and rebuilds it, and that
 * `Instantiate` copies by matching rules. `Sheet` carries the field kinds under test and `Rig`
 * converts its state through the serialization callbacks. `BuildWindow` links them across a small
 * tree, and `RoundTrip` writes it, loads it, writes it again and inspects an instantiated copy.
 * Failures differ by direction: writing throws `TemplateFormatException`, while loading a bad file
 * returns null and logs one error.
 */
using System.Text;
using Morva.Engine;
using Morva.Render;
using Morva.Tests.Engine;

namespace Morva.Tests.Resources;

public enum Rarity { Common, Rare, Epic }

[Serializable]
public class Binding
{
    public GameObject? target;
    public string path = "";
    public int offset;
}

/// <summary>
/// Held in a field declared as `Binding`, so the file has to record the concrete type or `delay`
/// would be lost.
/// </summary>
[Serializable]
public sealed class TimedBinding : Binding
{
    public float delay;
}

/// <summary>
/// Can refer back to itself, which lets a test build a loop that a plain recursive walk would never
/// leave.
/// </summary>
[Serializable]
public sealed class Chain
{
    public Chain? next;
}

/// <summary>
/// `at`, `rarity` and `owner` are stored even when nested in a field or array, while `note` is of
/// no stored kind and is skipped.
/// </summary>
public struct Slot
{
    public Vector3 at;
    public Rarity rarity;
    public Component? owner;
    public StringBuilder? note;
}

/// <summary>Keeps bindings as an array at run time and as parallel lists when stored, the way effect bindings do.</summary>
public sealed class Rig : Behaviour, ISerializationCallbackReceiver
{
    /// <summary>
    /// Not stored itself, so a copy gets its bindings only by way of the two lists below.
    /// </summary>
    [NonSerialized] public Binding[] bindings = Array.Empty<Binding>();
    public List<GameObject?> storedTargets = new();
    public List<string> storedPaths = new();
    /// <summary>
    /// Counts restores on this instance. It is not stored, so a copy starts at 0 rather than at the
    /// original's count.
    /// </summary>
    [NonSerialized] public int restored;

    public void OnBeforeSerialize()
    {
        // Entry i of both lists describes binding i, so the two must be built from the same array
        // in the same order. Only target and path are kept; `offset` is not.
        storedTargets = bindings.Select(b => b.target).ToList();
        storedPaths = bindings.Select(b => b.path).ToList();
    }

    public void OnAfterDeserialize()
    {
        restored++;
        // `Zip` pairs the lists by index and stops at the shorter one. The targets must already
        // point into the copy when this runs.
        bindings = storedTargets.Zip(storedPaths, (t, p) => new Binding { target = t, path = p }).ToArray();
    }
}

public sealed class Sheet : Behaviour
{
    public string title = "";
    public long big;
    public double ratio;
    public float notANumber;
    public char mark;
    public Rarity rarity;
    public Rarity? maybe;
    public Slot slot;
    public Slot[] slots = Array.Empty<Slot>();
    /// <summary>
    /// The round trip stores "Gold" and looks up "gold", which works only if the loaded dictionary
    /// keeps this comparer.
    /// </summary>
    public Dictionary<string, int> counts = new(StringComparer.OrdinalIgnoreCase);
    public Dictionary<int, Transform?> byId = new();
    public Binding? binding;
    public Sheet? twin;
    public Rig? rig;
    /// <summary>
    /// Points at the second of two siblings that are both named "Item", so a reference made of
    /// names alone would be ambiguous.
    /// </summary>
    public Transform? secondDuplicate;
    public Texture2D? icon;
    public Material? look;
    /// <summary>
    /// This field, `marks` and `anything` are of no stored kind: they are left out of the file and
    /// not carried into a copy.
    /// </summary>
    public List<HashSet<int>> sets = new();
    public HashSet<int> marks = new();
    public object? anything;
    public Chain? chain;
}

[Collection(EngineCollection.Name)]
public class TemplateFormatTests
{
    private sealed class NamedAssets(params EngineObject[] assets) : ITemplateAssetResolver
    {
        /// <summary>
        /// Both name and type must match. Null means not found, which the loader turns into a
        /// warning and a null field.
        /// </summary>
        public EngineObject? Resolve(string reference, Type type) => assets.FirstOrDefault(a => a.Name == reference && type.IsInstanceOfType(a));
    }

    private static GameObject BuildWindow(Texture2D icon)
    {
        var root = GameObject.CreateTemplate("Window");
        root.layer = 5;
        root.tag = "Respawn";
        var body = GameObject.CreateTemplate("Body", root.transform);
        body.transform.localPosition = new Vector3(1.5f, -2, 0.1f);
        body.transform.localScale = new Vector3(2, 2, 1);
        var first = GameObject.CreateTemplate("Item", body.transform);
        var second = GameObject.CreateTemplate("Item", body.transform);
        // Inactive, so the checks can tell the second "Item" from the first.
        second.SetActive(false);
        var sheet = root.AddComponent<Sheet>();
        var twin = body.AddComponent<Sheet>();
        var rig = body.AddComponent<Rig>();
        rig.enabled = false;
        rig.bindings = new[] { new Binding { target = second, path = "Effect/boom.prefab" } };
        sheet.title = "确定 \"ok\"";
        // Too large for a double to hold exactly: 9223372036854775807 would come back as
        // 9223372036854775808, so it must be kept as an integer.
        sheet.big = long.MaxValue;
        sheet.ratio = 0.1;
        // JSON has no number literal for NaN, so the format needs its own way to write it.
        sheet.notANumber = float.NaN;
        sheet.mark = '√';
        sheet.rarity = Rarity.Epic;
        sheet.maybe = Rarity.Rare;
        sheet.slot = new Slot { at = new Vector3(1, 2, 3), rarity = Rarity.Rare, owner = twin };
        // The owner is the very component being written, so a reference may point back to its
        // holder from inside an array of structs.
        sheet.slots = new[] { new Slot { at = Vector3.one, owner = sheet } };
        sheet.counts["Gold"] = 7;
        sheet.byId[3] = second.transform;
        sheet.binding = new TimedBinding { target = first, path = "p", offset = 4, delay = 0.5f };
        sheet.twin = twin;
        sheet.rig = rig;
        sheet.secondDuplicate = second.transform;
        sheet.icon = icon;
        twin.title = "twin";
        return root;
    }

    [Fact]
    public void A_written_template_loads_and_instantiates_with_inner_references_pointing_into_the_copy()
    {
        using var run = new EngineRun();
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // A comma-decimal culture must not leak into the file.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try { RoundTrip(run); }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }

    private static void RoundTrip(EngineRun run)
    {
        var icon = new Texture2D(2, 2) { Name = "Textures/icon" };
        var json = TemplateFormat.Write(BuildWindow(icon));
        // Under de-DE a culture-aware write would give `0,1` here.
        Assert.Contains("\"ratio\": 0.1,", json);

        // The UTF-8 byte order mark is put in front on purpose: the loader must accept bytes that
        // begin with one.
        var loaded = TemplateFormat.Load(Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(json)).ToArray(), new NamedAssets(icon), "Window.prefab")!;
        Assert.NotNull(loaded);
        Assert.True(loaded.IsTemplate);
        // Equal text covers all stored fields and their order at once. The checks that follow are
        // about the instantiated copy.
        Assert.Equal(json, TemplateFormat.Write(loaded));

        var copy = EngineObject.Instantiate(loaded);
        var sheet = copy.GetComponent<Sheet>()!;
        var body = copy.transform.Find("Body")!;
        // Relies on sibling order surviving the trip, since the name "Item" would not single out
        // this child.
        var second = body.GetChild(1);

        Assert.Equal((5, "Respawn"), (copy.layer, copy.tag));
        Assert.Equal(new Vector3(1.5f, -2, 0.1f), body.localPosition);
        Assert.Equal(new Vector3(2, 2, 1), body.localScale);
        Assert.False(second.gameObject.activeSelf);
        Assert.Equal(("确定 \"ok\"", long.MaxValue, 0.1, '√'), (sheet.title, sheet.big, sheet.ratio, sheet.mark));
        Assert.True(float.IsNaN(sheet.notANumber));
        Assert.Equal((Rarity.Epic, (Rarity?)Rarity.Rare), (sheet.rarity, sheet.maybe));
        Assert.Equal(new Vector3(1, 2, 3), sheet.slot.at);
        Assert.Same(body.GetComponent<Sheet>(), sheet.slot.owner);
        Assert.Same(sheet, sheet.slots[0].owner);
        Assert.Equal(7, sheet.counts["gold"]);
        Assert.Same(second, sheet.byId[3]);
        Assert.Same(second, sheet.secondDuplicate);
        // `IsType` demands the exact type, so a plain `Binding` with the same path and offset
        // would fail.
        var binding = Assert.IsType<TimedBinding>(sheet.binding);
        Assert.Equal(("p", 4, 0.5f), (binding.path, binding.offset, binding.delay));
        Assert.Same(body.GetChild(0).gameObject, binding.target);
        Assert.Same(body.GetComponent<Sheet>(), sheet.twin);
        Assert.Equal("twin", sheet.twin!.title);
        // Assets lie outside the tree, so the copy shares the texture, unlike the inner
        // references, which move to the copy's own objects.
        Assert.Same(icon, sheet.icon);

        var rig = sheet.rig!;
        Assert.Same(body.GetComponent<Rig>(), rig);
        Assert.False(rig.enabled);
        Assert.Same(second.gameObject, Assert.Single(rig.bindings).target);
        Assert.Equal("Effect/boom.prefab", rig.bindings[0].path);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Fields_of_no_stored_kind_are_neither_written_nor_shared_by_a_copy()
    {
        using var run = new EngineRun();
        var root = GameObject.CreateTemplate("t");
        var sheet = root.AddComponent<Sheet>();
        sheet.sets.Add(new HashSet<int> { 1 });
        sheet.marks.Add(2);
        sheet.anything = new StringBuilder("shared");
        sheet.slot.note = new StringBuilder("shared too");

        var json = TemplateFormat.Write(root);
        var copied = EngineObject.Instantiate(root).GetComponent<Sheet>()!;

        Assert.DoesNotContain("\"sets\"", json);
        Assert.DoesNotContain("\"marks\"", json);
        Assert.DoesNotContain("\"anything\"", json);
        Assert.DoesNotContain("\"note\"", json);
        // Empty rather than null, because the copy's own field initializer makes a new set and
        // nothing is added to it.
        Assert.Empty(copied.sets);
        Assert.Empty(copied.marks);
        Assert.Null(copied.anything);
        Assert.Null(copied.slot.note);
        // A stored kind is copied too, so changing the copy's counts leaves the original's alone.
        Assert.NotSame(sheet.counts, copied.counts);
    }

    [Fact]
    public void What_the_format_cannot_store_is_refused_with_the_field_named()
    {
        using var run = new EngineRun();
        var scene = new GameObject("InTheScene");
        var root = GameObject.CreateTemplate("t");
        var sheet = root.AddComponent<Sheet>();

        // A template may refer to its own objects but not to one in the scene. The error path
        // reads object, component, field, then nested field.
        sheet.slot.owner = scene.transform;
        var outside = Assert.Throws<TemplateFormatException>(() => TemplateFormat.Write(root));
        Assert.Contains("t.Sheet.slot.owner", outside.Message);

        // Each case clears the one before it, so the next write can fail only on the newly set
        // field.
        sheet.slot.owner = null;
        sheet.look = new Material(Shader.Find("Unlit/Texture")!) { Name = "" };
        Assert.Contains("t.Sheet.look", Assert.Throws<TemplateFormatException>(() => TemplateFormat.Write(root)).Message);

        sheet.look = null;
        sheet.chain = new Chain();
        // The second link points back to the first, so the loop closes at `chain.next.next`, the
        // path the error must name.
        sheet.chain.next = new Chain { next = sheet.chain };
        Assert.Contains("t.Sheet.chain.next.next", Assert.Throws<TemplateFormatException>(() => TemplateFormat.Write(root)).Message);
        // A copy cannot refuse: it cuts the loop where it closes and says so.
        var copied = EngineObject.Instantiate(root).GetComponent<Sheet>()!;
        Assert.Null(copied.chain!.next!.next);
        Assert.Contains(run.Errors, e => e.Contains("loop"));
    }

    /// <summary>
    /// Each row pairs a bad file with text its error must contain. The faults range from broken
    /// JSON through an unknown version or component to single values, such as a `$type` of
    /// `System.String`, which a `Binding` field cannot hold.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("""{"format":"morva.template","version":9,"root":{}}""", "version 9")]
    [InlineData("""{"format":"morva.template","version":1,"root":{"name":"a","components":[{"type":"NoSuchComponent"}]}}""", "NoSuchComponent")]
    [InlineData("""{"format":"morva.template","version":1,"root":{"name":"a","components":[{"type":"Morva.Tests.Resources.Sheet","fields":{"big":"many"}}]}}""", "a.Sheet.big")]
    [InlineData("""{"format":"morva.template","version":1,"root":{"name":"a","components":[{"type":"Morva.Tests.Resources.Sheet","fields":{"twin":{"object":"Nobody"}}}]}}""", "Nobody")]
    [InlineData("""{"format":"morva.template","version":1,"root":{"name":"a","components":[{"type":"Morva.Tests.Resources.Sheet","fields":{"binding":{"$type":"System.String"}}}]}}""", "System.String")]
    [InlineData("""{"format":"morva.template","version":1,"root":{"name":"a","layer":40}}""", "layer")]
    public void A_bad_template_file_loads_as_null_with_a_logged_error(string json, string named)
    {
        using var run = new EngineRun();
        Assert.Null(TemplateFormat.Load(json, null, "bad.prefab"));
        // `Single` also checks that one fault gives one error and not a chain of them.
        var error = Assert.Single(run.Errors);
        Assert.Contains("bad.prefab", error);
        Assert.Contains(named, error);
    }

    [Fact]
    public void A_missing_asset_leaves_its_field_null_with_a_warning()
    {
        using var run = new EngineRun();
        var root = GameObject.CreateTemplate("t");
        root.AddComponent<Sheet>().icon = new Texture2D(1, 1) { Name = "gone" };
        // The resolver knows no assets, so the lookup of "gone" returns null. Only that field is
        // lost and the rest of the template still loads.
        var loaded = TemplateFormat.Load(TemplateFormat.Write(root), new NamedAssets())!;
        Assert.Null(loaded.GetComponent<Sheet>()!.icon);
        Assert.Contains(run.Logs, l => l.Type == LogType.Warning && l.Message.Contains("\"gone\""));
    }

    [Fact]
    public void Instantiate_stores_the_original_and_restores_the_copy_before_its_awake()
    {
        using var run = new EngineRun();
        var root = GameObject.CreateTemplate("t");
        var target = GameObject.CreateTemplate("point", root.transform);
        var rig = root.AddComponent<Rig>();
        rig.bindings = new[] { new Binding { target = target, path = "a" } };

        var copied = EngineObject.Instantiate(root).GetComponent<Rig>()!;

        // Instantiating calls `OnBeforeSerialize` on the original, so its lists are now filled and
        // still name its own child.
        Assert.Equal(new GameObject?[] { target }, rig.storedTargets);
        Assert.Equal(1, copied.restored);
        // The copy's binding was rebuilt from lists whose target had already been moved to the
        // copy's own child.
        Assert.Same(copied.transform.GetChild(0).gameObject, Assert.Single(copied.bindings).target);
    }
}
