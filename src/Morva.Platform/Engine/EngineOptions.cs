using System.Globalization;

namespace Morva.Engine;

/// <summary>
/// The engine's part of the command line: <c>--platform android|ios|desktop</c> (default android),
/// <c>--data-dir DIR</c>, <c>--game-data DIR</c>, <c>--app-config FILE</c>, <c>--config-dir DIR</c>, <c>--headless</c>,
/// <c>--frames N</c>, <c>--screenshot FILE.png</c>, <c>--input-script FILE</c>. Anything else is kept in <see cref="Rest"/>.
/// </summary>
public sealed class EngineOptions
{
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    public string? DataDir { get; init; }

    public string? GameData { get; init; }

    public string? AppConfig { get; init; }

    /// <summary>The deployment settings folder (network.json, packaging.json); null: beside the program.</summary>
    public string? ConfigDir { get; init; }

    public bool Headless { get; init; }

    /// <summary>Frames to run before an orderly quit; 0 runs until the app quits.</summary>
    public int Frames { get; init; }

    public string? Screenshot { get; init; }

    /// <summary>A file of input to replay (<see cref="Engine.InputScript"/>), or null.</summary>
    public string? InputScript { get; init; }

    /// <summary>The whole command line as given (used to restart with the same arguments).</summary>
    public IReadOnlyList<string> Arguments { get; init; } = Array.Empty<string>();

    public IReadOnlyList<string> Rest { get; init; } = Array.Empty<string>();

    /// <summary>Parses the arguments; a bad value throws <see cref="ArgumentException"/> naming the option.</summary>
    public static EngineOptions Parse(IReadOnlyList<string> args)
    {
        var platform = RuntimePlatform.Android;
        string? dataDir = null, gameData = null, appConfig = null, configDir = null, screenshot = null, inputScript = null;
        bool headless = false;
        int frames = 0;
        var rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value", nameof(args));
                return args[++i];
            }
            switch (a)
            {
                case "--platform": platform = ParsePlatform(Value()); break;
                case "--data-dir": dataDir = Value(); break;
                case "--game-data": gameData = Value(); break;
                case "--app-config": appConfig = Value(); break;
                case "--config-dir": configDir = Value(); break;
                case "--screenshot": screenshot = Value(); break;
                case "--input-script": inputScript = Value(); break;
                case "--headless": headless = true; break;
                case "--frames":
                    string v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames <= 0)
                        throw new ArgumentException($"--frames needs a positive whole number, not '{v}'", nameof(args));
                    break;
                default: rest.Add(a); break;
            }
        }
        return new EngineOptions
        {
            Platform = platform, DataDir = dataDir, GameData = gameData, AppConfig = appConfig, ConfigDir = configDir,
            Headless = headless, Frames = frames, Screenshot = screenshot, InputScript = inputScript,
            Arguments = args.ToArray(), Rest = rest,
        };
    }

    private static RuntimePlatform ParsePlatform(string value) => value.ToLowerInvariant() switch
    {
        "android" => RuntimePlatform.Android,
        "ios" => RuntimePlatform.IPhonePlayer,
        "desktop" => RuntimePlatform.WindowsPlayer,
        _ => throw new ArgumentException($"--platform must be android, ios or desktop, not '{value}'", nameof(value)),
    };
}
