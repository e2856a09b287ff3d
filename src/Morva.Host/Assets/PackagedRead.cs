using System.Collections;
using System.Globalization;
using Morva.Engine;

namespace Morva.Host.Assets;

/// <summary>One file of the packaged data read through the engine request.</summary>
internal sealed class PackagedRead(string name)
{
    public string Url { get; } = GameResPath.packageResUrlRoot + "/" + name;
    public byte[]? Bytes { get; private set; }
    public string? Error { get; private set; }
    public string Text => Bytes is null ? "" : System.Text.Encoding.UTF8.GetString(Bytes);

    public IEnumerator Run()
    {
        using var request = WWW.Get(Url);
        yield return request;
        Error = request.error;
        if (Error is null && request.bytes is null) Error = "empty";
        Bytes = Error is null ? request.bytes : null;
    }

    /// <summary>False after the fatal "Load url" error when the read failed.</summary>
    public bool Check(AssetUpdate update)
    {
        if (Error is null) return true;
        update.ThrowFatalException(string.Format(CultureInfo.InvariantCulture, "Load url:{0}\nerror:{1}", Url, Error));
        return false;
    }
}
