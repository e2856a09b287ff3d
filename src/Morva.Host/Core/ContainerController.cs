using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.Core;

/// <summary>
/// A reusable list of item controllers: <see cref="StartAdding"/>, then <see cref="AddItem"/> or
/// <see cref="AddItemByPool"/> for index 0, 1, 2, ..., then <see cref="EndAdding"/>, which hides the
/// items left over. Main thread.
/// </summary>
public class ContainerController<T> where T : MonoController
{
    protected bool hasSetup;
    protected readonly List<T> itemList = new();
    protected int useCount;

    public List<T> ItemList => itemList;
    public int UseCount => useCount;
    public T? CurrentItem => useCount > 0 && useCount <= itemList.Count ? itemList[useCount - 1] : null;

    public virtual void Setup()
    {
        if (hasSetup) return;
        hasSetup = true;
        Init();
    }

    public virtual void Init() => useCount = 0;

    public virtual void Dispose()
    {
        if (!hasSetup) return;
        hasSetup = false;
        OnDispose();
    }

    public virtual void OnDispose()
    {
        foreach (var item in itemList)
            if (item != null) EngineObject.Destroy(item.gameObject);
        itemList.Clear();
        useCount = 0;
    }

    /// <summary>A cached index takes no new item (false) and activates the cached one; a new index needs one.</summary>
    public virtual bool AddItem(int index, T? item)
    {
        if (IsUseCache(index))
        {
            if (item != null) return false;
            itemList[index].gameObject.SetActive(true);
            useCount++;
            return true;
        }
        if (item == null) return false;
        itemList.Add(item);
        useCount++;
        return true;
    }

    /// <summary>For a new index, an instance of the template at <paramref name="path"/> under <paramref name="parent"/> carries the item; the template itself is left alone.</summary>
    public virtual bool AddItemByPool(int index, string path, GameObject? parent)
    {
        if (IsUseCache(index)) return AddItem(index, null);
        var template = ResourceManager.Load(path) as GameObject;
        var go = UITools.AddChild(parent, template);
        if (go == null) return false;
        return AddItem(index, go.GetMissingComponent<T>());
    }

    public virtual bool IsUseCache(int index) => index < itemList.Count;

    public virtual void StartAdding() => useCount = 0;

    public virtual void EndAdding()
    {
        for (int i = Math.Max(useCount, 0); i < itemList.Count; i++)
            if (itemList[i] != null) itemList[i].gameObject.SetActive(false);
    }

    public virtual void DeactiveItemList()
    {
        StartAdding();
        EndAdding();
    }

    /// <summary>Destroys each item's object, disposes the item, then empties and disposes the controller.</summary>
    public static void StaticDespawn<U>(ContainerController<U> controller) where U : MonoController
    {
        ArgumentNullException.ThrowIfNull(controller);
        foreach (var item in controller.itemList)
        {
            if (item == null) continue;
            EngineObject.Destroy(item.gameObject);
            item.Dispose();
        }
        controller.itemList.Clear();
        controller.Dispose();
    }
}
