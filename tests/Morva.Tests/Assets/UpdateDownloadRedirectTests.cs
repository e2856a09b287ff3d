/*
 * Checks that a download follows a redirect only to a server it may use, with two local servers as
 * CDN and mirror. Finish polls a started download until it is done; the test then discards the
 * refused one and commits the followed one.
 */
using Morva.DevServers;
using Morva.Host.Assets;

namespace Morva.Tests.Assets;

public class UpdateDownloadRedirectTests
{
    private static UpdateDownload Finish(UpdateDownload download)
    {
        // The time limit makes a stuck download fail the assert below and not hang the run.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!download.isDone && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(download.isDone);
        return download;
    }

    [Fact]
    public async Task Every_hop_of_an_update_download_must_be_a_trusted_peer()
    {
        await using var cdn = HttpFileServer.Start();
        await using var mirror = HttpFileServer.Start();
        mirror.AddFile("/b", "bundle");
        cdn.SetFault("/to-plain-elsewhere", new HttpFault.Redirect("http://cdn.example.invalid/b"));
        cdn.SetFault("/to-mirror", new HttpFault.Redirect(mirror.Url("/b")));
        using var dir = new Engine.Store.TempFolder();

        var refused = Finish(UpdateDownload.Start(cdn.Url("/to-plain-elsewhere"), Path.Combine(dir.Path, "a")));
        // The first hop is a permitted local server, so the refusal must come from checking the
        // redirect target.
        Assert.Equal("redirect to http://cdn.example.invalid/b refused: only HTTPS servers (or this machine) are trusted", refused.error);
        refused.Discard();

        var followed = Finish(UpdateDownload.Start(cdn.Url("/to-mirror"), Path.Combine(dir.Path, "b")));
        Assert.True(followed.Succeeded, followed.error);
        // Commit puts the body at the target path, so it comes before the read.
        followed.Commit();
        Assert.Equal("bundle", File.ReadAllText(Path.Combine(dir.Path, "b")));
    }
}
