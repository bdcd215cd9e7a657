using Frame = Quelt.Pellux.Client.Core.Message;
using Report = Quelt.Pellux.Client.Core.Error;

namespace Quelt.Pellux.Client.Core.Impl
{
    /// <summary>
    /// The endpoint the messenger registers: each engine callback is raised as an event, on the
    /// engine's calling thread, with this endpoint as sender. Attaching and detaching replace the
    /// handler list, so a raise in progress keeps calling the list it started with; a handler's
    /// exception ends the raise and returns to the engine.
    /// </summary>
    public class PelluxClientEventImpl : PelluxClientBase, IPelluxClientEvent
    {
        public PelluxClientEventImpl(string name, string type, GroupType groupType, string? username, string? password)
            : base(name, type, groupType, username, password)
        {
        }

        public PelluxClientEventImpl(string name, string type, string? username, string? password)
            : this(name, type, GroupType.Single, username, password)
        {
        }

        public event EventHandler? Registered;

        public event EventHandler? Deregistered;

        public event EventHandler<MessageEventArgs>? Message;

        public event EventHandler<ErrorEventArgs>? Error;

        public event EventHandler<MessageEventArgs>? Event;

        public override void OnRegistered() => Registered?.Invoke(this, new EventArgs());

        public override void OnDeregistered() => Deregistered?.Invoke(this, new EventArgs());

        public override void OnMessage(Frame m) => Message?.Invoke(this, new MessageEventArgs(m));

        public override void OnError(Report error) => Error?.Invoke(this, new ErrorEventArgs(error));

        public override void OnEvent(Frame m) => Event?.Invoke(this, new MessageEventArgs(m));
    }
}
