/*
 * Checks that a process killed while it writes the resource manifest and the script package leaves
 * both files readable. ChildWrite runs in the child process: it saves both files once, prints the
 * Ready line and then rewrites them until it is killed. The test waits for that line, sleeps
 * briefly, kills the child and reads both files, five times over. Afterwards it runs the real
 * update steps on what the last kill left behind.
 */
using System.Text;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Tests.Engine;

namespace Morva.Tests.Assets;

[Collection(EngineCollection.Name)]
public sealed class UpdateCrashTests
{
    /// <summary>
    /// The signal between the two processes: the child prints this line and the parent waits for
    /// the same text.
    /// </summary>
    private const string Ready = "writing";

    /// <summary>
    /// Child: rewrites the manifest and the script package as the update saves them, until killed. The bytes are made
    /// once and large, so most of the child's time is spent inside a write and a kill lands in one.
    /// </summary>
    internal static int ChildWrite(string[] args)
    {
        var folder = args[0];
        // A fixed seed gives every child the same content, so a file left by an earlier round
        // matches what the next child writes.
        var noise = new Random(5);
        var script = new LuaScript { scriptVersion = 3 };
        // 64 files of 128 KB make 8 MB; the last assert of the test counts the same 64 files.
        for (int i = 0; i < 64; i++)
        {
            var content = new byte[128 * 1024];
            noise.NextBytes(content);
            script.AddFile("m" + i + ".lua", content);
        }
        var manifest = Manifest();
        for (int i = 0; i < 20000; i++)
            manifest.Manifest["g/b" + i] = new ResInfo { bundleName = "g/b" + i, CRC = (uint)noise.Next(), MD5 = MD5Hashing.HashString(i.ToString(System.Globalization.CultureInfo.InvariantCulture)), size = i };
        var scriptPath = Path.Combine(folder, GameResPath.SCRIPT_FILE);
        var manifestPath = Path.Combine(folder, GameResPath.RESCONFIG_FILE);
        // Both files are complete before Ready is printed, so even an early kill finds an earlier
        // version on disk.
        script.SaveToFile(scriptPath);
        manifest.SaveFile(manifestPath, true);
        var scriptBytes = script.GetEncryptByte();
        var manifestBytes = manifest.ToBytes(true);
        Console.WriteLine(Ready);
        // The parent may read through a pipe, and the loop below never ends, so the line must not
        // stay in a buffer.
        Console.Out.Flush();
        while (true)
        {
            FileHelper.WriteAllBytes(manifestPath, manifestBytes);
            FileHelper.WriteAllBytes(scriptPath, scriptBytes);
        }
    }

    /// <summary>
    /// Shared by the packaged manifest and the child's larger one, so the two agree in version and
    /// build time.
    /// </summary>
    private static ResConfig Manifest() => new() { Version = 1, BuildTime = 100 };

    [Fact]
    public void A_kill_while_the_manifest_and_the_script_are_written_leaves_both_readable_and_the_downloads_kept()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        cdn.AddPackaged("resConfig.jz", Manifest().ToBytes(true));
        cdn.AddPackaged("dllVersion.json", Encoding.UTF8.GetBytes(JsonHelper.ToJson(new DllVersion { Version = 6 })));
        File.WriteAllText(cdn.PersistentFile("dllVersion.json"), JsonHelper.ToJson(new DllVersion { Version = 6 }));
        // A bundle already on disk: if the check-out cleared the downloads, this file would be
        // gone.
        var bundle = Path.Combine(GameResPath.bundleRoot, "g", "b1_1");
        Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
        File.WriteAllText(bundle, "downloaded");

        var random = new Random(3);
        for (int kill = 0; kill < 5; kill++)
        {
            using (var child = ChildProcess.Start("update-write", cdn.Persistent))
            {
                Assert.True(ChildProcess.WaitForLine(child, Ready, TimeSpan.FromSeconds(60)), "the writer started");
                // Waits 5 to 59 ms, as the upper bound is exclusive, so that the kills land at
                // different points of the loop.
                Thread.Sleep(random.Next(5, 60));
                child.Kill();
                child.WaitForExit();
            }
            // ReadFile and CreataFrom are expected to give null for a broken file, so each write
            // must leave whole content behind.
            Assert.NotNull(ResConfig.ReadFile(File.ReadAllBytes(cdn.PersistentFile("resConfig.jz")), true));
            Assert.NotNull(LuaScript.CreataFrom(cdn.PersistentFile("script")));
        }

        bool? restart = null;
        cdn.Update.StartCheckOutGameRes(r => restart = r);
        Assert.True(cdn.RunUntil(() => restart is not null || cdn.Fatal.Count > 0));
        Assert.Equal(false, restart);
        Assert.True(File.Exists(bundle), "the downloads survive");
        Assert.True(cdn.Complete(done => cdn.Update.UpdateScript(done, false)));
        // This test packages no script, so the 64 files can only come from the package the child
        // stored.
        Assert.Equal(64, cdn.Update._curScript!.fileDict.Count);
    }
}
