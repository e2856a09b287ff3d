/*
 * Covers EngineObject.Instantiate and the templates it copies. A template made by
 * GameObject.CreateTemplate holds behaviours whose callbacks do not run; Instantiate turns it into
 * a live object with copied fields, new children, and references redirected from template objects
 * to their copies. Panel and SlotHolder offer fields of different kinds to copy, and Probe's
 * static journal shows when callbacks come.
 */
using Morva.Engine;

namespace Morva.Tests.Engine;

[Serializable]
public sealed class GameObjectEntry
{
    public int id;
    public GameObject? gameObject;
}

[Serializable]
public sealed class SlotState
{
    public int count;
    /// <summary>
    /// Its content is not carried over by a copy: the new SlotState runs its own constructor and so
    /// gets a fresh, empty set.
    /// </summary>
    public readonly HashSet<string> marks = new();
}

public sealed class SlotHolder : Behaviour
{
    public SlotState state = new();
}

public sealed class Panel : Behaviour
{
    public string title = "";
    public int depth;
    public GameObject? button;
    public Panel? self;
    public GameObject? outside;
    public GameObjectEntry[] entries = Array.Empty<GameObjectEntry>();
    public List<Transform> children = new();
    /// <summary>
    /// Left out of the copy because of its attribute, so 99 on the template is 0 on the copy.
    /// </summary>
    [NonSerialized] public int runtimeOnly;
    public readonly HashSet<string> seen = new();
    public string awakeSaw = "";

    /// <summary>
    /// Records what the fields hold at the moment Awake runs, which shows whether copying and
    /// redirecting were finished by then.
    /// </summary>
    protected override void Awake() => awakeSaw = title + "/" + (button != null ? button.Name : "none");
}

[Collection(EngineCollection.Name)]
public class InstantiateTests
{
    [Fact]
    public void A_copy_carries_fields_and_children_with_inner_references_repointed()
    {
        using var run = new EngineRun();
        var asset = new GameObject("asset");
        var template = GameObject.CreateTemplate("Window");
        var button = GameObject.CreateTemplate("OKButton", template.transform);
        var panel = template.AddComponent<Panel>();
        panel.title = "确定";
        panel.depth = 7;
        panel.button = button;
        panel.self = panel;
        // asset lies outside the template's tree, so the copy must keep pointing at the same
        // object, unlike button and self.
        panel.outside = asset;
        panel.entries = new[] { new GameObjectEntry { id = 3, gameObject = button } };
        panel.children.Add(button.transform);
        panel.runtimeOnly = 99;
        panel.seen.Add("template only");
        // Disabling the panel does not hold back Awake on the copy, which still fills awakeSaw.
        panel.enabled = false;
        button.SetActive(false);

        // The root's name gets the (Clone) suffix, while the child is still found as OKButton.
        var copy = EngineObject.Instantiate(template);
        var copied = copy.GetComponent<Panel>()!;
        var copiedButton = copy.transform.Find("OKButton")!.gameObject;

        Assert.Equal("Window(Clone)", copy.Name);
        Assert.False(copy.IsTemplate);
        Assert.Equal("确定", copied.title);
        Assert.Equal(7, copied.depth);
        Assert.Same(copiedButton, copied.button);
        Assert.Same(copied, copied.self);
        Assert.Same(asset, copied.outside);
        Assert.NotSame(panel.entries, copied.entries);
        Assert.Same(copiedButton, copied.entries[0].gameObject);
        Assert.Same(copiedButton.transform, copied.children[0]);
        Assert.Equal(0, copied.runtimeOnly);
        Assert.NotSame(panel.seen, copied.seen);
        Assert.Empty(copied.seen);
        Assert.False(copied.enabled);
        Assert.False(copiedButton.activeSelf);
        Assert.Equal("确定/OKButton", copied.awakeSaw);
        // The template stays inert and untouched.
        Assert.Equal("", panel.awakeSaw);
        Assert.Same(button, panel.button);
    }

    [Fact]
    public void A_copied_serializable_value_gets_its_own_constructor_made_objects()
    {
        using var run = new EngineRun();
        var template = GameObject.CreateTemplate("slot");
        var holder = template.AddComponent<SlotHolder>();
        holder.state.count = 4;
        holder.state.marks.Add("template only");

        var copied = EngineObject.Instantiate(template).GetComponent<SlotHolder>()!;

        Assert.NotSame(holder.state, copied.state);
        Assert.Equal(4, copied.state.count);
        Assert.NotNull(copied.state.marks);
        Assert.NotSame(holder.state.marks, copied.state.marks);
        Assert.Empty(copied.state.marks);
    }

    [Fact]
    public void A_copy_under_a_parent_takes_the_parents_activation()
    {
        using var run = new EngineRun();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var template = GameObject.CreateTemplate("item");
        template.AddComponent<Probe>();
        // Empties the journal, so an entry found after the copy is made cannot be an older one.
        Probe.Take();

        var copy = EngineObject.Instantiate(template, parent.transform);

        Assert.Same(parent.transform, copy.transform.parent);
        Assert.False(copy.activeInHierarchy);
        Assert.Empty(Probe.Journal);
        // Awake was held back while the parent was inactive; activating the parent now brings both
        // callbacks, in this order.
        parent.SetActive(true);
        Assert.Equal(new[] { "item(Clone).Awake", "item(Clone).OnEnable" }, Probe.Take());
    }

    [Fact]
    public void Templates_never_run_callbacks_and_are_not_part_of_the_scene()
    {
        using var run = new EngineRun();
        var template = GameObject.CreateTemplate("tpl");
        template.AddComponent<Probe>();
        run.Frames(2);
        Assert.Empty(Probe.Take());
        Assert.Null(GameObject.Find("tpl"));
        Assert.False(template.activeInHierarchy);
        // A template cannot be hung under a scene object; its copies can, as the test above shows.
        Assert.Throws<InvalidOperationException>(() => template.transform.SetParent(new GameObject("scene").transform));
    }
}
