namespace Quelt.Pellux.Client.Wrapper
{
    // The argument records of the messenger's events. They are filled once, on the thread that
    // raises them, and not changed afterwards; what they point to is shared with other holders.

    /// <summary>A line for the messenger's log event.</summary>
    public class LogEventArgs : EventArgs
    {
        public bool IsError { get; set; }

        public string? Message { get; set; }
    }

    /// <summary>A failure concerning the registration <see cref="Name"/>.</summary>
    public class PelluxErrorEventArgs : EventArgs
    {
        public string? Name { get; set; }

        public PelluxError? Error { get; set; }
    }

    /// <summary>A request or one-way message received for the registration <see cref="Name"/>.</summary>
    public class PelluxMessageEventArgs : EventArgs
    {
        public string? Name { get; set; }

        public PelluxMessage? Message { get; set; }
    }

    /// <summary>A response received for the registration <see cref="Name"/>.</summary>
    public class PelluxResponseMessageEventArgs : EventArgs
    {
        public string? Name { get; set; }

        public PelluxResponseMessage? Message { get; set; }
    }

    /// <summary>An event received for the registration <see cref="Name"/>.</summary>
    public class PelluxEventArgs : EventArgs
    {
        public string? Name { get; set; }

        public PelluxEvent? Event { get; set; }
    }

    /// <summary>A change of the connection status.</summary>
    public class ConnectionEventArgs : EventArgs
    {
        public PelluxConnectionStatus Status { get; set; }
    }
}
