namespace LocalVenue.Router;

/// <summary>A frame as the router received it: the decoded frame, its exact bytes and, for control frames, the body read.</summary>
public sealed record ReceivedFrame(RouterConnection Connection, RouterFrame Frame, byte[] Raw, ControlBody? Control)
{
    /// <summary>The router ignored it because its command was muted.</summary>
    public bool Muted { get; init; }

    /// <summary>The router acted on it only after a delay set for its command.</summary>
    public TimeSpan Delay { get; init; }

    public string? Command => Control?.Command;
}
