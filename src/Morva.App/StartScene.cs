using Morva.Engine;
using Morva.Host.Launcher;
using Morva.Render;
using Morva.Widgets;

namespace Morva.App;

/// <summary>
/// The first scene: the launcher with its own UI root and camera, under which the launcher screen opens.
/// The launcher object holds both, so removing the launcher removes its screen and camera too.
/// </summary>
public static class StartScene
{
    public const string Name = "Start";
    public const string LauncherName = "GameLauncher";
    public const int UILayer = 5;

    public static void Register(FrameLoop loop)
    {
        SceneManager.Register(Name, () =>
        {
            loop.Overlay.Lines.Clear();
            Build();
        });
    }

    /// <summary>Builds the launcher object; its start runs the start-up.</summary>
    public static GameLauncher Build()
    {
        var launcher = new GameObject(LauncherName) { layer = UILayer };
        var root = new GameObject("UIRoot") { layer = UILayer };
        root.transform.SetParent(launcher.transform, false);
        var ui = root.AddComponent<UIRoot>();
        ui.scalingStyle = UIRoot.Scaling.FixedSize;
        ui.manualHeight = Program.WindowHeight;
        var cameraObject = new GameObject("UICamera") { layer = UILayer };
        cameraObject.transform.SetParent(root.transform, false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.nearClipPlane = -10f;
        camera.farClipPlane = 10f;
        camera.cullingMask = 1 << UILayer;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;
        camera.depth = 0;
        cameraObject.AddComponent<UICamera>().eventReceiverMask = 1 << UILayer;
        return launcher.AddComponent<GameLauncher>();
    }
}
