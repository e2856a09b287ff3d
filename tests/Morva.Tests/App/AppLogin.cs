using System.Text.RegularExpressions;
using Morva.DevServers;

namespace Morva.Tests.App;

/// <summary>
/// What a start on the own channel needs to get past its login: the loopback account server (its
/// database in a file, so a second start finds the first one's session), a deployment settings folder
/// that names it, and the pointer script of a player's device login on the real screens.
/// </summary>
internal sealed class AppLogin : IAsyncDisposable
{
    /// <summary>Window pixels (960 x 600) of the select-login screen's device button and the notice's enter button.</summary>
    public const string DeviceLoginScript = """
        # 游客登录 on the method choice, a few times while it may still be coming up (later clicks land on the notice's plate).
        90 click 380 283
        110 click 380 283
        130 click 380 283
        # 进入游戏 on the device notice, once it has slid in.
        190 click 480 425
        """;

    public const int Frames = 420;

    public AppLogin(string folder)
    {
        Server = AccountServer.Start(0, Path.Combine(folder, "accounts.db"));
        ConfigDir = Directory.CreateDirectory(Path.Combine(folder, "config")).FullName;
        foreach (var name in new[] { "network.json", "packaging.json", "account.json" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, name), Path.Combine(ConfigDir, name));
        var network = Path.Combine(ConfigDir, "network.json");
        File.WriteAllText(network, Regex.Replace(File.ReadAllText(network), @"""(accountServer(Release)?)"": ""[^""]*""",
            m => $"\"{m.Groups[1].Value}\": \"{Server.VoroSdkUrl}\""));
        Script = Path.Combine(folder, "device-login.txt");
        File.WriteAllText(Script, DeviceLoginScript + "\n");
    }

    public AccountServer Server { get; }

    public string ConfigDir { get; }

    public string Script { get; }

    /// <summary>The app's options for a start that logs a device in by pointer input.</summary>
    public string[] DeviceLogin => ["--config-dir", ConfigDir, "--input-script", Script];

    /// <summary>The app's options for a start that needs no input (a remembered session).</summary>
    public string[] NoInput => ["--config-dir", ConfigDir];

    public ValueTask DisposeAsync() => Server.DisposeAsync();

    /// <summary>
    /// Puts packaged data on a channel other than the own one, whatever it names: no account SDK, the demo's
    /// screen from the start and the channel SDK's login, for tests about other things than the login.
    /// </summary>
    public static void UseOtherChannel(string gameData)
    {
        var settings = Path.Combine(gameData, "Resources", "Setting", "GameSettingDataV2.json");
        File.WriteAllText(settings, Regex.Replace(File.ReadAllText(settings), "\"channel\":\\s*\"[^\"]*\"", "\"channel\": \"pendrel\""));
        File.Delete(Path.Combine(gameData, "channel.json"));
    }

    /// <summary>A copy of the app's packaged data under <paramref name="folder"/>, on another channel (<see cref="UseOtherChannel"/>).</summary>
    public static string OtherChannelCopy(string folder)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "gamedata");
        var copy = Path.Combine(folder, "gamedata-other-channel");
        foreach (var dir in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(copy, Path.GetRelativePath(source, dir)));
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(copy, Path.GetRelativePath(source, file)), true);
        UseOtherChannel(copy);
        return copy;
    }
}
