using Morva.Engine;

namespace Morva.Engine;

public sealed partial class AssetBundle
{
    /// <summary>Whether the bundle holds an asset of that name (any kind).</summary>
    public bool Contains(string name) => IsAlive && IndexesOf(name, typeof(EngineObject)).Any();

    /// <summary>The names of the assets, in stored order.</summary>
    public string[] GetAllAssetNames() => _file.Entries.Select(e => e.Name).ToArray();

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset of that name (case is not significant) whose type is <paramref name="type"/> or a
    /// subtype; for a component type, that component of a template's root. Null when there is none.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckOpen()) return null;
        foreach (var i in IndexesOf(name, type))
            if (Pick(LoadEntry(i, null, null), type) is { } hit) return hit;
        return null;
    }

    /// <summary>The asset as <see cref="LoadAsset(string, Type)"/> gives it, its bytes read on a worker thread.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        var indexes = CheckOpen() ? IndexesOf(name, type).ToArray() : Array.Empty<int>();
        return LoadAsync(indexes, type, firstOnly: true);
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Every asset of the type or a subtype, in stored order; entries that cannot be read are logged and left out.</summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckOpen()) return Array.Empty<EngineObject>();
        var all = new List<EngineObject>();
        foreach (var i in IndexesOf(null, type))
            if (Pick(LoadEntry(i, null, null), type) is { } hit) all.Add(hit);
        return all.ToArray();
    }

    public AssetBundleRequest LoadAllAssetsAsync() => LoadAllAssetsAsync(typeof(EngineObject));

    public AssetBundleRequest LoadAllAssetsAsync<T>() where T : EngineObject => LoadAllAssetsAsync(typeof(T));

    /// <summary>Every asset of the type, as <see cref="LoadAllAssets(Type)"/> gives them, the bytes read on a worker thread.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var indexes = CheckOpen() ? IndexesOf(null, type).ToArray() : Array.Empty<int>();
        return LoadAsync(indexes, type, firstOnly: false);
    }

    private AssetBundleRequest LoadAsync(int[] indexes, Type type, bool firstOnly)
    {
        // Assets already loaded need no read; the others are read off the main thread and made on it.
        var entries = _file.Entries;
        var file = _file;
        var pending = indexes.Where(i => !Exists(_loaded[i])).ToArray();
        var work = Task.Run(() => pending.Select(i => ReadOffThread(file, entries[i])).ToArray());
        return new AssetBundleRequest(work, () =>
        {
            var payloads = work.Result;
            var found = new List<EngineObject>();
            foreach (var i in indexes)
            {
                int p = Array.IndexOf(pending, i);
                var hit = Pick(LoadEntry(i, p >= 0 ? payloads[p].Bytes : null, p >= 0 ? payloads[p].Fault : null), type);
                if (hit is null) continue;
                found.Add(hit);
                if (firstOnly) break;
            }
            return found.ToArray();
        });
    }

    private static (byte[]? Bytes, Exception? Fault) ReadOffThread(AssetBundleFile file, AssetBundleFile.Entry entry)
    {
        try { return (file.ReadPayload(entry), null); }
        catch (Exception e) when (e is IOException or InvalidDataException or ObjectDisposedException or UnauthorizedAccessException) { return (null, e); }
    }

    private IEnumerable<int> IndexesOf(string? name, Type type)
    {
        var entries = _file.Entries;
        IEnumerable<int> candidates = name is null ? Enumerable.Range(0, entries.Length) : _byName.GetValueOrDefault(name) ?? Array.Empty<int>();
        foreach (var i in candidates)
        {
            if (AssetCodecs.Find(entries[i].Kind) is not { } codec) continue;
            if (type.IsAssignableFrom(codec.AssetType) || (typeof(Component).IsAssignableFrom(type) && codec.AssetType == typeof(GameObject)))
                yield return i;
        }
    }

    private static EngineObject? Pick(EngineObject? asset, Type type) => asset switch
    {
        null => null,
        GameObject go when typeof(Component).IsAssignableFrom(type) => go.GetComponent(type),
        _ => type.IsInstanceOfType(asset) ? asset : null,
    };

    /// <summary>The asset of an entry, made from <paramref name="payload"/> (read now when null) unless it lives already.</summary>
    private EngineObject? LoadEntry(int index, byte[]? payload, Exception? readFault)
    {
        if (Exists(_loaded[index])) return _loaded[index];
        if (!IsAlive) return null;
        var entry = _file.Entries[index];
        var source = Name + ": " + entry.Name;
        if (_decoding[index])
        {
            Debug.LogError($"Bundle {source} refers to itself");
            return null;
        }
        if (payload is null)
        {
            if (readFault is null)
            {
                var read = ReadOffThread(_file, entry);
                payload = read.Bytes;
                readFault = read.Fault;
            }
            if (payload is null)
            {
                Debug.LogError($"Bundle {source} cannot be read: {readFault?.Message}");
                return null;
            }
        }
        var codec = AssetCodecs.Find(entry.Kind);
        if (codec is null) return null;
        EngineObject? asset;
        _decoding[index] = true;
        try { asset = codec.Decode(payload, entry.Name, new AssetCodecContext(null, _assets, source)); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError($"Bundle {source} cannot be read as a {entry.Kind}: {e.Message}");
            return null;
        }
        finally { _decoding[index] = false; }
        if (!Exists(asset))
        {
            Debug.LogError($"Bundle {source} cannot be read as a {entry.Kind}");
            return null;
        }
        _loaded[index] = asset;
        return asset;
    }

    private bool CheckOpen()
    {
        if (IsAlive) return true;
        Debug.LogError($"The bundle {Name} has been unloaded");
        return false;
    }

    /// <summary>Asset references of this bundle's templates and materials: this bundle first, then the other open ones.</summary>
    private sealed class BundleAssets(AssetBundle owner) : ITemplateAssetResolver
    {
        public EngineObject? Resolve(string reference, Type type)
        {
            if (owner.IsAlive && owner.IndexesOf(reference, type).Any()) return owner.LoadAsset(reference, type);
            foreach (var other in OpenBundles)
                if (other != owner && other.IndexesOf(reference, type).Any()) return other.LoadAsset(reference, type);
            return null;
        }
    }
}
