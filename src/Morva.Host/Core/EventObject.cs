/*
 * Holds the vocabulary of a network event: kind strings, two families of status codes, and a
 * mutable record with a kind, a text, an optional byte buffer, a state number and a compression
 * flag. Nothing here ties the fields together or checks them.
 */
namespace Morva.Host.Core;

/// <summary>A network event record kept for the scripts' vocabulary; nothing in the host creates one.</summary>
public class EventObject
{
    public const string Event_Leave = "Event_Leave";
    public const string Event_Message = "Event_Message";
    public const string Event_Close = "Event_Close";
    public const string Event_Joined = "Event_Joined";
    public const string Event_Service = "Event_Service";
    public const string Event_State = "Event_State";
    public const string Event_Timeout = "Event_Timeout";
    public const string Event_SSL_OPEN_RES = "Event_SSL_OPEN_RES";
    public const string Event_VER = "Event_VER";

    public const int Leave_status_unkonwn = 0;
    public const int Leave_status_logout = 1;
    public const int Leave_status_disconnect = 2;
    public const int Leave_status_kickout = 3;
    public const int Leave_status_destroy = 4;
    public const int Leave_status_duplicate = 5;

    /// <summary>
    /// Numbered separately from the leave codes, so a number means nothing without its family: 2 is
    /// Leave_status_disconnect but also Close_status_OutOfSize.
    /// </summary>
    public const int Close_status_unkonwn = 0;
    public const int Close_status_MinOfSize = 1;
    public const int Close_status_OutOfSize = 2;
    public const int Close_status_ConnectOutTime = 3;
    public const int Close_status_KeepaliveOutTime = 4;
    public const int Close_status_StarConnectClose = 5;
    public const int Close_status_GameConnectClose = 6;
    public const int Close_status_ReceiveNull = 7;
    public const int Close_status_ThreadAbortException = 8;
    public const int Close_status_SocketException = 9;
    public const int Close_status_OtherException = 10;

    /// <summary>
    /// The default matches none of the Event_ constants, so a new record has no known kind until
    /// this is set.
    /// </summary>
    public string type = "event";
    public string msg = "";
    public ByteArray? byteArray;
    public uint state;
    public bool compress;
}
