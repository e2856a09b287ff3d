using Morva.Engine;

namespace Morva.Tests.UI;

/// <summary>Points the packaged data folder back at the app's own (other engine tests move it to temp folders).</summary>
internal static class PackagedContent
{
    public static readonly string GameData = Path.Combine(AppContext.BaseDirectory, "gamedata");

    public static void Use()
    {
        if (string.Equals(Path.GetFullPath(Application.streamingAssetsPath), GameData, StringComparison.Ordinal)) return;
        Application.Configure(EngineOptions.Parse(new[] { "--game-data", GameData, "--data-dir", Application.persistentDataPath }));
    }
}
