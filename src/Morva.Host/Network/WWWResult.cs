using Morva.Engine;
using Morva.Host.Core;

namespace Morva.Host.Network;

/// <summary>The engine request as the host's helpers read a finished request (for example <see cref="ByteArray.CreateFromWWW"/>).</summary>
public static class WWWResult
{
    private sealed class Adapter(WWW request) : IWWWResult
    {
        public bool isDone => request.isDone;
        public string? error => request.error;
        public byte[]? bytes => request.bytes;
    }

    public static IWWWResult AsResult(this WWW request) => new Adapter(request ?? throw new ArgumentNullException(nameof(request)));
}
