using System.Runtime.InteropServices;
using Morva.Engine;

namespace Morva.App;

/// <summary>
/// The executable: reads the command line, opens the window (or none with --headless), shows the
/// start scene and runs the frame loop until the app quits or --frames N have run.
/// </summary>
public static class Program
{
    public const int WindowWidth = 960;
    public const int WindowHeight = 600;

    public static int Main(string[] args)
    {
        EngineOptions options;
        try
        {
            options = EngineOptions.Parse(args);
            if (options.Screenshot is not null && options.Frames == 0)
                throw new ArgumentException("--screenshot needs --frames N (the picture is of the last frame)");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("morva: " + e.Message);
            Console.Error.WriteLine("usage: morva [--platform android|ios|desktop] [--data-dir DIR] [--game-data DIR] [--app-config FILE] [--headless] [--frames N] [--screenshot FILE.png]");
            return 2;
        }

        // Ctrl+C and a polite kill end the run in order, like the window's close button.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        Application.Configure(options);
        KeyValueStore.Open(Application.persistentDataPath);
        IWindowBackend window;
        try
        {
            window = options.Headless
                ? new HeadlessWindowBackend(WindowWidth, WindowHeight, Application.targetFrameRate)
                : new RaylibWindowBackend(WindowWidth, WindowHeight, Application.productName, Application.targetFrameRate);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("morva: " + e.Message + "; use --headless to run without a window");
            KeyValueStore.Close();
            return 1;
        }

        try
        {
            var loop = FrameLoop.Start(window);
            StartScene.Register(loop);
            SceneManager.LoadFirstScene(StartScene.Name);
            if (!loop.Run(options.Frames, options.Screenshot))
            {
                Console.Error.WriteLine($"morva: the screenshot {options.Screenshot} could not be written" + (options.Headless ? " (there is no picture without a window)" : ""));
                return 1;
            }
        }
        finally
        {
            window.Dispose();
            KeyValueStore.Close();
        }
        return Application.exitCode;
    }

    private static void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Application.Quit();
    }
}
