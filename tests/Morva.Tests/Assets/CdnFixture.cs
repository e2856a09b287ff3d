using System.Text;
using Morva.DevServers;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Tests.Engine;

namespace Morva.Tests.Assets;

/// <summary>
/// A CDN laid out from fixtures with the host's own writers: one loopback file server per CDN root, a packaged
/// data folder and a persistent data folder in a temp folder, and the update service with recording handlers.
/// </summary>
public sealed class CdnFixture : IDisposable
{
    public const string RootPath = "/cdn/gameres/android";

    private sealed class Source(string persistent, string package) : IDataLocationSource
    {
        public bool IsAndroid => false;
        public bool IsWindows => false;
        public bool IsEditor => false;
        public string DataPath => package;
        public string PersistentDataPath => persistent;
        public string StreamingAssetsPath => package;
        public string GetAndroidInternalPersistencePath() => persistent;
    }

    private readonly IDataLocationSource _previousSource = GameResPath.Source;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("morva-cdn-");

    public CdnFixture(EngineRun run, int roots = 1)
    {
        Run = run;
        Persistent = Directory.CreateDirectory(Path.Combine(_dir.FullName, "persistent")).FullName;
        Package = Directory.CreateDirectory(Path.Combine(_dir.FullName, "package")).FullName;
        GameResPath.Source = new Source(Persistent, Package);
        for (int i = 0; i < roots; i++) Servers.Add(HttpFileServer.Start());
        AndroidAPI.Setup();
        Update = AssetUpdate.CreateInstance();
        Update.SetLogHanlder(Status.Add, Fatal.Add);
        Update.Setup(Servers.Select(s => s.Url(RootPath)).ToList());
    }

    public EngineRun Run { get; }
    public string Persistent { get; }
    public string Package { get; }
    public List<HttpFileServer> Servers { get; } = new();
    public AssetUpdate Update { get; }
    public List<string> Status { get; } = new();
    public List<string> Fatal { get; } = new();

    public string PersistentFile(string name) => Path.Combine(Persistent, name);

    /// <summary>Publishes a file under the CDN root on every server (or the one given).</summary>
    public void Publish(string relative, byte[] content, int? server = null)
    {
        foreach (var s in server is { } i ? new[] { Servers[i] } : Servers.ToArray()) s.AddFile(RootPath + "/" + relative, content);
    }

    public void PublishJson(string relative, object record, int? server = null) =>
        Publish(relative, Encoding.UTF8.GetBytes(JsonHelper.ToJson(record)), server);

    public void PublishVersion(int resVersion, int dllVersion = 6) =>
        PublishJson(VersionConfig.GetFileName(), new VersionConfig { frameworkVer = 5, dllVersion = dllVersion, resVersion = resVersion, forceUpdate = false });

    /// <summary>The script index with full packages of <paramref name="fulls"/> and the patches between neighbours.</summary>
    public ScriptVersion PublishScripts(params LuaScript[] fulls)
    {
        var index = new ScriptVersion();
        for (int i = 0; i < fulls.Length; i++)
        {
            var bytes = fulls[i].GetEncryptByte();
            var key = ScriptVersion.ScriptKey(fulls[i].scriptVersion);
            Publish("script/" + key, bytes);
            index.Scripts[key] = new ScriptInfo { name = key, size = bytes.Length, md5 = MD5Hashing.HashBytes(bytes) };
            if (i == 0) continue;
            var patchKey = ScriptVersion.PatchKey(fulls[i - 1].scriptVersion, fulls[i].scriptVersion);
            var patch = LuaScript.MakePatch(fulls[i - 1], fulls[i]).GetEncryptByte();
            Publish("script/" + patchKey, patch);
            index.Patchs[patchKey] = new ScriptInfo { name = patchKey, size = patch.Length, md5 = MD5Hashing.HashBytes(patch) };
        }
        PublishJson("script/" + ScriptVersion.GetFileName(), index);
        return index;
    }

    public void AddPackaged(string name, byte[] content)
    {
        var path = Path.Combine(Package, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds or the run fails; frames of 0.1 s so retry waits pass quickly.</summary>
    public bool RunUntil(Func<bool> done, int timeoutMs = 20000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            Run.Frame(0.1);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs a step to its completion or its fatal error; true when it completed.</summary>
    public bool Complete(Action<Action> step) => Complete(step, out _);

    /// <summary>As <see cref="Complete(Action{Action})"/>, with the fatal texts so far for the assertion message.</summary>
    public bool Complete(Action<Action> step, out string fatal)
    {
        int finished = 0;
        step(() => finished++);
        Assert.True(RunUntil(() => finished > 0 || Fatal.Count > 0), "the step neither finished nor failed");
        // A little longer, to see that nothing calls back twice.
        for (int i = 0; i < 5; i++) Run.Frame(0.1);
        Assert.True(finished <= 1, "completion called more than once");
        fatal = string.Join(" | ", Fatal);
        return finished == 1;
    }

    public int Hits(string relative) => Servers.Sum(s => s.Requests.Count(r => r.Path == RootPath + "/" + relative));

    public void Dispose()
    {
        AssetUpdate.Forget();
        GameResPath.Source = _previousSource;
        foreach (var s in Servers) s.DisposeAsync().AsTask().Wait();
        try { _dir.Delete(true); } catch (IOException) { }
    }
}
