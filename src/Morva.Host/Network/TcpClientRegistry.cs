namespace Morva.Host.Network;

/// <summary>
/// The connection lists of <see cref="NetworkManager"/>: admits, removes and pumps clients once per frame.
/// Main thread only. A callback that creates or releases clients touches only the pending lists.
/// </summary>
public sealed class TcpClientRegistry
{
    internal readonly List<TcpClient> tcpList = [];
    internal readonly List<TcpClient> delList = [];
    internal readonly List<TcpClient> addList = [];

    public IReadOnlyList<TcpClient> Live => tcpList;

    public void AddTcpClient(TcpClient client)
    {
        if (!addList.Contains(client)) addList.Add(client);
    }

    public void RemoveTcpClient(TcpClient client)
    {
        if (!delList.Contains(client)) delList.Add(client);
    }

    /// <summary>The per-frame pump: admit new clients, close released ones, deliver every live client's events.</summary>
    public void CallUpdate()
    {
        if (addList.Count > 0)
        {
            tcpList.AddRange(addList);
            addList.Clear();
        }
        if (delList.Count > 0)
        {
            // Copied first: Close may run script code (a callback's release) that releases more clients.
            var released = delList.ToArray();
            delList.Clear();
            foreach (var client in released)
            {
                tcpList.Remove(client);
                client.Close();
            }
        }
        for (int i = 0; i < tcpList.Count; i++) tcpList[i].Update();
    }

    /// <summary>Closes every client in the three lists and clears them (the manager's destruction).</summary>
    public void CloseAll()
    {
        var all = addList.Concat(delList).Concat(tcpList).Distinct().ToArray();
        addList.Clear();
        delList.Clear();
        tcpList.Clear();
        foreach (var client in all) client.Close();
    }
}
