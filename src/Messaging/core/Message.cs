namespace Quelt.Pellux.Client.Core;

/// <summary>
/// One router frame as a value. Built once and then only read, so it can be handed between threads freely.
/// The body array is kept as given: callers must not change it afterwards.
/// </summary>
public sealed class Message : IEquatable<Message>
{
    public const short FLG_NONE = 0;
    public const short FLG_CTRL = 1;
    public const short FLG_ERROR = 2;
    public const short FLG_AUTH = 4;
    public const short FLG_EVENT = 8;

    public const short ERR_NONE = 0;
    public const short ERR_NODEST = 1;

    private static readonly byte[] NoBody = [];

    public Message(int dest, int source, string clientType, int scramblerIndex, short flags, short error, byte[]? body)
    {
        Dest = dest;
        Source = source;
        ClientType = clientType ?? PelluxClientType.Unknown;
        ScramblerIndex = scramblerIndex;
        Flags = flags;
        Error = error;
        Body = body ?? NoBody;
    }

    public Message(int dest, int source, byte[]? body)
        : this(dest, source, PelluxClientType.Unknown, 0, FLG_NONE, ERR_NONE, body)
    {
    }

    public int Dest { get; }
    public int Source { get; }
    public string ClientType { get; }
    public int ScramblerIndex { get; }

    /// <summary>Always 0 here: the wire carries the hop count plus one and a received one is not kept.</summary>
    public int HopCount => 0;

    public short Flags { get; }
    public short Error { get; }
    public byte[] Body { get; }

#pragma warning disable IDE1006 // names as every caller of the library knows them
    public bool isControl => (Flags & FLG_CTRL) != 0;
    public bool isError => (Flags & FLG_ERROR) != 0;
    public bool isEvent => (Flags & FLG_EVENT) != 0;
#pragma warning restore IDE1006

    public bool Equals(Message? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        return Dest == other.Dest
            && Source == other.Source
            && string.Equals(ClientType, other.ClientType, StringComparison.Ordinal)
            && ScramblerIndex == other.ScramblerIndex
            && Flags == other.Flags
            && Error == other.Error
            && Body.AsSpan().SequenceEqual(other.Body);
    }

    public override bool Equals(object? obj) => Equals(obj as Message);

    public override int GetHashCode()
    {
        unchecked
        {
            return Dest + Source + StringComparer.Ordinal.GetHashCode(ClientType) + ScramblerIndex + Flags;
        }
    }

    public override string ToString() =>
        $"<Message dest=\"{Dest}\" source=\"{Source}\" flags=\"{Flags}\" error=\"{Error}\" bodyLength=\"{Body.Length}\" />";
}
