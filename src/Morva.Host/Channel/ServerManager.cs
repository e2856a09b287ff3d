namespace Morva.Host.Channel;

/// <summary>
/// The session holder of the current login. Nothing here is saved or logged; <see cref="account"/> and
/// <see cref="password"/> (a digest, as good as the password) are cleared on logout, account change and
/// password change through <see cref="ForgetCredentials"/>. Main thread.
/// </summary>
public sealed class ServerManager
{
    private static ServerManager? _instance;

    static ServerManager() => Morva.Engine.RunState.Join(static () => _instance = null);

    /// <summary>The one holder, made on first use.</summary>
    public static ServerManager Instance => _instance ??= new ServerManager();

    // Declared for the channel SDK's token and order answers; nothing raises them.
    public Action<string, string>? OnRequestToken;
    public Action<string, string>? OnRequestOrderId;
    public static string gservice = "";
    public bool isReviewMode;

    /// <summary>The guest flag of the current login.</summary>
    public bool isGuest;

    /// <summary>The session id; null when no session is held. Never logged.</summary>
    public string? sid = "";

    /// <summary>The user id of the single-sign-on reply.</summary>
    public string? uid = "";

    /// <summary>The pay extension text; only ever reset to empty.</summary>
    public string payExt = "";

    /// <summary>The account id of the single-sign-on reply, as decimal text.</summary>
    public string? aid = "";

    /// <summary>The account name typed on the platform login screen, for the silent re-login.</summary>
    public string? account = "";

    /// <summary>The digest of the password typed there, for the silent re-login.</summary>
    public string? password = "";

    /// <summary>The choice to remember the account on that screen.</summary>
    public bool bSaveAccount;

    /// <summary>The single-sign-on login reply; null when none is held.</summary>
    public LoginAccountDto? loginAccountDto;

    /// <summary>Whether an account name and digest are held for a silent re-login.</summary>
    public bool HasCredentials => !string.IsNullOrEmpty(account) && !string.IsNullOrEmpty(password);

    /// <summary>Drops the remembered account name and digest.</summary>
    public void ForgetCredentials()
    {
        account = "";
        password = "";
    }

    /// <summary>The part of <see cref="sid"/> before the first "|" (all of it without one); empty without a session.</summary>
    public string GetOpenId()
    {
        if (sid is null) return "";
        int bar = sid.IndexOf('|', StringComparison.Ordinal);
        return bar < 0 ? sid : sid[..bar];
    }
}
