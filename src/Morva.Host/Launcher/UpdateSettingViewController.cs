using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Widgets;

namespace Morva.Host.Launcher;

/// <summary>
/// The developer's update-mode chooser: buttons 1, 2, 3 and 5 close it and hand over a mode; button 4 clears
/// the downloaded bundles, code modules and data tables and restarts the app. At most one is open. Main thread.
/// </summary>
public sealed class UpdateSettingViewController : Behaviour
{
    public const string BuiltInDialogueViewPath = "Built-inAssets/UpdateSettingView";

    public enum UpdateMode { DEV_TEST = 0, OFFICIAL_TEST = 1, OFFICIAL = 2, SKIP_UPDATE = 3 }

    public static UpdateSettingViewController? instance { get; private set; }

    [NonSerialized] public Action<UpdateMode>? okHandler;
    [NonSerialized] public UIButton? button1, button2, button3, button4, button5;

    /// <summary>The clean start's restart; the engine's restart unless a test gives its own.</summary>
    [NonSerialized] public static Action restart = () => Application.Restart();

    /// <summary>Opens the chooser; while one is open the call does nothing. Null (logged) without the template or a UI camera.</summary>
    public static UpdateSettingViewController? OpenView(Action<UpdateMode> handler)
    {
        if (instance != null) return instance;
        var template = Morva.Engine.Resources.Load<GameObject>(BuiltInDialogueViewPath);
        var parent = GameObject.Find("GameRoot/UIRoot") ?? UICamera.eventHandler?.gameObject;
        if (template == null || parent == null)
        {
            GameDebug.LogError("UpdateSettingView: the template " + BuiltInDialogueViewPath + " or the UI camera is missing");
            return null;
        }
        var go = UITools.AddChild(parent, template)!;
        var view = go.GetComponent<UpdateSettingViewController>() ?? go.AddComponent<UpdateSettingViewController>();
        foreach (var label in go.GetComponentsInChildren<UILabel>(true)) GameLauncherViewController.GiveFont(label);
        view.button1 = view.Bind("Button1", () => view.Choose(UpdateMode.DEV_TEST));
        view.button2 = view.Bind("Button2", () => view.Choose(UpdateMode.OFFICIAL_TEST));
        view.button3 = view.Bind("Button3", () => view.Choose(UpdateMode.OFFICIAL));
        view.button4 = view.Bind("Button4", CleanStart);
        view.button5 = view.Bind("Button5", () => view.Choose(UpdateMode.SKIP_UPDATE));
        view.okHandler = handler;
        instance = view;
        return view;
    }

    public static void CloseView()
    {
        var open = instance;
        instance = null;
        if (open != null) Destroy(open.gameObject);
    }

    private UIButton? Bind(string path, Action action)
    {
        var button = transform.Find(path)?.gameObject.GetComponent<UIButton>();
        if (button == null) GameDebug.LogError("UpdateSettingView: no button " + path);
        button?.onClick.Add(action);
        return button;
    }

    private void Choose(UpdateMode mode)
    {
        var handler = okHandler;
        CloseView();
        handler?.Invoke(mode);
    }

    // The chooser stays open until the restart ends the process.
    private static void CleanStart()
    {
        var update = AssetUpdate.Instance;
        if (update is not null)
        {
            update.CleanUpBundleResFolder();
            update.CleanUpDllFolder();
        }
        var data = Path.Combine(GameResPath.persistentDataPath, GameResPath.DATA_SCRIPT_FILE);
        try { if (File.Exists(data)) File.Delete(data); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GameDebug.LogError("clean start: " + e.Message); }
        restart();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
