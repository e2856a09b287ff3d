using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Morva.Engine;
using Morva.Render;

namespace Morva.App;

/// <summary>
/// The executable: reads the command line, opens the window (or none with --headless), shows the
/// start scene and runs the frame loop until the app quits or --frames N have run.
/// </summary>
public static class Program
{
    public const int WindowWidth = 960;
    public const int WindowHeight = 600;

    internal const string HeadlessHint = "use --headless to run without a window";

    public static int Main(string[] args)
    {
        // Ctrl+C and a polite kill end the run in order, like the window's close button; taken over before the
        // module loader touches the data folder.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        CodeModuleLoader.Install(args);
        return Start(args);
    }

    // Not inlined: the host types it touches must be bound only after the module loader is in place.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Start(string[] args)
    {
        CommandLine commandLine;
        try
        {
            commandLine = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("morva: " + e.Message);
            Console.Error.Write(AppOptions.Usage());
            return 2;
        }
        if (commandLine.Help)
        {
            Console.Out.Write(AppOptions.Usage());
            return 0;
        }
        var options = commandLine.Engine;
        InputScript? script = null;
        try
        {
            if (options.InputScript is not null) script = InputScript.Load(options.InputScript);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("morva: " + e.Message);
            return 2;
        }
        // Without a display the window library crashes the process in its start-up instead of failing.
        if (!options.Headless && !HasDisplay(Environment.GetEnvironmentVariable))
        {
            Console.Error.WriteLine("morva: there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set); " + HeadlessHint);
            return 1;
        }

        Application.Configure(options);
        HostLogging.Start();
        try
        {
            return Run(options, script);
        }
        finally
        {
            HostLogging.Stop();
        }
    }

    /// <summary>Whether a window can be opened at all: an X or Wayland display is named.</summary>
    internal static bool HasDisplay(Func<string, string?> environment) =>
        !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));

    private static int Run(EngineOptions options, InputScript? script)
    {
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
            Console.Error.WriteLine("morva: " + e.Message + "; " + HeadlessHint);
            KeyValueStore.Close();
            return 1;
        }

        using var jobControl = !OperatingSystem.IsWindows() && window is HeadlessWindowBackend headless ? new HeadlessJobControl(headless) : null;
        try
        {
            var loop = FrameLoop.Start(window);
            loop.InputScript = script;
            HostLogging.Attach();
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
