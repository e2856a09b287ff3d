/*
 * Checks that objects spawned from a cached bundle template are copies, both for a screen's cached
 * children and for pooled list items. LoaderFixture supplies the engine run and a bundle with one
 * template, and ResourceManager.Load returns that shared template for comparison. The small nested
 * classes give the generic controllers concrete types to work with. Frames are run before checking
 * for destroyed objects.
 */
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Tests.Assets;
using Morva.Tests.Engine;

namespace Morva.Tests.UI;

/// <summary>Spawns from a real bundle template never touch the shared template.</summary>
[Collection(EngineCollection.Name)]
public class CachedSpawnTests
{
    private const string Path = "UI/Tip.prefab";

    public sealed class CacherView : BaseView;

    public sealed class Cacher : MonoViewController<CacherView>
    {
        /// <summary>
        /// Makes AddCachedChild callable from the test, with the path fixed to the one template.
        /// </summary>
        public GameObject? Spawn(GameObject? parent) => AddCachedChild(parent, Path);
    }

    public sealed class Row : MonoController;

    [Fact]
    public void A_cached_child_is_a_copy_a_parentless_one_is_destroyed_and_disposing_leaves_the_template()
    {
        using var f = new LoaderFixture();
        // The bundle name is lower case and has no extension, while the asset is asked for as
        // UI/Tip.prefab; the loader maps one to the other.
        f.AddBundle("ui/tip", templates: ["Tip"]);
        var screenObject = new GameObject("Screen");
        var screen = screenObject.GetMissingComponent<Cacher>();
        var parent = new GameObject("Parent") { layer = 5 };

        var child = screen.Spawn(parent)!;
        // Without a parent the call returns null and its copy is not counted, so the cached count
        // stays at 1.
        var orphan = screen.Spawn(null);
        var template = (GameObject)ResourceManager.Load(Path)!;

        Assert.Same(parent.transform, child.transform.parent);
        Assert.Equal(5, child.layer);
        Assert.Null(orphan);
        Assert.Equal(1, screen.CachedChildCount);
        f.Run.Frame();
        // After the frame no root object named Tip may remain except the template itself, which
        // shows that the parentless copy was destroyed and not just forgotten.
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Transform>(true), t => t.parent is null && t.name.StartsWith("Tip", StringComparison.Ordinal) && !t.gameObject.IsTemplate);

        // Disposing the screen destroys its cached child and removes the controller from its
        // object, but the shared template must survive for later spawns.
        screen.Dispose();
        f.Run.Frame();
        Assert.False(child.IsAlive);
        Assert.True(template.IsAlive);
        Assert.Null(template.transform.parent);
        Assert.Null(screenObject.GetComponent<Cacher>());
    }

    [Fact]
    public void A_pooled_list_item_is_made_under_its_parent_and_the_cache_refuses_a_second_item_for_a_used_index()
    {
        using var f = new LoaderFixture();
        f.AddBundle("ui/tip", templates: ["Tip"]);
        var parent = new GameObject("List");
        var list = new ContainerController<Row>();
        list.Setup();

        Assert.True(list.AddItemByPool(0, Path, parent));
        var template = (GameObject)ResourceManager.Load(Path)!;
        Assert.Same(parent.transform, list.ItemList[0].transform.parent);
        // The Row component belongs on the copy; on the template it would appear in everything
        // spawned later.
        Assert.Null(template.GetComponent<Row>());
        // Index 0 is taken, so the second item is refused and the list stays as it was.
        Assert.False(list.AddItem(0, new GameObject("Extra").AddComponent<Row>()));
        Assert.Single(list.ItemList);

        // A round of adding in which nothing is added hides the item instead of removing it.
        // Asking for index 0 again shows it once more and makes it the current item.
        list.StartAdding();
        list.EndAdding();
        Assert.False(list.ItemList[0].gameObject.activeSelf);
        Assert.True(list.AddItemByPool(0, Path, parent));
        Assert.True(list.ItemList[0].gameObject.activeSelf);
        Assert.Same(list.ItemList[0], list.CurrentItem);
    }
}
