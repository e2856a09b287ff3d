using Morva.Engine;
using Morva.Host.UI;
using Morva.Tests.Engine;
using Morva.Widgets;

namespace Morva.Tests.UI;

/// <summary>
/// "GameRoot" from its packaged template with the layer manager, and module templates by name: each a
/// root panel at depth 0 with a child panel at depth 3 (so a module spans 4 depths).
/// </summary>
internal sealed class ModuleScene
{
    public readonly Dictionary<string, GameObject> Templates = new(StringComparer.Ordinal);

    public ModuleScene(EngineRun run)
    {
        Run = run;
        PackagedContent.Use();
        var template = Morva.Engine.Resources.Load<GameObject>("UI/GameRoot")!;
        GameRoot = EngineObject.Instantiate(template);
        GameRoot.name = "GameRoot";
        Layers = GameRoot.AddComponent<LayerManager>();
        // The first use in a run starts the manager afresh (default loaders included).
        _ = UIModuleManager.Instance;
        UIModuleManager.ModuleTemplateLoader = name => Templates.TryGetValue(name, out var t) ? t : null;
    }

    public EngineRun Run { get; }
    public GameObject GameRoot { get; }
    public LayerManager Layers { get; }
    public static UIModuleManager Modules => UIModuleManager.Instance;

    public GameObject AddTemplate(string name, string? childName = null)
    {
        var root = GameObject.CreateTemplate(name);
        root.AddComponent<UIPanel>().depth = 0;
        var inner = GameObject.CreateTemplate("Inner", root.transform);
        inner.AddComponent<UIPanel>().depth = 3;
        var w = inner.AddComponent<UIWidget>();
        w.SetDimensions(200, 100);
        if (childName is not null) GameObject.CreateTemplate(childName, root.transform);
        Templates[name] = root;
        return root;
    }

    public static int[] Depths(GameObject go) => go.GetComponentsInChildren<UIPanel>(true).Select(p => p.depth).ToArray();

    public static int Low(string name) => Depths(Modules.GetModuleByName(name)!).Min();
}
