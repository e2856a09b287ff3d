/*
 * Sets up a headless engine with the game root and its layer manager, and gives dialog tests short
 * ways to open, inspect and click windows. Tests pass Note delegates as handlers, move time with
 * Wait and compare Calls. The static helpers act on the current UIModuleManager instance, so they
 * need a live scene.
 */
using Morva.Engine;
using Morva.Host.UI;
using Morva.Tests.Engine;
using Morva.Widgets;

namespace Morva.Tests.UI.Dialogs;

/// <summary>A headless engine with the packaged game root under a layer manager, where the host's dialogs open.</summary>
internal sealed class DialogScene : IDisposable
{
    public DialogScene()
    {
        PackagedContent.Use();
        Run = new EngineRun();
        var template = Morva.Engine.Resources.Load<GameObject>("UI/GameRoot")!;
        Root = EngineObject.Instantiate(template);
        Root.name = "GameRoot";
        Root.AddComponent<LayerManager>();
        Run.Frame();
    }

    public EngineRun Run { get; }

    public GameObject Root { get; }

    public List<string> Calls { get; } = new();

    /// <summary>
    /// Nothing is recorded until the returned delegate runs, so the order in Calls is the order in
    /// which handlers ran.
    /// </summary>
    public Action Note(string what) => () => Calls.Add(what);

    /// <summary>Lets game and unscaled time pass in frames of at most 0.05 s.</summary>
    public void Wait(double seconds)
    {
        // The tolerance keeps rounding residue from adding a tiny extra frame. Wait(0.12) runs
        // frames of 0.05, 0.05 and 0.02.
        while (seconds > 1e-9)
        {
            double step = Math.Min(0.05, seconds);
            Run.Frame(step);
            seconds -= step;
        }
    }

    public static bool IsOpen(string module) => UIModuleManager.Instance.IsModuleOpened(module);

    public static T Controller<T>(string module) where T : class =>
        UIModuleManager.Instance.GetModuleController<T>(module) ?? throw new Xunit.Sdk.XunitException(module + " is not open");

    public static UILabel Label(string module, string path) =>
        UIModuleManager.Instance.GetModuleByName(module)!.transform.Find(path)!.gameObject.GetComponent<UILabel>()!;

    public static void Click(string module, string path) =>
        UIModuleManager.Instance.GetModuleByName(module)!.transform.Find(path)!.gameObject.GetComponent<UIButton>()!.onClick.Execute();

    public void Dispose()
    {
        // Static state outlives the engine run, so it is reset here, before the run is disposed,
        // to keep it out of the next test.
        BuiltInDialogueViewController.CloseView();
        DialogTemplates.PackagedLookup = DialogTemplates.Packaged;
        Morva.Host.Launcher.ExitGameScript.Instance = null!;
        Run.Dispose();
    }
}
