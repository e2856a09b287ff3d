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
    private readonly DirectoryInfo _store = Directory.CreateTempSubdirectory("morva-sdk-store-");

    /// <param name="remembered">"type&amp;uid&amp;name&amp;sid&amp;" records, newest first, as an older build stored them.</param>
    /// <param name="typed">typed account names, newest first.</param>
    public SdkScene(string[]? remembered = null, string[]? typed = null)
    {
        PackagedContent.Use();
        Run = new EngineRun();
        // A store of its own: test runs of other checkouts share the default data folder.
        KeyValueStore.Open(_store.FullName);
        KeyValueStore.SetString(SdkAccountModel.LOGINCACHE_KEY, string.Join('|', remembered ?? []));
        KeyValueStore.SetString(SdkAccountModel.LOGINENTERACCOUNT_KEY, string.Join('|', typed ?? []));
        SdkAccountModel.ResetInstance();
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

    public static void Type(string screen, string path, string text) => Find(screen, path).GetComponent<UIInput>()!.value = text;

    public static string Tip => SdkNotifyTipController.Instance is { isShown: true } t ? t.text : "";

    public static void HideTip() => SdkNotifyTipController.Instance?.CommitBtn();

    public void Dispose()
    {
        SdkModuleMgr.Instance.ClearModule();
        SdkAccountModel.Instance.loginAccount = null;
        KeyValueStore.Close();
        SdkAccountModel.ResetInstance();
        try { _store.Delete(true); } catch (IOException) { }
        Run.Dispose();
    }
}
