using System.Buffers.Binary;
using System.Text;
using Morva.Engine;

namespace Morva.Engine;

/// <summary>
/// Writes a bundle file (the format is in <see cref="AssetBundleFile"/>) for the content builder.
/// Assets are encoded when the bundle is written, so a material or template may name an asset added
/// after it: references to assets of this bundle use their entry names, others the asset's own
/// reference (a template's root name, else its name). Not thread-safe.
/// </summary>
public sealed class AssetBundleWriter(string bundleName = "")
{
    private readonly List<(string Name, string Kind, EngineObject? Asset, byte[]? Payload)> _entries = new();

    /// <summary>Adds an asset written by the codec that takes it. Throws for a bad name or an asset no codec writes.</summary>
    public AssetBundleWriter Add(string name, EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var codec = AssetCodecs.For(asset) ?? throw new ArgumentException($"no bundle kind writes a {asset.GetType().Name}", nameof(asset));
        CheckNew(name, codec.Kind);
        _entries.Add((name, codec.Kind, asset, null));
        return this;
    }

    /// <summary>Adds a payload already in its kind's form (PNG or JPEG bytes for "texture", a .ttf for "font", ...).</summary>
    public AssetBundleWriter Add(string name, string kind, byte[] payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        if (string.IsNullOrEmpty(kind)) throw new ArgumentException("an entry needs a kind", nameof(kind));
        CheckNew(name, kind);
        _entries.Add((name, kind, null, payload));
        return this;
    }

    /// <summary>The bundle file's bytes. Throws <see cref="TemplateFormatException"/> or <see cref="InvalidOperationException"/> when an asset cannot be written.</summary>
    public byte[] ToArray()
    {
        var payloads = _entries.Select(e => e.Payload ?? Encode(e.Name, e.Kind, e.Asset!)).ToArray();
        using var table = new MemoryStream();
        WriteString(table, bundleName);
        long tableLength = table.Length + _entries.Sum(e => 4 + Encoding.UTF8.GetByteCount(e.Name) + Encoding.UTF8.GetByteCount(e.Kind) + 20);
        long offset = AssetBundleFile.HeaderSize + tableLength;
        Span<byte> fixedPart = stackalloc byte[20];
        for (int i = 0; i < _entries.Count; i++)
        {
            WriteString(table, _entries[i].Name);
            WriteString(table, _entries[i].Kind);
            BinaryPrimitives.WriteUInt64LittleEndian(fixedPart, (ulong)offset);
            BinaryPrimitives.WriteUInt64LittleEndian(fixedPart[8..], (ulong)payloads[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(fixedPart[16..], Crc32.Compute(payloads[i]));
            table.Write(fixedPart);
            offset += payloads[i].Length;
        }
        var tableBytes = table.ToArray();
        var file = new byte[offset];
        AssetBundleFile.Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), AssetBundleFile.FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)_entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), (uint)tableBytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(20), Crc32.Compute(tableBytes));
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(24), (ulong)offset);
        tableBytes.CopyTo(file, AssetBundleFile.HeaderSize);
        long at = AssetBundleFile.HeaderSize + tableBytes.Length;
        foreach (var p in payloads)
        {
            p.CopyTo(file, at);
            at += p.Length;
        }
        return file;
    }

    /// <summary>Writes the bundle to <paramref name="path"/> through a temporary file, so a reader never sees half of it.</summary>
    public void Save(string path)
    {
        var bytes = ToArray();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    private byte[] Encode(string name, string kind, EngineObject asset)
    {
        var codec = AssetCodecs.Find(kind) ?? throw new InvalidOperationException($"no bundle kind \"{kind}\"");
        return codec.Encode(asset, new AssetCodecContext(NameOf, null, (bundleName.Length > 0 ? bundleName : "bundle") + ": " + name));
    }

    private string? NameOf(EngineObject asset)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Asset, asset)) return e.Name;
        return TemplateFormat.DefaultAssetReference(asset);
    }

    private void CheckNew(string name, string kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (AssetBundleFile.CheckName(name) is { } why) throw new ArgumentException($"the asset name \"{name}\" {why}", nameof(name));
        if (Encoding.UTF8.GetByteCount(name) > ushort.MaxValue || Encoding.UTF8.GetByteCount(kind) > ushort.MaxValue) throw new ArgumentException("a name longer than 65535 bytes", nameof(name));
        if (_entries.Any(e => e.Kind == kind && string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase)))
            throw new ArgumentException($"the bundle holds a {kind} named \"{name}\" already", nameof(name));
    }

    private static void WriteString(Stream stream, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        Span<byte> length = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(length, checked((ushort)bytes.Length));
        stream.Write(length);
        stream.Write(bytes);
    }
}
