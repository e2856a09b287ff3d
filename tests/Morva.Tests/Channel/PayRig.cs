using Morva.DevServers;
using Morva.Engine;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Host.Network;
using Morva.Host.UI;
using Morva.Tests.Core;
using Morva.Tests.Engine;
using Morva.Tests.Network;
using Morva.Tests.UI;

namespace Morva.Tests.Channel;

/// <summary>
/// A headless engine with the packaged game root and its request overlay, the HTTP service, a recording
/// logger and the loopback sign-on and pay servers as the settings' roots. The settings it changes go
/// back at the end.
/// </summary>
internal sealed class PayRig : IDisposable
{
    private readonly (string Sso, string Pay, string Voro, string Channel, string Sub, GameSetting.PlatformType Platform,
        GameSetting.PlatformTypeForVoro VoroPlatform, bool UseNew, GameSettingData? Data, string Bundle, bool PaySwitch) _saved =
        (GameSetting.SSO_SERVER, GameSetting.PAY_SERVER, GameSetting.VOROSDK_SERVER, GameSetting.Channel, GameSetting.SubChannel,
            GameSetting.Platform, GameSetting.PlatformForVoro, GameSetting.VORO_SDK_USE_NEW, GameSetting._gameSettingData,
            GameSetting.BundleId, GameSetting.PAY_SWITCH);

    public PayRig()
    {
        PackagedContent.Use();
        Log = new LogCapture();
        Run = new EngineRun();
        var root = EngineObject.Instantiate(Morva.Engine.Resources.Load<GameObject>("UI/GameRoot")!);
        root.name = "GameRoot";
        root.AddComponent<LayerManager>();
        Run.Frame();
        RequestLoadingTip.Setup();
        HttpController.Instance.Setup();
        GameSetting.SSO_SERVER = Sso.BaseUrl;
        GameSetting.PAY_SERVER = Pay.BaseUrl;
        GameSetting.VOROSDK_SERVER = Pay.BaseUrl + "/v1";
    }

    public EngineRun Run { get; }

    public LogCapture Log { get; }

    /// <summary>Loggers a fixture redirected to after this one (the script host's); their lines count too.</summary>
    public List<LogCapture> LaterLogs { get; } = new();

    public SignOnServer Sso { get; } = SignOnServer.Start(0, NetworkSettings.Current.SsoGmSegment);

    public PayServer Pay { get; } = PayServer.Start();

    public int OverlayCount => RequestLoadingTip.Current!.loadingCount;

    /// <summary>Every line the host logged so far, console and files alike.</summary>
    public IEnumerable<string> LogLines
    {
        get
        {
            GameDebug.CallUpdate();
            return LaterLogs.Prepend(Log).SelectMany(c => c.Console.Lines.Select(l => l.Text)).Concat(Run.Logs.Select(l => l.Message)).ToList();
        }
    }

    /// <summary>Steps frames until the condition holds; the limit only guards against a hang.</summary>
    public void Until(Func<bool> condition, int timeoutMs = 20000) =>
        Assert.True(NetworkFixtures.WaitUntil(condition, timeoutMs, () => Run.Frame()), "timed out");

    /// <summary>Steps a few frames so that a callback that should not come has had its chance.</summary>
    public void Settle(int frames = 10)
    {
        for (int i = 0; i < frames; i++)
        {
            Run.Frame();
            Thread.Sleep(5);
        }
    }

    // Synchronous on purpose: an awaited test in the engine collection leaves the next test running on a
    // deep continuation stack, which the log tests see in their error entries.
    public void Dispose()
    {
        (GameSetting.SSO_SERVER, GameSetting.PAY_SERVER, GameSetting.VOROSDK_SERVER, GameSetting.Channel, GameSetting.SubChannel,
            GameSetting.Platform, GameSetting.PlatformForVoro, GameSetting.VORO_SDK_USE_NEW, GameSetting._gameSettingData,
            GameSetting.BundleId, GameSetting.PAY_SWITCH) = _saved;
        Sso.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Pay.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Run.Dispose();
        Log.Dispose();
    }
}
