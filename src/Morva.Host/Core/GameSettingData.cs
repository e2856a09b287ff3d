/*
 * Carries settings as plain public fields without logic; renaming a field changes the key it is
 * read from.
 */
namespace Morva.Host.Core;

/// <summary>The packaged settings record; keys are the field names, enumerations their numbers.</summary>
public sealed class GameSettingData
{
    public string channel = "";
    /// <summary>
    /// Nullable like domainType and null until set, whereas the other texts are declared non-null,
    /// so readers must allow for null.
    /// </summary>
    public string? gameType;
    public string? domainType;
    public string httpRoot = "";
    public string testHttpRoot = "";
    public string csRoot = "";
    public string resdir = "";
    public string gamename = "";
    public string configSuffix = "";
    public GameSetting.DebugInfoType logType = GameSetting.DebugInfoType.None;
    public GameSetting.PlatformType platformType;
    public bool showUpdateLog;
    public GameSetting.UpdateMode updateMode = GameSetting.UpdateMode.NoUpdate;
    public bool qrpc;
}
