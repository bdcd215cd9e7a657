using System.Buffers.Binary;

namespace LocalVenue.Router;

/// <summary>Flag bits and error codes of the router frame header.</summary>
public static class FrameFlags
{
    public const short None = 0;
    public const short Control = 1;
    public const short Error = 2;
    public const short Auth = 4;
    public const short Event = 8;

    public const short ErrNone = 0;
    public const short ErrNoDest = 1;
}

/// <summary>
/// One frame as the router sees it: the 20 header bytes decoded field by field, and the body.
/// The client type travels as its one-byte id; the router never needs the name to route.
/// </summary>
public sealed record RouterFrame
{
    public byte Version { get; init; } = 1;
    public byte ClientTypeId { get; init; }
    public byte ScramblerIndex { get; init; }
    public byte HopCount { get; init; } = 1;
    public short Flags { get; init; }
    public short Error { get; init; }
    public int Source { get; init; }
    public int Dest { get; init; }
    public byte[] Body { get; init; } = [];

    public bool IsControl => (Flags & FrameFlags.Control) != 0;
    public bool IsError => (Flags & FrameFlags.Error) != 0;
    public bool IsEvent => (Flags & FrameFlags.Event) != 0;

    /// <summary>A control frame from the router (source 0) to <paramref name="dest"/>.</summary>
    public static RouterFrame Control(int dest, ControlBody body, byte clientTypeId = 0) => new()
    {
        Flags = FrameFlags.Control,
        Dest = dest,
        Source = 0,
        ClientTypeId = clientTypeId,
        Body = body.ToBytes(),
    };

    public byte[] Encode() => FrameCodec.Encode(this);

    public override string ToString() =>
        $"frame v{Version} type={ClientTypeId} flags={Flags} error={Error} {Source}->{Dest} body={Body.Length}";
}

/// <summary>The 20-byte big-endian header plus body, written and read with no padding or trailer.</summary>
public static class FrameCodec
{
    public const int HeaderSize = 20;
    public const int VersionOffset = 0;
    public const int ClientTypeOffset = 1;
    public const int ScramblerOffset = 2;
    public const int HopCountOffset = 3;
    public const int FlagsOffset = 4;
    public const int ErrorOffset = 6;
    public const int SourceOffset = 8;
    public const int DestOffset = 12;
    public const int BodyLengthOffset = 16;

    /// <summary>Bodies above this are refused by the router as broken input.</summary>
    public const int MaxBodyLength = 16 * 1024 * 1024;

    public static byte[] EncodeHeader(RouterFrame frame, int bodyLength)
    {
        var header = new byte[HeaderSize];
        header[VersionOffset] = frame.Version;
        header[ClientTypeOffset] = frame.ClientTypeId;
        header[ScramblerOffset] = frame.ScramblerIndex;
        header[HopCountOffset] = frame.HopCount;
        BinaryPrimitives.WriteInt16BigEndian(header.AsSpan(FlagsOffset), frame.Flags);
        BinaryPrimitives.WriteInt16BigEndian(header.AsSpan(ErrorOffset), frame.Error);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(SourceOffset), frame.Source);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(DestOffset), frame.Dest);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(BodyLengthOffset), bodyLength);
        return header;
    }

    public static byte[] Encode(RouterFrame frame)
    {
        var bytes = new byte[HeaderSize + frame.Body.Length];
        EncodeHeader(frame, frame.Body.Length).CopyTo(bytes, 0);
        frame.Body.CopyTo(bytes, HeaderSize);
        return bytes;
    }

    public static RouterFrame DecodeHeader(ReadOnlySpan<byte> header, byte[] body) => new()
    {
        Version = header[VersionOffset],
        ClientTypeId = header[ClientTypeOffset],
        ScramblerIndex = header[ScramblerOffset],
        HopCount = header[HopCountOffset],
        Flags = BinaryPrimitives.ReadInt16BigEndian(header[FlagsOffset..]),
        Error = BinaryPrimitives.ReadInt16BigEndian(header[ErrorOffset..]),
        Source = BinaryPrimitives.ReadInt32BigEndian(header[SourceOffset..]),
        Dest = BinaryPrimitives.ReadInt32BigEndian(header[DestOffset..]),
        Body = body,
    };

    /// <summary>
    /// Reads one whole frame, blocking. Null at a clean end of stream before a header starts; an end inside a
    /// frame or an unusable length throws. A connection's own thread reads this way: one wake-up per frame
    /// instead of the socket engine's and then a pool thread's.
    /// </summary>
    public static (RouterFrame Frame, byte[] Raw)? Read(Stream stream)
    {
        var header = new byte[HeaderSize];
        int got = stream.ReadAtLeast(header, HeaderSize, throwOnEndOfStream: false);
        if (got == 0)
            return null;
        if (got < HeaderSize)
            throw new EndOfStreamException("Stream ended inside a frame header.");
        int length = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(BodyLengthOffset));
        if (length < 0 || length > MaxBodyLength)
            throw new InvalidDataException($"Unusable body length {length}.");
        var raw = new byte[HeaderSize + length];
        header.CopyTo(raw, 0);
        if (length > 0)
            stream.ReadExactly(raw.AsSpan(HeaderSize, length));
        return (DecodeHeader(header, raw[HeaderSize..]), raw);
    }

    /// <summary>
    /// Reads one whole frame. Null at a clean end of stream before a header starts; an end inside a frame
    /// or an unusable length throws.
    /// </summary>
    public static async Task<(RouterFrame Frame, byte[] Raw)?> ReadAsync(Stream stream, CancellationToken token)
    {
        var header = new byte[HeaderSize];
        int got = await stream.ReadAtLeastAsync(header, HeaderSize, throwOnEndOfStream: false, token).ConfigureAwait(false);
        if (got == 0)
            return null;
        if (got < HeaderSize)
            throw new EndOfStreamException("Stream ended inside a frame header.");
        int length = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(BodyLengthOffset));
        if (length < 0 || length > MaxBodyLength)
            throw new InvalidDataException($"Unusable body length {length}.");
        var raw = new byte[HeaderSize + length];
        header.CopyTo(raw, 0);
        if (length > 0)
            await stream.ReadExactlyAsync(raw.AsMemory(HeaderSize, length), token).ConfigureAwait(false);
        return (DecodeHeader(header, raw[HeaderSize..]), raw);
    }
}

/// <summary>
/// Frames read off a stream through one buffer: a run of small frames comes in with one read, and the reader can
/// tell whether another whole frame is already in hand.
/// </summary>
internal sealed class FrameBuffer(Stream stream)
{
    private readonly byte[] _buffer = new byte[64 * 1024];
    private int _start;
    private int _end;

    /// <summary>A whole usable frame is buffered, so the next read will not wait.</summary>
    public bool HasWholeFrame
    {
        get
        {
            int held = _end - _start;
            if (held < FrameCodec.HeaderSize)
                return false;
            int length = BinaryPrimitives.ReadInt32BigEndian(_buffer.AsSpan(_start + FrameCodec.BodyLengthOffset));
            return length >= 0 && length <= FrameCodec.MaxBodyLength && held - FrameCodec.HeaderSize >= length;
        }
    }

    /// <summary>As <see cref="FrameCodec.Read"/>: null at a clean end before a header starts.</summary>
    public (RouterFrame Frame, byte[] Raw)? Read()
    {
        if (!Fill(FrameCodec.HeaderSize))
        {
            if (_end == _start)
                return null;
            throw new EndOfStreamException("Stream ended inside a frame header.");
        }
        var header = _buffer.AsSpan(_start, FrameCodec.HeaderSize);
        int length = BinaryPrimitives.ReadInt32BigEndian(header[FrameCodec.BodyLengthOffset..]);
        if (length < 0 || length > FrameCodec.MaxBodyLength)
            throw new InvalidDataException($"Unusable body length {length}.");
        var raw = new byte[FrameCodec.HeaderSize + length];
        int done = Take(raw, 0, raw.Length);
        if (done < raw.Length)
            stream.ReadExactly(raw.AsSpan(done));
        var body = length == 0 ? [] : raw.AsSpan(FrameCodec.HeaderSize).ToArray();
        return (FrameCodec.DecodeHeader(raw.AsSpan(0, FrameCodec.HeaderSize), body), raw);
    }

    // Reads until at least count bytes are buffered; false when the stream ends first.
    private bool Fill(int count)
    {
        if (_end - _start >= count)
            return true;
        if (_start > 0)
        {
            Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
            _end -= _start;
            _start = 0;
        }
        while (_end < count)
        {
            int n = stream.Read(_buffer, _end, _buffer.Length - _end);
            if (n == 0)
                return false;
            _end += n;
        }
        return true;
    }

    // Copies what is buffered of the next count bytes; a body beyond the buffer is read straight by the caller.
    private int Take(byte[] target, int offset, int count)
    {
        if (_end - _start < count && count <= _buffer.Length)
            Fill(count);
        int n = Math.Min(count, _end - _start);
        Buffer.BlockCopy(_buffer, _start, target, offset, n);
        _start += n;
        return n;
    }
}
