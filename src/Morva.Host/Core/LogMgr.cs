using System.Net;
using System.Net.Sockets;
using Morva.Engine;
using Morva.Host.Network;

namespace Morva.Host.Core;

/// <summary>
/// The client-log reporter. Every report is a no-op in this build; the members stay because the
/// launcher, the download and the scripts call them.
/// </summary>
public static class LogMgr
{
    /// <summary>The script error for a <c>SendLog</c> call from Lua that is neither one number nor one text.</summary>
    public const string SendLogArgumentError = "invalid arguments to method: LogMgr.SendLog";

    /// <summary>The path of the client-log endpoint on its server.</summary>
    public const string ClientLogPath = "/clientlog";

    /// <summary>The client-log endpoint: the deployment's client-log server with <see cref="ClientLogPath"/>; empty when it names none.</summary>
    public static string url = ClientLogUrl(ConfiguredServer());

    /// <summary>Seconds since app start when the class was first used.</summary>
    public static readonly float startTick = Time.realtimeSinceStartup;

    /// <summary>The resource version text when the class was first used.</summary>
    public static readonly string beforeVersion = GameVersion.ResVersion;

    /// <summary>The endpoint on <paramref name="server"/>; empty for no server.</summary>
    public static string ClientLogUrl(string? server) =>
        string.IsNullOrEmpty(server) ? "" : server.TrimEnd('/') + ClientLogPath;

    private static string ConfiguredServer()
    {
        try
        {
            return NetworkSettings.Current.ClientLogServer;
        }
        catch (InvalidOperationException)
        {
            // A missing settings file is reported where the network needs it; no report is sent anyway.
            return "";
        }
    }

    public static void StartGameLog() { }

    public static void SendLog(int operate) { }

    public static void SendLog(string? jsonData) { }

    public static void UpdateGameStartLog(string? beforVersion, string? afterVersion) { }

    public static void UpdateGameEndLog(string? beforVersion, string? afterVersion, bool result, long packageSize) { }

    public static string GetPlatID() => "1";

    /// <summary>The first IPv4 address of the local host name; empty when there is none or the lookup fails.</summary>
    public static string GetLocalIPAddress()
    {
        try
        {
            foreach (var a in Dns.GetHostAddresses(Dns.GetHostName()))
            {
                if (a.AddressFamily == AddressFamily.InterNetwork) return a.ToString();
            }
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
        }
        return "";
    }

    /// <summary>One client-log record; never filled in this build.</summary>
    public class LogInfo
    {
        public string account = "";
        public string channel = "";
        public int pid;
        public int operate;
        public string time = "";
        public string device = "";
        public string net = "";
        public string error = "";
        public RuntimePlatform platform = Application.platform;
        public string mac = "";
    }
}
