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
