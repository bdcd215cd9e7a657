using Quelt.Pellux.Client.Core;

namespace Quelt.Pellux.Client.Wrapper
{
    /// <summary>Makes the engine of every connection attempt, reporting to the listener given.</summary>
    public delegate IPellux PelluxGenerator(ServerData[] servers, IPelluxStatusListener statusListener);

    /// <summary>Makes the endpoint of one registration.</summary>
    public delegate IPelluxClient RegistrationGenerator(string name, string clientType, GroupType groupType, string? username, string? password);

    /// <summary>Answers how long to wait, in ms, before the given reconnection attempt.</summary>
    public delegate int ReconnectBehaviorDelegate(int reconnectInterval, int attemptNumber);

    /// <summary>The event-style client: a connection kept toward a wanted state, named registrations and sends.</summary>
    public interface IPelluxMessenger : IPelluxMessageSender, IDisposable
    {
        event EventHandler<PelluxErrorEventArgs>? Error;

        event EventHandler<PelluxMessageEventArgs>? Message;

        event EventHandler<PelluxResponseMessageEventArgs>? ResponseMessage;

        event EventHandler<PelluxEventArgs>? Event;

        event EventHandler<LogEventArgs>? Log;

        event EventHandler<ConnectionEventArgs>? ConnectionStatusChanged;

        bool Connect();

        void ReconnectAsync();

        void Disconnect();

        bool Close();

        void AddRegistration(string name);

        void AddRegistration(string name, bool isDefault);

        void AddRegistration(string name, GroupType groupType);

        void AddRegistration(string name, GroupType groupType, bool isDefault);

        void RemoveRegistration(string name);

        int? LookupRegistrationIdForName(string name);

        int GetRegistrationId(string name);

        string LookupNameForRegistrationId(int id);

        void Subscribe(string clientType);

        void Subscribe(string clientType, string registrationName);

        void Unsubscribe(string clientType);

        void Unsubscribe(string clientType, string registrationName);

        PelluxConnectionStatus ConnectionStatus { get; }

        ReconnectBehaviorDelegate? ReconnectBehavior { get; set; }

        int ReconnectInterval { get; set; }

        string? Username { get; set; }

        string? Password { get; set; }

        ServerData[]? Servers { set; }

        string? DefaultRegistration { get; set; }
    }
}
