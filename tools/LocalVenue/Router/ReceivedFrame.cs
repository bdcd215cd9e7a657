namespace LocalVenue.Router;

/// <summary>A frame as the router received it: the decoded frame, its exact bytes and, for control frames, the body read.</summary>
public sealed record ReceivedFrame(RouterConnection Connection, RouterFrame Frame, byte[] Raw, ControlBody? Control)
{
    public string? Command => Control?.Command;
}
