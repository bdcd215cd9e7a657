namespace Quelt.Pellux.ClientWrapper
{
    /// <summary>What a completion handler of a <see cref="WorkerThread"/> item is told: the item's callback and argument.</summary>
    public class UserWorkItemEventArgs : EventArgs
    {
        public WaitCallback? WaitCallback { get; set; }

        public object? Arg { get; set; }
    }
}
