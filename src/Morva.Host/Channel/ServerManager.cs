namespace Morva.Host.Channel;

/// <summary>The session holder of the current login. Main thread.</summary>
public sealed class ServerManager
{
    private static ServerManager? _instance;

    /// <summary>The one holder, made on first use.</summary>
    public static ServerManager Instance => _instance ??= new ServerManager();

    /// <summary>The session id; null when no session is held. Never logged.</summary>
    public string? sid;

    /// <summary>The pay extension text; only ever reset to empty.</summary>
    public string payExt = "";

    /// <summary>The account name typed on the platform login screen; empty after a logout or account change. Never logged.</summary>
    public string account = "";

    /// <summary>The MD5 digest of the password typed there, a password equivalent: cleared with <see cref="account"/>. Never logged.</summary>
    public string password = "";

    /// <summary>The choice to remember the account on that screen.</summary>
    public bool bSaveAccount;

    /// <summary>The single-sign-on login reply; null when none is held.</summary>
    public LoginAccountDto? loginAccountDto;

    /// <summary>The part of <see cref="sid"/> before the first "|" (all of it without one); empty without a session.</summary>
    public string GetOpenId()
    {
        if (sid is null) return "";
        int bar = sid.IndexOf('|', StringComparison.Ordinal);
        return bar < 0 ? sid : sid[..bar];
    }
}
