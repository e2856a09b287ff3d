namespace Morva.Host.Network;

/// <summary>Event codes handed to a connection's script callback; the names are the scripts' own.</summary>
public enum TcpEvent
{
    ConnnectSuccess = 1,
    ConnnectFail = 2,
    SendSuccess = 4,
    ReceiveSuccess = 5,
    Exception = 6,
    Disconnect = 7,
    SendFail = 8,
    ReceiveFail = 9,
    ReceiveMessage = 255,
}
