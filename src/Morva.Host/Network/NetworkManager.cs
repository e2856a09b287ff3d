using Morva.Engine;

namespace Morva.Host.Network;

/// <summary>
/// The process-wide connection manager on the persistent scene object "NetworkManager": every
/// <see cref="TcpClient"/> registers here and is pumped once per frame by <see cref="CallUpdate"/>, which the
/// script host calls before the scripts' own per-frame function. Main thread.
/// </summary>
public sealed class NetworkManager : Behaviour
{
    public static NetworkManager? Instance { get; private set; }

    public TcpClientRegistry Clients { get; } = new();

    /// <summary>Creates the manager once; a second call writes "NetworkManager.Instance already exist" and keeps the first.</summary>
    public static NetworkManager CreateInstance()
    {
        if (Instance != null)
        {
            Debug.LogError("NetworkManager.Instance already exist");
            return Instance!;
        }
        return Instance = GameObject.CreatePersistent<NetworkManager>("NetworkManager");
    }

    public void AddTcpClient(TcpClient client) => Clients.AddTcpClient(client);

    public void RemoveTcpClient(TcpClient client) => Clients.RemoveTcpClient(client);

    public void CallUpdate() => Clients.CallUpdate();

    /// <summary>The manager's object is going away: every client is closed.</summary>
    protected override void OnDestroy()
    {
        Clients.CloseAll();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
