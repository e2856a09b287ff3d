/*
 * Holds the tuning values for template pools and picks a set of them by bundle name.
 * PrefabPoolConfig looks a name up in its dictionary and falls back to one default that it caches
 * on first need. CopyTo then writes the chosen values onto a PrefabPool, whose SpawnInstance reads
 * the limit fields when it hands out instances.
 */
namespace Kestrova;

/// <summary>The options of one template pool.</summary>
public sealed class PrefabPoolOption
{
    public int preloadAmount = 1;
    public bool preloadTime;
    public int preloadFrames = 2;
    public float preloadDelay;
    /// <summary>
    /// Gates limitAmount and limitFIFO: with a limit of 100 and 100 instances out, the next spawn
    /// without a returned instance gives null, or takes back the oldest if limitFIFO is set.
    /// </summary>
    public bool limitInstances;
    public int limitAmount = 100;
    public bool limitFIFO;
    public bool cullDespawned;
    public int cullAbove = 50;
    public int cullDelay = 60;
    public int cullMaxPerPass = 5;
    public bool unloadChangeScene;

    public PrefabPoolOption() { }

    /// <summary>
    /// Leaves the three other preload options at their initializers: false, 2 frames and 0 delay.
    /// </summary>
    public PrefabPoolOption(int preloadAmount, bool cullDespawned, int cullAbove, int cullDelay, int cullMaxPerPass,
        bool limitInstances, int limitAmount, bool limitFIFO, bool unloadChangeScene)
    {
        this.preloadAmount = preloadAmount;
        this.cullDespawned = cullDespawned;
        this.cullAbove = cullAbove;
        this.cullDelay = cullDelay;
        this.cullMaxPerPass = cullMaxPerPass;
        this.limitInstances = limitInstances;
        this.limitAmount = limitAmount;
        this.limitFIFO = limitFIFO;
        this.unloadChangeScene = unloadChangeScene;
    }

    /// <summary>Copies every option but <see cref="unloadChangeScene"/> onto the template pool.</summary>
    public void CopyTo(PrefabPool prefabPool)
    {
        // Values are copied, so later edits to this option do not reach the pool until CopyTo runs
        // again.
        prefabPool.preloadAmount = preloadAmount;
        prefabPool.preloadTime = preloadTime;
        prefabPool.preloadFrames = preloadFrames;
        prefabPool.preloadDelay = preloadDelay;
        prefabPool.limitInstances = limitInstances;
        prefabPool.limitAmount = limitAmount;
        prefabPool.limitFIFO = limitFIFO;
        prefabPool.cullDespawned = cullDespawned;
        prefabPool.cullAbove = cullAbove;
        prefabPool.cullDelay = cullDelay;
        prefabPool.cullMaxPerPass = cullMaxPerPass;
    }
}

/// <summary>Pool options by bundle name, with a default.</summary>
public sealed class PrefabPoolConfig
{
    public const string POOLCONFIG_FILE = "PoolConfig";

    /// <summary>
    /// Ordinal keys make names case-sensitive.
    /// </summary>
    public Dictionary<string, PrefabPoolOption>? config = new(StringComparer.Ordinal);
    private PrefabPoolOption? defaultPoolOption;

    public PrefabPoolOption? GetPoolOption(string bundleName)
    {
        // A null dictionary yields null here, although GetDefaultOption itself could still build a
        // default.
        if (config is null) return null;
        return config.TryGetValue(bundleName, out var option) ? option : GetDefaultOption();
    }

    /// <summary>The cached default; else the entry "Default"; else the built-in default.</summary>
    public PrefabPoolOption GetDefaultOption()
    {
        // Once cached, the default ignores later changes to the "Default" entry.
        if (defaultPoolOption is not null) return defaultPoolOption;
        if (config is not null && config.TryGetValue("Default", out var named)) return defaultPoolOption = named;
        return defaultPoolOption = new PrefabPoolOption
        {
            preloadAmount = 1,
            preloadTime = false,
            preloadFrames = 2,
            preloadDelay = 0,
            limitInstances = false,
            limitAmount = 100,
            limitFIFO = true,
            cullDespawned = true,
            cullAbove = 10,
            cullDelay = 30,
            cullMaxPerPass = 5,
            unloadChangeScene = true,
        };
    }
}

public static class PoolManagerConfig
{
    /// <summary>
    /// One shared mutable instance; options not set here keep their initializers, so limitInstances
    /// and unloadChangeScene stay false.
    /// </summary>
    public static readonly PrefabPoolOption World2DMaPoolOption = new()
    {
        preloadAmount = 15,
        preloadTime = true,
        preloadFrames = 10,
        cullAbove = 30,
        cullDelay = 10,
        cullMaxPerPass = 5,
        cullDespawned = false,
        limitFIFO = false,
    };
}
