/*
 * Starts one of the loopback servers from the command line and keeps it running until Ctrl+C. Main
 * turns the arguments after the server name into Options, and RunAsync picks the server, applies
 * its options, prints its address and waits. Bad input anywhere on that path is reported by
 * throwing ArgumentException, which Main answers with the message, the usage text and exit code 2.
 * A normal stop disposes the server and returns 0.
 */
using System.Globalization;
using Morva.Host.Network;

namespace Morva.DevServers;

/// <summary>Loopback servers for tests and local runs: <c>dotnet run --project tools/Morva.DevServers -- &lt;server&gt; [options]</c>.</summary>
public static class Program
{
    private const string Usage = """
        usage: Morva.DevServers <server> [options]      (every server binds loopback only)
          game     [--port N] [--ipv6] [--split A,B,..] [--batch N] [--close-after N] [--refuse] [--reset]
          http     [--port N] [--ipv6] [--root DIR] [--fault PATH=refuse|404|500|html|stall|trickle|chunked]...
          httpdns  [--port N] [--answer HOST=ADDR;ADDR]...
          eventlog [--port N]   (default port 10003)
          account  [--port N] [--db FILE] [--log FILE]   (default: the port of accountServer; without --db the database is in memory)
          cloud    [--port N] [--fault upload|download=500|html]...   (default: the port of voiceUploadUrl)
          sso      [--port N]   (default: the port of ssoServer in config/network.json)
          pay      [--port N]   (default: the port of payServer in config/network.json)
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            // Options are parsed inside the try as well, so a malformed argument list ends in the
            // usage text too. Exceptions other than ArgumentException are not caught here.
            return RunAsync(args[0], Options.Parse(args.Skip(1))).GetAwaiter().GetResult();
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }

    private static async Task<int> RunAsync(string server, Options o)
    {
        // Each case assigns the server it started, so that the shared code after the switch can
        // dispose it whatever its type.
        IAsyncDisposable running;
        switch (server)
        {
            case "game":
                var game = GameServer.Start(o.Int("port", 0), o.Has("ipv6"));
                // "--split 3,10" gives the points 3 and 10; without the option, or without a
                // value, the list is empty.
                game.SplitPoints = o.One("split")?.Split(',').Select(ParseInt).ToArray() ?? [];
                game.FramesPerWrite = o.Int("batch", 1);
                game.CloseAfterBytes = o.One("close-after") is { } limit ? ParseInt(limit) : null;
                game.Refuse = o.Has("refuse");
                game.ResetOnAccept = o.Has("reset");
                Console.WriteLine($"game server on {game.Address}:{game.Port}");
                running = game;
                break;
            case "http":
                var http = HttpFileServer.Start(o.Int("port", 0), o.One("root") ?? Directory.GetCurrentDirectory(), o.Has("ipv6"));
                // The option may be repeated, one PATH=FAULT each. The text is cut at its first
                // "=", so the path itself cannot contain one.
                foreach (var spec in o.All("fault")) http.SetFault(SplitPair(spec).key, ParseFault(SplitPair(spec).value));
                Console.WriteLine($"http server on {http.BaseUrl}");
                running = http;
                break;
            case "httpdns":
                var dns = HttpDnsServer.Start(o.Int("port", 0));
                foreach (var spec in o.All("answer")) dns.SetRawAnswer(SplitPair(spec).key, SplitPair(spec).value);
                Console.WriteLine($"httpdns server on {dns.Address}");
                running = dns;
                break;
            case "eventlog":
                var log = EventLogServer.Start(o.Int("port", 10003));
                log.OnCapture = r => Console.WriteLine($"{r.Method} {r.Path} {r.Header("Content-Type")} {r.BodyText}");
                Console.WriteLine($"eventlog server on {log.BaseUrl}{EventLogServer.PathName}");
                running = log;
                break;
            case "cloud":
                // The fallback is computed before Int is called, so the network settings are read
                // even when --port is given. The same holds for the account, sso and pay servers.
                var cloud = CloudServer.Start(o.Int("port", CloudPort()));
                foreach (var spec in o.All("fault"))
                {
                    var (what, fault) = SplitPair(spec);
                    if (what == "upload") cloud.UploadFault = ParseFault(fault);
                    else if (what == "download") cloud.DownloadFault = ParseFault(fault);
                    else throw new ArgumentException("expected upload=FAULT or download=FAULT: " + spec);
                }
                cloud.OnEvent = Console.WriteLine;
                Console.WriteLine($"cloud storage on {cloud.BaseUrl}");
                running = cloud;
                break;
            case "account":
                var account = AccountServer.Start(o.Int("port", DeploymentPort(NetworkSettings.Current.AccountServer)), o.One("db"));
                var logFile = o.One("log");
                var logLock = new object();
                account.OnLog = line =>
                {
                    // Keeps the console line and the file line of one message together, and stops
                    // two callbacks from appending to the file at the same time.
                    lock (logLock)
                    {
                        Console.WriteLine("account: " + line);
                        if (logFile is not null) File.AppendAllText(logFile, DateTime.Now.ToString("s", CultureInfo.InvariantCulture) + " " + line + "\n");
                    }
                };
                Console.WriteLine($"account server on {account.VoroSdkUrl} (one-time codes also at {account.BaseUrl}{AccountServer.CodesPath})");
                running = account;
                break;
            case "sso":
                var sso = SignOnServer.Start(o.Int("port", DeploymentPort(NetworkSettings.Current.SsoServer)), NetworkSettings.Current.SsoGmSegment);
                Console.WriteLine($"sign-on server on {sso.BaseUrl}");
                running = sso;
                break;
            case "pay":
                var pay = PayServer.Start(o.Int("port", DeploymentPort(NetworkSettings.Current.PayServer)));
                Console.WriteLine($"pay server on {pay.BaseUrl}");
                running = pay;
                break;
            default:
                // Caught by Main, so a mistyped server name shows the usage text.
                throw new ArgumentException("unknown server: " + server);
        }
        var done = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Stops the runtime from ending the process on Ctrl+C, which would skip the disposal
            // below.
            e.Cancel = true;
            // A second Ctrl+C during shutdown finds the task already completed; SetResult would
            // throw in that case.
            done.TrySetResult();
        };
        await done.Task;
        await running.DisposeAsync();
        return 0;
    }

    /// <summary>The port of a root URL of config/network.json; 0 (a free port) when it names none.</summary>
    private static int DeploymentPort(string root) =>
        Uri.TryCreate(root, UriKind.Absolute, out var uri) && !uri.IsDefaultPort ? uri.Port : 0;

    /// <summary>
    /// Names are matched exactly, in lower case. An unknown one throws, which ends the start with
    /// the usage text instead of running without the fault.
    /// </summary>
    private static HttpFault ParseFault(string text) => text switch
    {
        "refuse" => new HttpFault.Refuse(),
        "404" => new HttpFault.Status(404, "not found"),
        "500" => new HttpFault.Status(500, "server error"),
        "html" => new HttpFault.Html("<html><body>error page</body></html>"),
        "stall" => new HttpFault.StallAfterHeaders(),
        "trickle" => new HttpFault.Trickle(16, 500),
        "chunked" => new HttpFault.ChunkedTrickle(16, 500),
        _ => throw new ArgumentException("unknown fault: " + text),
    };

    /// <summary>
    /// Unlike DeploymentPort, this keeps a scheme's default port: an http URL without a port gives
    /// 80 here and 0 there. The constant applies only when the setting is not an absolute URL.
    /// </summary>
    private static int CloudPort() =>
        Uri.TryCreate(Morva.Host.Network.NetworkSettings.Current.VoiceUploadUrl, UriKind.Absolute, out var uri) ? uri.Port : 10023;

    private static (string key, string value) SplitPair(string spec)
    {
        int eq = spec.IndexOf('=');
        // The key must not be empty but the value may be: "a=" gives an empty value, "=x" is
        // refused, and "a=b=c" gives "a" and "b=c".
        if (eq <= 0) throw new ArgumentException("expected KEY=VALUE: " + spec);
        return (spec[..eq], spec[(eq + 1)..]);
    }

    /// <summary>
    /// Accepts digits only, so signs and spaces are refused, as is a number too large for an int.
    /// Port limits are not checked here: 70000 passes, and Loopback.Listen then throws an
    /// ArgumentOutOfRangeException, which Main handles as an ArgumentException.
    /// </summary>
    private static int ParseInt(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : throw new ArgumentException("not a number: " + text);

    private sealed class Options
    {
        /// <summary>
        /// A list and not a dictionary, because options such as --fault may occur several times and
        /// their order decides which one One returns.
        /// </summary>
        private readonly List<(string name, string? value)> _items = [];

        public static Options Parse(IEnumerable<string> args)
        {
            var o = new Options();
            var list = args.ToList();
            for (int i = 0; i < list.Count; i++)
            {
                // Values are consumed together with their option below, so a bare word reaching
                // this point belongs to none.
                if (!list[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException("unexpected argument: " + list[i]);
                var name = list[i][2..];
                // The next argument is the value unless it starts with "--". "--ipv6 --port 8080"
                // gives ipv6 without a value and port with "8080". The increment skips the
                // consumed value.
                string? value = i + 1 < list.Count && !list[i + 1].StartsWith("--", StringComparison.Ordinal) ? list[++i] : null;
                o._items.Add((name, value));
            }
            return o;
        }

        /// <summary>
        /// Asks only for presence; a value given to a flag is not looked at.
        /// </summary>
        public bool Has(string name) => _items.Any(i => i.name == name);
        /// <summary>
        /// The last occurrence wins. When there is none, the default tuple supplies a null value,
        /// the same result as for an option given without one.
        /// </summary>
        public string? One(string name) => _items.LastOrDefault(i => i.name == name).value;
        /// <summary>
        /// Occurrences without a value are left out, so a bare --fault has no effect.
        /// </summary>
        public IEnumerable<string> All(string name) => _items.Where(i => i.name == name && i.value is not null).Select(i => i.value!);
        /// <summary>
        /// The fallback covers both a missing option and one without a value; a value that is not a
        /// number throws instead of falling back.
        /// </summary>
        public int Int(string name, int fallback) => One(name) is { } v ? ParseInt(v) : fallback;
    }
}
