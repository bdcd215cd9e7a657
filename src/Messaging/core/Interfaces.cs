namespace Quelt.Pellux.Client.Core;

public interface IIdGenerator
{
#pragma warning disable IDE1006 // the name every caller of the library knows
    string newId();
#pragma warning restore IDE1006
}

/// <summary>New random GUIDs as 36 lower-case characters with hyphens.</summary>
public sealed class UUIDIdGenerator : IIdGenerator
{
    public string newId() => Guid.NewGuid().ToString("D");
}

public interface IPelluxStatusListener
{
    void OnConnectionStatusChange(bool isConnected, bool isExpected);
}

/// <summary>Told the client id of a name, or null when the router does not know it.</summary>
public delegate void NameResolverCalback(string name, int? clientId);

/// <summary>The session engine over one router connection.</summary>
public interface IPellux : IDisposable
{
    bool Connect();
    bool Connect(ServerData[] servers);
    bool Connect(string server, bool isSecure);
    bool Reconnect();
    void Disconnect();
    void RegisterClient(IPelluxClient client);
    void DeregisterClient(IPelluxClient client);
    void ResolveName(int requestingId, string name, NameResolverCalback callback);
    int? GetClientIdForName(string name);
    void Send(Message m);
    ConnectionState State { get; }
}

/// <summary>One named endpoint on the router, as the engine sees it.</summary>
public interface IPelluxClient
{
    int Id { get; }
    string Name { get; }
    string Type { get; }
    GroupType GroupType { get; }
    bool IsRegistered { get; }
    string? Username { get; }
    string? Password { get; }
    bool RemoveOnDeregister { get; }
    void Send(string name, byte[] body);
    void Send(int id, byte[] body);
    void Subscribe(string clientType);
    void Unsubscribe(string clientType);
    void Publish(byte[] body);
    void Deregister();
    void Deregister(bool remove);
    void OnRegistered();
    void OnDeregistered();
    void OnMessage(Message m);
    void OnEvent(Message m);
    void OnError(Error error);
    void SetRegistrationData(int id, IPellux pellux);
    void ClearRegistrationData();
}
