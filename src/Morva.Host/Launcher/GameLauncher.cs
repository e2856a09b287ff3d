using Morva.Engine;
using Morva.Host.Core;

namespace Morva.Host.Launcher;

/// <summary>
/// The start-up component, so far only what the update needs of it: the developer override record and the
/// status and fatal-error handlers. Main thread.
/// </summary>
public sealed class GameLauncher : Behaviour
{
    public const string andriodUpdateFileName = "andriodUpdateInfo.json";

    /// <summary>The developer override record ("andriodUpdateInfo.json"), read at start.</summary>
    public sealed class AndriodUpdateInfo
    {
        /// <summary>A whole static-configuration text used instead of downloading one.</summary>
        public string cndUrls = "";
        public int testMode;
    }

    public static GameLauncher? Instance { get; private set; }

    /// <summary>The override record; null in normal runs.</summary>
    public static AndriodUpdateInfo? andriodUpdateInfo { get; set; }

    protected override void Awake() => Instance = this;

    /// <summary>Removes the launcher: its scene object is deactivated, then destroyed. <see cref="Instance"/> stays set.</summary>
    public void DestroyGameLoader()
    {
        gameObject.SetActive(false);
        Destroy(gameObject);
    }

    /// <summary>The status-line handler of the update.</summary>
    public static void ShowTips(string tips) => GameLauncherViewController.ShowTips(tips);

    /// <summary>The fatal-error handler of the update: an empty message quits at once, any other is logged and then quits.</summary>
    public void ShowError(string msg)
    {
        if (!string.IsNullOrEmpty(msg)) GameDebug.LogError(msg);
        Application.Quit();
    }
}
