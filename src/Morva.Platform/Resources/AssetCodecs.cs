using Morva.Engine;

namespace Morva.Engine;

/// <summary>Names the assets an asset being written refers to, and finds them when it is read.</summary>
public sealed class AssetCodecContext
{
    private readonly Func<EngineObject, string?>? _nameOf;
    private readonly ITemplateAssetResolver? _assets;

    internal AssetCodecContext(Func<EngineObject, string?>? nameOf, ITemplateAssetResolver? assets, string source)
    {
        _nameOf = nameOf;
        _assets = assets;
        Source = source;
    }

    /// <summary>What is being read or written, for messages ("ui/window: Window").</summary>
    public string Source { get; }

    /// <summary>The reference under which <paramref name="asset"/> can be found again; null when it has none.</summary>
    public string? NameOf(EngineObject asset) => _nameOf?.Invoke(asset) ?? TemplateFormat.DefaultAssetReference(asset);

    /// <summary>The asset named <paramref name="reference"/> of the type (or a subtype), or null.</summary>
    public EngineObject? Find(string reference, Type type) => _assets?.Resolve(reference, type);

    /// <summary>The context as a template resolver, for codecs that store templates.</summary>
    public ITemplateAssetResolver? Assets => _assets;

    /// <summary>The writer's naming, for codecs that store templates.</summary>
    public Func<EngineObject, string?> Namer => NameOf;
}

/// <summary>
/// Reads and writes one kind of bundle asset. The kind name is what the bundle stores for the
/// entry; <see cref="AssetType"/> is the exact type <see cref="Decode"/> gives, so that a load by
/// type can pass over entries of other kinds without reading them. Decode runs on the main thread.
/// </summary>
public interface IAssetCodec
{
    string Kind { get; }

    Type AssetType { get; }

    /// <summary>Whether this codec writes <paramref name="asset"/> (the writer asks the newest codec first).</summary>
    bool CanEncode(EngineObject asset);

    byte[] Encode(EngineObject asset, AssetCodecContext context);

    /// <summary>The asset, named <paramref name="name"/>; null or an exception when the payload is bad (the bundle logs it).</summary>
    EngineObject? Decode(byte[] payload, string name, AssetCodecContext context);
}

/// <summary>
/// The registry of bundle asset kinds: template, texture, audio, text, shader, font, material and mesh
/// are built in; other kinds (an atlas of the widget toolkit, say) are added by <see cref="Register"/>.
/// Any thread.
/// </summary>
public static class AssetCodecs
{
    public const string Template = "template";
    public const string Texture = "texture";
    public const string Audio = "audio";
    public const string Text = "text";
    public const string Shader = "shader";
    public const string Font = "font";
    public const string Material = "material";
    public const string Mesh = "mesh";

    private static readonly object Gate = new();
    private static readonly List<IAssetCodec> Codecs = new()
    {
        new TemplateAssetCodec(), new TextureAssetCodec(), new AudioClipAssetCodec(), new TextAssetCodec(),
        new ShaderAssetCodec(), new FontAssetCodec(), new MaterialAssetCodec(), new MeshAssetCodec(),
    };

    /// <summary>Adds a kind, or replaces the codec of a kind of the same name.</summary>
    public static void Register(IAssetCodec codec)
    {
        ArgumentNullException.ThrowIfNull(codec);
        if (string.IsNullOrEmpty(codec.Kind)) throw new ArgumentException("a codec needs a kind name", nameof(codec));
        lock (Gate)
        {
            Codecs.RemoveAll(c => c.Kind == codec.Kind);
            Codecs.Add(codec);
        }
    }

    /// <summary>The codec of a stored kind, or null.</summary>
    public static IAssetCodec? Find(string kind)
    {
        lock (Gate) return Codecs.Find(c => c.Kind == kind);
    }

    /// <summary>The codec that writes <paramref name="asset"/>, newest registration first; null when none does.</summary>
    public static IAssetCodec? For(EngineObject asset)
    {
        lock (Gate)
        {
            for (int i = Codecs.Count - 1; i >= 0; i--)
                if (Codecs[i].CanEncode(asset)) return Codecs[i];
        }
        return null;
    }
}
