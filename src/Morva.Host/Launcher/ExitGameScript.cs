using Morva.Host.Core;

namespace Morva.Host.Launcher;

/// <summary>
/// The exit, re-login and reconnect service. This default only records and logs a re-login request;
/// the teardown that returns to the login scene belongs to the start-up code. Main thread.
/// </summary>
public class ExitGameScript
{
    private static ExitGameScript? _instance;

    /// <summary>The service; a default one is made on first use.</summary>
    public static ExitGameScript Instance
    {
        get => _instance ??= new ExitGameScript();
        set => _instance = value;
    }

    /// <summary>How many re-logins were asked for.</summary>
    public int ReloginRequests { get; private set; }

    public virtual void HanderRelogin(bool showTip)
    {
        ReloginRequests++;
        GameDebuger.Log("ExitGameScript.HanderRelogin showTip=" + showTip);
    }
}
