/*
 * Checks how the network components live on scene objects: how they are created, whether they
 * persist across scenes, what their destruction ends, and how requests finish as frames pass. An
 * EngineRun supplies the frame loop and collects logged errors, and FramesUntil steps it until a
 * condition holds. Destruction is checked after a further frame, as the effects of Destroy are
 * expected by then.
 */
using System.Collections;
using Morva.DevServers;
using Morva.Engine;
using Morva.Host.Network;
using Morva.Tests.Engine;

namespace Morva.Tests.Network;

/// <summary>The network components on their scene objects, driven by the engine's frame loop.</summary>
[Collection(EngineCollection.Name)]
public class NetworkSceneObjectTests : NetworkTest
{
    /// <summary>
    /// Runs one frame between checks and fails the test if the condition does not hold within ten
    /// seconds.
    /// </summary>
    private static void FramesUntil(EngineRun run, Func<bool> condition) =>
        Assert.True(NetworkFixtures.WaitUntil(condition, 10000, () => run.Frame()));

    [Fact]
    public void The_manager_is_created_once_kept_across_scenes_and_closes_its_clients_when_destroyed()
    {
        using var run = new EngineRun();
        var manager = NetworkManager.CreateInstance();
        // A second call returns the existing instance and logs an error; it neither throws nor
        // replaces the first.
        Assert.Same(manager, NetworkManager.CreateInstance());
        Assert.Contains("NetworkManager.Instance already exist", run.Errors);
        Assert.Equal("NetworkManager", manager.gameObject.Name);
        Assert.True(manager.gameObject.Persistent);

        var client = new TcpClient();
        int releases = 0;
        // The second delegate runs on release, so the counter shows that destroying the manager
        // releases the callback exactly once.
        client.SetCallback(new TcpCallback((_, _) => { }, () => releases++));
        // A new client joins the live list only in a pump. Without this call the manager would not
        // yet hold it when destroyed.
        manager.CallUpdate();
        Assert.Contains(client, manager.Clients.Live);

        EngineObject.Destroy(manager.gameObject);
        run.Frame();
        Assert.Equal(1, releases);
        Assert.True(NetworkManager.Instance == null);
    }

    [Fact]
    public async Task Script_requests_complete_in_frames_and_the_instance_is_single()
    {
        using var run = new EngineRun();
        await using var http = HttpFileServer.Start();
        http.AddFile("/a", "frame body");
        var service = WWWRequest.CreateInstance();
        Assert.Same(service, WWWRequest.CreateInstance());
        Assert.Contains("WWWRequest.Instance already exist", run.Errors);
        WWW? seen = null;
        // Get hands back the request before it is done; the callback sets seen in a later frame,
        // with the same object.
        var www = service.Get(http.Url("/a"), new ScriptCallback<WWW>(r => seen = r));
        FramesUntil(run, () => seen is not null);
        Assert.Same(www, seen);
        Assert.Equal("frame body", seen!.text);
    }

    [Fact]
    public async Task The_download_service_transport_runs_on_its_own_persistent_object()
    {
        using var run = new EngineRun();
        await using var http = HttpFileServer.Start();
        http.AddFile("/f", "cdn");
        var service = new HttpController();
        // Setup has to come before the download, since the transport object inspected next is
        // there only after it.
        service.Setup();
        Assert.Equal("SimpleWWW", service.httpController!.gameObject.Name);
        Assert.True(service.httpController.gameObject.Persistent);
        string? body = null;
        // True only means that the request was accepted. The body arrives through the callback
        // while frames run.
        Assert.True(service.DownLoad(http.Url("/f"), b => body = b.ToUTF8String(), null, null));
        FramesUntil(run, () => body is not null);
        Assert.Equal("cdn", body);
    }

    [Fact]
    public async Task Destroying_the_transport_ends_its_requests_without_callbacks_and_closes_them()
    {
        using var run = new EngineRun();
        await using var http = HttpFileServer.Start();
        http.AddFile("/stall", new byte[100]);
        // The body never comes, so the request is certain to be unfinished when its object is
        // destroyed.
        http.SetFault("/stall", new HttpFault.StallAfterHeaders());
        var transport = new GameObject("SimpleWWW").AddComponent<SimpleWWW>();
        int callbacks = 0;
        // Both callbacks raise the same counter, so zero at the end rules out a success as well as
        // an error report.
        transport.Receive(new Request(Request.HTTP_GET_METHOD, http.Url("/stall")), _ => callbacks++, null, _ => callbacks++);
        // The connection must be open first, or the later count of zero would prove nothing.
        FramesUntil(run, () => http.CurrentConnections == 1);
        EngineObject.Destroy(transport.gameObject);
        run.Frame();
        // No frames run during this wait, so the connection has to close without help from the
        // frame loop.
        Assert.True(NetworkFixtures.WaitUntil(() => http.CurrentConnections == 0));
        // A few more frames give a late callback the chance to show itself.
        run.Frames(3);
        Assert.Equal(0, callbacks);
    }

    [Fact]
    public void The_upload_manager_is_not_persistent_and_its_destruction_clears_the_instance()
    {
        using var run = new EngineRun();
        var manager = UploadDataManager.CreateInstance();
        Assert.Same(manager, UploadDataManager.CreateInstance());
        Assert.Contains("UploadDataManager.Instance already exist", run.Errors);
        // Unlike the network manager and the download transport, this object does not outlive its
        // scene.
        Assert.False(manager.gameObject.Persistent);
        EngineObject.Destroy(manager.gameObject);
        run.Frame();
        Assert.True(UploadDataManager.Instance == null);
    }

    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Log = [];

        /// <summary>
        /// As an iterator it does nothing until StartCoroutine steps it. The text is read straight
        /// after the yield, so resuming too early would log something other than the full body.
        /// </summary>
        public IEnumerator Fetch(string url)
        {
            var www = WWW.Get(url);
            yield return www;
            Log.Add(www.text);
        }
    }

    [Fact]
    public async Task A_routine_that_yields_a_request_resumes_when_it_is_done()
    {
        using var run = new EngineRun();
        await using var http = HttpFileServer.Start();
        http.AddFile("/r", "resumed");
        var waiter = new GameObject("waiter").AddComponent<Waiter>();
        waiter.StartCoroutine(waiter.Fetch(http.Url("/r")));
        FramesUntil(run, () => waiter.Log.Count == 1);
        Assert.Equal("resumed", waiter.Log[0]);
    }
}
