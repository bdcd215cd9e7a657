using System.Globalization;

namespace Quelt.Pellux.Client.Core;

// One class per kind of control body; each only fills its fields in the order the router expects.

public class ClientTypeMapRequest : RouterControlMessage
{
    public ClientTypeMapRequest()
    {
        Add("Command", "ClientTypeMapRequest");
    }
}

public class RegisterClientMessage : RouterControlMessage
{
    public RegisterClientMessage(string name, string clientType, GroupType groupType, string? username, string? password, string messageId)
    {
        Add("Command", "RegisterClient");
        Add("ClientName", name);
        Add("ClientType", clientType);
        Add("GroupType", groupType.ToString());
        Add("Username", username);
        Add("Password", password);
        Add("Message.Id", messageId);
    }
}

public class DeregisterClientMessage : RouterControlMessage
{
    public DeregisterClientMessage(int clientId)
    {
        Add("Command", "DeregisterClient");
        Add("ClientId", clientId.ToString(CultureInfo.InvariantCulture));
    }
}

public class NameResolutionMessage : RouterControlMessage
{
    public NameResolutionMessage(string name)
    {
        Add("Command", "ResolveNames");
        Add("Name", name);
    }
}

public class HeartBeatMessage : RouterControlMessage
{
    public HeartBeatMessage()
        : this(DateTime.UtcNow)
    {
    }

    public HeartBeatMessage(DateTime utcNow)
    {
        Add("Command", "HeartBeat");
        Add("Time", (utcNow - DateTime.UnixEpoch).TotalMilliseconds.ToString(CultureInfo.InvariantCulture));
    }
}

public class ServerPingResponse : RouterControlMessage
{
    public ServerPingResponse(string? messageId)
    {
        Add("Command", "ServerPingResponse");
        Add("MessageId", messageId);
    }
}

public class SubscribeMessage : RouterControlMessage
{
    public SubscribeMessage(string clientType)
    {
        Add("Command", "Subscribe");
        Add("ClientType", clientType);
    }
}

public class UnsubscribeMessage : RouterControlMessage
{
    public UnsubscribeMessage(string clientType)
    {
        Add("Command", "Unsubscribe");
        Add("ClientType", clientType);
    }
}

// The router's side of three exchanges; the client never sends them.

public class RegisterClientResponseMessage : RouterControlMessage
{
    public RegisterClientResponseMessage(int clientId, string status, string name, string clientType, GroupType groupType, string messageId)
    {
        Add("Command", "RegisterClient");
        Add("ClientId", clientId.ToString(CultureInfo.InvariantCulture));
        Add("Status", status);
        Add("ClientName", name);
        Add("ClientType", clientType);
        Add("GroupType", groupType.ToString());
        Add("Message.Id", messageId);
    }
}

public class DeregisterClientResponseMessage : RouterControlMessage
{
    public DeregisterClientResponseMessage(int clientId, string status)
    {
        Add("Command", "DeregisterClient");
        Add("ClientId", clientId.ToString(CultureInfo.InvariantCulture));
        Add("Status", status);
    }
}

public class ClientTypeMapResponse : RouterControlMessage
{
    public ClientTypeMapResponse(string types)
    {
        Add("Command", "ClientTypeMapResponse");
        Add("Types", types);
    }
}
