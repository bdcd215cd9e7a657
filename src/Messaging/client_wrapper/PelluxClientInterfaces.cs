using Quelt.Pellux.Client.Core;

namespace Quelt.Pellux.ClientWrapper
{
    /// <summary>A failure for one of the client's registrations.</summary>
    public delegate void OnErrorHandler(string clientName, Error theError);

    /// <summary>A request or one-way message received by one of the client's registrations.</summary>
    public delegate void OnMessageHandler(string clientName, PelluxMessage theMessage);

    /// <summary>A response that no synchronous send was waiting for.</summary>
    public delegate void OnResponseMessageHandler(string clientName, PelluxResponseMessage theMessage);

    /// <summary>An event of a subscribed client type.</summary>
    public delegate void OnEventHandler(string clientName, PelluxEvent theEvent);

    /// <summary>The connection came back and every registration was made again.</summary>
    public delegate void OnReconnectedHandler();

    /// <summary>A notice about the connection for the application's own log.</summary>
    public delegate void OnLogHandler(bool isError, string logMessage);

    /// <summary>Makes the endpoint of each registration of a <see cref="PelluxClient"/>.</summary>
    public interface IRegistrationGenerator
    {
#pragma warning disable IDE1006 // the name every caller of the library knows
        IPelluxClient generate(string name, string clientType, IPelluxClientImplListener listener, GroupType groupType, string username, string password);
#pragma warning restore IDE1006
    }

    /// <summary>What the endpoints of a <see cref="PelluxClient"/> report; the first argument is the registration name.</summary>
    public interface IPelluxClientImplListener
    {
        void OnDeregistered(string name);

        void OnError(string name, Error error);

        void OnMessage(string name, Message message);

        void OnRegistered(string name);

        void OnEvent(string name, Message message);
    }

    /// <summary>The public operations of the client facade.</summary>
    public interface IPelluxClientW : IDisposable
    {
        event OnErrorHandler OnErrorEvent;

        event OnMessageHandler OnMessageEvent;

        event OnResponseMessageHandler OnResponseMessageEvent;

        event OnEventHandler OnEventEvent;

        event OnReconnectedHandler OnReconnectedEvent;

        event OnLogHandler OnLogEvent;

        bool Connect();

        bool Connect(ServerData[] servers);

        bool Close();

        void AddRegistration(string name);

        void AddRegistration(string name, bool isDefault);

        void AddRegistration(string name, GroupType groupType);

        void AddRegistration(string name, GroupType groupType, bool isDefault);

        void RemoveRegistration(string name);

        void SetDefault(string name);

        int? LookupRegistrationIdForName(string name);

        int GetRegistrationId(string name);

        string LookupNameForRegistrationId(int id);

        ConnectionState State { get; }

        void SendMessage(PelluxMessage message);

        void SendMessage(PelluxMessage message, string registrationName);

        void SendMessage(int destinationId, PelluxMessage message);

        void SendMessage(string destinationName, PelluxMessage message);

        void SendMessage(int destinationId, PelluxMessage message, string registrationName);

        void SendMessage(string destinationName, PelluxMessage message, string registrationName);

        PelluxResponseMessage SendMessageAndWait(PelluxMessage message, int timeout);

        PelluxResponseMessage SendMessageAndWait(PelluxMessage message, string registrationName, int timeout);

        PelluxResponseMessage SendMessageAndWait(int destinationId, PelluxMessage message, int timeout);

        PelluxResponseMessage SendMessageAndWait(string destinationName, PelluxMessage message, int timeout);

        PelluxResponseMessage SendMessageAndWait(int destinationId, PelluxMessage message, string registrationName, int timeout);

        PelluxResponseMessage SendMessageAndWait(string destinationName, PelluxMessage message, string registrationName, int timeout);

        void Subscribe(string type);

        void Subscribe(string type, string registrationName);

        void Unsubscribe(string type);

        void Unsubscribe(string type, string registrationName);

        int ReconnectInterval { get; set; }

        IPellux? Pellux { get; set; }

        IRegistrationGenerator Generator { get; set; }

        string Username { get; set; }

        string Password { get; set; }
    }
}
