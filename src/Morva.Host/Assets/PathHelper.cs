using Morva.Engine;

namespace Morva.Host.Assets;

/// <summary>Template names of world objects and small path functions.</summary>
public static class PathHelper
{
    public const string SHADOW = "Shadow";
    public const string ACCEPT_SIGN = "acceptSign";
    public const string COMPLETE_SIGN = "completeSign";
    public const string CHEST_1 = "chest_1";
    public const string CHEST_2 = "chest_2";
    public const string CHEST_3 = "chest_3";
    public const string CHEST_5 = "chest_5";
    public const string CHEST_6 = "chest_6";
    public const string CHEST_FORMAT = "chest_{0}";
    public const string PET_5709 = "pet_5709";
    public const string PET_5722 = "pet_5722";
    public const string PORTAL = "portal";
    public const string NOVICE_BOX = "NoviceBox";
    public const string JINYUANBAO = "jinyuanbao";
    public const string JINYUANBAO_1 = "jinyuanbao_1";
    public const string SPAWN_POINT = "spawnpoint";
    public const string SETTING_ROOT = "Setting/";
    public const string MOVIE_PATH = "Movies/";
    /// <summary>The intro movie; nothing hands it to the player yet.</summary>
    public const string CG_Asset_PATH = "Movies/cgintro.mp4";

    private static string? _screenshotRoot;

    public static string GetEffectPath(string effectName) => effectName;

    /// <summary>The engine's persistent data folder, taken once.</summary>
    public static string ScreenshotRoot => _screenshotRoot ??= Application.persistentDataPath;

    /// <summary>The name without every "_Effect" (group Effect) or "_Model" (group Model); others unchanged.</summary>
    public static string ReplacePrefabName(string prefabName, ResGroup resGroup) => resGroup switch
    {
        ResGroup.Effect => prefabName.Replace("_Effect", "", StringComparison.Ordinal),
        ResGroup.Model => prefabName.Replace("_Model", "", StringComparison.Ordinal),
        _ => prefabName,
    };
}
