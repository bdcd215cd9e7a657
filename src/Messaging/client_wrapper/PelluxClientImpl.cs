using Quelt.Pellux.Client.Core;

namespace Quelt.Pellux.ClientWrapper
{
    /// <summary>The router endpoint of one registration of a <see cref="PelluxClient"/>: it hands every report to its listener.</summary>
    public class PelluxClientImpl : PelluxClientBase
    {
        public PelluxClientImpl(string name, string clientType, IPelluxClientImplListener? listener, GroupType groupType, string? username, string? password)
            : base(name, clientType, groupType, username, password)
        {
            Listener = listener;
        }

        public PelluxClientImpl(string name, string clientType, IPelluxClientImplListener? listener)
            : this(name, clientType, listener, GroupType.Single, string.Empty, string.Empty)
        {
        }

        public PelluxClientImpl(string name, string clientType, IPelluxClientImplListener? listener, string? username, string? password)
            : this(name, clientType, listener, GroupType.Single, username, password)
        {
        }

        public PelluxClientImpl(string name, string clientType, IPelluxClientImplListener? listener, GroupType groupType)
            : this(name, clientType, listener, groupType, string.Empty, string.Empty)
        {
        }

        public IPelluxClientImplListener? Listener { get; set; }

        public override void OnRegistered() => Listener?.OnRegistered(Name);

        public override void OnDeregistered() => Listener?.OnDeregistered(Name);

        public override void OnMessage(Message m) => Listener?.OnMessage(Name, m);

        public override void OnError(Error error) => Listener?.OnError(Name, error);

        public override void OnEvent(Message m) => Listener?.OnEvent(Name, m);
    }
}
