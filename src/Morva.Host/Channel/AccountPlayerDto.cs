namespace Morva.Host.Channel;

/// <summary>One game role of an account, as the single-sign-on answers list them.</summary>
public sealed class AccountPlayerDto
{
    public long id;
    public string? nickname;
    public int grade;
    public int charactorId;
    public int icon;
    public int factionId;
    public int gameServerId;
    public long recentLoginTime;
    public string? headPortraitIcon;
}
