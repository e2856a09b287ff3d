using Morva.Host.Launcher;
using Morva.Host.UI;

namespace Morva.Host.Channel;

/// <summary>The login state: where a re-login returns to. Main thread.</summary>
public sealed class LoginManager
{
    private static LoginManager? _instance;

    public static LoginManager Instance => _instance ??= new LoginManager();

    /// <summary>Why the game state was left; 0 after a re-login.</summary>
    public static int LeaveState;

    /// <summary>Whether the current login came from the QR path; the account SDK's login report clears it.</summary>
    public bool IsQrLogin { get; set; }

    /// <summary>Drops the login state's subscriptions; none are held yet.</summary>
    public void RemoveListener() { }

    /// <summary>Back to the login state; opens the login screen when <paramref name="isOpen"/>.</summary>
    public void GotoLoginScene(bool isOpen)
    {
        ExitGameScript.CheckConnected = false;
        if (isOpen) ProxyLoginModule.Open();
    }
}
