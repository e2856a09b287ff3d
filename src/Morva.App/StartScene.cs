using Morva.Engine;

namespace Morva.App;

/// <summary>
/// The scene shown until the launcher takes over: the packaged scripts when there are any, else a background
/// and the start-up line.
/// </summary>
public static class StartScene
{
    public const string Name = "Start";
    public const string StartupLine = "初始化游戏";

    public static void Register(FrameLoop loop)
    {
        SceneManager.Register(Name, () =>
        {
            if (ScriptHostStart.TryAttach()) return;
            loop.Overlay.Lines.Clear();
            loop.Overlay.Lines.Add(StartupLine);
        });
    }
}
