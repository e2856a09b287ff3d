namespace Morva.Engine;

/// <summary>
/// Scenes by name. A scene is a builder registered with <see cref="Register"/>. Loading one at the
/// end of the current frame destroys every top-level object not kept with
/// <see cref="EngineObject.DontDestroyOnLoad"/> (OnDisable, OnDestroy), runs the builder and raises
/// <see cref="sceneLoaded"/>. Main thread only.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);
    private static string? _pending;

    public static string activeSceneName { get; private set; } = "";

    /// <summary>Raised after a scene was built, with its name.</summary>
    public static event Action<string>? sceneLoaded;

    public static void Register(string name, Action build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Builders[name] = build;
    }

    /// <summary>Loads the scene at the end of this frame; an unknown name logs an error and loads nothing.</summary>
    public static void LoadScene(string name)
    {
        if (!Builders.ContainsKey(name))
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been registered");
            return;
        }
        _pending = name;
    }

    /// <summary>Builds a scene now, without destroying anything (the first scene at start-up).</summary>
    public static void LoadFirstScene(string name)
    {
        if (!Builders.TryGetValue(name, out var build))
            throw new ArgumentException($"scene '{name}' has not been registered", nameof(name));
        Build(name, build);
    }

    internal static void RunPendingLoad()
    {
        if (_pending is not { } name) return;
        _pending = null;
        foreach (var root in World.RootsSnapshot())
            if (!root.Persistent) EngineObject.DestroyImmediate(root);
        Build(name, Builders[name]);
    }

    private static void Build(string name, Action build)
    {
        activeSceneName = name;
        try { build(); } catch (Exception e) { World.Report(e); }
        try { sceneLoaded?.Invoke(name); } catch (Exception e) { World.Report(e); }
    }

    internal static void Reset()
    {
        Builders.Clear();
        _pending = null;
        activeSceneName = "";
        sceneLoaded = null;
    }
}
