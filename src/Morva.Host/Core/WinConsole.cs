using System.Text;

namespace Morva.Host.Core;

/// <summary>A desktop console window writer. This build never opens one, so every write returns at once.</summary>
public static class WinConsole
{
    private static readonly object _lock = new();
    internal static TextWriter? consoleWriter;

    public static void Init() { }

    public static void Release() { }

    public static void Log(string? msg) => Write(msg, ConsoleColor.Gray);

    public static void LogError(string? msg) => Write(msg, ConsoleColor.DarkRed);

    private static void Write(string? msg, ConsoleColor color)
    {
        lock (_lock)
        {
            var w = consoleWriter;
            if (w is null) return;
            try
            {
                System.Console.ForegroundColor = color;
                w.Write((msg ?? "") + "\n");
                w.Flush();
            }
            catch (Exception)
            {
                // A console that went away must not break logging.
            }
        }
    }

    internal static Encoding DefaultEncoding => Encoding.Default;
}
