using Morva.Host.Core;

namespace Morva.Host.Network;

/// <summary>
/// The process-wide connection manager: every <see cref="TcpClient"/> registers here and is pumped once per
/// frame by <see cref="CallUpdate"/>, which the script host calls before the scripts' own per-frame function.
/// </summary>
public sealed class NetworkManager
{
    public static NetworkManager? Instance { get; private set; }

    public TcpClientRegistry Clients { get; } = new();

    /// <summary>Creates the manager once; a second call logs "NetworkManager.Instance already exist" and keeps the first.</summary>
    public static NetworkManager CreateInstance()
    {
        if (Instance is not null)
        {
            GameDebug.LogError("NetworkManager.Instance already exist");
            return Instance;
        }
        return Instance = new NetworkManager();
    }

    public void AddTcpClient(TcpClient client) => Clients.AddTcpClient(client);

    public void RemoveTcpClient(TcpClient client) => Clients.RemoveTcpClient(client);

    public void CallUpdate() => Clients.CallUpdate();

    /// <summary>Closes every client; the manager's scene object is going away.</summary>
    public void OnDestroy()
    {
        Clients.CloseAll();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
