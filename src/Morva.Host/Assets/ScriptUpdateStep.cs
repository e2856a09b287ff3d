/*
 * Brings the saved script package to the version the version record names, as coroutines run on
 * the AssetUpdate passed in. UpdateScript loads the local package, merges a chain of patches into
 * it in memory and writes the result once. ValidateScript then hashes the file on disk against the
 * index and downloads the full package when they differ. Fatal failures go through
 * ThrowFatalException and end the routine without onFinish; since a nested coroutine returns no
 * value, callers check _fatalError after it. The loaded package and the index are kept in fields
 * that both routines share.
 */
using System.Collections;
using System.Globalization;
using Morva.Host.Core;
using Morva.Host.Launcher;

namespace Morva.Host.Assets;

/// <summary>
/// The script package step of <see cref="AssetUpdate"/>: keeps the persistent "script" present, patched to the
/// version record's version and matching the script index. Holds the loaded package and the index. Main thread.
/// </summary>
internal sealed class ScriptUpdateStep(AssetUpdate update)
{
    /// <summary>
    /// Null until a load succeeds. Patches are merged into this very object, so during a chain it
    /// can be ahead of the file on disk.
    /// </summary>
    internal LuaScript? _curScript;
    /// <summary>
    /// Null until FetchScriptVersion succeeds; from then on both of its dictionaries are non-null.
    /// </summary>
    internal ScriptVersion? _scriptPatchVersion;

    /// <summary>
    /// Copies the packaged "script" when the persistent one is missing, loads it, and with
    /// <paramref name="checkVersion"/> brings it to the version record's version by the chain of patches. A patch
    /// that fails its digest or does not merge is never written: the full package is fetched instead.
    /// </summary>
    public void UpdateScript(Action onFinish, bool checkVersion)
    {
        ArgumentNullException.ThrowIfNull(onFinish);
        update.StartCoroutine(UpdateScriptFile(onFinish, checkVersion));
    }

    /// <summary>Compares the persistent "script" with the index entry of the target and fetches the full package on a mismatch.</summary>
    public void ValidateScript(Action onFinish)
    {
        ArgumentNullException.ThrowIfNull(onFinish);
        update.StartCoroutine(ValidateScriptFile(onFinish));
    }

    internal static string ScriptPath => AssetUpdate.PersistentPath(GameResPath.SCRIPT_FILE);

    private IEnumerator UpdateScriptFile(Action onFinish, bool checkVersion)
    {
        if (!update.PackagingReady()) yield break;
        // File.Exists is false for a folder, so the copy below would run and fail to write over
        // it; moving it aside frees the path.
        if (Directory.Exists(ScriptPath)) SetAsideUnloadableScript();
        if (!File.Exists(ScriptPath))
        {
            GameDebug.Log("包外无script，从包内拷贝");
            bool copied = false;
            // A coroutine cannot return a result, so it comes back through the callback. On false
            // the fatal error has already been raised.
            yield return CopyPackagedScript(ok => copied = ok);
            if (!copied) yield break;
        }
        _curScript = LoadScript();
        if (_curScript is null && !checkVersion)
        {
            // No validation follows on this path: fall back to the packaged package rather than start on a broken one.
            GameDebug.LogError("加载脚本文件失败");
            bool copied = false;
            yield return CopyPackagedScript(ok => copied = ok);
            if (!copied) yield break;
            _curScript = LoadScript();
            if (_curScript is null)
            {
                update.ThrowFatalException("Load Script Error: 加载脚本文件失败");
                yield break;
            }
        }
        if (_curScript is null)
        {
            // The validation step that follows replaces the file.
            GameDebug.LogError("加载脚本文件失败");
            onFinish();
            yield break;
        }
        if (!checkVersion)
        {
            onFinish();
            yield break;
        }
        // Without a version record the target is 0, so a package of version 0 or higher counts as
        // up to date and is not patched.
        int current = _curScript.scriptVersion, target = update._versionConfig?.resVersion ?? 0;
        GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "检查脚本版本 curScriptVer={0} newScriptVersion={1}", current, target));
        update.PrintInfo("获取补丁信息");
        // Fetched before the versions are compared, so an index that cannot be had is fatal even
        // for an up-to-date package.
        yield return FetchScriptVersion();
        if (update._fatalError) yield break;
        if (current >= target)
        {
            onFinish();
            yield break;
        }
        var chain = _scriptPatchVersion!.GetPatchList(current, target);
        if (chain is null)
        {
            update.ThrowFatalException(string.Format(CultureInfo.InvariantCulture, "获取补丁信息失败 {0}->{1}", current, target));
            yield break;
        }
        var queue = new Queue<ScriptInfo>();
        long total = 0;
        // Neighbouring versions form the patch keys: a chain of 10, 12, 15 needs the patches 10 to
        // 12 and 12 to 15, one fewer than its versions. All entries are looked up before any
        // download, so a missing one stops the update before the size is confirmed.
        for (int i = 0; i + 1 < chain.Count; i++)
        {
            var key = ScriptVersion.PatchKey(chain[i], chain[i + 1]);
            if (_scriptPatchVersion.Patchs is null || !_scriptPatchVersion.Patchs.TryGetValue(key, out var info) || info is null)
            {
                update.ThrowFatalException(string.Format(CultureInfo.InvariantCulture, "无法获取{0}信息", key));
                yield break;
            }
            queue.Enqueue(info);
            total += info.size;
        }
        yield return update.ConfirmUpdateSize(total);
        yield return PatchLoop(target, queue, total, onFinish);
    }

    /// <summary>
    /// Downloads, checks and merges the patches in queue order, each building on the one before.
    /// The file on disk stays as it was until the whole chain has merged.
    /// </summary>
    private IEnumerator PatchLoop(int target, Queue<ScriptInfo> queue, long total, Action onFinish)
    {
        GameDebug.Log("检查脚本更新  补丁数量 = " + queue.Count.ToString(CultureInfo.InvariantCulture));
        if (!update.ValidateStorageSpace(total)) yield break;
        long remaining = total;
        AssetUpdate.ShowProgress(remaining, total);
        // This is the same object as _curScript, not a copy, so a chain that breaks halfway leaves
        // _curScript partly merged until the full package is loaded over it.
        var merged = _curScript!;
        bool broken = false;
        while (queue.Count > 0 && !broken)
        {
            var info = queue.Dequeue();
            byte[]? body = null;
            string? error = null;
            // A response without bytes becomes an empty array, which leaves the digest check to
            // deal with it.
            yield return update.DownloadRoutine(UpdateUrls.ScriptFile(update._cdnUrlRoot, info.name), r => body = r.bytes ?? Array.Empty<byte>(), e => error = e);
            if (error is not null)
            {
                // A failed download is fatal, unlike a bad digest or a failed merge, which fall
                // back to the full package.
                update.ThrowFatalException(error);
                yield break;
            }
            // Checked before parsing, so bytes that differ from the index entry never reach
            // LoadFrom or the merge.
            var md5 = MD5Hashing.HashBytes(body!);
            if (md5 != info.md5)
            {
                GameDebug.LogError(string.Format(CultureInfo.InvariantCulture, "{0} MD5 Error! LocalMD5={1} RemoteMD5={2}", info.name, md5, info.md5));
                broken = true;
                break;
            }
            try
            {
                var patch = new LuaScript();
                patch.LoadFrom(body!);
                // Versions must rise strictly: on a package at 12, a patch of version 12 or 11 is
                // refused. The exception is caught just below and takes the same route as a merge
                // failure.
                if (patch.scriptVersion <= merged.scriptVersion) throw new InvalidDataException("the patch is not newer than the package");
                merged.MergePatch(patch);
            }
            catch (InvalidDataException e)
            {
                GameDebug.LogError("Merge Patch Error: " + info.name + "\n" + e.Message);
                broken = true;
                break;
            }
            // Counts down by the sizes in the index: patches of 300 and 200 take it from 500 to
            // 200, then to 0.
            remaining -= info.size;
            yield return null;
            AssetUpdate.ShowProgress(remaining, total);
        }
        Launcher.GameLauncherViewController.ResetTipsObj();
        if (broken)
        {
            // Nothing of a broken chain reaches the disk; the whole package of the target replaces it.
            GameDebug.Log("检测到错误，重新下载脚本文件");
            // The index is normally held already from the version check, in which case this
            // returns without a download.
            yield return FetchScriptVersion();
            if (update._fatalError) yield break;
            var key = ScriptVersion.ScriptKey(target);
            if (!TryScriptEntry(key, out var full)) yield break;
            yield return DownloadFullScript(key, full);
            if (update._fatalError) yield break;
            onFinish();
            yield break;
        }
        // The only write of the patch route, reached once every patch has merged, so an
        // interrupted chain leaves the earlier file to start from again.
        if (!AssetUpdate.Guarded("Write script", () => FileHelper.WriteAllBytes(ScriptPath, merged.GetEncryptByte())))
        {
            update.ThrowFatalException("Copy Script Error: " + ScriptPath + "\n" + "write failed");
            yield break;
        }
        onFinish();
    }

    /// <summary>Fetches the script index once per run; a failed download or an index that does not read is fatal.</summary>
    internal IEnumerator FetchScriptVersion()
    {
        // Only a successful read is kept; after a failure the field is still null and a later call
        // downloads again.
        if (_scriptPatchVersion is not null) yield break;
        string? text = null, error = null;
        yield return update.DownloadRoutine(UpdateUrls.ScriptIndex(update._cdnUrlRoot), r => text = r.text, e => error = e);
        if (error is not null)
        {
            update.ThrowFatalException(error);
            yield break;
        }
        _scriptPatchVersion = JsonHelper.ToObject<ScriptVersion>(text);
        if (_scriptPatchVersion is null)
        {
            update.ThrowFatalException("Download ScriptVersion Error");
            yield break;
        }
        // An index may leave out either table. An empty one turns that into a failed lookup,
        // reported with its key, instead of a null reference.
        _scriptPatchVersion.Patchs ??= new(StringComparer.Ordinal);
        _scriptPatchVersion.Scripts ??= new(StringComparer.Ordinal);
    }

    private IEnumerator ValidateScriptFile(Action onFinish)
    {
        yield return FetchScriptVersion();
        if (update._fatalError) yield break;
        int target = update._versionConfig?.resVersion ?? 0;
        // A local package newer than the target is kept without a hash check, for instance 15
        // against a target of 12. An equal version still goes on to the comparison.
        if (_curScript is not null && _curScript.scriptVersion > target)
        {
            onFinish();
            yield break;
        }
        var key = ScriptVersion.ScriptKey(target);
        update.PrintInfo("检查资源文件");
        if (!TryScriptEntry(key, out var info)) yield break;
        // Hashes the file itself rather than relying on _curScript, so the check also works when
        // the package did not load.
        string local = File.Exists(ScriptPath) ? AssetUpdate.SafeHashFile(ScriptPath) : "";
        if (local == info.md5)
        {
            onFinish();
            yield break;
        }
        GameDebug.Log("检测到错误，重新下载脚本文件");
        yield return DownloadFullScript(key, info);
        if (update._fatalError) yield break;
        onFinish();
    }

    /// <summary>
    /// False means the fatal error has been raised and info is null, so the caller must stop at
    /// once.
    /// </summary>
    private bool TryScriptEntry(string key, out ScriptInfo info)
    {
        if (_scriptPatchVersion!.Scripts.TryGetValue(key, out var found) && found is not null)
        {
            info = found;
            return true;
        }
        info = null!;
        update.ThrowFatalException(string.Format(CultureInfo.InvariantCulture, "无法获取{0}信息", key));
        return false;
    }

    /// <summary>The full package streamed to a temporary file, kept only when its digest matches; a mismatch after every attempt is fatal.</summary>
    private IEnumerator DownloadFullScript(string key, ScriptInfo info)
    {
        var url = UpdateUrls.FullScript(update._cdnUrlRoot, update._versionConfig?.resVersion ?? 0);
        // Only a digest mismatch goes round again; the other outcomes leave from inside the loop.
        // The limit counts the first try too, so a limit of 3 would mean three downloads with two
        // waits between them.
        for (int attempt = 1; ; attempt++)
        {
            var result = new AssetUpdate.FileResult();
            yield return update.DownloadFileRoutine(url, ScriptPath, result);
            // No download object means the transfer or the local write failed; WriteFailed tells
            // which, and neither is repeated here.
            if (result.Download is null)
            {
                update.ThrowFatalException(result.WriteFailed ? "Copy Script Error: " + url + "\n" + result.Error : result.Error!);
                yield break;
            }
            var download = result.Download;
            if (download.MD5 == info.md5)
            {
                // Committed only after the digest matched. A failure now lies with the disk, not
                // the download, so it is fatal rather than retried.
                try { download.Commit(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    update.ThrowFatalException("Copy Script Error: " + url + "\n" + e.Message);
                    yield break;
                }
                // Reloaded so that _curScript reflects the new file, replacing a package that was
                // missing or partly merged.
                _curScript = LoadScript();
                yield break;
            }
            // Dropped before the next attempt, leaving the saved package untouched by the
            // mismatch.
            download.Discard();
            GameDebug.LogError(string.Format(CultureInfo.InvariantCulture, "Download {0} Error! LocalMD5={1} RemoteMD5={2}", key, download.MD5, info.md5));
            if (attempt >= AssetUpdate.MAX_RETRYCOUNT)
            {
                update.ThrowFatalException(string.Format(CultureInfo.InvariantCulture, "Download {0} Error! LocalMD5={1} RemoteMD5={2}", key, download.MD5, info.md5));
                yield break;
            }
            yield return new Morva.Engine.WaitForSecondsRealtime(AssetUpdate.RetryDelay);
        }
    }

    /// <summary>
    /// Writes the packaged script over the persistent path and reports through done. The fatal
    /// error is raised before done(false), so callers only need to stop.
    /// </summary>
    private IEnumerator CopyPackagedScript(Action<bool> done)
    {
        var packaged = new PackagedRead(GameResPath.SCRIPT_FILE);
        yield return packaged.Run();
        if (packaged.Error is not null)
        {
            update.ThrowFatalException("Load Script Error: " + packaged.Error);
            done(false);
            yield break;
        }
        try
        {
            FileHelper.WriteAllBytes(ScriptPath, packaged.Bytes!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            update.ThrowFatalException("Copy Script Error: " + packaged.Url + "\n" + e.Message);
            done(false);
            yield break;
        }
        done(true);
    }

    /// <summary>
    /// A saved script package that cannot load (damaged, empty, or a folder in its place) is set aside, so the
    /// packaged one is copied out and runs.
    /// </summary>
    internal static void SetAsideUnloadableScript()
    {
        var script = ScriptPath;
        // A missing file is left alone, as there is nothing to move. The trial load serves only as
        // a test: its result is dropped and _curScript does not change.
        if (Directory.Exists(script) || (File.Exists(script) && LoadScript() is null)) SavedRecord.SetAside(script, "cannot load", "the packaged one runs");
    }

    /// <summary>
    /// Returns null for a missing, unreadable or malformed file, after logging it, and leaves the
    /// response to the caller. Other exception types pass through.
    /// </summary>
    internal static LuaScript? LoadScript()
    {
        try
        {
            var script = new LuaScript();
            script.LoadFrom(File.ReadAllBytes(ScriptPath));
            return script;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError("Load script failed: " + e.Message);
            return null;
        }
    }
}
