namespace Quelt.Pellux.Client.Util
{
    /// <summary>What a completion handler of a <see cref="WorkerThread"/> item is told: the item's callable and argument list.</summary>
    public class UserWorkItemEventArgs : EventArgs
    {
        public Delegate? WaitCallback { get; set; }

        public object?[]? Arg { get; set; }
    }
}
