namespace Morva.Host.Core;

/// <summary>What <see cref="ByteArray.CreateFromWWW"/> reads of an engine HTTP request.</summary>
public interface IWWWResult
{
    bool isDone { get; }

    /// <summary>Empty or null when the request succeeded.</summary>
    string? error { get; }

    byte[]? bytes { get; }
}
