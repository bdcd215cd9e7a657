namespace Quelt.Pellux.Client.Core;

public enum ConnectionState
{
    Unconnected = 0,
    Connecting = 1,
    Connected = 2,
    Disconnecting = 3,
    Disconnected = 4,
}
