namespace Quelt.Pellux.Client.Core.Impl;

/// <summary>Called on the reader thread for each received frame, in stream order.</summary>
public delegate void IncomingMessageHandler(Message m);

/// <summary>Told of every connect (true) and of the loss of a connection (false).</summary>
public delegate void ConnectionStatusChangeHandler(bool isConnected);

public interface IServerConnection
{
    bool Connect(ServerData[] servers);
    bool Reconnect();
    void Disconnect(int timeout);
    void Send(Message m);
    ConnectionState State { get; }
    IDictionary<string, byte> ClientTypeMap { set; }
    void ResetClientTypeMap();
}
