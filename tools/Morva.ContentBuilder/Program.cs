/*
 * Turns command-line options into one builder run and an exit code. Main reads the options first
 * and refuses bad combinations, so nothing is built on a usage error. It then starts the engine on
 * a headless window and takes one of two paths: the maps alone, or the packaged data, the demo
 * devices and, on request, the CDN tree. The exit code is 0 on success, 1 for a file or data
 * failure and 2 for wrong usage.
 */
using Morva.Engine;
using Morva.Render;

namespace Morva.ContentBuilder;

/// <summary>
/// <c>Morva.ContentBuilder [--content DIR] --out DIR [--cdn DIR --cdn-url URL [--account-url URL]] [--channel NAME]</c>: builds the packaged data (and a
/// CDN tree), the maps included. <c>Morva.ContentBuilder map [--content DIR] --out DIR</c>: builds the maps alone,
/// as files under their asset paths.
/// </summary>
public static class Program
{
    private const string Usage = "usage: Morva.ContentBuilder [--content DIR] --out DIR [--cdn DIR --cdn-url URL [--account-url URL]] [--channel NAME]\n       Morva.ContentBuilder map [--content DIR] --out DIR";

    public static int Main(string[] args)
    {
        string content = "content";
        string? output = null, cdn = null, cdnUrl = null, accountUrl = null, channel = null;
        bool maps = args.Length > 0 && args[0] == "map";
        for (int i = maps ? 1 : 0; i < args.Length; i++)
        {
            // Moves the loop's own index onto the value, so the loop then steps past it: for
            // "--out d --cdn c", i goes 0, 1, then 2. When no value follows, i still names the
            // option in the message, and the catch below returns 2.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            try
            {
                switch (args[i])
                {
                    case "--content": content = Next(); break;
                    case "--out": output = Next(); break;
                    case "--cdn": cdn = Next(); break;
                    case "--cdn-url": cdnUrl = Next(); break;
                    case "--account-url": accountUrl = Next(); break;
                    case "--channel": channel = Next(); break;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message + "\n" + Usage);
                return 2;
            }
        }
        // An output folder is required, the CDN folder and its URL come together or not at all,
        // and map mode takes no CDN.
        if (output is null || (cdn is null) != (cdnUrl is null) || (maps && cdn is not null))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        using var window = new HeadlessWindowBackend();
        FrameLoop.Start(window);
        try
        {
            if (maps)
            {
                var assets = MapBuild.BuildAll(content);
                MapBuild.WriteFiles(assets, output);
                Console.WriteLine($"maps: {output} ({assets.Count} files)");
                return 0;
            }
            var manifest = ContentBuild.Run(content, output, channel);
            Console.WriteLine($"packaged data: {output} ({manifest.Manifest.Count} bundles, resource version {manifest.Version})");
            // GetFullPath comes first because a bare name such as "data" has no parent to take.
            // The device folder lands beside the output folder, not in it.
            var devices = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(output))!, DemoDevices.FolderName);
            DemoDevices.Write(devices);
            Console.WriteLine($"demo devices: {devices}");
            if (cdn is not null)
            {
                ContentBuild.WriteCdn(content, output, cdn, cdnUrl!, accountUrl);
                Console.WriteLine($"CDN tree: {cdn} for {cdnUrl}");
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            // Only the listed exceptions end as one line and exit code 1; others leave Main
            // unhandled.
            Console.Error.WriteLine("content builder: " + e.Message);
            return 1;
        }
    }
}
