/*
 * Checks how screen controllers, the views they bind and the items below them are set up, bound
 * again and disposed. Small nested controllers and views write their lifecycle calls to one static
 * journal, and the tests compare its entries and their order. GetMissingComponent adds and binds a
 * screen, and an item built under that screen's game object registers itself with it. The screen
 * therefore has to exist before its items are constructed.
 */
using Morva.Engine;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Tests.Engine;

namespace Morva.Tests.UI;

[Collection(EngineCollection.Name)]
public class ViewControllerTests
{
    /// <summary>
    /// Static because the nested types have no test instance to write to. Entries outlive a test,
    /// so a test that reads the journal clears it first.
    /// </summary>
    private static readonly List<string> Journal = new();

    public sealed class ScreenView : BaseView
    {
        public GameObject? Button;
        /// <summary>
        /// A missing path leaves Button null instead of throwing, so the tests assert on Button to
        /// prove that binding found the hierarchy.
        /// </summary>
        protected override void InitElementBinding() => Button = transform!.Find("Frame/Button")?.gameObject;
        protected override void OnDispose() => Journal.Add("view.Dispose");
    }

    public sealed class Screen : MonoViewController<ScreenView>
    {
        protected override void InitView() => Journal.Add("InitView");
        protected override void RegisterEvent() => Journal.Add("RegisterEvent");
        protected override void OnDispose() => Journal.Add("OnDispose");
        public GameObject? Cache(GameObject parent, string name) => AddCachedChildObject(parent, name);

        /// <summary>
        /// Parents the new object and also enters it in the screen's UI cache list. Being in that
        /// list, not being a child, is what makes Dispose destroy it.
        /// </summary>
        private GameObject AddCachedChildObject(GameObject parent, string name)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent.transform, false);
            AddToUICacheList(go);
            return go;
        }
    }

    public sealed class ItemView : BaseView;

    public sealed class Item : MonolessViewController<ItemView, string>
    {
        /// <summary>
        /// Field initialisers run before the base constructor, so "unset" is already there when
        /// InitView overwrites it. Ending up null proves that InitView ran, and that it ran before
        /// master was assigned.
        /// </summary>
        public string? MasterSeenInInit = "unset";
        public Item(GameObject go, string master) : base(go, master) { }
        protected override void InitView() => MasterSeenInInit = master;
        protected override void OnDispose() => Journal.Add("item.Dispose " + gameObject.name);
    }

    /// <summary>
    /// Builds Screen/Frame/Button, the path ScreenView looks up. The button is inactive, so finding
    /// it also shows that the lookup reaches inactive objects.
    /// </summary>
    private static GameObject ScreenRoot()
    {
        var root = new GameObject("Screen");
        var frame = new GameObject("Frame");
        frame.transform.SetParent(root.transform, false);
        var button = new GameObject("Button");
        button.transform.SetParent(frame.transform, false);
        button.SetActive(false);
        return root;
    }

    [Fact]
    public void Fetching_a_screen_controller_twice_binds_once_and_a_destroyed_view_is_bound_afresh()
    {
        Journal.Clear();
        using var run = new EngineRun();
        var root = ScreenRoot();
        var first = root.GetMissingComponent<Screen>();
        var second = root.GetMissingComponent<Screen>();

        Assert.Same(first, second);
        Assert.Equal(new[] { "InitView", "RegisterEvent" }, Journal);
        Assert.NotNull(first.View!.Button);

        var old = first.View;
        // Points the view at another object and destroys that one. The view then counts as
        // destroyed while the screen's own root and component stay alive.
        old.gameObject = new GameObject("Gone");
        EngineObject.DestroyImmediate(old.gameObject);
        root.GetMissingComponent<Screen>();
        Assert.NotSame(old, first.View);
        // Two entries from the first binding plus two from the second. A dispose entry during the
        // rebind would break the count.
        Assert.Equal(4, Journal.Count);
    }

    [Fact]
    public void Disposing_a_screen_disposes_its_items_then_destroys_its_children_last_added_first_and_removes_itself()
    {
        Journal.Clear();
        using var run = new EngineRun();
        var root = ScreenRoot();
        var screen = root.GetMissingComponent<Screen>();
        var itemA = new GameObject("ItemA");
        itemA.transform.SetParent(root.transform, false);
        var itemB = new GameObject("ItemB");
        itemB.transform.SetParent(root.transform, false);
        var a = new Item(itemA, "master");
        _ = new Item(itemB, "master");
        var children = new[] { screen.Cache(root, "C1")!, screen.Cache(root, "C2")!, screen.Cache(root, "C3")! };
        // The items were only constructed, never passed to the screen: the constructor finds the
        // controller above its game object and registers there.
        Assert.Equal(2, screen.CachedControllerCount);
        Assert.Equal(3, screen.CachedChildCount);
        Assert.Null(a.MasterSeenInInit);
        Assert.Equal("master", a.master);
        // Drops the entries from binding so that the next comparison sees just the disposal.
        Journal.Clear();

        screen.Dispose();

        // The screen's own hook runs first, while its items still exist. Items follow in reverse
        // order of creation, and the view goes last.
        Assert.Equal(new[] { "OnDispose", "item.Dispose ItemB", "item.Dispose ItemA", "view.Dispose" }, Journal);
        Assert.Equal(0, screen.CachedControllerCount);
        Assert.Equal(0, screen.CachedChildCount);
        Assert.Null(root.GetComponent<Screen>());
        // The cached children are destroyed at the end of the frame, so they are still alive here
        // and gone after run.Frame(). The component, by contrast, is already removed when Dispose
        // returns, and the root object is kept.
        Assert.All(children, c => Assert.True(c.IsAlive));
        run.Frame();
        Assert.All(children, c => Assert.False(c.IsAlive));
        Assert.True(root.IsAlive);
    }

    [Fact]
    public void A_controller_without_a_live_view_still_removes_itself_and_a_rebind_disposes_the_old_items()
    {
        Journal.Clear();
        using var run = new EngineRun();
        var root = ScreenRoot();
        // Plain AddComponent does not bind, so this controller has no view. Its disposal writes
        // nothing to the journal but must still remove the component.
        var screen = root.AddComponent<Screen>();
        screen.Dispose();
        Assert.Null(root.GetComponent<Screen>());
        Assert.Equal(Array.Empty<string>(), Journal);

        screen = root.GetMissingComponent<Screen>();
        var itemGo = new GameObject("Item");
        itemGo.transform.SetParent(root.transform, false);
        _ = new Item(itemGo, "m");
        var view = screen.View!;
        // A view without a game object counts as dead, which makes BindComponent bind again rather
        // than return early. The items of the old binding must be disposed then, or they would
        // pile up in the cache.
        view.gameObject = null;
        Journal.Clear();
        screen.BindComponent();
        Assert.Contains("item.Dispose Item", Journal);
        Assert.Equal(0, screen.CachedControllerCount);
    }

    [Fact]
    public void An_item_without_a_screen_above_it_warns_and_still_binds()
    {
        using var run = new EngineRun();
        var item = new Item(new GameObject("Loose"), "m");
        Assert.NotNull(item.View);
        // The missing parent controller is reported in the log, not thrown, so the item's
        // constructor completes and its view is usable.
        Assert.Contains(run.Logs, l => l.Message.Contains("can not find MonoViewController in parent , pMonolessViewController:Item", StringComparison.Ordinal));
    }

    /// <summary>
    /// Sets up a view directly on a transform, with no controller involved.
    /// </summary>
    private static ScreenView Bound(GameObject go)
    {
        var v = new ScreenView();
        v.Setup(go.transform);
        return v;
    }

    [Fact]
    public void Views_are_equal_when_both_count_as_null_or_are_the_same_view()
    {
        using var run = new EngineRun();
        var go = ScreenRoot();
        var v1 = Bound(go);
        var v2 = Bound(go);
        var dead = Bound(ScreenRoot());
        EngineObject.DestroyImmediate(dead.gameObject);
        var unbound = new ScreenView();

        // A destroyed view and one never set up both count as null and so equal each other. v1 and
        // v2 share a game object yet differ, because live views compare by identity. The BaseView?
        // element type matters: it makes == and != resolve to the view's own operators.
        var cases = new (BaseView? A, BaseView? B, bool Equal)[]
        {
            (null, null, true),
            (dead, null, true),
            (unbound, dead, true),
            (v1, null, false),
            (v1, v2, false),
            (v1, v1, true),
        };
        foreach (var (a, b, equal) in cases)
        {
            Assert.Equal(equal, a == b);
            Assert.Equal(!equal, a != b);
        }
        Assert.Null(unbound.transform);
        Assert.True(BaseView.IsViewDestroy(dead));
    }
}
