using Morva.DevServers;
using Morva.Engine;
using Morva.Host.AccountSdk;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Host.Network;
using Morva.Tests.Core;
using Morva.Tests.Engine;

namespace Morva.Tests.AccountSdk;

/// <summary>
/// One account SDK run against the in-process loopback account server: a headless engine on a manual clock,
/// the real download service, the SDK's root and a fresh key-value store (<see cref="SdkScene"/>), the log
/// redirected to a recording console, and a fresh account model. Puts the settings back on dispose.
/// </summary>
internal sealed class AccountRig : IAsyncDisposable
{
    private readonly string _savedServer = GameSetting.VOROSDK_SERVER;
    private readonly bool _savedUseNew = GameSetting.VORO_SDK_USE_NEW;

    public AccountRig()
    {
        Log = new LogCapture();
        Scene = new SdkScene();
        Server = AccountServer.Start();
        GameSetting.VOROSDK_SERVER = Server.VoroSdkUrl;
        GameSetting.VORO_SDK_USE_NEW = false;
        SdkSessionCipher.KeySource = SdkSessionCipher.FileKey;
        AndroidAPI.Setup();
        // The scene made a fresh model before the SDK root subscribed to it; its lists load from this store on first use.
        SdkProxyModule.Reset();
        ServerManager.Instance.account = ServerManager.Instance.password = "";
        HttpController.Instance.Setup();
        HttpController.Instance.httpController!.RetryDelaySeconds = 0;
        SPSdkManager.Instance.OnLoginSuccess += OnLogin;
    }

    /// <summary>The engine run with the SDK's root under the game root, as the facade builds it.</summary>
    public SdkScene Scene { get; }

    public EngineRun Run => Scene.Run;
    public LogCapture Log { get; }
    public AccountServer Server { get; }
    public static string StoreFolder => KeyValueStore.Folder!;

    /// <summary>Every login the facade heard: the guest flag and the session id.</summary>
    public List<(bool Guest, string Sid)> Logins { get; } = [];

    public SdkAccountModel Model => SdkAccountModel.Instance;

    private void OnLogin(bool guest, string sid) => Logins.Add((guest, sid));

    /// <summary>The text of the notify tip while it shows, else null.</summary>
    public static string? Tip => SdkNotifyTipController.Instance is { isShown: true } tip ? tip.text : null;

    /// <summary>Runs frames (real time passing, for the sockets) until <paramref name="done"/> holds.</summary>
    public void Until(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
            Run.Frame();
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames until no download is running: every answer so far has reached its callback.</summary>
    public void Settle()
    {
        Run.Frame();
        Until(() => HttpController.Instance.httpController!.RunningCount == 0, "the downloads");
        Run.Frame();
    }

    /// <summary>The plain text under "sdkloginsession" (decrypted), or null when nothing is stored.</summary>
    public string? StoredSessions()
    {
        var stored = KeyValueStore.GetString(SdkAccountModel.LOGINCACHE_KEY, "");
        if (stored.Length == 0) return null;
        Assert.StartsWith(SdkSessionCipher.Prefix, stored);
        return SdkSessionCipher.Decrypt(stored);
    }

    public async ValueTask DisposeAsync()
    {
        SPSdkManager.Instance.OnLoginSuccess -= OnLogin;
        GameSetting.VOROSDK_SERVER = _savedServer;
        GameSetting.VORO_SDK_USE_NEW = _savedUseNew;
        SdkAccountModel.ResetInstance();
        SdkProxyModule.Reset();
        SdkSessionCipher.Reset();
        await Server.DisposeAsync();
        Scene.Dispose();
        Log.Dispose();
    }
}
