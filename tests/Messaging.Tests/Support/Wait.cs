namespace Messaging.Tests.Support;

/// <summary>Polls a condition until it holds or a deadline passes.</summary>
public static class Wait
{
    public static readonly TimeSpan Default = TimeSpan.FromSeconds(5);

    public static void Until(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? Default);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("Timed out waiting for " + what + ".");
            Thread.Sleep(5);
        }
    }
}
