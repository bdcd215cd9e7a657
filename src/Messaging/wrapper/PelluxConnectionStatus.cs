/*
 * Gives each connection state a fixed number; an unset value reads as WaitingToReconnect.
 */
namespace Quelt.Pellux.Client.Wrapper
{
    /// <summary>The messenger's actual connection status.</summary>
    public enum PelluxConnectionStatus
    {
        WaitingToReconnect = 0,
        Disconnected = 1,
        Connected = 2,
        Connecting = 3,
        Closed = 4,
    }
}
