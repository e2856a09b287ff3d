using System.Text;
using Morva.Engine;

namespace Morva.Engine;

/// <summary>A packaged text or binary file; <see cref="text"/> is its bytes read as UTF-8.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;

    public TextAsset(string text) : this(Encoding.UTF8.GetBytes(text ?? "")) { }

    public TextAsset(byte[] bytes) => _bytes = bytes ?? Array.Empty<byte>();

    public byte[] bytes => (byte[])_bytes.Clone();

    public string text => Encoding.UTF8.GetString(_bytes);
}
