using Morva.Engine;

namespace Morva.Host.Core;

/// <summary>One authored entry of a <see cref="GameObjectContainer"/>. A class of our own so that a copied template gets entries of its own, pointing into the copy.</summary>
[Serializable]
public sealed class GameObjectIndex
{
    public int id;
    public GameObject? gameObject;

    public GameObjectIndex() { }

    public GameObjectIndex(int id, GameObject? gameObject)
    {
        this.id = id;
        this.gameObject = gameObject;
    }
}

/// <summary>An authored table from id to scene object for the scripts; ids need not be unique. Main thread.</summary>
public sealed class GameObjectContainer : Behaviour
{
    public GameObjectIndex[]? objectArray;

    /// <summary>The object of the first entry with the id, passing over null entries; null when none.</summary>
    public GameObject? Get(int id)
    {
        if (objectArray is null) return null;
        foreach (var e in objectArray)
            if (e is not null && e.id == id) return e.gameObject;
        return null;
    }

    /// <summary>Replaces the object of an existing id (destroying the old one at once when asked), else appends an entry.</summary>
    public void Add(int key, GameObject? go, bool destoryOld)
    {
        if (objectArray is not null)
            foreach (var e in objectArray)
            {
                if (e is null || e.id != key) continue;
                if (destoryOld && e.gameObject != null) DestroyImmediate(e.gameObject);
                e.gameObject = go;
                return;
            }
        var old = objectArray ?? Array.Empty<GameObjectIndex>();
        var grown = new GameObjectIndex[old.Length + 1];
        Array.Copy(old, grown, old.Length);
        grown[^1] = new GameObjectIndex(key, go);
        objectArray = grown;
    }
}

/// <summary>One number and one scene object for the scripts; the host neither reads nor writes them.</summary>
public sealed class DataContainer : Behaviour
{
    public float floatValue;
    public GameObject? gameObjectValue;
}
