using Morva.Engine;
using Morva.Host.AccountSdk;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Tests.Engine;
using Morva.Tests.UI;
using Morva.Widgets;

namespace Morva.Tests.AccountSdk;

/// <summary>
/// A headless engine with the packaged game root, its layer manager and the account SDK's root built
/// under the UI module root as the channel facade builds it; clicks go through the UI camera.
/// </summary>
internal sealed class SdkScene : IDisposable
{
    public SdkScene()
    {
        PackagedContent.Use();
        Run = new EngineRun();
        var template = Morva.Engine.Resources.Load<GameObject>("UI/GameRoot")!;
        Root = EngineObject.Instantiate(template);
        Root.name = "GameRoot";
        Root.AddComponent<LayerManager>();
        Run.Frame();
        SdkLoginMessage.Instance.C2SdkInitRoot(LayerManager.Root!.UIModuleRoot!.transform);
        Run.Frame();
    }

    public EngineRun Run { get; }

    public GameObject Root { get; }

    public static int Base => GameSetting.VORO_SDK_UILayer;

    public static SdkModuleMgr Stack => SdkModuleMgr.Instance;

    /// <summary>Lets unscaled time pass in frames of at most 0.05 s.</summary>
    public void Wait(double seconds)
    {
        while (seconds > 1e-9)
        {
            double step = Math.Min(0.05, seconds);
            Run.Frame(step);
            seconds -= step;
        }
    }

    /// <summary>A real pointer click on the object's centre, through the window and the UI camera.</summary>
    public void Click(GameObject go)
    {
        var cam = UITools.FindCameraForLayer(go.layer) ?? throw new InvalidOperationException("no UI camera");
        var s = cam.WorldToScreenPoint(go.transform.position);
        Run.Window.MoveMouse(s.x, s.y);
        Run.Window.Press(KeyCode.Mouse0);
        Run.Frame();
        Run.Window.Release(KeyCode.Mouse0);
        Run.Frame();
    }

    public void Click(string screen, string path) => Click(Find(screen, path));

    public static GameObject Screen(string name) =>
        Stack.GetModule(name) ?? throw new Xunit.Sdk.XunitException(name + " is not open");

    public static GameObject Find(string screen, string path) =>
        Screen(screen).transform.Find(path)?.gameObject ?? throw new Xunit.Sdk.XunitException(path + " is missing under " + screen);

    public static int RootDepth(GameObject screen) => screen.GetComponent<UIPanel>()!.depth;

    public static GameObject Blocker => SdkBaseController.BgColliderGo!;

    public void Dispose()
    {
        SdkModuleMgr.Instance.ClearModule();
        Run.Dispose();
    }
}
