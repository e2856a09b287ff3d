using Morva.Engine;

namespace Morva.App;

/// <summary>The scene shown until the launcher takes over: a background and the start-up line.</summary>
public static class StartScene
{
    public const string Name = "Start";
    public const string StartupLine = "初始化游戏";

    public static void Register(FrameLoop loop)
    {
        SceneManager.Register(Name, () =>
        {
            loop.Overlay.Lines.Clear();
            loop.Overlay.Lines.Add(StartupLine);
        });
    }
}
