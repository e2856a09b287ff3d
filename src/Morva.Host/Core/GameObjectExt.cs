using Morva.Engine;

namespace Morva.Host.Core;

/// <summary>Scene-object helpers of the UI code. Main thread.</summary>
public static class GameObjectExt
{
    /// <summary>
    /// Hangs an object taken from a pool under <paramref name="parent"/> at the given local position,
    /// identity rotation and unit scale, with the parent's layer on its whole subtree. Returns the
    /// child; null (with the console line "AddCachedChild Failed") when either is missing.
    /// </summary>
    public static GameObject? AddPoolChild(GameObject? parent, GameObject? child, float localX, float localY, float localZ)
    {
        if (parent == null || child == null)
        {
            Debug.Log("AddCachedChild Failed");
            return null;
        }
        var t = child.transform;
        t.SetParent(parent.transform, false);
        t.localPosition = new Vector3(localX, localY, localZ);
        t.localRotation = Quaternion.identity;
        t.localScale = Vector3.one;
        SetLayer(t, parent.layer);
        return child;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
