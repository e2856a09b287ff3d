/*
 * Turns engine assets into the payload bytes of bundle entries and back, with one stateless codec
 * for each kind. AssetBundleWriter encodes when the bundle's bytes are made; AssetBundle.LoadEntry
 * finds the codec by the entry's kind and decodes a payload whose CRC has been checked. A null or
 * an exception other than OutOfMemoryException from Decode becomes a logged error and a null asset
 * there, so codecs may simply throw on bad data. Templates and materials name other assets through
 * the context: its namer when writing, its resolver when reading.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Morva.Audio;
using Morva.Engine;
using Morva.Render;

namespace Morva.Engine;

/// <summary>A template: the template format's JSON; its asset references name assets of the bundles.</summary>
internal sealed class TemplateAssetCodec : IAssetCodec
{
    public string Kind => AssetCodecs.Template;
    public Type AssetType => typeof(GameObject);
    public bool CanEncode(EngineObject asset) => asset is GameObject;
    public byte[] Encode(EngineObject asset, AssetCodecContext context) => TemplateFormat.WriteUtf8((GameObject)asset, context.Namer);
    /// <summary>
    /// The entry name is not used, because the root object's name comes from the template itself.
    /// Resolving a reference can load another entry while this one is still being decoded;
    /// LoadEntry's _decoding flags stop an entry that leads back to itself.
    /// </summary>
    public EngineObject? Decode(byte[] payload, string name, AssetCodecContext context) => TemplateFormat.Load(payload, context.Assets, context.Source);
}

/// <summary>A texture: PNG or JPEG bytes, the kind told by the bytes.</summary>
internal sealed class TextureAssetCodec : IAssetCodec
{
    public string Kind => AssetCodecs.Texture;
    public Type AssetType => typeof(Texture2D);
    public bool CanEncode(EngineObject asset) => asset is Texture2D;
    /// <summary>
    /// The result is PNG even for a texture that was loaded from JPEG bytes.
    /// </summary>
    public byte[] Encode(EngineObject asset, AssetCodecContext context) => ((Texture2D)asset).EncodeToPNG();

    public EngineObject? Decode(byte[] payload, string name, AssetCodecContext context)
    {
        // The payload is image bytes only, so the name comes from the entry and the wrap mode is
        // set here instead of being restored.
        var texture = new Texture2D(0, 0) { Name = name, wrapMode = TextureWrapMode.Clamp };
        // Null makes LoadEntry log the failure and leave its slot empty, so a later load tries
        // again.
        return texture.LoadImage(payload) ? texture : null;
    }
}

/// <summary>An audio clip: channels u32, frequency u32, samples per channel u32, then interleaved float32 samples.</summary>
internal sealed class AudioClipAssetCodec : IAssetCodec
{
    public string Kind => AssetCodecs.Audio;
    public Type AssetType => typeof(AudioClip);
    public bool CanEncode(EngineObject asset) => asset is AudioClip;

    public byte[] Encode(EngineObject asset, AssetCodecContext context)
    {
        var clip = (AudioClip)asset;
        // clip.samples counts per channel: 2 channels of 100 samples give 200 floats and a payload
        // of 12 + 800 = 812 bytes.
        var samples = new float[clip.samples * clip.channels];
        // An empty clip is written as the 12-byte header alone, which Decode accepts.
        if (samples.Length > 0) clip.GetData(samples, 0);
        var bytes = new byte[12 + samples.Length * 4];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, (uint)clip.channels);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)clip.frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), (uint)clip.samples);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(12 + i * 4), samples[i]);
        return bytes;
    }

    public EngineObject? Decode(byte[] payload, string name, AssetCodecContext context)
    {
        if (payload.Length < 12) throw new InvalidDataException("an audio clip shorter than its header");
        uint channels = BinaryPrimitives.ReadUInt32LittleEndian(payload);
        uint frequency = BinaryPrimitives.ReadUInt32LittleEndian(payload.AsSpan(4));
        uint samples = BinaryPrimitives.ReadUInt32LittleEndian(payload.AsSpan(8));
        // The limit on channels also bounds the size product below: 2^32 samples x 64 channels x 4
        // bytes is 2^40, well within a ulong.
        if (channels is 0 or > 64 || frequency is 0 or > 1_000_000) throw new InvalidDataException($"an audio clip of {channels} channels at {frequency} Hz");
        // The product is taken as ulong so that a large sample count cannot wrap round and match
        // by chance. Once it equals the real payload size, the uint product and the int casts
        // below cannot overflow either.
        if ((ulong)samples * channels * 4 != (ulong)(payload.Length - 12)) throw new InvalidDataException("an audio clip whose samples do not fill its payload");
        var data = new float[samples * channels];
        for (int i = 0; i < data.Length; i++) data[i] = BinaryPrimitives.ReadSingleLittleEndian(payload.AsSpan(12 + i * 4));
        var clip = AudioClip.Create(name, (int)samples, (int)channels, (int)frequency, false);
        if (data.Length > 0) clip.SetData(data, 0);
        return clip;
    }
}

/// <summary>A text asset: its bytes as they are.</summary>
internal sealed class TextAssetCodec : IAssetCodec
{
    public string Kind => AssetCodecs.Text;
    public Type AssetType => typeof(TextAsset);
    public bool CanEncode(EngineObject asset) => asset is TextAsset;
    public byte[] Encode(EngineObject asset, AssetCodecContext context) => ((TextAsset)asset).bytes;
    public EngineObject? Decode(byte[] payload, string name, AssetCodecContext context) => new TextAsset(payload) { Name = name };
}

/// <summary>
/// A shader: {"name": n, "renderQueue": q, "properties": [...]} as JSON, or just its name as UTF-8.
/// One of our own programs is found by that name; another name is registered as a shader of its own,
/// so that materials and lookups by name find it (the render device draws it with its default program).
/// </summary>
internal sealed class ShaderAssetCodec : IAssetCodec
{
    public string Kind => AssetCodecs.Shader;
    public Type AssetType => typeof(Shader);
    public bool CanEncode(EngineObject asset) => asset is Shader;

    public byte[] Encode(EngineObject asset, AssetCodecContext context)
    {
        var shader = (Shader)asset;
        // Properties are sorted by ordinal so that the same set gives the same bytes, whatever
        // order the shader lists them in.
        return JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["name"] = shader.Name,
            ["renderQueue"] = shader.renderQueue,
            ["properties"] = shader.Properties.Order(StringComparer.Ordinal).ToArray(),
        });
    }

    public EngineObject? Decode(byte[] payload, string name, AssetCodecContext context)
    {
        // Stands as the name only when the payload is not JSON; the JSON branch replaces it.
        string shaderName = Encoding.UTF8.GetString(payload);
        int queue = 2000;
        string[] properties = Array.Empty<string>();
        // The very first byte decides the form: with a blank or a byte order mark before the
        // brace, the whole payload counts as a plain name.
        if (payload.Length > 0 && payload[0] == (byte)'{')
        {
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            shaderName = root.GetProperty("name").GetString() ?? "";
            if (root.TryGetProperty("renderQueue", out var q)) queue = q.GetInt32();
            // ToArray copies the strings out before the document is disposed at the end of this
            // block.
            if (root.TryGetProperty("properties", out var p)) properties = p.EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
        }
        if (shaderName.Length == 0) throw new InvalidDataException("a shader without a name");
        // A known shader wins, and the queue and properties read above are then dropped. The
        // returned object may thus be shared with other bundles, which is why AssetBundle.Unload
        // leaves shaders alone.
        if (Shader.Find(shaderName) is { } known) return known;
        var shader = new Shader(shaderName, queue, properties);
        Shader.Register(shader);
        return shader;
    }
}

/// <summary>A dynamic font: the TrueType file's bytes.</summary>
internal sealed class FontAssetCodec : IAssetCodec
{
    public string Kind => AssetCodecs.Font;
    public Type AssetType => typeof(Font);
    /// <summary>
    /// Fonts enter a bundle through the writer's Add overload that takes a kind and ready-made
    /// bytes.
    /// </summary>
    public bool CanEncode(EngineObject asset) => false;
    public byte[] Encode(EngineObject asset, AssetCodecContext context) => throw new NotSupportedException("fonts are written from their .ttf bytes");
    public EngineObject? Decode(byte[] payload, string name, AssetCodecContext context) => Font.CreateFromBytes(payload, name);
}

/// <summary>
/// A material as JSON: {"shader": name, "renderQueue": n (left out: the shader's), "textures": {property: asset name},
/// "vectors": {property: [x, y, z, w]}, "floats": {property: n}}; textures are assets of the same bundle.
/// </summary>
internal sealed class MaterialAssetCodec : IAssetCodec
{
    public string Kind => AssetCodecs.Material;
    public Type AssetType => typeof(Material);
    public bool CanEncode(EngineObject asset) => asset is Material;

    public byte[] Encode(EngineObject asset, AssetCodecContext context)
    {
        var m = (Material)asset;
        using var stream = new MemoryStream();
        // This inner using ends before stream.ToArray, because disposing the writer flushes its
        // buffered JSON; read earlier, the stream could lack the end.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("shader", m.shader.Name);
            // Written only when it differs, so a material that follows its shader still does so
            // after loading, even if the shader's queue has changed.
            if (m.renderQueue != m.shader.renderQueue) w.WriteNumber("renderQueue", m.renderQueue);
            w.WriteStartObject("textures");
            foreach (var p in m.TexturePropertyNames)
            {
                var t = m.GetTexture(p);
                if (t is null) continue;
                // A texture that cannot be named stops the whole bundle from being written, rather
                // than being lost silently.
                w.WriteString(p, context.NameOf(t) ?? throw new InvalidOperationException($"material {m.Name}: texture {p} has no asset name"));
            }
            w.WriteEndObject();
            w.WriteStartObject("vectors");
            foreach (var p in m.VectorPropertyNames)
            {
                var v = m.GetVector(p);
                w.WriteStartArray(p);
                w.WriteNumberValue(v.x); w.WriteNumberValue(v.y); w.WriteNumberValue(v.z); w.WriteNumberValue(v.w);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteStartObject("floats");
            // Utf8JsonWriter refuses NaN and infinity, so such a value makes Encode throw.
            foreach (var p in m.FloatPropertyNames) w.WriteNumber(p, m.GetFloat(p));
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    public EngineObject? Decode(byte[] payload, string name, AssetCodecContext context)
    {
        using var doc = JsonDocument.Parse(payload);
        var root = doc.RootElement;
        var shaderName = root.GetProperty("shader").GetString() ?? "";
        // The shader is looked up by name among the known ones, not through the context. One that
        // exists only as a bundle entry must therefore be loaded before the material, also in
        // stored order when all assets are loaded.
        var shader = Shader.Find(shaderName) ?? throw new InvalidDataException($"no shader is named \"{shaderName}\"");
        var m = new Material(shader) { Name = name };
        // Only "shader" is required; a section left out keeps what the new material starts with.
        if (root.TryGetProperty("renderQueue", out var queue)) m.renderQueue = queue.GetInt32();
        if (root.TryGetProperty("textures", out var textures))
        {
            foreach (var p in textures.EnumerateObject())
            {
                var reference = p.Value.GetString() ?? "";
                var t = context.Find(reference, typeof(Texture)) as Texture;
                // A missing texture costs only a warning and a null property, whereas a missing
                // shader fails the material.
                if (t is null) Debug.LogWarning($"{context.Source}: texture {p.Name} names \"{reference}\", which is not there");
                m.SetTexture(p.Name, t);
            }
        }
        if (root.TryGetProperty("vectors", out var vectors))
        {
            foreach (var p in vectors.EnumerateObject())
            {
                // Checked first because extra numbers would otherwise be ignored; the order is x,
                // y, z, w, as Encode writes it.
                if (p.Value.GetArrayLength() != 4) throw new InvalidDataException($"vector {p.Name} is not four numbers");
                m.SetVector(p.Name, new Vector4(p.Value[0].GetSingle(), p.Value[1].GetSingle(), p.Value[2].GetSingle(), p.Value[3].GetSingle()));
            }
        }
        if (root.TryGetProperty("floats", out var floats))
            foreach (var p in floats.EnumerateObject()) m.SetFloat(p.Name, p.Value.GetSingle());
        return m;
    }
}
