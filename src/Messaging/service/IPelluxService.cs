using Quelt.Pellux.Client.Wrapper;

namespace Quelt.Pellux.Client.Service
{
    /// <summary>A messaging service over one messenger, passing the messenger's status on as its own.</summary>
    public interface IPelluxService : IPelluxMessageSender, IDisposable
    {
        event EventHandler<ConnectionEventArgs>? StatusChanged;

        IPelluxMessenger? PelluxMessenger { get; }

        PelluxConnectionStatus Status { get; }
    }
}
