/*
 * Holds the effects and sounds of one animation twice: as AnimEffectInfo arrays for use at run
 * time and as parallel lists for storage. OnBeforeSerialize copies the arrays into the lists, and
 * OnAfterDeserialize builds new arrays from them, with effectLen and soundLen deciding how many
 * slots count. Setting EffectLength or SoundLength changes the count and its array together, so
 * resize through them and then fill the slots.
 */
using Morva.Engine;
using Morva.Host.Core;

namespace Morva.Host.World;

/// <summary>One effect or sound binding of an animation: the attach point, the asset path and an offset.</summary>
public sealed class AnimEffectInfo
{
    public AnimEffectInfo() { }

    public AnimEffectInfo(GameObject? gameObject, string? path, int offset)
    {
        this.gameObject = gameObject;
        this.path = path ?? "";
        this.offset = offset;
    }

    public GameObject? gameObject { get; set; }

    public string path { get; set; } = "";

    public int offset { get; set; }
}

/// <summary>
/// The effects and sounds bound to one animation. The bindings are kept with the template as four parallel
/// lists, one entry per slot (empty slots too), and rebuilt from them when the component is restored.
/// Main thread.
/// </summary>
public sealed class AnimEffect : Behaviour, ISerializationCallbackReceiver
{
    public string animName = "";
    /// <summary>
    /// The slot count a restore goes by: list entries beyond it are ignored, and a list shorter
    /// than it is refused.
    /// </summary>
    public int effectLen;
    public int soundLen;
    public List<GameObject?>? effectSerial1;
    public List<string>? effectSerial2;
    public List<string>? soundSerial1;
    public List<int>? soundSerial2;

    [NonSerialized] public AnimEffectInfo[]? effectArray;
    [NonSerialized] public AnimEffectInfo[]? soundArray;

    public int EffectLength
    {
        get => effectLen;
        // The count is stored before Resize runs and a negative value becomes 0, so count and
        // array length agree afterwards.
        set => effectArray = Resize(effectArray, effectLen = Math.Max(0, value));
    }

    public int SoundLength
    {
        get => soundLen;
        set => soundArray = Resize(soundArray, soundLen = Math.Max(0, value));
    }

    public void OnBeforeSerialize()
    {
        // A null array leaves its lists as they are, so stored bindings are not wiped by a save
        // that comes before any array exists.
        if (effectArray is { } effects)
        {
            effectSerial1 = new List<GameObject?>();
            effectSerial2 = new List<string>();
            // effectLen is a public field and can differ from the array's length; Min keeps the
            // index inside the array.
            for (int i = 0, n = Math.Min(effectLen, effects.Length); i < n; i++)
            {
                // An empty slot still adds an entry to both lists, because slots are matched by
                // index alone.
                effectSerial1.Add(effects[i]?.gameObject);
                effectSerial2.Add(effects[i]?.path ?? "");
            }
        }
        if (soundArray is { } sounds)
        {
            soundSerial1 = new List<string>();
            soundSerial2 = new List<int>();
            for (int i = 0, n = Math.Min(soundLen, sounds.Length); i < n; i++)
            {
                soundSerial1.Add(sounds[i]?.path ?? "");
                soundSerial2.Add(sounds[i]?.offset ?? 0);
            }
        }
    }

    public void OnAfterDeserialize()
    {
        // A refused effect list does not keep the sounds from being rebuilt.
        if (effectSerial1 is { } objects && effectSerial2 is { } paths)
        {
            if (objects.Count < effectLen) Refuse("动作绑定配置错误啦（特效绑定点挂点问题）");
            else if (paths.Count < effectLen) Refuse("动作绑定配置错误啦（特效绑定路径问题）");
            else
            {
                effectArray = new AnimEffectInfo[effectLen];
                // Effects have no offset list, so an offset set on an effect comes back as 0;
                // likewise a sound's gameObject comes back as null.
                for (int i = 0; i < effectLen; i++) effectArray[i] = new AnimEffectInfo(objects[i], paths[i], 0);
            }
        }
        if (soundSerial1 is { } soundPaths && soundSerial2 is { } offsets)
        {
            if (soundPaths.Count < soundLen) Refuse("动作绑定配置错误啦（音效绑定路径问题）");
            else if (offsets.Count < soundLen) Refuse("动作绑定配置错误啦（音效绑定偏移问题）");
            else
            {
                soundArray = new AnimEffectInfo[soundLen];
                for (int i = 0; i < soundLen; i++) soundArray[i] = new AnimEffectInfo(null, soundPaths[i], offsets[i]);
            }
        }
    }

    protected override void OnDestroy()
    {
        effectSerial1 = null;
        effectSerial2 = null;
        soundSerial1 = null;
        soundSerial2 = null;
    }

    /// <summary>
    /// Only logs, so the array keeps its previous value; the object's name is read only while the
    /// component is alive.
    /// </summary>
    private void Refuse(string message) => GameDebug.LogError(message + (IsAlive ? gameObject.name : ""));

    private static AnimEffectInfo[] Resize(AnimEffectInfo[]? old, int length)
    {
        var array = new AnimEffectInfo[length];
        int kept = Math.Min(length, old?.Length ?? 0);
        // Kept slots carry over the same objects, not copies. Going from 3 to 5 keeps slots 0 to 2
        // and creates 3 and 4; going from 5 to 2 drops the last three.
        for (int i = 0; i < length; i++) array[i] = i < kept ? old![i] : new AnimEffectInfo();
        return array;
    }
}
