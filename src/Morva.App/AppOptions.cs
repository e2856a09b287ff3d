using System.Text;
using Morva.Host.Core;

namespace Morva.App;

/// <summary>One switch of the command line: its name, the value it takes (null for a flag) and its help text.</summary>
/// <param name="ReservedFor">The part of the host that will read it; accepted and not used until then.</param>
public sealed record AppOption(string Name, string? Value, string Help, string? ReservedFor = null);

/// <summary>
/// Every switch the app accepts, in the order the usage lists them. The engine reads its own
/// (<see cref="Morva.Engine.EngineOptions"/>); the others are host switches, handed on by
/// <see cref="CommandLine"/>. Adding a switch is one line here.
/// </summary>
public static class AppOptions
{
    // Declared first: the list below is built from it when the class is first used.
    private static readonly AppOption[] EngineSwitches =
    [
        new("--platform", "android|ios|desktop", "which device it presents itself as (default android)"),
        new("--data-dir", "DIR", "writable data (default $XDG_DATA_HOME/morva or ~/.local/share/morva)"),
        new("--game-data", "DIR", "the packaged game data"),
        new("--app-config", "FILE", "product name, version and bundle id (default morva.app.json beside the app)"),
        new("--config-dir", "DIR", "deployment settings (network.json, packaging.json; default beside the app)"),
        new("--headless", null, "the same frame loop without a window"),
        new("--frames", "N", "quit in order after N frames"),
        new("--screenshot", "FILE.png", "with --frames: write the last frame's picture"),
        new("--input-script", "FILE", "replay timed pointer moves, clicks, key presses and text (the real pointer is ignored)"),
    ];

    public static readonly IReadOnlyList<AppOption> All =
    [
        .. EngineSwitches,
        .. HostOptions.Switches.Select(s => new AppOption(s.Name, null, s.Help)),
        .. DeviceOptions.Switches,
        new("--help", null, "print this help and exit"),
    ];

    /// <summary>The declared switch of that name, or null.</summary>
    public static AppOption? Find(string name)
    {
        foreach (var option in All)
            if (option.Name == name) return option;
        return null;
    }

    /// <summary>The usage text: one line per switch, help texts in one column.</summary>
    public static string Usage()
    {
        static string Head(AppOption o) => o.Value is null ? o.Name : o.Name + " " + o.Value;
        int width = All.Max(o => Head(o).Length) + 3;
        var text = new StringBuilder("usage: morva [options]\n");
        foreach (var o in All)
        {
            text.Append("    ").Append(Head(o).PadRight(width)).Append(o.Help);
            if (o.ReservedFor is not null) text.Append(" (reserved for ").Append(o.ReservedFor).Append("; not used yet)");
            text.Append('\n');
        }
        return text.ToString();
    }
}
