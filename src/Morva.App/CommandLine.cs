using Morva.Engine;

namespace Morva.App;

/// <summary>The parsed command line: the engine's options, the host switches given, or a request for help.</summary>
public sealed class CommandLine
{
    private CommandLine(EngineOptions engine, IReadOnlyDictionary<string, string> hostSwitches, bool help)
    {
        Engine = engine;
        HostSwitches = hostSwitches;
        Help = help;
    }

    public EngineOptions Engine { get; }

    /// <summary>Host switches that were given, by name; the value is "" for a flag.</summary>
    public IReadOnlyDictionary<string, string> HostSwitches { get; }

    /// <summary>--help was given: print the usage and do nothing else.</summary>
    public bool Help { get; }

    /// <summary>
    /// Parses the arguments against <see cref="AppOptions.All"/>. An unknown option, a stray argument or a
    /// bad value throws <see cref="ArgumentException"/> with a message for the user.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Contains("--help")) return new CommandLine(new EngineOptions(), new Dictionary<string, string>(), help: true);

        var engine = EngineOptions.Parse(args);
        var host = new Dictionary<string, string>(StringComparer.Ordinal);
        var rest = engine.Rest;
        for (int i = 0; i < rest.Count; i++)
        {
            string a = rest[i];
            var option = AppOptions.Find(a)
                ?? throw new ArgumentException(a.StartsWith('-') ? $"unknown option {a}" : $"unexpected argument '{a}'", nameof(args));
            if (option.Value is null)
            {
                host[a] = "";
                continue;
            }
            if (i + 1 >= rest.Count) throw new ArgumentException($"{a} needs a value", nameof(args));
            host[a] = rest[++i];
        }
        DeviceOptions.Apply(host);
        if (engine.Screenshot is not null && engine.Frames == 0)
            throw new ArgumentException("--screenshot needs --frames N (the picture is of the last frame)", nameof(args));
        return new CommandLine(engine, host, help: false);
    }
}
